/*
 * Builds the lobby menu's state machine, in which each state is a short timeline that switches
 * screens on or off. MenuAnimator makes the states through Showing, then ties trigger names to
 * them with any-state transitions, so a trigger works whatever screen is up. MultiSelect alone
 * also reads the PlayStyle integer to choose between two states.
 */
using Bowling.Engine;

namespace Bowling.Game;

// The menu's animator: one state per screen, entered by the menu's triggers from wherever it is.
public static partial class LobbyScene
{
    private const float fadeSeconds = 0.2f;
    private const string friendCodeBadge = "UI_Multi/FriendPW";

    /// <summary>Animator state names, by the screen they show.</summary>
    internal const string StartState = "Start", ModeState = "Mode", SingleState = "Single", MultiState = "Multi",
        FriendState = "Friend", ServerState = "Server", SettingState = "Setting";

    private static AnimationTimeline Showing(string? screen)
    {
        var timeline = new AnimationTimeline(fadeSeconds);
        // Sets every listed screen at time 0, so a state does not depend on the one before it; a
        // null screen matches no name and hides them all.
        foreach (var name in Screens) timeline.Active(name, 0f, name == screen);
        if (screen != null) timeline.Alpha(screen, 0f, 0f).Alpha(screen, fadeSeconds, 1f);
        return timeline;
    }

    private static AnimatorController MenuAnimator()
    {
        var c = new AnimatorController();
        c.AddState(StartState, Showing("UI_Start"));
        // The badge lies under UI_Multi; the Mode and Friend states switch it off, while the Multi
        // state leaves it as it finds it.
        c.AddState(ModeState, Showing("UI_Mode").Active(friendCodeBadge, 0f, false));
        c.AddState(SingleState, Showing("UI_Single"));
        c.AddState(MultiState, Showing("UI_Multi"));
        c.AddState(FriendState, Showing("UI_Friend").Active(friendCodeBadge, 0f, false));
        c.AddState(ServerState, Showing("UI_Server"));
        c.AddState(SettingState, Showing(null));

        void On(string trigger, string state) => c.AddAnyStateTransition(state, trigger).CanTransitionToSelf = true;
        On("ReturnStart", StartState);
        On("SettingClose", StartState);
        On("GameModeSelect", ModeState);
        On("ReturnSingle", ModeState);
        On("ReturnMulti", ModeState);
        On("ReturnFriendMulti", ModeState);
        On("ServerClose", ModeState);
        On("ClassSelect", SingleState);
        On("FriendMultiSelect", MultiState);
        On("ServerOpen", ServerState);
        On("SettingOpen", SettingState);
        // One "MultiSelect" for both branches: friend play types its code first, world play waits for a player.
        var toCode = c.AddAnyStateTransition(FriendState, "MultiSelect").WhenInt("PlayStyle", ConditionMode.Equals, (int)GameDataCtrl.PlayStyle.friend);
        toCode.CanTransitionToSelf = true;
        // NotEquals is the exact complement of the test above, so one MultiSelect satisfies only
        // one of the two transitions.
        var toRoom = c.AddAnyStateTransition(MultiState, "MultiSelect").WhenInt("PlayStyle", ConditionMode.NotEquals, (int)GameDataCtrl.PlayStyle.friend);
        toRoom.CanTransitionToSelf = true;
        return c;
    }
}
