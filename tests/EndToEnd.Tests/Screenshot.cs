using System.Diagnostics;
using Raylib_cs;

namespace Bowling.EndToEnd.Tests;

/// <summary>The pixels of a PNG, top row first, read with raylib's image loader (no window needed).</summary>
public sealed class Screenshot
{
    private readonly Raylib_cs.Color[] pixels;

    private Screenshot(int width, int height, Raylib_cs.Color[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixel at column x, row y counted from the top.</summary>
    public Raylib_cs.Color this[int x, int y] => pixels[y * Width + x];

    public static unsafe Screenshot Load(string file)
    {
        var image = Raylib.LoadImage(file);
        if (image.Width <= 0) throw new InvalidDataException($"\"{file}\" is not a readable image.");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var colors = new Raylib_cs.Color[image.Width * image.Height];
            new ReadOnlySpan<Raylib_cs.Color>(image.Data, colors.Length).CopyTo(colors);
            return new Screenshot(image.Width, image.Height, colors);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Pixels in a region (rows from the top) that pass a test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (test(this[x, y])) n++;
        return n;
    }
}

/// <summary>Runs the built bowling executable under a virtual X display.</summary>
internal static class BowlingProcess
{
    public static string ExecutablePath
    {
        get
        {
            // The test binaries sit in bin/<configuration>/<framework>; the executable was built with the same.
            var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string configuration = framework.Parent!.Name;
            return Path.Combine(WindowTools.RepositoryRoot, "src", "Desktop", "bin", configuration, framework.Name, "bowling.dll");
        }
    }

    /// <summary>Runs bowling with the arguments in a 1920×1080 virtual display; returns the exit code and everything it printed.</summary>
    public static (int ExitCode, string Output) RunInWindow(params string[] arguments) => RunInWindow(null, arguments);

    /// <summary>As <see cref="RunInWindow(string[])"/>, with extra environment variables for the game.</summary>
    public static (int ExitCode, string Output) RunInWindow(IReadOnlyDictionary<string, string>? environment, params string[] arguments)
    {
        var start = new ProcessStartInfo(WindowTools.XvfbRun!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (environment != null)
            foreach (var (name, value) in environment) start.Environment[name] = value;
        foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", ExecutablePath })
            start.ArgumentList.Add(a);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("bowling did not close its window within 90 s.\n" + stderr.Result);
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
