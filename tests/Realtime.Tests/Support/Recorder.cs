/*
 * Subscribes to a rooms client's events and stores what each one brings in lists and counters that
 * a test can assert on afterwards. Nothing is filled until the client raises its events, so a test
 * pumps the client first and reads the recorder after. The lists only grow, which means that a
 * test looking at a later stage has to allow for earlier entries.
 */
using Bowling.Realtime.Client;
using Bowling.Realtime.Protocol;

namespace Bowling.Realtime.Tests.Support;

/// <summary>Everything a rooms client heard, in order.</summary>
public sealed class Recorder
{
    /// <summary>
    /// Events raised before this constructor runs are not recorded, so the recorder must exist
    /// before the action under test.
    /// </summary>
    public Recorder(RealtimeClient client)
    {
        Client = client;
        client.RpcReceived += c => Calls.Add(c);
        // Instantiations and calls also go into the one Order list, because two separate lists
        // could not show which came first. It reads like "instantiate:Ball", "call:Throw".
        client.Instantiated += i => { Instantiations.Add(i); Order.Add("instantiate:" + i.Template); };
        client.RpcReceived += c => Order.Add("call:" + c.Method);
        client.PlayerEntered += p => Entered.Add(p);
        client.PlayerLeft += p => Left.Add(p);
        client.MasterClientSwitched += p => Masters.Add(p);
        client.RoomJoined += () => Joined++;
        client.RoomCreated += () => Created++;
        client.RoomLeft += () => RoomsLeft++;
        client.CreateRoomFailed += (code, _) => Failures.Add((Operation.CreateRoom, code));
        client.JoinRoomFailed += (code, _) => Failures.Add((Operation.JoinRoom, code));
        client.JoinRandomFailed += (code, _) => Failures.Add((Operation.JoinRandomRoom, code));
        // Only this handler stores a message; the three above drop theirs. An index in
        // FailureMessages therefore need not match the same index in Failures.
        client.OperationFailed += (op, code, message) => { Failures.Add((op, code)); FailureMessages.Add(message); };
        client.RoomPropertiesChanged += p => Properties.Add(p);
        client.RoomSettingsChanged += () => SettingsChanges++;
        client.StreamReceived += s => Streams.Add(s);
        client.Disconnected += (cause, reason) => Disconnects.Add((cause, reason));
    }

    public RealtimeClient Client { get; }
    public List<RemoteCall> Calls { get; } = new();
    public List<RemoteInstantiation> Instantiations { get; } = new();
    public List<string> Order { get; } = new();
    public List<RealtimePlayer> Entered { get; } = new();
    public List<RealtimePlayer> Left { get; } = new();
    public List<RealtimePlayer> Masters { get; } = new();
    public List<(Operation Operation, ErrorCode Code)> Failures { get; } = new();
    public List<string> FailureMessages { get; } = new();
    public List<IReadOnlyDictionary<string, RtValue>> Properties { get; } = new();
    public List<StreamSample> Streams { get; } = new();
    public List<(DisconnectCause Cause, string Reason)> Disconnects { get; } = new();
    public int Joined { get; private set; }
    public int Created { get; private set; }
    public int RoomsLeft { get; private set; }
    public int SettingsChanges { get; private set; }

    /// <summary>
    /// The query is lazy: each enumeration runs over Calls as it is then, so a result kept in a
    /// variable also shows calls that arrive later.
    /// </summary>
    public IEnumerable<RemoteCall> Remote(string method) => Calls.Where(c => c.Method == method && !c.IsLocal);
}
