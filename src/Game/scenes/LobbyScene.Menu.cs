/*
 * Builds the lobby menu: six screens, the full-room notice, the quit question and the settings
 * panel under one object, with their buttons wired to its LobbyMainUIManager. BuildMenu calls the
 * builders in turn; the screen builders make their panels with Screen and their buttons with Btn,
 * and hand translated labels to one shared Local. Its array becomes the manager's text_Local,
 * which a language pick rewrites column by column. The build order is also the drawing order, and
 * BuildStart must run before BuildQuitQuestion, which looks up the component it added. Labels
 * stored on the manager here are how the online and friends builders later find their screens.
 */
using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

// The menu's screens, each a dark panel of large buttons under the object that carries the lobby menu.
public static partial class LobbyScene
{
    /// <summary>
    /// Also fills the box of the recentre prompt, so a change here shows there too.
    /// </summary>
    private static readonly Color panelColor = new(0.04f, 0.06f, 0.12f, 0.82f);
    private static readonly Color buttonColor = new(0.3f, 0.48f, 0.92f);
    // Light labels on a mid blue: the list's grey tint after a choice only deepens the contrast.
    private static readonly Color regionColor = new(0.22f, 0.38f, 0.7f);
    private static readonly Color slotColor = new(0.12f, 0.14f, 0.22f);
    // Hover brightens through the tint; the normal state is a step darker so the change is visible.
    private static readonly ColorBlock buttonColors = new(
        new Color(0.78f, 0.78f, 0.78f), Color.White, new Color(0.55f, 0.55f, 0.55f), new Color(0.5f, 0.5f, 0.5f, 0.5f));
    /// <summary>
    /// Child positions are offsets from the centre, so the panel reaches 520 to each side and 310
    /// up and down. The back button, centred at (-440, 250), then ends at x -488 and y 282, just
    /// inside the top left corner.
    /// </summary>
    private static readonly Vector2 screenSize = new(1040f, 620f);
    private static readonly Vector2 backSize = new(96f, 64f);
    private static readonly Vector2 backPosition = new(-440f, 250f);

    /// <summary>Screens the animator switches between, by object name under the menu.</summary>
    internal static readonly string[] Screens = ["UI_Start", "UI_Mode", "UI_Single", "UI_Multi", "UI_Friend", "UI_Server"];

    /// <summary>
    /// Keeps one label per column of the lobby table, the index being the column number. A column
    /// that nobody claims stays null.
    /// </summary>
    private sealed class Local(Text?[] texts, string[,] english)
    {
        public readonly Text?[] Texts = texts;

        /// <summary>
        /// Shows the English row straight away, so the label has words before any language pass,
        /// then claims the column through Take.
        /// </summary>
        public Text Add(int column, Text text)
        {
            text.Content = english[0, column];
            return Take(column, text);
        }

        /// <summary>
        /// Claims a column without touching the label's text, for labels that were filled
        /// elsewhere. A second claim throws, because the first label would drop out of the array
        /// and miss later language changes; a second control showing the same word copies it with
        /// TableWord instead.
        /// </summary>
        public Text Take(int column, Text text)
        {
            if (Texts[column] != null) throw new InvalidOperationException($"Lobby table column {column} is labelled twice.");
            Texts[column] = text;
            return text;
        }
    }

    /// <summary>
    /// Returns, beside the manager, the four value labels of each player's board, which Build
    /// passes on to the network manager.
    /// </summary>
    private static (LobbyMainUIManager Lobby, Text?[] WlrP1, Text?[] WlrP2) BuildMenu(GameRuntime runtime)
    {
        var canvas = UiParts.ScreenCanvas(runtime, "LobbyCanvas");
        var menu = UiParts.Fill(canvas.GameObject, "LobbyMenu");
        menu.AddComponent<CanvasGroup>();
        menu.AddComponent<BoxCollider>().IsTrigger = true;
        menu.AddComponent<NetworkView>().ViewId = SceneViewIds.LobbyMenu;
        var lobby = menu.AddComponent<LobbyMainUIManager>();

        // The array has localColumns, 69, places. The highest column claimed by the screens is 68,
        // the region list's Cancel, so a new column needs a larger constant and a wider table.
        var local = new Local(new Text?[localColumns], LocalTables.Lobby());

        BuildStart(runtime, menu, lobby, local);
        BuildMode(menu, lobby, local);
        BuildSingle(menu, lobby, local);
        var (wlrP1, wlrP2) = BuildWaitingRoom(menu, lobby, local);
        BuildFriendCode(menu, lobby, local);
        BuildRegions(menu, lobby, local);

        // Made after the screens so that it draws over them, and hidden at first. Its texts are
        // kept by Picked and not in the lobby table, so it uses no column.
        var notice = UiParts.Node(menu, "FullInfo", new Vector2(0f, -300f), new Vector2(700f, 80f));
        notice.AddComponent<Image>().Color = new Color(0.55f, 0.12f, 0.12f, 0.92f);
        Picked(UiParts.Label(notice, "Text", "", 30f, Vector2.Zero, 660f), "The room is full.", "방이 가득 찼습니다.", "房间已满。");
        notice.SetActive(false);
        lobby.ob_FullInfo = notice;

        BuildQuitQuestion(menu, lobby);

        // Built last so that it draws over the screens; its labels take the table's first columns.
        var settings = SettingsPanel.Build(menu);
        settings.Ctrl.clickAnimButton = lobby.ClickAnimButton;
        // A language pick rewrites the lobby's own labels (the panel's among them) and the quit question at once.
        settings.Ctrl.languageChanged = () =>
        {
            // Runs when a language is picked, so it reads text_Local after the assignment further
            // down. Three sets need rewriting: the table's labels, the quit question's own table,
            // and the captions made with Picked, which ApplyAll reaches.
            var localizing = LocalizingManager.GetInstance;
            localizing.MatchingLocalizing(lobby.text_Local, lobby.str_Local);
            var quit = menu.GetComponent<QuitQuestion>();
            if (quit != null) localizing.MatchingLocalizing(quit.text_Local, quit.str_Local);
            LocalText.ApplyAll(runtime, localizing.gameLanguage);
        };
        // The position in LocalTexts is the table column, and gaps are skipped. A panel label at
        // 0, or anywhere from 36 to 68, would collide with a screen's label and throw.
        for (int i = 0; i < settings.LocalTexts.Length; i++)
            if (settings.LocalTexts[i] != null) local.Take(i, settings.LocalTexts[i]!);

        lobby.text_Local = local.Texts;
        var animator = menu.AddComponent<Animator>();
        // Screen changes keep their pace even when game time is slowed or stopped.
        animator.UseUnscaledTime = true;
        animator.Controller = MenuAnimator();
        return (lobby, wlrP1, wlrP2);
    }

    /// <summary>
    /// Only the first name in Screens starts active, so the menu opens on UI_Start with the other
    /// five switched off. The name given must match its entry in Screens, since the animator goes
    /// by object name.
    /// </summary>
    private static GameObject Screen(GameObject menu, string name)
    {
        var screen = UiParts.Node(menu, name, Vector2.Zero, screenSize);
        screen.AddComponent<Image>().Color = panelColor;
        screen.AddComponent<CanvasGroup>();
        screen.SetActive(name == Screens[0]);
        return screen;
    }

    private static Button Btn(GameObject parent, string name, string caption, Vector2 position, Vector2 size, Action onClick, out Text label)
    {
        var button = UiParts.Button(parent, name, caption, position, size, out label);
        ((Image)button.TargetGraphic!).Color = buttonColor;
        // The tint multiplies the image's colour: a blue of 0.92 shows as about 0.72 at rest (0.92
        // × 0.78) and as the full 0.92 under the pointer.
        button.Colors = buttonColors;
        button.OnClick.AddListener(onClick);
        return button;
    }

    private static Button Btn(GameObject parent, string name, string caption, Vector2 position, Vector2 size, Action onClick) =>
        Btn(parent, name, caption, position, size, onClick, out _);

    /// <summary>
    /// The string is the key ClickAnimButton receives, and each screen passes its own. The region
    /// list has no back button; it is left through Apply or Cancel.
    /// </summary>
    private static void Back(GameObject screen, LobbyMainUIManager lobby, string str) =>
        Btn(screen, "Back", "<", backPosition, backSize, () => lobby.ClickAnimButton(str));

    private static void BuildStart(GameRuntime runtime, GameObject menu, LobbyMainUIManager lobby, Local local)
    {
        var screen = Screen(menu, "UI_Start");
        Picked(UiParts.Label(screen, "GameName", "", 96f, new Vector2(0f, 200f), 900f),
            LocalTables.Title()[0, 0], LocalTables.Title()[1, 0], LocalTables.Title()[2, 0]).Color = UiParts.AccentColor;
        local.Add(0, UiParts.Label(screen, "Header", "", 36f, new Vector2(0f, 110f)));
        var size = new Vector2(420f, 84f);
        Btn(screen, "Start", "", new Vector2(0f, 10f), size, () => lobby.ClickAnimButton("GameModeSelect"), out var start);
        Picked(start, "Start", "시작", "开始");
        // Copies the word of column 1 and leaves the column itself free for the settings panel,
        // which claims the first columns later.
        Btn(screen, "Setting", TableWord(1), new Vector2(0f, -95f), size, () => lobby.ClickAnimButton("SettingOpen"));
        var quit = menu.AddComponent<QuitQuestion>();
        // The Exit control asks first; like every menu button it waits for the centred view.
        Btn(screen, "Exit", "", new Vector2(0f, -200f), size, () =>
        {
            // isResetUI is false until the view has been centred, and the recentre prompt is up
            // for the same reason; until then the click does nothing.
            if (GameDataCtrl.GetInstance.isResetUI) quit.Ask();
        }, out var exit);
        Picked(exit, "Exit", "종료", "退出");
        // Must stay a direct child of the screen: the friends and online builders reach the start
        // screen through this label's parent.
        lobby.text_Version = UiParts.Label(screen, "Version", "", 22f, new Vector2(380f, -280f), 240f, TextAlignment.MiddleRight);
    }

    /// <summary>"Quit the game?" with its two answers, over the start screen.</summary>
    private static void BuildQuitQuestion(GameObject menu, LobbyMainUIManager lobby)
    {
        var quit = menu.GetComponent<QuitQuestion>()!;
        quit.lobby = lobby;
        var cover = UiParts.Fill(menu, "UI_Quit");
        // Takes the pointer, so nothing behind the question can be pressed while it is asked.
        cover.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);
        // Opaque, so the start screen's buttons do not read through the question.
        var box = UiParts.Box(cover, "Box", Vector2.Zero, new Vector2(640f, 280f), UiParts.PanelColor.WithAlpha(1f));
        var table = LocalTables.QuitAsk();
        var question = UiParts.Label(box.GameObject, "Question", table[0, 0], 40f, new Vector2(0f, 60f), 600f);
        Btn(box.GameObject, "Quit", table[0, 1], new Vector2(-140f, -60f), new Vector2(240f, 76f), () => quit.Answer(true), out var yes);
        Btn(box.GameObject, "Cancel", table[0, 2], new Vector2(140f, -60f), new Vector2(240f, 76f), () => quit.Answer(false), out var no);
        // The order must follow the table's columns 0, 1 and 2, because the language pass matches
        // labels to words by position.
        quit.text_Local = [question, yes, no];
        quit.go_Question = cover;
        cover.SetActive(false);
    }

    private static void BuildMode(GameObject menu, LobbyMainUIManager lobby, Local local)
    {
        var screen = Screen(menu, "UI_Mode");
        Back(screen, lobby, "ReturnStart");
        local.Add(36, UiParts.Label(screen, "Header", "", 48f, new Vector2(0f, 230f)));
        var size = new Vector2(520f, 96f);
        Btn(screen, "Single", "", new Vector2(0f, 100f), size, () => lobby.ClickAnimButton("ClassSelect"), out var single);
        local.Add(37, single);
        Btn(screen, "World", "", new Vector2(0f, -15f), size, lobby.OnOpenGame, out var world);
        local.Add(38, world);
        Btn(screen, "Friend", "", new Vector2(0f, -130f), size, lobby.OnFriendGame, out var friend);
        local.Add(39, friend);
        // Column 53 belongs to the region screen's header, so this button takes a copy of the
        // word.
        Btn(screen, "Server", TableWord(53), new Vector2(400f, -250f), new Vector2(180f, 64f), () => lobby.ClickAnimButton("ServerOpen"));
    }

    private static void BuildSingle(GameObject menu, LobbyMainUIManager lobby, Local local)
    {
        var screen = Screen(menu, "UI_Single");
        Back(screen, lobby, "ReturnSingle");
        local.Add(40, UiParts.Label(screen, "Header", "", 48f, new Vector2(0f, 230f)));
        for (int level = 0; level < 3; level++)
        {
            // The handler needs its own copy: a for variable is shared by the lambdas, so all
            // three buttons would pass 3 once the loop had ended. The captions count from 1 while
            // the values passed run from 0 to 2.
            int chosen = level;
            Btn(screen, $"Level{level}", $"Lv.{level + 1}", new Vector2(0f, 90f - level * 120f), new Vector2(460f, 96f),
                () => lobby.ClickSingleStartButton(chosen));
        }
    }

    private static (Text?[] P1, Text?[] P2) BuildWaitingRoom(GameObject menu, LobbyMainUIManager lobby, Local local)
    {
        var screen = Screen(menu, "UI_Multi");
        Back(screen, lobby, "ReturnMulti");
        local.Add(41, UiParts.Label(screen, "Header", "", 48f, new Vector2(0f, 250f)));
        UiParts.Label(screen, "Versus", "VS", 64f, new Vector2(0f, 90f), 160f).Color = UiParts.AccentColor;
        var boards = new Text?[2][];
        for (int p = 0; p < 2; p++)
        {
            float x = p == 0 ? -260f : 260f;
            var portrait = UiParts.Box(screen, p == 0 ? "Image_My" : "Image_You", new Vector2(x, 110f), new Vector2(150f, 150f),
                p == 0 ? new Color(0.3f, 0.65f, 0.95f) : new Color(0.95f, 0.45f, 0.35f));
            UiParts.Label(portrait.GameObject, "Initial", p == 0 ? "P1" : "P2", 54f, Vector2.Zero, 140f);
            portrait.GameObject.SetActive(false);
            if (p == 0) lobby.image_My = portrait;
            else lobby.image_You = portrait;
            // Index 0 is the left player and 1 the right. BuildOnline hangs each record label on
            // this label's parent, so it too must sit directly on the screen.
            lobby.text_Nickname[p] = UiParts.Label(screen, $"Nickname{p + 1}", p == 0 ? "Player1" : "Player2", 32f, new Vector2(x, 5f), 380f);

            var board = UiParts.Node(screen, $"Board{p + 1}", new Vector2(x, -140f), new Vector2(400f, 190f));
            board.AddComponent<Image>().Color = slotColor;
            var values = new Text?[4];
            for (int row = 0; row < 4; row++)
            {
                float y = 66f - row * 44f;
                // Player 1's rows take columns 42 to 45 and player 2's 46 to 49; for p = 1 and row
                // = 2 that is 42 + 4 + 2 = 48.
                local.Add(42 + p * 4 + row, UiParts.Label(board, $"Label{row}", "", 26f, new Vector2(-90f, y), 180f, TextAlignment.MiddleLeft));
                // Holds a figure, not a word, so it claims no column and starts empty.
                values[row] = UiParts.Label(board, $"Value{row}", "", 26f, new Vector2(100f, y), 160f, TextAlignment.MiddleRight);
            }
            boards[p] = values;
        }
        // The friends builder finds the waiting room through this label's parent, and the network
        // manager is given the same label.
        lobby.text_Connect = UiParts.Label(screen, "Connect", "", 30f, new Vector2(0f, -270f), 900f);

        var badge = UiParts.Node(screen, "FriendPW", new Vector2(0f, 190f), new Vector2(220f, 56f));
        badge.AddComponent<Image>().Color = slotColor;
        UiParts.Label(badge, "Code", "", 34f, Vector2.Zero, 200f).Color = UiParts.AccentColor;
        badge.SetActive(false);
        lobby.ob_FriendPW = badge;
        return (boards[0], boards[1]);
    }

    private static void BuildFriendCode(GameObject menu, LobbyMainUIManager lobby, Local local)
    {
        var screen = Screen(menu, "UI_Friend");
        Back(screen, lobby, "ReturnFriendMulti");
        local.Add(50, UiParts.Label(screen, "Header", "", 48f, new Vector2(0f, 250f)));
        for (int i = 0; i < 4; i++)
        {
            var slot = UiParts.Box(screen, $"Digit{i}", new Vector2(-150f + i * 100f, 160f), new Vector2(84f, 96f), slotColor);
            lobby.text_Password[i] = UiParts.Label(slot.GameObject, "Text", "", 56f, Vector2.Zero, 80f);
        }
        var key = new Vector2(120f, 76f);
        for (int n = 1; n <= 10; n++)
        {
            // Runs 1 to 9 and then 0, as 10 % 10 is 0. Key 5 gets column 1 and row 1, so it sits
            // at (0, -48). Zero would fall in column 0 of row 3, where Erase goes, so it is placed
            // in the middle by hand.
            int digit = n % 10;
            int column = (n - 1) % 3, row = (n - 1) / 3;
            var at = digit == 0 ? new Vector2(0f, 40f - 3 * 88f) : new Vector2((column - 1) * 136f, 40f - row * 88f);
            Btn(screen, $"Num{digit}", digit.ToString(System.Globalization.CultureInfo.InvariantCulture), at, key, () => lobby.ClickNumButton(digit));
        }
        // Passes -1, a value no digit key sends, through the same handler.
        Btn(screen, "Erase", "", new Vector2(-136f, 40f - 3 * 88f), key, () => lobby.ClickNumButton(-1), out var erase);
        local.Add(51, erase);
        Btn(screen, "Enter", "", new Vector2(136f, 40f - 3 * 88f), key, () => lobby.ClickAnimButton("FriendMultiSelect"), out var enter);
        local.Add(52, enter);
        // Beside the join: the typed code's running match is watched instead.
        Btn(screen, "Watch", "", new Vector2(136f, 40f - 4 * 88f), key, lobby.ClickWatchButton, out var watch);
        // Comes from a separate table, so it claims no lobby column; the manager keeps the label
        // itself.
        watch.Content = LocalTables.Watch()[0, 3];
        lobby.text_WatchCaption = watch;
    }

    private static void BuildRegions(GameObject menu, LobbyMainUIManager lobby, Local local)
    {
        var screen = Screen(menu, "UI_Server");
        local.Add(53, UiParts.Label(screen, "Header", "", 48f, new Vector2(0f, 250f)));
        var buttons = new Button?[13];
        for (int i = 0; i < buttons.Length; i++)
        {
            int index = i;
            // Four to a row: region 6 is at (120, 58), and the last, 12, stands alone in the
            // fourth row at (-360, -126). The same index picks the table column, 54 to 66, and the
            // place in button_Region, so the three must stay in step.
            var at = new Vector2(-360f + (i % 4) * 240f, 150f - (i / 4) * 92f);
            var button = Btn(screen, $"Region{i}", "", at, new Vector2(220f, 76f), () => lobby.ClickServerSelectButton(index), out var label);
            ((Image)button.TargetGraphic!).Color = regionColor;
            label.Color = Color.White;
            local.Add(54 + i, label);
            buttons[i] = button;
        }
        lobby.button_Region = buttons;
        Btn(screen, "Apply", "", new Vector2(-140f, -250f), new Vector2(240f, 72f), () => lobby.ClickAnimButton("ServerApply"), out var apply);
        local.Add(67, apply);
        Btn(screen, "Cancel", "", new Vector2(140f, -250f), new Vector2(240f, 72f), () => lobby.ClickAnimButton("ServerClose"), out var cancel);
        local.Add(68, cancel);
    }
}
