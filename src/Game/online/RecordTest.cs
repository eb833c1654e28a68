using System.Collections;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>The win/loss record client: sends record reads and updates and keeps the counts of the last reply. Survives scene loads.</summary>
public sealed class RecordTest : Behaviour
{
    public const string RecordUpdatePath = "LeaderBoard/RecordUpdate.php";
    public const string RecordReadPath = "LeaderBoard/RecordRead.php";

    /// <summary>Wins, losses and forced quits of the last record received, as the service wrote them.</summary>
    public string win = "";
    public string lose = "";
    public string dis = "";

    /// <summary>The "Game" field of requests.</summary>
    public string gameTitle = "Bowling";

    private bool isDuplicate;

    /// <summary>The live instance, or null.</summary>
    public static RecordTest? instance
    {
        get => OwnInstance<RecordTest>.Get();
        private set => OwnInstance<RecordTest>.Set(value);
    }

    /// <summary>The live instance, made on a new object "Record" when there is none.</summary>
    public static RecordTest Instance
    {
        get
        {
            var live = instance;
            if (live != null) return live;
            var made = new GameObject(GameRuntime.Current, "Record").AddComponent<RecordTest>();
            // Inside a scene build Awake waits for the block; registering now keeps a second call from making another.
            instance = made;
            GameObject.DontDestroyOnLoad(made.GameObject);
            return made;
        }
    }

    protected override void Awake()
    {
        isDuplicate = !OwnInstance<RecordTest>.Claim(this);
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (!isDuplicate) OwnInstance<RecordTest>.Release(this);
    }

    /// <summary>Record uploads sent and not answered yet; a run that ends after a match waits for them.</summary>
    public int UploadsInFlight { get; private set; }

    public string GetWin() => win;
    public string GetLose() => lose;
    public string GetDis() => dis;

    /// <summary>Records a "win" or "lose" and logs the record that comes back; stores nothing.</summary>
    public IEnumerator Upload(string nickName, string info)
    {
        UploadsInFlight++;
        try
        {
            var request = WebForms.Send(Runtime, RecordUpdatePath, ("Game", gameTitle), ("Name", nickName), ("Info", info));
            while (!request.IsDone) yield return null;
            if (!TryRead(request, out var fields)) yield break;
            Log.Info("Form upload complete!");
            Log.Info(Summary(fields));
        }
        finally
        {
            UploadsInFlight--;
        }
    }

    /// <summary>Records a "win" or "lose", stores the updated counts and calls back whether it worked.</summary>
    public IEnumerator Upload(string nickName, string info, Action<bool> callback)
    {
        UploadsInFlight++;
        try
        {
            var request = WebForms.Send(Runtime, RecordUpdatePath, ("Game", gameTitle), ("Name", nickName), ("Info", info));
            while (!request.IsDone) yield return null;
            if (!TryRead(request, out var fields))
            {
                callback(false);
                yield break;
            }
            Store(fields);
            callback(true);
        }
        finally
        {
            UploadsInFlight--;
        }
    }

    /// <summary>Reads a name's record, stores its counts and logs it.</summary>
    public IEnumerator Download(string nickName)
    {
        var request = WebForms.Send(Runtime, RecordReadPath, ("Game", gameTitle), ("Name", nickName));
        while (!request.IsDone) yield return null;
        if (!TryRead(request, out var fields)) yield break;
        Log.Info("Form download complete!");
        Store(fields);
        Log.Info(Summary(fields));
    }

    /// <summary>Reads a name's record, stores its counts, logs it and calls back whether it worked.</summary>
    public IEnumerator Download(string nickName, Action<bool> callback)
    {
        var request = WebForms.Send(Runtime, RecordReadPath, ("Game", gameTitle), ("Name", nickName));
        while (!request.IsDone) yield return null;
        if (!TryRead(request, out var fields))
        {
            callback(false);
            yield break;
        }
        Store(fields);
        Log.Info(Summary(fields));
        callback(true);
    }

    /// <summary>The reply's four fields (name, wins, losses, forced quits), or false after logging why not.</summary>
    private static bool TryRead(WebFormRequest request, out string[] fields)
    {
        fields = [];
        if (request.Error != null)
        {
            Log.Warning(request.Error);
            return false;
        }
        fields = request.Text.Split(WebReply.FieldSeparator);
        if (fields.Length >= 4) return true;
        Log.Warning($"Record reply dropped, it has {fields.Length} of 4 fields: \"{request.Text}\"");
        return false;
    }

    private void Store(string[] fields)
    {
        win = fields[1];
        lose = fields[2];
        dis = fields[3];
    }

    private static string Summary(string[] fields) =>
        "닉네임 - " + fields[0] + ", 승리 - " + fields[1] + " 회, 패배 - " + fields[2] + " 회, 강제종료 - " + fields[3] + " 회";
}
