using System.Text.RegularExpressions;
using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>
/// Writes the game's files whole or not at all: a temporary file with a name of its own beside the target,
/// then a rename over it. Two copies of the game sharing a data folder never write the same temporary file,
/// and no failure leaves one behind.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>A temporary file left by a crash is removed once it is this old; a live write takes milliseconds.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Replaces <paramref name="path"/> with the bytes <paramref name="write"/> puts into the stream; throws
    /// (IOException, UnauthorizedAccessException) when it could not, leaving the old file as it was.
    /// </summary>
    /// <param name="ownerOnly">The file is readable and writable by the user alone (Unix mode 600).</param>
    public static void Write(string path, Action<Stream> write, bool ownerOnly = false)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        // Same folder as the target so the rename cannot cross file systems and stays atomic.
        string temp = TempNameFor(path);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // After a successful rename the temporary name no longer exists; after a failure it must not stay.
            TryDelete(temp);
        }
    }

    /// <summary>Replaces the file with these bytes.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        byte[] copy = bytes.ToArray();
        Write(path, stream => stream.Write(copy), ownerOnly);
    }

    /// <summary>Replaces the file with this text in the given encoding (with its byte-order mark, if the encoding has one).</summary>
    public static void WriteAllText(string path, string text, System.Text.Encoding encoding, bool ownerOnly = false) =>
        Write(path, stream =>
        {
            stream.Write(encoding.GetPreamble());
            stream.Write(encoding.GetBytes(text));
        }, ownerOnly);

    /// <summary>Whether a file name is one of the temporary names <see cref="Write"/> makes, or the fixed ".tmp" of older builds.</summary>
    public static bool IsTemporaryName(string fileName) => TemporaryName().IsMatch(fileName) || LegacyNames.Contains(fileName);

    /// <summary>
    /// Removes the temporary files that crashed writes left in the data folder. A file still being written by
    /// another copy of the game (young, or held open) is left alone. Returns how many were removed.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        int removed = 0;
        IEnumerable<string> files;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            files = Directory.EnumerateFiles(folder, "*.tmp", SearchOption.TopDirectoryOnly).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Leftover temporary files in \"{folder}\" not looked for: {e.Message}");
            return 0;
        }
        foreach (string file in files)
        {
            if (!IsTemporaryName(Path.GetFileName(file))) continue;
            try
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) < LeftoverAge) continue;
                // An exclusive open fails while a writer holds the file.
                using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (removed > 0) Log.Info($"Removed {removed} temporary file(s) left by an interrupted write in \"{folder}\".");
        return removed;
    }

    private static string TempNameFor(string path) => $"{path}.{Guid.NewGuid():N}.tmp";

    // The fixed temporary names the settings and achievements used before every write got a name of its own.
    private static readonly HashSet<string> LegacyNames = new(StringComparer.Ordinal) { "Setting.xml.tmp", "Achievements.json.tmp" };

    [GeneratedRegex(@"^.+\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryName();

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
