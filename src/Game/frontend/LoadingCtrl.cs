using Bowling.Engine;

namespace Bowling.Game;

/// <summary>The title scene's way to the lobby; a control or an animation event invokes it.</summary>
public sealed class LoadingCtrl : Behaviour
{
    public void LoadingLobby() => LoadingSceneManager.LoadScene("Lobby");
}
