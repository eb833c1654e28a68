using System.Text.Json;
using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>A games service that can sign a player in and names the signed-in player.</summary>
public interface ISignInGamesService : IGamesService
{
    /// <summary>The signed-in player's name; empty while signed out.</summary>
    string UserName { get; }

    void SignIn();
}

/// <summary>
/// The desktop's games service: signs in at once under the OS user name and keeps achievement
/// progress in "Achievements.json" in the data folder.
/// </summary>
public sealed class LocalGamesService : ISignInGamesService
{
    public const string FileName = "Achievements.json";

    /// <summary>Largest achievements file read, in bytes; a real one is well under 1 KiB.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private readonly string path;
    private readonly string osUserName;
    private readonly Dictionary<string, int> steps = new(StringComparer.Ordinal);

    public LocalGamesService(string dataDirectory, string? osUserName = null)
    {
        path = Path.Combine(dataDirectory, FileName);
        this.osUserName = string.IsNullOrWhiteSpace(osUserName) ? Environment.UserName : osUserName;
        Read();
    }

    public bool IsSignedIn { get; private set; }
    public string UserName { get; private set; } = "";

    /// <summary>Steps reported so far for an achievement.</summary>
    public int StepsOf(string id) => steps.GetValueOrDefault(id);

    public void SignIn()
    {
        IsSignedIn = true;
        UserName = osUserName;
        Log.Info($"Games service: signed in locally as \"{UserName}\".");
    }

    public void IncrementAchievement(string id, int steps)
    {
        if (!IsSignedIn || string.IsNullOrEmpty(id) || steps <= 0) return;
        // A count that reached the largest step count stays there.
        this.steps[id] = (int)Math.Min((long)this.steps.GetValueOrDefault(id) + steps, int.MaxValue);
        Write();
    }

    /// <summary>Installs a local service on the runtime's context unless one that can sign in is there already; returns the one in use.</summary>
    public static ISignInGamesService InstallOn(GameContext context)
    {
        if (context.GamesService is ISignInGamesService existing) return existing;
        var service = new LocalGamesService(context.Settings.DataDirectory);
        context.GamesService = service;
        return service;
    }

    private void Read()
    {
        if (!File.Exists(path)) return;
        try
        {
            byte[] text;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                // A handful of ids and counts; anything larger is not ours and is never read whole.
                if (stream.Length > MaxFileBytes) throw new InvalidDataException($"{stream.Length} bytes is larger than any achievements file");
                text = new byte[stream.Length];
                stream.ReadExactly(text);
            }
            var read = JsonSerializer.Deserialize<Dictionary<string, int>>(text) ?? throw new JsonException("empty document");
            foreach (var (id, count) in read)
            {
                if (count < 0) throw new InvalidDataException($"negative count {count} for \"{id}\"");
                steps[id] = count;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Achievements file \"{path}\" cannot be read ({e.Message}); progress starts at zero and the file is kept as \"{FileName}.bad\".");
            steps.Clear();
            try { File.Move(path, path + ".bad", overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not keep the unreadable achievements file aside: {moveError.Message}");
            }
        }
    }

    private void Write()
    {
        try
        {
            AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(steps));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Achievements could not be saved to \"{path}\": {e.Message}");
        }
    }
}
