/*
 * Drives clients by hand in tests, since their work is done in calls to Service or Pump.
 * UntilAsync repeats a pass over the given clients until a condition holds or the time runs out,
 * and ForAsync does so for a fixed time; both pause briefly between passes.
 */
using System.Diagnostics;
using Bowling.Realtime.Client;

namespace Bowling.Realtime.Tests.Support;

/// <summary>Pumps clients as a game's frames would, until something holds or a time-out fails the test.</summary>
public static class Pump
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    public static async Task UntilAsync(Func<bool> condition, string what, params object[] clients) =>
        await UntilAsync(condition, what, DefaultTimeout, clients);

    public static async Task UntilAsync(Func<bool> condition, string what, TimeSpan timeout, params object[] clients)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // Clients are serviced before the condition is read, so it sees what this pass
            // delivered. The time is checked last, so even a zero time-out gets one full pass.
            Service(clients);
            if (condition()) return;
            if (watch.Elapsed > timeout) Assert.Fail($"Timed out after {timeout.TotalSeconds:0.#} s waiting until {what}.");
            await Task.Delay(2);
        }
    }

    /// <summary>Pumps for a while, for checks that something does not happen.</summary>
    public static async Task ForAsync(TimeSpan time, params object[] clients)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < time)
        {
            Service(clients);
            await Task.Delay(2);
        }
    }

    private static void Service(object[] clients)
    {
        foreach (var c in clients)
        {
            // The parameter is object because the three types are pumped through different
            // methods; an object of another type is passed over.
            if (c is RealtimeClient r) r.Service();
            else if (c is ChatClient ch) ch.Service();
            else if (c is ClientDispatcher d) d.Pump();
        }
    }
}
