namespace Bowling.Bench;

/// <summary>Prints the engine's and the game's speed figures; never run as a test.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var output = Console.Out;
        EngineBench.Run(output);
        return 0;
    }
}
