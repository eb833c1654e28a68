using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>The listeners of a chat client; a listener that throws is logged and the others still hear the callback.</summary>
public sealed class ChatListeners
{
    private readonly List<IChatListener> listeners = new();

    public void Add(IChatListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void Remove(IChatListener listener) => listeners.Remove(listener);

    /// <summary>Calls every listener; a listener may add or remove listeners while it is called.</summary>
    public void Raise(Action<IChatListener> callback)
    {
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                callback(listener);
            }
            catch (Exception e)
            {
                Log.Exception($"Chat callback in {listener.GetType().Name}", e);
            }
        }
    }
}
