using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Quits the application when the back key (Escape) goes down, in whichever scene holds it.</summary>
public sealed class QuitGame : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Runtime.RequestQuit();
    }
}
