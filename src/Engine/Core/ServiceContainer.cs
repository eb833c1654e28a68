namespace Bowling.Engine;

/// <summary>
/// The services one runtime reaches the outside world through, one instance per type, installed by the host
/// (or a test) before the first scene. Asking for one that was never installed fails at once, naming it.
/// </summary>
public sealed class ServiceContainer
{
    private readonly Dictionary<Type, object> services = new();

    /// <summary>Installs (or replaces) the service of type <typeparamref name="T"/> and returns it.</summary>
    public T Install<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
        return service;
    }

    /// <summary>The installed service of type <typeparamref name="T"/>; throws <see cref="MissingServiceException"/> when there is none.</summary>
    public T Get<T>() where T : class =>
        services.TryGetValue(typeof(T), out var service) ? (T)service : throw new MissingServiceException(typeof(T));

    public bool TryGet<T>(out T service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }
        service = null!;
        return false;
    }

    public bool Has<T>() where T : class => services.ContainsKey(typeof(T));

    /// <summary>Takes the service of type <typeparamref name="T"/> out again.</summary>
    public bool Remove<T>() where T : class => services.Remove(typeof(T));
}

/// <summary>A service was asked for that the host never installed.</summary>
public sealed class MissingServiceException(Type service)
    : InvalidOperationException($"No {service.Name} is installed in this game runtime; the host (or the test) installs one before the first scene.")
{
    public Type Service { get; } = service;
}
