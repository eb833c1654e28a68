using Bowling.Realtime.Protocol;

namespace Bowling.Realtime.Grains;

/// <summary>One room: its members and actor numbers, master, settings, properties, buffered calls and objects.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Opens the room with its first member; RoomExists when it is already open.</summary>
    Task<ErrorCode> Create(MemberCard member, RoomOpening opening);

    /// <summary>Adds a member; a random join also needs the room visible.</summary>
    Task<ErrorCode> Join(MemberCard member, bool random);

    Task Leave(PeerAddress peer);

    /// <summary>A room operation from a member: properties, settings, a call, an instantiation, a new nickname.</summary>
    Task Handle(PeerAddress peer, Immutable<byte[]> packet);

    /// <summary>A stream sample from a member, passed to the others unreliably.</summary>
    [OneWay]
    Task Stream(PeerAddress peer, Immutable<byte[]> packet);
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
