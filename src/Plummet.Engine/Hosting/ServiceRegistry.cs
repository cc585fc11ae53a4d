namespace Plummet.Engine;

/// <summary>
/// The services of one runtime, one per type: the device and audio backends the engine drives, and whatever the
/// game built on it needs (its outside services, its settings). A host fills it before the runtime is made, so
/// that what runs where is decided in one place; a service given as a maker is made on first use, with the
/// runtime it serves. The runtime's own backends default to the headless ones (silence, a device that only
/// records) when the host gives none. Services outlive scene loads, as a phone's live for the whole process.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly object gate = new();
    private readonly Dictionary<Type, object> made = new();
    private readonly Dictionary<Type, Func<Runtime, object>> makers = new();
    private Runtime? runtime;

    /// <summary>Sets the service of type <typeparamref name="T"/>, replacing any before it.</summary>
    public ServiceRegistry Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (gate)
        {
            makers.Remove(typeof(T));
            made[typeof(T)] = service;
        }
        return this;
    }

    /// <summary>Sets the maker of the service of type <typeparamref name="T"/>, replacing any service before it;
    /// it runs when the service is first asked for.</summary>
    public ServiceRegistry Set<T>(Func<Runtime, T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        lock (gate)
        {
            made.Remove(typeof(T));
            makers[typeof(T)] = make;
        }
        return this;
    }

    /// <summary>Whether a service of type <typeparamref name="T"/> is set, made or not.</summary>
    public bool Has<T>() where T : class
    {
        lock (gate) return made.ContainsKey(typeof(T)) || makers.ContainsKey(typeof(T));
    }

    /// <summary>The service of type <typeparamref name="T"/>, made now if it was given as a maker.</summary>
    /// <exception cref="InvalidOperationException">No such service was set.</exception>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} was set for this runtime.");

    /// <summary>The service of type <typeparamref name="T"/>, or null when none was set.</summary>
    public T? Find<T>() where T : class
    {
        lock (gate)
        {
            if (made.TryGetValue(typeof(T), out var s)) return (T)s;
            if (!makers.TryGetValue(typeof(T), out var make)) return null;
            var r = runtime ?? throw new InvalidOperationException(
                $"{typeof(T).Name} is made with its runtime, which does not exist yet.");
            // A maker that fails stays, so the next ask tries again and says why again.
            var service = (T)make(r);
            makers.Remove(typeof(T));
            made[typeof(T)] = service;
            return service;
        }
    }

    /// <summary>Ties the registry to the runtime it serves; a registry serves one runtime.</summary>
    internal void Bind(Runtime r)
    {
        lock (gate)
        {
            if (runtime != null && runtime != r) throw new InvalidOperationException("A registry serves one runtime.");
            runtime = r;
        }
    }
}
