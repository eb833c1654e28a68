using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>The player's saved record: the best single-play total, kept encrypted in "UserData.txt".</summary>
public sealed class UserData : ISaveRecord
{
    public const string FileName = "UserData.txt";
    private const string SaveAddress = FileName + "?encrypt=true";
    /// <summary>The best total a game can reach.</summary>
    public const int MaxScore = 300;

    private const string GlobalsKey = "Bowling.Game.UserData.score_Save";

    /// <summary>Best single-play total of this run of the game; 0 until a save file has been read or written.</summary>
    public static int score_Save
    {
        get => Score(GameRuntime.Current).Value;
        set => Score(GameRuntime.Current).Value = value;
    }

    public static int GetScore() => score_Save;

    public static void SetScore(int score) => score_Save = score;

    /// <summary>Reads the save file when there is one (which sets <see cref="score_Save"/>); the score stays as it was otherwise.</summary>
    public static UserData LoadUserData()
    {
        var data = new UserData();
        var store = GameContext.Current.SaveFiles;
        if (store.Exists(FileName)) store.TryRead(FileName, data);
        return data;
    }

    /// <summary>Sets <see cref="score_Save"/> and writes it to the save file, encrypted.</summary>
    public static void SaveUserData(int score)
    {
        score_Save = score;
        GameContext.Current.SaveFiles.Write(SaveAddress, new UserData());
    }

    /// <summary>Keeps a finished single game's total if it beats the saved best; returns the best to show.</summary>
    public static int RecordSingleGame(int total)
    {
        LoadUserData();
        if (GetScore() < total) SaveUserData(total);
        return GetScore();
    }

    void ISaveRecord.Write(SaveWriter w) => w.WriteInt32(GetScore());

    void ISaveRecord.Read(SaveReader r)
    {
        int score = r.ReadInt32();
        // No game of ten frames scores outside 0-300: such a file is damaged, not a record.
        if (score is < 0 or > MaxScore) throw new SaveFormatException($"best score {score} lies outside 0-{MaxScore}");
        SetScore(score);
    }

    private static ScoreCell Score(GameRuntime runtime)
    {
        if (runtime.Globals.TryGetValue(GlobalsKey, out var cell)) return (ScoreCell)cell;
        var created = new ScoreCell();
        runtime.Globals[GlobalsKey] = created;
        return created;
    }

    // A mutable cell so that setting the score does not box a new int into the runtime's globals.
    private sealed class ScoreCell
    {
        public int Value;
    }
}
