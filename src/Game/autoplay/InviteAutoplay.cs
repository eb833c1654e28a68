using System.Diagnostics;
using System.Text.Json;
using Bowling.Engine;
using Bowling.Game.Platform;
using VXZenvraGame;

namespace Bowling.Game;

/// <summary>
/// Takes a headless game through the lobby's friends panel into a match with a friend, as a player would: recentres,
/// waits for the panel's sign-in, prints the own friend code, adds the friend's code (read from the caller), waits
/// until the friend is online in this game, and then either opens a world waiting room and invites the friend
/// (the inviter) or accepts the friend's invitation (the guest). Ends once "PlayGame" has loaded; reads the real clock.
/// </summary>
public static class InviteAutoplay
{
    /// <summary>Longest the whole meeting may take, real seconds.</summary>
    public const float DefaultTimeoutSeconds = 120f;

    /// <summary>Seconds between two invitations while the friend has not come; an accepted one takes about three to arrive.</summary>
    public const float inviteRepeatSeconds = 8f;

    /// <summary>
    /// Runs the steps on <paramref name="runtime"/>, whose scenes and services are installed. <paramref name="friendCode"/>
    /// is asked each frame until it gives the friend's code; <paramref name="output"/> gets the line {"friendCode":...}.
    /// </summary>
    public static LobbyAutoplay.Outcome Meet(GameRuntime runtime, ScriptedInput input, bool inviter, Func<string?> friendCode,
        TextWriter output, float timeoutSeconds = DefaultTimeoutSeconds)
    {
        var clock = Stopwatch.StartNew();
        float Left() => Math.Max(0f, timeoutSeconds - (float)clock.Elapsed.TotalSeconds);
        bool Wait(Func<bool> condition) => LobbyAutoplay.RunUntil(runtime, condition, Left());

        GameRuntime.Current = runtime;
        if (runtime.Scenes.ActiveSceneName != LobbyScene.Name) runtime.Scenes.LoadScene(LobbyScene.Name);
        if (!Wait(() => LobbyMainUIManager.Instance.IsAlive() && FriendsPanelCtrl.instance.IsAlive())) return Failed("the lobby did not open");
        input.PressKey(Key.H);
        bool centred = Wait(() => GameDataCtrl.GetInstance.isResetUI);
        input.ReleaseKey(Key.H);
        if (!centred) return Failed("the view was never recentred");

        var service = VXZenvraGameService.Instance!;
        var panel = FriendsPanelCtrl.instance!;
        if (!Wait(() => service.IsAuthenticated && service.FriendCodes is { FriendCode.Length: > 0 })) return Failed("the operator service did not sign in");
        output.WriteLine(JsonSerializer.Serialize(new { friendCode = service.FriendCodes!.FriendCode }));
        output.Flush();

        string? code = null;
        if (!Wait(() => (code ??= friendCode()) != null)) return Failed("no friend code was given");
        panel.Open();
        foreach (char c in code!.Trim()) panel.ClickCodeKey(c);
        panel.ClickAdd();
        string friend = "";
        if (!Wait(() => (friend = InvitableFriend(service)) != "")) return Failed("the friend never came online");
        Log.Info($"Friend {friend} is online in this game.");
        panel.Close();

        var lobby = LobbyMainUIManager.Instance!;
        var session = RealtimeSession.For(runtime);
        bool OnLane() => runtime.Scenes.ActiveSceneName == PlayGameScene.Name;
        if (inviter)
        {
            lobby.ClickAnimButton("GameModeSelect");
            lobby.OnOpenGame();
            if (!Wait(() => session.InRoom)) return Failed("no waiting room");
            panel.Open();
            double nextInvite = 0;
            bool met = Wait(() =>
            {
                if (OnLane()) return true;
                if (clock.Elapsed.TotalSeconds < nextInvite || session.PlayerCount != 1 || !panel.IsOpen) return false;
                nextInvite = clock.Elapsed.TotalSeconds + inviteRepeatSeconds;
                panel.ClickInvite(panel.RowOf(friend));
                return false;
            });
            if (!met) return Failed("the friend did not come");
        }
        else
        {
            if (!Wait(() => panel.go_Invite.IsAlive() && panel.go_Invite!.ActiveSelf)) return Failed("no invitation came");
            panel.ClickAccept();
            if (!Wait(OnLane)) return Failed("the inviter's room was not joined");
        }
        var store = GameDataCtrl.GetInstance;
        return new LobbyAutoplay.Outcome(true, session.RoomName, store.isMaster, store.isMaster ? store.name_P2 : store.name_P1, null);
    }

    private static string InvitableFriend(VXZenvraGameService service)
    {
        foreach (var friend in service.FriendsSnapshot())
            if (service.IsInvitableUser(friend.uid)) return friend.uid;
        return "";
    }

    private static LobbyAutoplay.Outcome Failed(string why) => new(false, "", false, "", why);
}
