/*
 * Checks how the game's sounds are loaded from a folder of WAV files, with synthesised clips as
 * the fallback. The first test writes a complete folder of silent files, spoils two of them, and
 * compares the sets that came from files with those that did not. The second points the loader at
 * a folder that does not exist. Clips with a Path count as loaded from disk, and the host's log
 * shows whether the player was warned.
 */
using Bowling.Engine;

namespace Bowling.Game.Tests;

public sealed class SoundFileTests
{
    private static readonly string[] allFiles =
    [
        "count1.wav", "count2.wav", "count3.wav", "count4.wav", "count5.wav", "count6.wav", "count7.wav", "count8.wav", "count9.wav",
        "focus.wav", "click.wav", "select.wav", "strike1.wav", "strike2.wav", "cheer.wav", "miss.wav", "gutter.wav", "ohh.wav",
        "start.wav", "explosion.wav", "ball_catch.wav", "ball_create.wav", "error.wav", "ball_touch.wav", "pin1.wav", "pin2.wav",
        "fail.wav", "button_count.wav", "music.wav",
    ];

    /// <summary>A mono 16-bit WAV of the given length, as the sound script writes them.</summary>
    private static void WriteWav(string path, float seconds, int rate = 22050)
    {
        // Half a second at 22050 Hz is 11025 frames, or 22050 data bytes at two bytes each.
        int frames = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        // The u8 literals write bare bytes, whereas BinaryWriter puts a length before a string and
        // would break the header. The size field counts everything after itself: 36 header bytes
        // plus the data.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        w.Write(new byte[frames * 2]);
    }

    [Fact]
    public void Files_replace_the_synthesised_sets_and_a_missing_or_broken_file_keeps_its_set_synthesised_with_one_warning()
    {
        using var folder = new TempDataFolder();
        foreach (var file in allFiles) WriteWav(folder.PathOf(file), 0.5f);
        File.Delete(folder.PathOf("ohh.wav"));
        // This file exists but cannot be read as sound, so it covers a different failure from the
        // deleted one.
        File.WriteAllText(folder.PathOf("strike2.wav"), "not a sound");
        using var host = new HeadlessHost();

        var sounds = GameSounds.Load(folder.Root);

        Assert.Equal(["ohh.wav", "strike2.wav"], sounds.Missing.Order());
        // A set falls back as a whole: strike1.wav is valid, yet its clip is synthesised too
        // because strike2.wav is broken.
        Assert.All(sounds.Ohh.Concat(sounds.Strike), c => Assert.Null(c.Path));
        Assert.All(sounds.Count.Concat(sounds.Cheer).Concat(sounds.PinTouch).Append(sounds.Music), c =>
        {
            Assert.NotNull(c.Path);
            Assert.Equal(0.5f, c.Length, 3);
            Assert.Equal(22050, c.SampleRate);
            Assert.Equal(1, c.Channels);
        });
        Assert.Single(host.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("ohh.wav") && l.Text.Contains("strike2.wav"));
    }

    [Fact]
    public void Without_the_folder_every_set_is_synthesised_and_nothing_is_logged()
    {
        using var host = new HeadlessHost();

        // The fresh GUID makes sure that no such folder exists on the machine.
        var sounds = GameSounds.Load(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N")));

        Assert.Empty(sounds.Missing);
        Assert.Equal(9, sounds.Count.Length);
        Assert.All(sounds.Count.Concat(sounds.Strike).Append(sounds.Music), c => Assert.NotNull(c.Samples));
        Assert.Empty(host.LogLines);
    }
}
