using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>Hands out the portal's signed ticket for a user id, which a realtime connection claiming that id carries.</summary>
public interface IRealtimeTickets
{
    /// <summary>The current ticket for <paramref name="userId"/>, or empty when there is none; called on the game thread.</summary>
    string TicketFor(string userId);
}

/// <summary>The ticket source of each runtime, when its host has one (the desktop bridge once it has signed in).</summary>
public static class RealtimeTickets
{
    public static IRealtimeTickets? For(GameRuntime runtime) => runtime.Services.TryGet<IRealtimeTickets>(out var tickets) ? tickets : null;

    public static IRealtimeTickets Install(GameRuntime runtime, IRealtimeTickets tickets) => runtime.Services.Install(tickets);

    /// <summary>The runtime's ticket for the user, or empty (no source, or no user id).</summary>
    public static string TicketFor(GameRuntime runtime, string userId) =>
        userId.Length > 0 && For(runtime) is { } tickets ? tickets.TicketFor(userId) : "";
}
