namespace Bowling.Realtime.Client;

/// <summary>
/// The one place the game pumps its realtime connections from, once a frame on its own thread: every callback
/// of the rooms and chat clients added here is raised inside <see cref="Pump"/>.
/// </summary>
public sealed class ClientDispatcher
{
    private readonly List<Action> services = new();

    public ClientDispatcher Add(RealtimeClient client)
    {
        services.Add(client.Service);
        return this;
    }

    public ClientDispatcher Add(ChatClient client)
    {
        services.Add(client.Service);
        return this;
    }

    /// <summary>Raises everything that arrived since the last frame, connection by connection in the order added.</summary>
    public void Pump()
    {
        foreach (var service in services) service();
    }
}
