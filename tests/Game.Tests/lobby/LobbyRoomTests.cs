/*
 * Checks what the lobby sets right when it is entered again or the program resumes, and the exit
 * flag on the secondary button. The state is first spoilt by hand, so a value that is right
 * afterwards was restored by the lobby.
 */
using Bowling.Engine;

namespace Bowling.Game.Tests;

public class LobbyRoomTests
{
    [Fact]
    public void ComingBackToTheLobbyRestoresTimeNamesAndTheFrameRateAndTheSecondaryButtonTogglesExit()
    {
        using var lobby = new LobbyFixture();
        lobby.Runtime.Time.TimeScale = 0.01f;
        lobby.Store.name_P1 = "Mina";
        lobby.Store.name_P2 = "Jun";
        lobby.Runtime.TargetFrameRate = 0;

        lobby.Host.LoadScene("Lobby");
        lobby.Host.RunFrame();

        Assert.Equal(1f, lobby.Runtime.Time.TimeScale);
        Assert.Equal(("Player1", "Player2"), (lobby.Store.name_P1, lobby.Store.name_P2));
        Assert.Equal(45, lobby.Runtime.TargetFrameRate);

        var room = LobbyRoomManager.Instance!;
        // Two presses, each released before the next: the first sets the flag and the second
        // clears it.
        foreach (bool expected in new[] { true, false })
        {
            lobby.Host.Input.PressSecondary();
            lobby.Host.RunFrame();
            lobby.Host.Input.ReleaseSecondary();
            lobby.Host.RunFrame();
            Assert.Equal(expected, room.isExitUI);
        }
    }

    [Fact]
    public void TheMenuTakesThePointerAgainASecondAfterResume()
    {
        using var lobby = new LobbyFixture();
        var collider = lobby.Lobby.GetComponent<BoxCollider>()!;
        collider.Enabled = false;
        // The canvas group follows the collider, but only once a frame has run.
        lobby.Host.RunFrame();
        Assert.False(lobby.Lobby.GetComponent<CanvasGroup>()!.BlocksRaycasts);

        lobby.Runtime.SetPaused(true);
        lobby.Runtime.SetPaused(false);
        // 0.9 s is still too early; 0.9 + 0.2 = 1.1 s is past the one-second wait.
        lobby.Host.RunSeconds(0.9f);
        Assert.False(collider.Enabled);
        lobby.Host.RunSeconds(0.2f);
        Assert.True(collider.Enabled);
        Assert.True(lobby.Lobby.GetComponent<CanvasGroup>()!.BlocksRaycasts);
    }
}
