using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>One achievement's progress as the games service last told it: steps reached and the steps that unlock it (0 when unknown).</summary>
public readonly record struct AchievementProgress(string Id, int CurStep, int Steps);

/// <summary>
/// The games service: sign-in, incremental achievements and leaderboard scores of the signed-in player.
/// Every call is made on the game thread and every reply comes back on it.
/// </summary>
public interface IGamesService
{
    bool IsSignedIn { get; }

    /// <summary>The signed-in player's name; empty while signed out.</summary>
    string UserName { get; }

    /// <summary>Writes each report and reply to the log as well.</summary>
    bool DebugLog { get; set; }

    /// <summary>Signs in; <paramref name="done"/> hears whether it worked.</summary>
    void SignIn(Action<bool>? done = null);

    void SignOut();

    /// <summary>Adds <paramref name="steps"/> to an achievement; <paramref name="done"/> hears whether the service stored them.</summary>
    void IncrementAchievement(string id, int steps, Action<bool>? done = null);

    /// <summary>Steps known so far for an achievement, reports still on their way included.</summary>
    int StepsOf(string id);

    /// <summary>Reports a score to a leaderboard; <paramref name="done"/> hears whether the service stored it.</summary>
    void ReportScore(string board, int score, Action<bool>? done = null);

    /// <summary>The player's achievements: the service's list when it answers (true), else what is known here (false).</summary>
    void LoadAchievements(Action<IReadOnlyList<AchievementProgress>, bool> done);
}

/// <summary>A games service nobody can sign in to: reports are dropped, as the game expects while signed out.</summary>
public sealed class SignedOutGamesService : IGamesService
{
    public bool IsSignedIn => false;
    public string UserName => "";
    public bool DebugLog { get; set; }
    public void SignIn(Action<bool>? done = null) => done?.Invoke(false);
    public void SignOut() { }
    public void IncrementAchievement(string id, int steps, Action<bool>? done = null) => done?.Invoke(false);
    public int StepsOf(string id) => 0;
    public void ReportScore(string board, int score, Action<bool>? done = null) => done?.Invoke(false);
    public void LoadAchievements(Action<IReadOnlyList<AchievementProgress>, bool> done) => done([], false);
}
