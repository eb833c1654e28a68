using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// The score sheet across the top of the window, readable while the view travels: every frame it copies the
/// marks and totals from the arena boards' own texts (so it shows exactly what the boards show, both lanes in
/// network play), marks the frame and ball being played, says "Frame 4 · Ball 2", and after each roll draws
/// the pins left standing as a small deck. Tab hides and shows it.
/// </summary>
public sealed class ScoreStrip : Behaviour
{
    /// <summary>The texts and boxes of one sheet on the strip.</summary>
    public sealed class Sheet
    {
        public GameObject? row;
        public Text? text_Name;
        public Text?[,] text_Each = new Text?[10, 3];
        public Text?[] text_Total = new Text?[10];
        /// <summary>Each frame's box, and each roll's box within it ([0..8, 2] stay null).</summary>
        public Image?[] image_Frame = new Image?[10];
        public Image?[,] image_Cell = new Image?[10, 3];
    }

    public GameManager? gameManager;
    /// <summary>What Tab hides and shows.</summary>
    public GameObject? go_Strip;
    /// <summary>The one-sheet block of single play and the two-sheet block of network play.</summary>
    public GameObject? go_Single, go_Multi;
    public Sheet sheet_Single = new(), sheet_L = new(), sheet_R = new();
    public Text? text_Frame;
    /// <summary>The deck diagram and its ten pins, placed as the lane's pins stand.</summary>
    public GameObject? go_Deck;
    public Image?[] image_Pins = new Image?[10];

    public static readonly Color frameColor = new(0.1f, 0.13f, 0.22f, 0.92f);
    public static readonly Color currentFrameColor = new(0.2f, 0.35f, 0.7f, 0.95f);
    public static readonly Color cellColor = new(0.05f, 0.07f, 0.12f, 0.9f);
    public static readonly Color currentCellColor = new(0.95f, 0.75f, 0.2f, 1f);
    public static readonly Color pinStandingColor = new(0.97f, 0.97f, 0.95f, 1f);
    public static readonly Color pinDownColor = new(0.35f, 0.38f, 0.45f, 0.55f);

    /// <summary>Canvas units between neighbouring pins of the deck diagram, across and along the lane.</summary>
    public const float deckPinSpacing = 26f;

    /// <summary>Pins left standing by the last roll, as the deck check found them.</summary>
    public readonly bool[] standing = new bool[10];

    /// <summary>The frame and ball the status line shows now (frame -1: the game is over).</summary>
    public int shownFrame = -2, shownBall = -2;

    private PinResetCtrl? watchedLane;
    private bool deckShown, wasThrowing, deckPlaced;

    private static bool IsNetworkPlay(GameDataCtrl.PlayStyle style) =>
        style is GameDataCtrl.PlayStyle.world or GameDataCtrl.PlayStyle.friend;

    protected override void Start()
    {
        gameManager ??= GameManager.Instance;
        go_Deck?.SetActive(false);
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (watchedLane != null) watchedLane.RollRecorded -= OnRoll;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Tab) && go_Strip != null) go_Strip.SetActive(!go_Strip.ActiveSelf);
        Refresh();
    }

    /// <summary>Brings the strip up to the boards' texts and the sheet's place; called every frame.</summary>
    public void Refresh()
    {
        var gm = gameManager;
        if (!gm.IsAlive()) return;
        var data = GameDataCtrl.GetInstance;
        bool network = IsNetworkPlay(data.playStyle);
        if (go_Single != null && go_Single.ActiveSelf == network) go_Single.SetActive(!network);
        if (go_Multi != null && go_Multi.ActiveSelf != network) go_Multi.SetActive(network);

        bool over = gm!.totalRoundScore[9] != -1;
        int frame = over ? -1 : gm.roundCount, ball = over ? -1 : gm.ChallengCount;
        if (network)
        {
            Copy(sheet_L, gm.textEachRoundScoreL, gm.textTotalRoundScoreL);
            Copy(sheet_R, gm.textEachRoundScoreR, gm.textTotalRoundScoreR);
            CopyText(sheet_L.text_Name, gm.text_P1);
            CopyText(sheet_R.text_Name, gm.text_P2);
            // Only this device's own sheet has a known place; the opponent's shows no mark.
            Mark(sheet_L, data.isMaster && !data.isSpectator ? frame : -1, ball);
            Mark(sheet_R, data.isMaster || data.isSpectator ? -1 : frame, ball);
        }
        else
        {
            Copy(sheet_Single, gm.textEachRoundScore, gm.textTotalRoundScore);
            Mark(sheet_Single, frame, ball);
        }
        ShowFrame(frame, ball);
        WatchOwnLane(gm, network, data.isMaster);
        FollowThrow(gm);
    }

    private static void Copy(Sheet sheet, Text?[,] each, Text?[] totals)
    {
        for (int i = 0; i < 10; i++)
        {
            for (int j = 0; j < 3; j++) CopyText(sheet.text_Each[i, j], each[i, j]);
            CopyText(sheet.text_Total[i], totals[i]);
        }
    }

    private static void CopyText(Text? to, Text? from)
    {
        if (to == null) return;
        string content = from?.Content ?? "";
        if (!ReferenceEquals(to.Content, content)) to.Content = content;
    }

    private static void Mark(Sheet sheet, int frame, int ball)
    {
        for (int i = 0; i < 10; i++)
        {
            var box = sheet.image_Frame[i];
            if (box != null) box.Color = i == frame ? currentFrameColor : frameColor;
            for (int j = 0; j < 3; j++)
            {
                var cell = sheet.image_Cell[i, j];
                if (cell != null) cell.Color = i == frame && j == ball ? currentCellColor : cellColor;
            }
        }
    }

    private void ShowFrame(int frame, int ball)
    {
        if (frame == shownFrame && ball == shownBall) return;
        shownFrame = frame;
        shownBall = ball;
        if (text_Frame == null) return;
        var language = LocalizingManager.GetInstance.gameLanguage;
        text_Frame.Content = frame < 0 ? LocalTables.GameOver(language) : LocalTables.FrameAndBall(language, frame + 1, ball + 1);
    }

    private void WatchOwnLane(GameManager gm, bool network, bool isMaster)
    {
        var lane = network && isMaster ? gm.pinResetCtrl_L : gm.pinResetCtrl_R;
        if (ReferenceEquals(lane, watchedLane)) return;
        if (watchedLane != null) watchedLane.RollRecorded -= OnRoll;
        watchedLane = lane;
        deckPlaced = false;
        if (lane != null) lane.RollRecorded += OnRoll;
    }

    /// <summary>The deck check has counted: the diagram shows which pins still stand until the next ball leaves the hand.</summary>
    private void OnRoll(RollRecord roll)
    {
        var lane = watchedLane;
        if (lane == null) return;
        for (int i = 0; i < standing.Length; i++) standing[i] = i < lane.pins.Length && lane.IsStanding(i);
        if (!deckPlaced) PlaceDeck(lane);
        for (int i = 0; i < image_Pins.Length; i++)
            if (image_Pins[i] != null) image_Pins[i]!.Color = standing[i] ? pinStandingColor : pinDownColor;
        deckShown = true;
        go_Deck?.SetActive(true);
    }

    /// <summary>Lays the diagram's pins out as the lane's pins are set: across the lane left to right, the head pin nearest.</summary>
    private void PlaceDeck(PinResetCtrl lane)
    {
        int n = Math.Min(lane.pos_Pins.Length, image_Pins.Length);
        if (n == 0) return;
        float centreX = 0f, frontZ = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            centreX += lane.pos_Pins[i].X;
            frontZ = MathF.Min(frontZ, lane.pos_Pins[i].Z);
        }
        centreX /= n;
        for (int i = 0; i < n; i++)
        {
            var rect = image_Pins[i]?.UIRect;
            if (rect == null) continue;
            var p = lane.pos_Pins[i];
            // Pins stand 0.3048 m apart across a row, rows 0.2638 m apart.
            rect.AnchoredPosition = new System.Numerics.Vector2((p.X - centreX) / 0.3048f * deckPinSpacing,
                (p.Z - frontZ) / 0.2638f * deckPinSpacing * 0.87f);
        }
        deckPlaced = true;
    }

    private void FollowThrow(GameManager gm)
    {
        var player = gm.playerCtrl;
        bool throwing = player.IsAlive() && player!.isThrowBall;
        if (throwing && !wasThrowing && deckShown)
        {
            deckShown = false;
            go_Deck?.SetActive(false);
        }
        wasThrowing = throwing;
    }
}
