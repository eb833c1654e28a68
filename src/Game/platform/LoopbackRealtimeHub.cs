using System.Numerics;

namespace Bowling.Game.Platform;

/// <summary>
/// A realtime service inside the process, for game tests: lobbies, rooms, actor numbers, the master and its
/// hand-over, buffered calls and instantiations for late joiners, with the service's rules, but no sockets.
/// Sessions of several headless runtimes meet through one hub; what a session sends reaches the others when
/// they are next serviced.
/// </summary>
public sealed class LoopbackRealtimeHub
{
    /// <summary>Most buffered calls and instantiations one room keeps; a call past it is refused, not dropped unseen.</summary>
    public const int MaxBufferedPerRoom = 1000;

    private readonly object gate = new();
    private readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);
    private readonly HashSet<string> applications;
    private readonly HashSet<string> regions;
    private int roomCounter;
    private int userCounter;

    /// <param name="applications">Application ids the hub accepts.</param>
    /// <param name="regions">Regions it serves; "kr" when none are given.</param>
    public LoopbackRealtimeHub(IEnumerable<string> applications, IEnumerable<string>? regions = null)
    {
        this.applications = new HashSet<string>(applications, StringComparer.Ordinal);
        this.regions = new HashSet<string>(regions ?? ["kr"], StringComparer.Ordinal);
    }

    /// <summary>Rooms open now, by name.</summary>
    public IReadOnlyCollection<string> RoomNames
    {
        get { lock (gate) return rooms.Keys.ToArray(); }
    }

    /// <summary>Buffered entries of a room (calls and instantiations), for tests of the buffer.</summary>
    public int BufferedCount(string room)
    {
        lock (gate) return rooms.TryGetValue(room, out var r) ? r.Buffered.Count : 0;
    }

    internal string? Refusal(RealtimeConnectSettings settings)
    {
        if (!applications.Contains(settings.AppId)) return "InvalidApplicationId: the service does not serve this application";
        if (!regions.Contains(settings.FixedRegion)) return $"InvalidRegion: the service does not serve region \"{settings.FixedRegion}\"";
        return null;
    }

    internal string NewUserId()
    {
        lock (gate) return "user-" + ++userCounter;
    }

    internal IReadOnlyList<LobbyStatistics> Statistics()
    {
        lock (gate)
        {
            return rooms.Values.GroupBy(r => (r.Lobby, r.Kind))
                .Select(g => new LobbyStatistics(g.Key.Lobby, g.Key.Kind, g.Count(), g.Sum(r => r.Members.Count)))
                .OrderBy(s => s.Name, StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>Opens and joins a room; null when its name is taken.</summary>
    internal Room? Create(LoopbackRealtimeSession session, string lobby, LobbyKind kind, RealtimeRoomSettings settings)
    {
        lock (gate)
        {
            string name = settings.Name ?? "room-" + ++roomCounter;
            while (settings.Name == null && rooms.ContainsKey(name)) name = "room-" + ++roomCounter;
            if (rooms.ContainsKey(name)) return null;
            var room = new Room(name, lobby, kind, settings);
            rooms[name] = room;
            Enter(room, session);
            return room;
        }
    }

    internal Room? JoinRandom(LoopbackRealtimeSession session, string lobby, LobbyKind kind)
    {
        lock (gate)
        {
            var room = rooms.Values.Where(r => r.Lobby == lobby && r.Kind == kind && r.IsOpen && r.IsVisible && r.Members.Count < r.MaxPlayers)
                .OrderBy(r => r.Created).FirstOrDefault();
            if (room != null) Enter(room, session);
            return room;
        }
    }

    /// <summary>Joins a room by name; null with the service's code when it is not there, closed or full.</summary>
    internal Room? Join(LoopbackRealtimeSession session, string name, out int refusal)
    {
        lock (gate)
        {
            refusal = !rooms.TryGetValue(name, out var room) ? RealtimeErrorCodes.RoomNotFound
                : !room.IsOpen ? RealtimeErrorCodes.RoomClosed
                : room.Members.Count >= room.MaxPlayers ? RealtimeErrorCodes.RoomFull
                : 0;
            if (refusal != 0) return null;
            Enter(room!, session);
            return room;
        }
    }

    /// <summary>Joins a room by name to watch it, outside its limit and its closing; null with the code when it is not there.</summary>
    internal Room? Watch(LoopbackRealtimeSession session, string name, out int refusal)
    {
        lock (gate)
        {
            refusal = rooms.TryGetValue(name, out var room) ? 0 : RealtimeErrorCodes.RoomNotFound;
            if (room == null) return null;
            var spectator = new RealtimePlayer(room.NextActor++, session.NickName, session.UserId);
            var others = room.Members.Concat(room.Spectators).ToArray();
            room.Spectators.Add((spectator, session));
            var buffered = room.Buffered.ToArray();
            var snapshot = room.Snapshot();
            session.Post(s => s.EnteredRoom(room, spectator.ActorNumber, snapshot, buffered));
            foreach (var (_, other) in others) other.Post(s => s.SpectatorEntered(room, spectator));
            return room;
        }
    }

    private void Enter(Room room, LoopbackRealtimeSession session)
    {
        var player = new RealtimePlayer(room.NextActor++, session.NickName, session.UserId);
        var others = room.Members.ToArray();
        room.Members.Add((player, session));
        if (room.Master == 0) room.Master = player.ActorNumber;
        var buffered = room.Buffered.ToArray();
        var snapshot = room.Snapshot();
        session.Post(s => s.EnteredRoom(room, player.ActorNumber, snapshot, buffered));
        foreach (var (_, other) in others) other.Post(s => s.OtherEntered(room, player));
    }

    internal void Leave(Room room, LoopbackRealtimeSession session)
    {
        lock (gate)
        {
            int watcher = room.Spectators.FindIndex(m => m.Session == session);
            if (watcher >= 0)
            {
                var spectator = room.Spectators[watcher].Player;
                room.Spectators.RemoveAt(watcher);
                if (room.Members.Count == 0 && room.Spectators.Count == 0) rooms.Remove(room.Name);
                foreach (var (_, other) in room.Members.Concat(room.Spectators)) other.Post(s => s.SpectatorLeft(room, spectator));
                return;
            }
            int index = room.Members.FindIndex(m => m.Session == session);
            if (index < 0) return;
            var player = room.Members[index].Player;
            room.Members.RemoveAt(index);
            if (room.Cleanup) room.Buffered.RemoveAll(b => b.Sender == player.ActorNumber);
            RealtimePlayer? newMaster = null;
            if (room.Master == player.ActorNumber)
            {
                room.Master = room.Members.Count == 0 ? 0 : room.Members.Min(m => m.Player.ActorNumber);
                if (room.Master != 0) newMaster = room.Members.First(m => m.Player.ActorNumber == room.Master).Player;
            }
            // An empty room closes at once here; the real service may keep one for a while.
            if (room.Members.Count == 0) rooms.Remove(room.Name);
            foreach (var (_, other) in room.Members.Concat(room.Spectators))
                other.Post(s => s.OtherLeft(room, player, newMaster));
        }
    }

    internal bool SetMaxPlayers(Room room, int actor, int max)
    {
        lock (gate)
        {
            if (room.Master != actor || max < room.Members.Count || max < 1) return false;
            room.MaxPlayers = max;
            return true;
        }
    }

    internal bool SetOpen(Room room, int actor, bool open)
    {
        lock (gate)
        {
            if (room.Master != actor) return false;
            room.IsOpen = open;
            return true;
        }
    }

    internal bool SetVisible(Room room, int actor, bool visible)
    {
        lock (gate)
        {
            if (room.Master != actor) return false;
            room.IsVisible = visible;
            return true;
        }
    }

    internal void ClearProperties(Room room)
    {
        lock (gate) room.Properties.Clear();
    }

    /// <summary>Merges text properties from a player and tells everyone in the room; a spectator's change goes nowhere.</summary>
    internal void MergeProperties(Room room, int sender, IReadOnlyDictionary<string, string> values)
    {
        lock (gate)
        {
            if (IsSpectator(room, sender)) return;
            foreach (var (key, value) in values) room.Properties[key] = value;
            var now = new Dictionary<string, string>(room.Properties, StringComparer.Ordinal);
            foreach (var (_, other) in room.Members.Concat(room.Spectators)) other.Post(s => s.PropertiesChanged(room, now));
        }
    }

    private static bool IsSpectator(Room room, int actor) => room.Spectators.Exists(m => m.Player.ActorNumber == actor);

    /// <summary>Relays a call to the room's other members and keeps a buffered one; the reason when the buffer is full.</summary>
    internal string? Relay(Room room, int sender, Buffered entry, bool buffer)
    {
        lock (gate)
        {
            // Nothing a spectator sends reaches the players, nor is it kept for anyone.
            if (IsSpectator(room, sender)) return null;
            if (buffer)
            {
                if (room.Buffered.Count >= MaxBufferedPerRoom) return $"the room already keeps {MaxBufferedPerRoom} buffered calls";
                room.Buffered.Add(entry);
            }
            foreach (var (player, other) in room.Members.Concat(room.Spectators))
                if (player.ActorNumber != sender) other.Post(s => s.Deliver(room, entry));
            return null;
        }
    }

    /// <summary>Sends a stream sample to the others; dropped while nobody else is there, as an unreliable message may be.</summary>
    internal void Stream(Room room, int sender, int viewId, RpcArg[] values)
    {
        lock (gate)
        {
            if (IsSpectator(room, sender)) return;
            foreach (var (player, other) in room.Members.Concat(room.Spectators))
                if (player.ActorNumber != sender) other.Post(s => s.DeliverStream(room, sender, viewId, values));
        }
    }

    /// <summary>One room of the hub; its fields are read and written under the hub's lock.</summary>
    internal sealed class Room(string name, string lobby, LobbyKind kind, RealtimeRoomSettings settings)
    {
        private static long createdCounter;

        public string Name { get; } = name;
        public string Lobby { get; } = lobby;
        public LobbyKind Kind { get; } = kind;
        public long Created { get; } = Interlocked.Increment(ref createdCounter);
        public bool Cleanup { get; } = settings.CleanupCacheOnLeave;
        public int MaxPlayers { get; set; } = settings.MaxPlayers;
        public bool IsOpen { get; set; } = settings.IsOpen;
        public bool IsVisible { get; set; } = settings.IsVisible;
        public int NextActor { get; set; } = 1;
        public int Master { get; set; }
        public List<(RealtimePlayer Player, LoopbackRealtimeSession Session)> Members { get; } = new();
        /// <summary>Those who watch: no player's place, never master, and nothing they send goes anywhere.</summary>
        public List<(RealtimePlayer Player, LoopbackRealtimeSession Session)> Spectators { get; } = new();
        public List<Buffered> Buffered { get; } = new();
        public Dictionary<string, string> Properties { get; } = new(StringComparer.Ordinal);

        public RoomSnapshot Snapshot() => new(Members.Select(m => m.Player).OrderBy(p => p.ActorNumber).ToArray(), Master, MaxPlayers)
        {
            Spectators = Spectators.Select(m => m.Player).OrderBy(p => p.ActorNumber).ToArray(),
            Properties = new Dictionary<string, string>(Properties, StringComparer.Ordinal),
        };
    }

    internal sealed record RoomSnapshot(RealtimePlayer[] Players, int Master, int MaxPlayers)
    {
        public RealtimePlayer[] Spectators { get; init; } = [];
        public Dictionary<string, string> Properties { get; init; } = new();
    }

    /// <summary>A call or an instantiation as the room relays (and maybe keeps) it.</summary>
    internal sealed record Buffered(int Sender, int[] ViewIds, string Name, RpcArg[] Args, bool IsInstantiation, Vector3 Position, Quaternion Rotation, int Group);
}
