using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>The friends panel's parts a scene wires: the control, the panel and the invitation notice.</summary>
public sealed record FriendsPanelParts(FriendsPanelCtrl Ctrl, GameObject Panel, GameObject InviteNotice);

/// <summary>
/// Builds the friends panel on a screen canvas of its own: the list of friends with presence and Invite controls,
/// the own code, the code pad that adds a friend, and the invitation notice with Accept and Decline.
/// </summary>
public static class FriendsPanel
{
    /// <summary>Rows of the friend list.</summary>
    public const int rowCount = 8;

    private const float rowHeight = 56f;
    private static readonly Vector2 boardSize = new(1120f, 660f);
    private static readonly Color rowColor = new(0.12f, 0.15f, 0.24f, 0.9f);
    private static readonly Color keyColor = new(0.22f, 0.38f, 0.7f);
    private static readonly Color slotColor = new(0.12f, 0.14f, 0.22f);

    /// <summary>Builds the panel and the notice, both closed, on a canvas over the lobby's menu.</summary>
    public static FriendsPanelParts Build(GameRuntime runtime)
    {
        var canvas = UiParts.ScreenCanvas(runtime, "FriendsCanvas", sortingOrder: 45);
        var table = LocalTables.Friends();
        var ctrl = canvas.GameObject.AddComponent<FriendsPanelCtrl>();

        var panel = UiParts.Fill(canvas.GameObject, "Friends");
        // The dim backdrop takes the pointer, so nothing behind the open panel reacts.
        panel.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.45f);
        var board = UiParts.Node(panel, "Board", Vector2.Zero, boardSize);
        // Opaque, so the screen behind does not read through the list.
        board.AddComponent<Image>().Color = UiParts.PanelColor.WithAlpha(1f);
        Local(UiParts.Label(board, "Title", "", 40f, new Vector2(0f, 290f), 600f), table, 0);

        // The list on the left.
        var names = new Text?[rowCount];
        var presence = new Text?[rowCount];
        var invites = new Button?[rowCount];
        for (int i = 0; i < rowCount; i++)
        {
            int row = i;
            var line = UiParts.Node(board, "Row" + i, new Vector2(-250f, 215f - i * rowHeight), new Vector2(560f, rowHeight - 6f));
            line.AddComponent<Image>().Color = rowColor;
            names[i] = UiParts.Label(line, "Name", "", 24f, new Vector2(-150f, 10f), 240f, TextAlignment.MiddleLeft);
            presence[i] = UiParts.Label(line, "Presence", "", 18f, new Vector2(-110f, -14f), 320f, TextAlignment.MiddleLeft);
            presence[i]!.Color = new Color(0.7f, 0.8f, 0.95f);
            var invite = UiParts.Button(line, "Invite", "", new Vector2(205f, 0f), new Vector2(130f, 42f), out var inviteCaption);
            Local(inviteCaption, table, 6);
            invite.OnClick.AddListener(() => ctrl.ClickInvite(row));
            invites[i] = invite;
            line.SetActive(false);
        }
        var pages = UiParts.Node(board, "Pages", new Vector2(-250f, -232f), new Vector2(560f, 40f));
        var previous = UiParts.Button(pages, "Previous", "<", new Vector2(-200f, 0f), new Vector2(100f, 38f), out _);
        previous.OnClick.AddListener(() => ctrl.ClickPage(-1));
        var pageText = UiParts.Label(pages, "Page", "1/1", 22f, Vector2.Zero, 200f);
        var next = UiParts.Button(pages, "Next", ">", new Vector2(200f, 0f), new Vector2(100f, 38f), out _);
        next.OnClick.AddListener(() => ctrl.ClickPage(1));
        pages.SetActive(false);
        var empty = Local(UiParts.Label(board, "Empty", "", 26f, new Vector2(-250f, 100f), 520f), table, 9).GameObject;

        // The own code and the code pad on the right.
        Local(UiParts.Label(board, "MyCodeLabel", "", 24f, new Vector2(300f, 230f), 460f), table, 1);
        var myCode = UiParts.Label(board, "MyCode", "------", 40f, new Vector2(300f, 190f), 300f);
        myCode.Color = UiParts.AccentColor;
        Local(UiParts.Label(board, "AddLabel", "", 24f, new Vector2(300f, 130f), 460f), table, 2);
        var slot = UiParts.Box(board, "Code", new Vector2(300f, 85f), new Vector2(300f, 56f), slotColor);
        var typed = UiParts.Label(slot.GameObject, "Text", "______", 36f, Vector2.Zero, 280f);
        for (int k = 0; k < FriendsPanelCtrl.codeAlphabet.Length; k++)
        {
            char c = FriendsPanelCtrl.codeAlphabet[k];
            var at = new Vector2(300f + (k % 8 - 3.5f) * 58f, 20f - (k / 8) * 56f);
            var key = UiParts.Button(board, "Key" + c, c.ToString(), at, new Vector2(52f, 50f), out _);
            ((Image)key.TargetGraphic!).Color = keyColor;
            key.OnClick.AddListener(() => ctrl.ClickCodeKey(c));
        }
        var erase = UiParts.Button(board, "Erase", "", new Vector2(210f, -215f), new Vector2(170f, 54f), out var eraseCaption);
        Local(eraseCaption, table, 4);
        erase.OnClick.AddListener(ctrl.ClickErase);
        var add = UiParts.Button(board, "Add", "", new Vector2(390f, -215f), new Vector2(170f, 54f), out var addCaption);
        Local(addCaption, table, 3);
        add.OnClick.AddListener(ctrl.ClickAdd);

        var status = UiParts.Label(board, "Status", "", 24f, new Vector2(0f, -270f), 1000f);
        status.Color = UiParts.AccentColor;
        var close = UiParts.Button(board, "Close", "", new Vector2(460f, 290f), new Vector2(160f, 52f), out var closeCaption);
        Local(closeCaption, table, 5);
        close.OnClick.AddListener(ctrl.Close);

        // The invitation notice, over everything in the lobby.
        var notice = UiParts.Fill(canvas.GameObject, "InviteNotice");
        notice.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.35f);
        var box = UiParts.Box(notice, "Box", Vector2.Zero, new Vector2(720f, 260f), UiParts.PanelColor.WithAlpha(1f));
        var inviteText = UiParts.Label(box.GameObject, "Text", "", 32f, new Vector2(0f, 55f), 680f);
        var accept = UiParts.Button(box.GameObject, "Accept", "", new Vector2(-150f, -60f), new Vector2(240f, 72f), out var acceptCaption);
        Local(acceptCaption, table, 7);
        accept.OnClick.AddListener(ctrl.ClickAccept);
        var decline = UiParts.Button(box.GameObject, "Decline", "", new Vector2(150f, -60f), new Vector2(240f, 72f), out var declineCaption);
        Local(declineCaption, table, 8);
        decline.OnClick.AddListener(ctrl.ClickDecline);

        ctrl.go_Panel = panel;
        ctrl.text_MyCode = myCode;
        ctrl.text_Code = typed;
        ctrl.text_Status = status;
        ctrl.go_Empty = empty;
        ctrl.text_Names = names;
        ctrl.text_Presence = presence;
        ctrl.button_Invite = invites;
        ctrl.text_Page = pageText;
        ctrl.go_Pages = pages;
        ctrl.go_Invite = notice;
        ctrl.text_Invite = inviteText;
        panel.SetActive(false);
        notice.SetActive(false);
        return new FriendsPanelParts(ctrl, panel, notice);
    }

    /// <summary>A label of the panel's table: its three texts stay with it, so a language pick rewrites it too.</summary>
    internal static Text Local(Text text, string[,] table, int column)
    {
        var local = text.GameObject.AddComponent<LocalText>();
        (local.english, local.korean, local.chinese) = (table[0, column], table[1, column], table[2, column]);
        local.Apply(LocalizingManager.GetInstance.gameLanguage);
        return text;
    }
}
