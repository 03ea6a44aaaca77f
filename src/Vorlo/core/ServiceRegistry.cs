using Vorlo.Engine;

namespace Vorlo.Framework;

/// <summary>
/// The systems one running game has registered, by the interface they serve. <see cref="Get{T}"/> fails
/// naming the service when none is registered; <see cref="Find{T}"/> is for the few places where the
/// absence is normal, and says so at the call.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Raised after a service is registered, with the interface it serves.</summary>
    public event Action<Type, object>? Registered;

    /// <summary>Registers <paramref name="service"/> as the one <typeparamref name="T"/>, replacing an earlier one.</summary>
    public void Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
        Registered?.Invoke(typeof(T), service);
    }

    /// <summary>Removes <paramref name="service"/> when it is the registered <typeparamref name="T"/> (a later one stays).</summary>
    public void Unregister<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service)) _services.Remove(typeof(T));
    }

    /// <summary>The registered <typeparamref name="T"/>; throws <see cref="ServiceNotRegisteredException"/> naming it when there is none.</summary>
    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new ServiceNotRegisteredException(typeof(T));

    /// <summary>The registered <typeparamref name="T"/>, or null. Only where a missing one is normal.</summary>
    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool Has<T>() where T : class => _services.ContainsKey(typeof(T));

    public int Count => _services.Count;

    public void Clear() => _services.Clear();
}
