using Bowling.Engine;

namespace Bowling.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        using var host = new HeadlessHost(echoLog: true);
        host.RunFrames(1);
        Console.WriteLine("bowling: the window arrives with the rendering work; nothing to show yet.");
        return 0;
    }
}
