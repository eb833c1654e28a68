/*
 * Builds the friends panel once and adds two buttons that open it, one beside the version label
 * and one beside the connect label. BuildMenu must have set both labels first; where one is
 * missing, its button is skipped.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

public static partial class LobbyScene
{
    /// <summary>The friends panel, opened from the start screen and, to invite, from the waiting room.</summary>
    private static void BuildFriends(GameRuntime runtime, LobbyMainUIManager lobby)
    {
        var parts = FriendsPanel.Build(runtime);
        var table = LocalTables.Friends();
        if (lobby.text_Version?.Transform.Parent?.GameObject is { } start)
        {
            var open = UiParts.Button(start, "FriendsOpen", "", new Vector2(-380f, -200f), new Vector2(220f, 60f), out var caption);
            FriendsPanel.Local(caption, table, 0);
            open.OnClick.AddListener(parts.Ctrl.Open);
        }
        if (lobby.text_Connect?.Transform.Parent?.GameObject is { } room)
        {
            // Opens the same panel as the start screen's button; only the caption's table column
            // differs.
            var invite = UiParts.Button(room, "InviteFriends", "", new Vector2(390f, 250f), new Vector2(220f, 60f), out var caption);
            FriendsPanel.Local(caption, table, 10);
            invite.OnClick.AddListener(parts.Ctrl.Open);
        }
    }
}
