namespace VXZenvraGame;

/// <summary>Hears the operator facade's connection notices: the first lobby of the application joined, and the connection lost.</summary>
public interface IOnServerConnectedListener
{
    void OnServerConnected();

    void OnServerDisconnected();
}

/// <summary>Hears invitations: who sent one and the room text as the sender composed it.</summary>
public interface IOnInvitationReceivedListener
{
    void OnInvitationReceived(string fromUserId, string roomName);
}

/// <summary>Hears the friend list and the friends' presence.</summary>
public interface IOnFriendsListener
{
    void OnFriendStatusUpdate(User user, int oldStatus, int newStatus);

    void OnFriendListUpdate(List<User> listUser);
}
