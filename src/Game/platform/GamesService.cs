using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>The games service: achievements and leaderboards of the signed-in player.</summary>
public interface IGamesService
{
    bool IsSignedIn { get; }
    void IncrementAchievement(string id, int steps);
}

/// <summary>A games service nobody is signed in to: reports are dropped, as the game expects while signed out.</summary>
public sealed class SignedOutGamesService : IGamesService
{
    public bool IsSignedIn => false;
    public void IncrementAchievement(string id, int steps) { }
}
