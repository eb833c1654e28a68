/*
 * Turns the command line into one choice of benches and prints their figures to the console.
 * HeadlessBench.RunChild sees the arguments first, and when it returns true the process ends
 * there. After that the flags are tested in a fixed order and the first match runs its bench and
 * returns, so two flags together run only the earlier one. With no known flag, Main falls through
 * to the long default run at its end, where AddBodies gives the engine bench a second,
 * physics-laden scene.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Bench;

/// <summary>Prints the engine's and the game's speed figures; never run as a test.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var output = Console.Out;
        if (HeadlessBench.RunChild(args, output)) return 0;
        // IndexOf gives -1 when the flag is missing. In that case, or when the flag is the last
        // argument, the path stays null and WindowStartBench looks for an executable itself.
        int exe = Array.IndexOf(args, "--bowling");
        string? bowling = exe >= 0 && exe + 1 < args.Length ? args[exe + 1] : null;
        if (args.Contains("--physics"))
        {
            EngineBench.Run(output);
            PhysicsBench.Run(output);
            return 0;
        }
        if (args.Contains("--window"))
        {
            WindowStartBench.Run(output, bowling);
            return 0;
        }
        if (args.Contains("--start"))
        {
            HeadlessRuns(output);
            WindowStartBench.Run(output, bowling);
            return 0;
        }
        if (args.Contains("--game-speed"))
        {
            GameBench.Speed(output, 1f / 60f);
            GameBench.Speed(output, 1f / 30f);
            return 0;
        }
        if (args.Contains("--realtime"))
        {
            RealtimeSeamBench.Run(output);
            return 0;
        }
        if (args.Contains("--replay"))
        {
            ReplayBench.Run(output);
            return 0;
        }
        if (args.Contains("--stats"))
        {
            StatsBench.Run(output);
            return 0;
        }
        if (args.Contains("--lane"))
        {
            LaneBench.Run(output);
            return 0;
        }
        // The count is the argument after the flag and must be an integer, as int.Parse throws on
        // anything else. The default of 10 applies only when the flag comes last.
        int network = Array.IndexOf(args, "--network-matches");
        if (network >= 0)
        {
            NetworkMatchBench.Run(output, network + 1 < args.Length ? int.Parse(args[network + 1], System.Globalization.CultureInfo.InvariantCulture) : 10);
            return 0;
        }
        int seeds = Array.IndexOf(args, "--seeded-games");
        if (seeds >= 0)
        {
            SeededGames.Run(output, seeds + 1 < args.Length ? int.Parse(args[seeds + 1], System.Globalization.CultureInfo.InvariantCulture) : 100);
            return 0;
        }
        // Contains compares whole arguments, so "--game-speed" does not match here.
        if (args.Contains("--game"))
        {
            GameBench.Run(output);
            return 0;
        }
        HeadlessRuns(output);
        WindowStartBench.Run(output, bowling);
        EngineBench.Run(output);
        EngineBench.Run(output, AddBodies, "1000 updating objects and 30 dynamic bodies");
        PhysicsBench.Run(output);
        GameBench.Run(output);
        return 0;
    }

    /// <summary>Games on one processor as built (whole methods compiled once), then with the runtime's tiered JIT for comparison.</summary>
    private static void HeadlessRuns(TextWriter output)
    {
        HeadlessBench.Run(output);
        HeadlessBench.Run(output, environment: new Dictionary<string, string> { ["DOTNET_TieredCompilation"] = "1" }, label: "tiered JIT");
    }

    /// <summary>A floor and 30 balls bouncing in a box, kept awake so every step moves them.</summary>
    private static void AddBodies(HeadlessHost host)
    {
        host.Runtime.Build(() =>
        {
            var floor = new GameObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            for (int i = 0; i < 30; i++)
            {
                var ball = new GameObject("Body " + i);
                // Integer division lays the balls out in five rows of six, each row higher and
                // further back. Ball 13 has 13 % 6 = 1 and 13 / 6 = 2, so it starts at (-1.5, 3,
                // 1). Neighbours in a row are 1 apart against a diameter of 0.22, so none overlap
                // at the start.
                ball.Transform.Position = new Vector3((i % 6) - 2.5f, 1f + i / 6, (i / 6) * 0.5f);
                ball.AddComponent<SphereCollider>().Radius = 0.11f;
                var body = ball.AddComponent<Rigidbody>();
                body.Mass = 6f;
                body.SleepThreshold = 0f;
                ball.GetComponent<SphereCollider>()!.Bounciness = 0.9f;
            }
        });
    }
}
