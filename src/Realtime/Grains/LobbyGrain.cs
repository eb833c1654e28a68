/*
 * Rooms push their listings here and players enter and exit, all held in memory for the
 * random-join search and the statistics counts. Each change to the rooms or the waiting set ends
 * in a private check that tells the application's directory only when the lobby turns from empty
 * to in use, or back. The directory holds just the keys of lobbies in use.
 */
using Bowling.Realtime.Protocol;

namespace Bowling.Realtime.Grains;

/// <summary>A lobby's room list, kept up to date by the rooms themselves, and the players waiting in it.</summary>
internal sealed class LobbyGrain : Grain, ILobbyGrain
{
    private readonly Dictionary<string, RoomListing> rooms = new(StringComparer.Ordinal);
    private readonly HashSet<PeerAddress> waiting = new();
    /// <summary>
    /// What the directory was last told; false on activation, when both collections are empty.
    /// </summary>
    private bool marked;

    public Task<string?> FindRandom(string[] exclude)
    {
        RoomListing? best = null;
        foreach (var room in rooms.Values)
        {
            if (!room.IsOpen || !room.IsVisible || room.Players >= room.MaxPlayers || exclude.Contains(room.Name)) continue;
            // Lower CreatedOrder is older: of 30, 10 and 20, the room with 10 wins.
            if (best == null || room.CreatedOrder < best.CreatedOrder) best = room;
        }
        return Task.FromResult(best?.Name);
    }

    public Task Update(RoomListing listing)
    {
        // Replaces the whole listing, so a room that repeats its update is not counted twice.
        rooms[listing.Name] = listing;
        Mark();
        return Task.CompletedTask;
    }

    public Task Remove(string roomName)
    {
        rooms.Remove(roomName);
        Mark();
        return Task.CompletedTask;
    }

    public Task Enter(PeerAddress peer)
    {
        waiting.Add(peer);
        Mark();
        return Task.CompletedTask;
    }

    public Task Exit(PeerAddress peer)
    {
        waiting.Remove(peer);
        Mark();
        return Task.CompletedTask;
    }

    public Task<LobbyCounts> Counts()
    {
        string key = this.GetPrimaryKeyString();
        // The key's second-last part starts with the kind as a digit: '2' - '0' gives 2.
        var kind = (LobbyKind)(GrainKeys.LastPart(GrainKeys.Parent(key))[0] - '0');
        return Task.FromResult(new LobbyCounts(GrainKeys.LastPart(key), kind, rooms.Count, rooms.Values.Sum(r => r.Players) + waiting.Count));
    }

    // The application's directory lists lobbies that hold anything, for the statistics request.
    private void Mark()
    {
        bool inUse = rooms.Count > 0 || waiting.Count > 0;
        if (inUse == marked) return;
        marked = inUse;
        string key = this.GetPrimaryKeyString();
        string scope = GrainKeys.Parent(GrainKeys.Parent(key));
        GrainFactory.GetGrain<ILobbyDirectoryGrain>(scope).Mark(key, inUse);
        // Nothing is lost by deactivating, as both collections are empty here.
        if (!inUse) DeactivateOnIdle();
    }
}

/// <summary>The lobbies of one application and version that hold rooms or players.</summary>
internal sealed class LobbyDirectoryGrain : Grain, ILobbyDirectoryGrain
{
    private readonly HashSet<string> lobbies = new(StringComparer.Ordinal);

    public Task Mark(string lobbyKey, bool inUse)
    {
        if (inUse) lobbies.Add(lobbyKey);
        else lobbies.Remove(lobbyKey);
        return Task.CompletedTask;
    }

    /// <summary>
    /// A set has no promised order, so which lobbies fall beyond the limit is undefined.
    /// </summary>
    public Task<string[]> Lobbies() => Task.FromResult(lobbies.Take(ProtocolLimits.MaxLobbyStatistics).ToArray());
}
