using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>
/// The leaderboard panel: the player's own rank and the ten best entries of the web score service, requested
/// when the panel opens (or the network comes back) and again after a store sign-in.
/// </summary>
public sealed class LeaderBoardCtrl : Behaviour
{
    public const string UpdateScorePath = "LeaderBoard/UpdateScore.php";

    /// <summary>Seconds after a reply without an own entry before the sign-in button shows.</summary>
    public const float viewButtonDelaySeconds = 1.5f;

    /// <summary>Seconds of frame time a sign-in may take before the request goes out under "0".</summary>
    public const float loginBudgetSeconds = 2f;

    /// <summary>Degrees per second the waiting spinner turns (clockwise).</summary>
    public const float spinnerDegreesPerSecond = -100f;

    /// <summary>The "Game" field of requests.</summary>
    public string gameName = "Test";

    /// <summary>Row 0 the own entry, rows 1 to 10 the ten best.</summary>
    public Text?[] text_names = new Text?[11];
    public Text?[] text_scores = new Text?[11];
    public Text? text_myRank;
    public GameObject? myRankUI;
    /// <summary>Cover over the list, shown on failures and after closing.</summary>
    public GameObject? disconnectUI;
    /// <summary>The cover's message about a missing connection.</summary>
    public GameObject? disconnect_text;
    public GameObject? loginUI;
    public GameObject? waitUI;
    public Animator? anim;

    /// <summary>The score sent with requests; only <see cref="MyScoreUpdate"/> replaces it.</summary>
    public int score;
    /// <summary>The own entry has been shown; the panel stays as it is until closed.</summary>
    public bool isUpload;
    /// <summary>Reachability as last seen.</summary>
    public bool isOnline;
    public bool isInit;

    private Routine? uploadRoutine;
    private bool isDuplicate;
    /// <summary>Opened before its first start: the start-up must not close it again.</summary>
    private bool openedBeforeStart;

    /// <summary>The one live panel, or null.</summary>
    public static LeaderBoardCtrl? instance
    {
        get => OwnInstance<LeaderBoardCtrl>.Get();
        private set => OwnInstance<LeaderBoardCtrl>.Set(value);
    }

    protected override void Awake()
    {
        isDuplicate = !OwnInstance<LeaderBoardCtrl>.Claim(this);
    }

    protected override void OnDestroy()
    {
        if (!isDuplicate) OwnInstance<LeaderBoardCtrl>.Release(this);
    }

    protected override void Start()
    {
        if (isDuplicate) return;
        anim = GetComponent<Animator>();
        FindLayout();
        for (int i = 0; i < text_names.Length; i++)
        {
            if (text_names[i] != null) text_names[i]!.Content = "-";
            if (text_scores[i] != null) text_scores[i]!.Content = "-";
        }
        if (text_myRank != null) text_myRank.Content = "-";
        loginUI?.SetActive(false);
        disconnect_text?.SetActive(false);
        myRankUI?.SetActive(false);
        isInit = true;
        if (openedBeforeStart) return;
        GameObject.SetActive(false);
    }

    /// <summary>The board's rows and controls, by their place under the panel's first child.</summary>
    private void FindLayout()
    {
        if (Transform.ChildCount == 0) return;
        var board = Transform.GetChild(0);
        myRankUI = Child(board, 1)?.GameObject;
        var own = Child(board, 1);
        text_myRank = Child(own, 0)?.GameObject.GetComponent<Text>();
        text_names[0] = Child(own, 1)?.GameObject.GetComponent<Text>();
        text_scores[0] = Child(own, 2)?.GameObject.GetComponent<Text>();
        for (int i = 1; i <= 10; i++)
        {
            var row = Child(board, i + 1);
            text_names[i] = Child(row, 1)?.GameObject.GetComponent<Text>();
            text_scores[i] = Child(row, 2)?.GameObject.GetComponent<Text>();
        }
        loginUI = Child(board, 13)?.GameObject;
        disconnectUI = Child(board, 14)?.GameObject;
        disconnect_text = Child(Child(board, 14), 0)?.GameObject;
        waitUI = Child(board, 15)?.GameObject;
    }

    private static Transform? Child(Transform? parent, int index) =>
        parent != null && index < parent.ChildCount ? parent.GetChild(index) : null;

    protected override void Update()
    {
        if (isUpload) return;
        bool reachable = WebForms.For(Runtime).IsReachable;
        if (!reachable && isOnline)
        {
            isOnline = false;
            disconnectUI?.SetActive(true);
            disconnect_text?.SetActive(true);
            waitUI?.SetActive(false);
        }
        else if (reachable && !isOnline)
        {
            isOnline = true;
            disconnect_text?.SetActive(false);
            MyScoreUpdate(score);
        }
        if (waitUI != null && waitUI.ActiveSelf)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spinnerDegreesPerSecond * Time.DeltaTime * (MathF.PI / 180f));
            waitUI.Transform.LocalRotation *= turn;
        }
    }

    /// <summary>Opens the panel and requests the list with this score, unless the own entry is already shown.</summary>
    public void MyScoreUpdate(int m_score)
    {
        if (isUpload) return;
        if (!isInit) openedBeforeStart = true;
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        score = m_score;
        StopRoutine(uploadRoutine);
        uploadRoutine = StartRoutine(UploadScore_C(false));
    }

    /// <summary>Requests the list again under the store account's name.</summary>
    public void LoginUpdate()
    {
        StopRoutine(uploadRoutine);
        uploadRoutine = StartRoutine(UploadScore_C(true));
    }

    /// <summary>Starts the store sign-in when online; its reply comes back through <see cref="Callback_LeaderBoard"/>.</summary>
    public void Click_Login()
    {
        if (!isOnline) return;
        loginUI?.SetActive(false);
        var account = StoreAccount.For(Runtime);
        account.UserInfo = "";
        account.StartLogin();
    }

    public void Close()
    {
        if (!isInit) return;
        isUpload = false;
        loginUI?.SetActive(false);
        disconnect_text?.SetActive(false);
        myRankUI?.SetActive(false);
        disconnectUI?.SetActive(true);
        waitUI?.SetActive(true);
        GameObject.SetActive(false);
    }

    public void DelayViewButton() => loginUI?.SetActive(true);

    private IEnumerator UploadScore_C(bool isLogin)
    {
        waitUI?.SetActive(true);
        float budget = loginBudgetSeconds;
        string name = "0";
        if (isLogin)
        {
            yield return YieldInstructionCache.WaitForSeconds(0.5f);
            var account = StoreAccount.For(Runtime);
            while (true)
            {
                account.RequestUserInfo();
                if (TryReadUserName(account.UserInfo, out var user))
                {
                    name = user;
                    break;
                }
                // The budget shrinks by a frame per poll, not by the half second waited.
                budget -= Time.DeltaTime;
                if (budget <= 0f) break;
                yield return null;
                yield return YieldInstructionCache.WaitForSeconds(0.5f);
            }
        }
        waitUI?.SetActive(false);

        var request = WebForms.Send(Runtime, UpdateScorePath,
            ("Game", gameName), ("Name", name), ("Score", score.ToString(CultureInfo.InvariantCulture)));
        while (!request.IsDone) yield return null;
        if (request.Error != null)
        {
            Log.Warning("Error While Sending: " + request.Error);
            disconnectUI?.SetActive(true);
            yield break;
        }
        SetTextUI(request.Text);
        Log.Info("Received: " + request.Text);
    }

    /// <summary>Fills the rows from a leaderboard reply: the own record first, then the entries, best first.</summary>
    public void SetTextUI(string scoreList)
    {
        string[] records = scoreList.Split(WebReply.RecordSeparator);
        if (records[0].IndexOf(WebReply.FieldSeparator) < 0)
        {
            disconnectUI?.SetActive(true);
            return;
        }
        disconnectUI?.SetActive(false);
        for (int i = 0; i < text_names.Length && i < records.Length; i++)
        {
            string[] fields = records[i].Split(WebReply.FieldSeparator);
            if (fields.Length == 1) break;
            if (i == 0)
            {
                if (fields.Length >= 3 && fields[0] == "0" && fields[1] == "0" && fields[2] == "0")
                {
                    StartRoutine(DelayViewButton_C());
                    continue;
                }
                myRankUI?.SetActive(true);
                if (text_myRank != null) text_myRank.Content = fields.Length > 2 ? fields[2] : "";
                isUpload = true;
            }
            if (text_names[i] != null) text_names[i]!.Content = fields[0];
            if (text_scores[i] != null) text_scores[i]!.Content = fields[1];
        }
        anim?.SetTrigger("OnStart");
    }

    private IEnumerator DelayViewButton_C()
    {
        yield return YieldInstructionCache.WaitForSeconds(viewButtonDelaySeconds);
        DelayViewButton();
    }

    /// <summary>The account name from a user-info text: "data"."username" up to its first '@', when "ret_code" is "0000".</summary>
    internal static bool TryReadUserName(string userInfo, out string name)
    {
        name = "";
        if (string.IsNullOrEmpty(userInfo)) return false;
        try
        {
            using var doc = JsonDocument.Parse(userInfo);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("ret_code", out var code) || code.ValueKind != JsonValueKind.String || code.GetString() != "0000"
                || !root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object
                || !data.TryGetProperty("username", out var user) || user.ValueKind != JsonValueKind.String)
                return false;
            string full = user.GetString() ?? "";
            int at = full.IndexOf('@');
            name = at >= 0 ? full[..at] : full;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
