namespace Torvex.Platform;

/// <summary>The template services of this scene, looked up by interface; an absent service reads as null.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    public void Register<T>(T service) where T : class => services[typeof(T)] = service;
    public void Remove<T>() where T : class => services.Remove(typeof(T));
    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void Clear() => services.Clear();
}
