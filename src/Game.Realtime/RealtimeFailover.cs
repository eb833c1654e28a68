namespace Bowling.Game.Realtime;

/// <summary>
/// How a session reaches a realtime service of several nodes: a node not heard from for <see cref="TimeoutMs"/> counts
/// as gone, and a match's seat is taken back on a live node within <see cref="RejoinWindowMs"/>.
/// </summary>
public sealed record RealtimeFailover(int RejoinWindowMs, int TimeoutMs);
