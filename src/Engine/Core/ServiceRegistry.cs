namespace MageDuel.Engine;

/// <summary>
/// A host's services by type: the platform's stand-ins (analytics, adverts, web view ...) and the
/// game's own, registered by the content's composition root before the first scene loads. Each
/// host has its own, so two hosts never share a service by accident. Main loop, except that
/// registered services may be read from any thread once registration is over.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"Service {typeof(T).Name} is not registered.");
}
