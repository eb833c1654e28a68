using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>
/// The game-wide link to the games service: makes the installed service the active social platform, signs the
/// player in when it starts and forwards achievement steps and leaderboard scores, logging each result.
/// </summary>
public sealed class GameServicesManager : Singleton<GameServicesManager>
{
    /// <summary>The achievements screen and the unlock notice; built over every scene on first use.</summary>
    public AchievementsCtrl? achievementsCtrl;
    public AchievementNotice? achievementNotice;

    /// <summary>The active social platform: the games service the host installed.</summary>
    public IGamesService Platform => GameContext.For(Runtime).GamesService;

    /// <summary>Whether the platform's local user is signed in.</summary>
    public bool IsSignedIn => Platform.IsSignedIn;

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;
        GameObject.DontDestroyOnLoad(GameObject);
        var platform = Platform;
        platform.DebugLog = true;
        Log.Info($"Games service: {platform} is the active social platform.");
    }

    protected override void Start() => OnLogin();

    /// <summary>Starts the sign-in unless the player is signed in.</summary>
    public void OnLogin()
    {
        var platform = Platform;
        if (platform.IsSignedIn) return;
        platform.SignIn(success => Log.Info(success ? "Success : " + platform.UserName : "Fall"));
    }

    public void OnLogOut() => Platform.SignOut();

    /// <summary>Adds <paramref name="weight"/> steps to the achievement <paramref name="str"/>; an achievement unlocked by them is shown at once.</summary>
    public void OnAddIncreaseAchievement(string str, int weight)
    {
        var platform = Platform;
        bool counted = platform.IsSignedIn && weight > 0 && !string.IsNullOrEmpty(str);
        int before = counted ? platform.StepsOf(str) : 0;
        platform.IncrementAchievement(str, weight, success => Log.Info(success ? "AddAchievement Success" : "AddAchievement Fall"));
        if (!counted) return;
        var entry = AchievementCatalog.Find(GameContext.For(Runtime).Settings, str);
        // Told here rather than on the service's reply: the step is counted (kept locally when no service answers).
        if (entry != null && before < entry.Steps && (long)before + weight >= entry.Steps) ShowUnlocked(entry);
    }

    /// <summary>Reports <paramref name="value"/> to the score leaderboard and opens the leaderboard panel without waiting for the report.</summary>
    public void OnShowLeaderBoard(int value)
    {
        Platform.ReportScore(GameContext.For(Runtime).Settings.ScoreLeaderBoardId, value,
            success => Log.Info(success ? "ReportLeaderBoard Success" : "ReportLeaderBoard Fall"));
        var board = LeaderBoardCtrl.instance;
        if (board != null) board.MyScoreUpdate(value);
        else Log.Info("Games service: this scene has no leaderboard panel to open.");
    }

    /// <summary>Opens the achievements screen.</summary>
    public void OnShowAchievement()
    {
        if (!achievementsCtrl.IsAlive()) AchievementsPanel.Build(this);
        achievementsCtrl!.Open();
    }

    private void ShowUnlocked(AchievementEntry entry)
    {
        if (!achievementNotice.IsAlive()) AchievementsPanel.Build(this);
        achievementNotice!.Show(entry);
    }
}
