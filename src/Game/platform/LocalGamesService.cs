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
        this.steps[id] = checked(this.steps.GetValueOrDefault(id) + steps);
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
            var read = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path));
            if (read == null) throw new JsonException("empty document");
            foreach (var (id, count) in read) steps[id] = count;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Achievements file \"{path}\" cannot be read ({e.Message}); progress starts at zero and the file is kept as \"{FileName}.bad\".");
            steps.Clear();
            try { File.Move(path, path + ".bad", overwrite: true); }
            catch (IOException) { }
        }
    }

    private void Write()
    {
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, JsonSerializer.Serialize(steps));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Achievements could not be saved to \"{path}\": {e.Message}");
        }
    }
}
