using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// Until a game has been finished with this data folder, explains the throw while a ball waits in the hand:
/// the touch band (lit as well), that the press sets where the ball starts, that the drag's end curls it,
/// and, while a fire ball is on offer, that a press in the left half takes it.
/// </summary>
public sealed class FirstGameHint : Behaviour
{
    public GameManager? gameManager;
    /// <summary>The hint panel and the lit touch band.</summary>
    public GameObject? go_Hint, go_Band;
    /// <summary>The fire ball's line, shown only while one is on offer.</summary>
    public GameObject? go_FireBall;
    /// <summary>The hint's texts in the column order of <see cref="str_Local"/>.</summary>
    public Text?[] text_Local = [];
    public readonly string[,] str_Local = LocalTables.FirstGameHint();

    /// <summary>Decided when the lane starts: no game finished yet.</summary>
    public bool isFirstGame;

    protected override void Start()
    {
        gameManager ??= GameManager.Instance;
        isFirstGame = FinishedGames.IsFirstGame(Runtime);
        LocalizingManager.GetInstance.MatchingLocalizing(text_Local, str_Local);
        Show(false, false);
    }

    protected override void Update()
    {
        var player = gameManager.IsAlive() ? gameManager!.playerCtrl : null;
        // While a replay is watched the hand is out of view, and so is the hint.
        bool waiting = isFirstGame && player.IsAlive() && player!.go_currentBall.IsAlive() && !player.isThrowBall && !player.isExitUI
            && RenderWorld.For(Runtime).ViewOverride == null;
        var balls = BallManager.Instance;
        Show(waiting, waiting && balls.IsAlive() && balls!.isFireBall);
    }

    private void Show(bool hint, bool fireBall)
    {
        if (go_Hint != null && go_Hint.ActiveSelf != hint) go_Hint.SetActive(hint);
        if (go_Band != null && go_Band.ActiveSelf != hint) go_Band.SetActive(hint);
        if (go_FireBall != null && go_FireBall.ActiveSelf != fireBall) go_FireBall.SetActive(fireBall);
    }
}
