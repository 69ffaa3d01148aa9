namespace Torvex.Platform;

/// <summary>
/// The services of one scene, looked up by type (an interface, or the class itself for the random source and the
/// text resources); an absent service reads as null. Each scene has its own, so two scenes in one process never
/// share a random sequence or content. Components look a service up once, when they are created.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    public void Register<T>(T service) where T : class => services[typeof(T)] = service;
    public void Remove<T>() where T : class => services.Remove(typeof(T));
    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of type <typeparamref name="T"/>; throws, naming it, when the scene has none.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"The scene has no {typeof(T).Name} service.");
    public void Clear() => services.Clear();
}
