using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>
/// The operator service's own realtime connection, beside the game's matchmaking session: it carries presence and
/// the chat while the lobby shows, where the matchmaking session is closed between games. Hosts that have a
/// realtime service install one; without it the operator service shares the matchmaking session.
/// </summary>
public static class OperatorRealtime
{
    /// <summary>The runtime's operator connection, or null when the host installed none.</summary>
    public static IRealtimeSession? TryGet(GameRuntime runtime) => runtime.Services.TryGet<Holder>(out var holder) ? holder.Session : null;

    /// <summary>Installs the operator connection and the component that services it once a frame; hosts call it before the first scene.</summary>
    public static IRealtimeSession Install(GameRuntime runtime, IRealtimeSession session)
    {
        runtime.Services.Install(new Holder(session));
        OperatorRealtimePump.Ensure(runtime);
        return session;
    }

    private sealed record Holder(IRealtimeSession Session);
}
