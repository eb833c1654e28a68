namespace Bowling.ScoreService.Storage;

/// <summary>Where the portal keeps its accounts and what belongs to each: friends, statistics, achievement steps and best scores.</summary>
internal interface IPortalRepository
{
    /// <summary>Stores a new account; false when its uid or friend code is already taken (nothing is stored then).</summary>
    Task<bool> TryCreateAccountAsync(PortalAccount account, CancellationToken cancellationToken);

    /// <summary>The account with this uid, or null.</summary>
    Task<PortalAccount?> FindAccountAsync(string uid, CancellationToken cancellationToken);

    /// <summary>The uid and nickname of the account with this friend code, or null.</summary>
    Task<PortalUser?> FindByFriendCodeAsync(string friendCode, CancellationToken cancellationToken);

    Task SetNicknameAsync(string uid, string nickname, CancellationToken cancellationToken);

    /// <summary>Adds the friend to the user's list unless it is there already or the list holds <paramref name="maxFriends"/>.</summary>
    Task<FriendAdded> AddFriendAsync(string uid, string friendUid, int maxFriends, CancellationToken cancellationToken);

    Task RemoveFriendAsync(string uid, string friendUid, CancellationToken cancellationToken);

    /// <summary>The accounts the user has added, by nickname.</summary>
    Task<IReadOnlyList<PortalUser>> ReadFriendsAsync(string uid, CancellationToken cancellationToken);

    /// <summary>Counts one report of the type and adds its seconds; false when it would be a type past <paramref name="maxTypes"/>.</summary>
    Task<bool> AddStatisticAsync(string uid, string type, int seconds, int maxTypes, CancellationToken cancellationToken);

    /// <summary>Adds progress to the achievement's steps, never past <paramref name="steps"/>; returns the steps reached.</summary>
    Task<int> AddAchievementProgressAsync(string uid, string code, int progress, int steps, CancellationToken cancellationToken);

    /// <summary>Steps reached per achievement code, for the codes the user has reported.</summary>
    Task<IReadOnlyDictionary<string, int>> ReadAchievementStepsAsync(string uid, CancellationToken cancellationToken);

    /// <summary>Keeps the better of the stored and the given score on the board; false when it would be a board past <paramref name="maxBoards"/>.</summary>
    Task<bool> KeepBestScoreAsync(string uid, string board, long score, int maxBoards, CancellationToken cancellationToken);
}

/// <summary>One account: its uid, the salt and hash of its secret, its nickname and friend code.</summary>
internal sealed record PortalAccount(string Uid, byte[] Salt, byte[] SecretHash, string Nickname, string FriendCode);

/// <summary>An account as other players see it.</summary>
internal readonly record struct PortalUser(string Uid, string Nickname);

/// <summary>What adding a friend did: added, found already there, or refused because the list is full.</summary>
internal enum FriendAdded { Added, AlreadyThere, ListFull }
