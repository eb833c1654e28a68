using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// The lobby's Statistics screen: on opening it reads the kept games, draws the sheet in the current language into
/// the screen's texture, and shows it over the menu until Close.
/// </summary>
public sealed class StatisticsCtrl : Behaviour
{
    /// <summary>The screen: a backdrop that takes the pointer, the sheet and its Close button.</summary>
    public GameObject? go_Panel;
    public RawImage? image_Sheet;
    /// <summary>The list of the last games that can be watched again.</summary>
    public ReplayListCtrl? replayList;

    /// <summary>The figures shown by the last opening.</summary>
    public GameStatistics shown = GameStatistics.Empty;

    private const string textureKey = "Bowling.Game.StatisticsSheet";

    public bool IsOpen => go_Panel != null && go_Panel.ActiveSelf;

    /// <summary>The entry's click: does nothing until the view has been centred, as every menu button.</summary>
    public void Click_Open()
    {
        if (!GameDataCtrl.GetInstance.isResetUI) return;
        SoundManager_Lobby.Instance?.ButtonClick();
        Open();
    }

    /// <summary>Reads the kept games and shows their sheet.</summary>
    public void Open()
    {
        var games = Runtime.Services.TryGet<GameStatsStore>(out var store) ? store.LoadGames() : [];
        shown = GameStatistics.From(games);
        var language = LocalizingManager.GetInstance.gameLanguage;
        var texture = SheetTexture(Runtime);
        texture.LoadRgba(StatsSheet.Width, StatsSheet.Height, StatsSheet.RenderRgba(shown, language));
        if (image_Sheet != null) image_Sheet.Texture = texture;
        replayList?.Show(store != null ? KeptReplay.Newest(store, ReplayListCtrl.rowCount) : [], language);
        go_Panel?.SetActive(true);
    }

    protected override void Start()
    {
        // Back from the replay viewer: the screen it was opened from stands open again.
        if (ReplayViewerCtrl.TakeReopenStatistics(Runtime)) Open();
    }

    public void Close()
    {
        SoundManager_Lobby.Instance?.ButtonClick();
        go_Panel?.SetActive(false);
    }

    // Whether the quit question stood open at the end of the last frame.
    private bool wasQuitOpen;

    /// <summary>
    /// The back key closes the open screen. The menu's own back key has asked about quitting on the same press,
    /// behind the screen; that question is taken back, so the press only closes.
    /// </summary>
    protected override void LateUpdate()
    {
        var quit = QuitQuestion.Instance;
        bool quitOpen = quit.IsAlive() && quit!.isOpen;
        if (IsOpen && Input.GetKeyDown(Key.Escape))
        {
            go_Panel!.SetActive(false);
            if (quitOpen && !wasQuitOpen) quit!.Answer(false);
            quitOpen = quit.IsAlive() && quit!.isOpen;
        }
        wasQuitOpen = quitOpen;
    }

    /// <summary>One texture for the run: each opening draws into the same one, so the window's copies do not pile up.</summary>
    private static Texture2D SheetTexture(GameRuntime runtime)
    {
        if (runtime.Globals.TryGetValue(textureKey, out var existing) && existing is Texture2D texture) return texture;
        texture = new Texture2D(StatsSheet.Width, StatsSheet.Height, "StatisticsSheet");
        runtime.Globals[textureKey] = texture;
        return texture;
    }
}
