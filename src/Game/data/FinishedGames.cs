using System.Globalization;
using System.Text;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>
/// How many games have been played to their end with this data folder, kept as one decimal number in
/// "FinishedGames.txt"; while it is 0 the lane explains the throw.
/// </summary>
public static class FinishedGames
{
    public const string FileName = "FinishedGames.txt";

    /// <summary>The number is a few bytes; anything longer is not ours.</summary>
    private const int maxFileBytes = 64;

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    /// <summary>Games finished so far; 0 when there is no file. A damaged file is logged, kept aside as "*.bad" and read as 0.</summary>
    public static int Count(string dataDirectory)
    {
        string path = PathIn(dataDirectory);
        string text;
        try
        {
            if (!File.Exists(path)) return 0;
            if (new FileInfo(path).Length > maxFileBytes) text = "";
            else text = File.ReadAllText(path, utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"\"{path}\" could not be read ({e.Message}); no game counts as finished.");
            return 0;
        }
        if (int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int count)) return count;
        Log.Warning($"\"{path}\" holds no count of games; it is kept as \"{FileName}.bad\" and the count starts again.");
        try { File.Move(path, path + ".bad", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep \"{path}\" aside: {e.Message}");
        }
        return 0;
    }

    /// <summary>Whether no game has been finished yet with the runtime's data folder.</summary>
    public static bool IsFirstGame(GameRuntime runtime) => Count(GameContext.For(runtime).Settings.DataDirectory) == 0;

    /// <summary>Counts one more finished game, written atomically; a folder that cannot be written is logged.</summary>
    public static void Record(GameRuntime runtime)
    {
        string folder = GameContext.For(runtime).Settings.DataDirectory;
        int count = Count(folder);
        int next = count == int.MaxValue ? count : count + 1;
        try
        {
            AtomicFile.WriteAllText(PathIn(folder), next.ToString(CultureInfo.InvariantCulture), utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"\"{PathIn(folder)}\" could not be written: {e.Message}");
        }
    }
}
