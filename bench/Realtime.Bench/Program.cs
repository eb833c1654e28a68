namespace Bowling.Realtime.Bench;

/// <summary>Realtime service benchmarks (filled in below).</summary>
internal static class Program
{
    public static int Main() => 0;
}
