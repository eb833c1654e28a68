using Bowling.Engine;

namespace Bowling.Game;

/// <summary>The lobby's "Quit the game?" question: the Exit control and the back key at the start screen ask it before the game quits.</summary>
public sealed class QuitQuestion : Singleton<QuitQuestion>
{
    public LobbyMainUIManager? lobby;
    /// <summary>The question's panel, hidden until asked.</summary>
    public GameObject? go_Question;
    /// <summary>The question and its two answers, in the column order of <see cref="str_Local"/>.</summary>
    public Text?[] text_Local = [];
    public readonly string[,] str_Local = LocalTables.QuitAsk();

    public bool isOpen;

    protected override void Start()
    {
        if (IsDuplicate) return;
        LocalizingManager.GetInstance.MatchingLocalizing(text_Local, str_Local);
        go_Question?.SetActive(false);
        isOpen = false;
    }

    /// <summary>Shows the question.</summary>
    public void Ask()
    {
        isOpen = true;
        go_Question?.SetActive(true);
        Click();
    }

    private static void Click()
    {
        var sound = SoundManager_Lobby.Instance;
        if (sound.IsAlive()) sound!.ButtonClick();
    }

    /// <summary>Quits when <paramref name="quit"/> is true, as the menu's "GameExit" does; otherwise only hides the question.</summary>
    public void Answer(bool quit)
    {
        isOpen = false;
        go_Question?.SetActive(false);
        if (!quit)
        {
            Click();
            return;
        }
        if (lobby.IsAlive()) lobby!.ClickAnimButton("GameExit");
        else Runtime.RequestQuit();
    }
}
