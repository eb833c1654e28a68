using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>A data folder of its own for one test, deleted afterwards; games started on it save there.</summary>
internal sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "bowling-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string PathOf(string name) => Path.Combine(Root, name);

    /// <summary>A fresh headless game whose context points at this folder (a restart of the game, as far as the disk goes).</summary>
    public HeadlessHost StartGame(string? savePassword = null)
    {
        var host = new HeadlessHost();
        var settings = new BuildSettings { DataDirectory = Root };
        if (savePassword != null) settings = settings with { SavePassword = savePassword };
        GameServices.InstallStandalone(host.Runtime, settings);
        return host;
    }

    /// <summary>Flips the lowest bit of one byte of a file, as a bit rot or a hand edit would.</summary>
    public static void FlipByte(string path, Index index)
    {
        byte[] bytes = File.ReadAllBytes(path);
        bytes[index] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
