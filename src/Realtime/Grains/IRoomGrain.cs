using Bowling.Realtime.Protocol;

namespace Bowling.Realtime.Grains;

/// <summary>One room: its members and actor numbers, master, settings, properties, buffered calls and objects.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Opens the room with its first member; RoomExists when it is already open.</summary>
    Task<ErrorCode> Create(MemberCard member, RoomOpening opening);

    /// <summary>Adds a member; a random join also needs the room visible. In a cluster, a member on another node's edge is sent to this room's.</summary>
    Task<JoinAnswer> Join(MemberCard member, bool random);

    /// <summary>Seats a member again under its actor number after its connection was lost; the user id must be the seat's.</summary>
    Task<JoinAnswer> Rejoin(MemberCard member, int actorNumber);

    /// <summary>
    /// Adds a spectator: it hears everything the members hear, takes no player's place (the room's limit and its
    /// closing do not keep it out), never becomes master, and nothing it sends but a new nickname goes anywhere.
    /// </summary>
    Task<JoinAnswer> Watch(MemberCard member);

    /// <summary>
    /// Removes a member once the first <paramref name="operations"/> of its operations have been handled; false, and
    /// nothing done, while some of them are still on their way (ask again). A negative count leaves at once.
    /// With <paramref name="keepSeat"/> (a lost connection, in a cluster) the seat waits for its player to rejoin instead.
    /// </summary>
    Task<bool> Leave(PeerAddress peer, long operations, bool keepSeat = false);

    /// <summary>
    /// A room operation from a member: properties, settings, a call, an instantiation, a new nickname. Numbered from 0
    /// for each membership, and run in that order however they arrive.
    /// </summary>
    [OneWay]
    Task Handle(PeerAddress peer, long sequence, Immutable<byte[]> packet);
}

/// <summary>One named lobby: the rooms listed in it and its players.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    /// <summary>The oldest open, visible, not full room other than those named; null when there is none.</summary>
    Task<string?> FindRandom(string[] exclude);

    [OneWay]
    Task Update(RoomListing listing);

    [OneWay]
    Task Remove(string roomName);

    Task Enter(PeerAddress peer);

    [OneWay]
    Task Exit(PeerAddress peer);

    Task<LobbyCounts> Counts();
}

/// <summary>The lobbies of one application that hold anything, for statistics.</summary>
public interface ILobbyDirectoryGrain : IGrainWithStringKey
{
    [OneWay]
    Task Mark(string lobbyKey, bool inUse);

    Task<string[]> Lobbies();
}
