/*
 * Walks through the quit question from both controls that raise it: AskBy raises it and Question
 * finds the panel whose visibility is checked. QuitRequested on the runtime tells whether the game
 * was really asked to end. The second test keeps the recentre lock on, where the two controls
 * behave differently from each other.
 */
using Bowling.Engine;

namespace Bowling.Game.Tests;

/// <summary>The lobby asks "Quit the game?" before quitting, whether the Exit control or the back key at the start screen asked for it.</summary>
public class QuitQuestionTests
{
    public static TheoryData<string> Askers => new() { "Escape", "Exit" };

    private static void AskBy(LobbyFixture lobby, string asker)
    {
        if (asker == "Escape") lobby.Tap(Key.Escape);
        else PointerClicks.Click(lobby.Host, lobby.Runtime.Find("LobbyCanvas/LobbyMenu/UI_Start/Exit")!);
    }

    private static GameObject Question(LobbyFixture lobby) => QuitQuestion.Instance!.go_Question!;

    [Theory]
    [MemberData(nameof(Askers))]
    public void Quitting_asks_first_and_only_the_quit_answer_quits(string asker)
    {
        using var lobby = new LobbyFixture();
        Assert.Equal(GameDataCtrl.UI_State.Depth0, lobby.Store.ui_State);
        // ActiveInHierarchy also takes the parents into account, so it tells whether the panel can
        // really be seen.
        Assert.False(Question(lobby).ActiveInHierarchy);

        AskBy(lobby, asker);
        Assert.False(lobby.Runtime.QuitRequested, $"{asker} quit without asking");
        Assert.True(Question(lobby).ActiveInHierarchy, $"{asker} showed no question");
        Assert.Equal(LocalTables.QuitAsk()[0, 0], lobby.Runtime.Find("LobbyCanvas/LobbyMenu/UI_Quit/Box/Question")!.GetComponent<Text>()!.Content);

        // Taken back by the back key, and by the cancel answer.
        lobby.Tap(Key.Escape);
        Assert.False(Question(lobby).ActiveInHierarchy);
        // Asked again after each refusal, which shows that a dismissed question can come back.
        AskBy(lobby, asker);
        PointerClicks.Click(lobby.Host, lobby.Runtime.Find("LobbyCanvas/LobbyMenu/UI_Quit/Box/Cancel")!);
        Assert.False(Question(lobby).ActiveInHierarchy);
        Assert.False(lobby.Runtime.QuitRequested);

        AskBy(lobby, asker);
        PointerClicks.Click(lobby.Host, lobby.Runtime.Find("LobbyCanvas/LobbyMenu/UI_Quit/Box/Quit")!);
        Assert.True(lobby.Runtime.QuitRequested, "the quit answer quit");
        Assert.True(LobbyRoomManager.Instance!.isExitUI, "quitting marked the lobby room's exit flag, as the menu's GameExit does");
    }

    [Fact]
    public void Before_the_view_is_centred_the_Exit_control_is_locked_and_the_back_key_quits_as_the_prompt_leaves_nothing_to_answer()
    {
        using var lobby = new LobbyFixture(recentred: false);
        var exit = lobby.Runtime.Find("LobbyCanvas/LobbyMenu/UI_Start/Exit")!;
        // The handler is invoked directly, without a pointer click, so the refusal has to come
        // from the handler itself.
        exit.GetComponent<Button>()!.OnClick.Invoke();
        lobby.Host.RunFrame();
        Assert.False(Question(lobby).ActiveInHierarchy);
        Assert.False(lobby.Runtime.QuitRequested);

        // Under the lock the back key skips the question and asks to quit at once.
        lobby.Tap(Key.Escape);
        Assert.True(lobby.Runtime.QuitRequested);
    }
}
