using System.Runtime.InteropServices;

namespace Bowling.EndToEnd.Tests;

/// <summary>Whether this machine can open a window (a virtual X display and an OpenGL library), and why not.</summary>
internal static class WindowTools
{
    public static readonly bool RequireAll = Environment.GetEnvironmentVariable("BOWLING_REQUIRE_ALL") == "1";

    /// <summary>Null when windows can be opened; otherwise what is missing.</summary>
    public static readonly string? Missing = FindMissing();

    public static string? XvfbRun => FindOnPath("xvfb-run");

    /// <summary>Null when a private sound server can record what the game plays; otherwise what is missing.</summary>
    public static readonly string? SoundMissing = Missing ?? (FindOnPath("pulseaudio") == null || FindOnPath("parec") == null
        ? "PulseAudio is not installed (apt-get install pulseaudio pulseaudio-utils)"
        : null);

    public static string? Tool(string name) => FindOnPath(name);

    private static string? FindMissing()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux under Xvfb";
        if (FindOnPath("xvfb-run") == null || FindOnPath("Xvfb") == null) return "Xvfb is not installed (apt-get install xvfb xauth)";
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "no OpenGL library (apt-get install libgl1-mesa-dri libglx-mesa0)";
        NativeLibrary.Free(gl);
        return null;
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The repository root: the folder above the test binaries that holds Bowling.sln.</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Bowling.sln"))) return dir.FullName;
            throw new InvalidOperationException($"No Bowling.sln above {AppContext.BaseDirectory}.");
        }
    }
}

/// <summary>A test that opens a window: skipped with the reason when the machine cannot, failed instead when BOWLING_REQUIRE_ALL=1.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowTools.Missing != null && !WindowTools.RequireAll) Skip = WindowTools.Missing;
    }
}

/// <summary>The table form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowTools.Missing != null && !WindowTools.RequireAll) Skip = WindowTools.Missing;
    }
}

/// <summary>A test that records the game's sound through a private sound server; skipped or failed like <see cref="WindowFactAttribute"/>.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (WindowTools.SoundMissing != null && !WindowTools.RequireAll) Skip = WindowTools.SoundMissing;
    }
}
