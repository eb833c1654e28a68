namespace VXZenvraGame;

/// <summary>The friend codes of a bridge that has them (the desktop's): the own code, and adding a friend by the friend's code.</summary>
public interface IFriendCodes
{
    /// <summary>This player's code; empty before the first sign-in.</summary>
    string FriendCode { get; }

    /// <summary>Adds the player whose code this is; the added friend, or an error (unknown or own code 1004), on the game thread.</summary>
    void AddFriendByCode(string code, Action<Result<User>> callback);
}
