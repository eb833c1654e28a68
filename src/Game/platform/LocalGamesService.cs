using System.Text.Json;
using System.Text.Json.Nodes;
using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>
/// The games service kept on this machine: signs in at once under the OS user name and keeps achievement steps,
/// best leaderboard scores and the reports not yet stored by a service in "Achievements.json" in the data folder.
/// </summary>
public sealed class LocalGamesService : IGamesService
{
    public const string FileName = "Achievements.json";

    /// <summary>Largest achievements file read, in bytes; a real one is well under 1 KiB.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private readonly string path;
    private readonly string osUserName;
    private readonly Dictionary<string, int> steps = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> pending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> scores = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> pendingScores = new(StringComparer.Ordinal);

    public LocalGamesService(string dataDirectory, string? osUserName = null)
    {
        path = Path.Combine(dataDirectory, FileName);
        this.osUserName = string.IsNullOrWhiteSpace(osUserName) ? Environment.UserName : osUserName;
        Read();
    }

    public bool IsSignedIn { get; private set; }
    public string UserName { get; private set; } = "";
    public bool DebugLog { get; set; }

    /// <summary>Steps reported so far for an achievement, here or on a service.</summary>
    public int StepsOf(string id) => steps.GetValueOrDefault(id);

    /// <summary>The best score kept for a leaderboard.</summary>
    public int ScoreOf(string board) => scores.GetValueOrDefault(board);

    /// <summary>Achievement steps no service has stored yet, by id.</summary>
    public IReadOnlyDictionary<string, int> PendingSteps => pending;

    /// <summary>Leaderboard scores no service has stored yet, by board.</summary>
    public IReadOnlyDictionary<string, int> PendingScores => pendingScores;

    public void SignIn(Action<bool>? done = null)
    {
        IsSignedIn = true;
        UserName = osUserName;
        Log.Info($"Games service: signed in locally as \"{UserName}\".");
        done?.Invoke(true);
    }

    public void SignOut()
    {
        IsSignedIn = false;
        UserName = "";
    }

    public void IncrementAchievement(string id, int steps, Action<bool>? done = null)
    {
        if (!IsSignedIn || string.IsNullOrEmpty(id) || steps <= 0)
        {
            done?.Invoke(false);
            return;
        }
        Keep(id, steps);
        done?.Invoke(true);
    }

    public void ReportScore(string board, int score, Action<bool>? done = null)
    {
        if (!IsSignedIn || string.IsNullOrEmpty(board) || score < 0)
        {
            done?.Invoke(false);
            return;
        }
        KeepScore(board, score);
        done?.Invoke(true);
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementProgress>, bool> done) =>
        done(steps.Select(s => new AchievementProgress(s.Key, s.Value, 0)).ToList(), false);

    /// <summary>Counts steps here and keeps them for a service to store.</summary>
    internal void Keep(string id, int added)
    {
        // A count that reached the largest step count stays there.
        steps[id] = Add(steps.GetValueOrDefault(id), added);
        pending[id] = Add(pending.GetValueOrDefault(id), added);
        Write();
    }

    /// <summary>Keeps a score if it beats the best one kept, for a service to store.</summary>
    internal void KeepScore(string board, int score)
    {
        // The best score is kept already (stored, or waiting to be).
        if (scores.TryGetValue(board, out int best) && best >= score) return;
        scores[board] = score;
        pendingScores[board] = score;
        Write();
    }

    /// <summary>A service stored <paramref name="sent"/> of the pending steps and counts <paramref name="serviceSteps"/> in all.</summary>
    internal void Stored(string id, int sent, int serviceSteps)
    {
        int left = pending.GetValueOrDefault(id) - sent;
        if (left > 0) pending[id] = left;
        else pending.Remove(id);
        Learn(id, serviceSteps);
        Write();
    }

    /// <summary>A service stored the pending score <paramref name="sent"/>; a better one kept meanwhile stays pending.</summary>
    internal void StoredScore(string board, int sent)
    {
        if (pendingScores.TryGetValue(board, out int waiting) && waiting <= sent) pendingScores.Remove(board);
        Write();
    }

    /// <summary>Takes a service's count when it is ahead of the one kept here (steps made on another machine).</summary>
    internal bool Learn(string id, int serviceSteps)
    {
        if (serviceSteps <= steps.GetValueOrDefault(id)) return false;
        steps[id] = serviceSteps;
        return true;
    }

    internal void Save() => Write();

    private static int Add(int a, int b) => (int)Math.Min((long)a + b, int.MaxValue);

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
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
            if (root["steps"] is JsonObject)
            {
                ReadCounts(root, "steps", steps);
                ReadCounts(root, "pending", pending);
                ReadCounts(root, "scores", scores);
                ReadCounts(root, "pendingScores", pendingScores);
            }
            else
            {
                // The first files held only the steps, counted here and never sent anywhere.
                ReadCounts(root, steps);
                foreach (var (id, count) in steps) if (count > 0) pending[id] = count;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidDataException or UnauthorizedAccessException
                                      or NotSupportedException or InvalidOperationException or FormatException)
        {
            Log.Warning($"Achievements file \"{path}\" cannot be read ({e.Message}); progress starts at zero and the file is kept as \"{FileName}.bad\".");
            steps.Clear();
            pending.Clear();
            scores.Clear();
            pendingScores.Clear();
            try { File.Move(path, path + ".bad", overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not keep the unreadable achievements file aside: {moveError.Message}");
            }
        }
    }

    private static void ReadCounts(JsonObject root, string name, Dictionary<string, int> into)
    {
        switch (root[name])
        {
            case null: return;
            case JsonObject counts: ReadCounts(counts, into); return;
            default: throw new InvalidDataException($"\"{name}\" is not an object");
        }
    }

    private static void ReadCounts(JsonObject counts, Dictionary<string, int> into)
    {
        foreach (var (id, node) in counts)
        {
            int count = node is JsonValue value ? value.GetValue<int>() : throw new InvalidDataException($"no count for \"{id}\"");
            if (count < 0) throw new InvalidDataException($"negative count {count} for \"{id}\"");
            into[id] = count;
        }
    }

    private void Write()
    {
        try
        {
            var document = new SortedDictionary<string, Dictionary<string, int>>(StringComparer.Ordinal)
            {
                ["steps"] = steps,
                ["pending"] = pending,
                ["scores"] = scores,
                ["pendingScores"] = pendingScores,
            };
            AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(document));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Achievements could not be saved to \"{path}\": {e.Message}");
        }
    }
}
