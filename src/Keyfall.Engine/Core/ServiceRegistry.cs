using Keyfall.Engine.Scene;

namespace Keyfall.Engine.Core;

/// <summary>
/// The long-lived services of one host. Start-up registers each by type with the factory that makes it; the
/// instance is made the first time something asks for it (<see cref="Get{T}(string?)"/>) and kept for the run.
/// Asking for a type nobody registered is a fault of start-up and throws, naming the type and where it should have
/// been registered. A component service that has been destroyed, and every service once the app quits, answers
/// null with a warning from then on. Objects that live as long as a screen (the run, the editor) are placed here
/// while they live and looked up without being made (<see cref="Place{T}"/>, <see cref="Find{T}"/>).
/// </summary>
public sealed class ServiceRegistry
{
    private readonly EngineHost host;
    private readonly object gate = new();
    private readonly Dictionary<Type, Registration> registrations = new();
    private readonly List<Type> order = new();
    private readonly Dictionary<Type, object> instances = new();
    private readonly HashSet<Type> shutDown = new();
    private readonly HashSet<Type> making = new();

    internal ServiceRegistry(EngineHost host) => this.host = host;

    /// <summary>The registered types in the order they were registered.</summary>
    public IReadOnlyList<Type> Registered
    {
        get
        {
            lock (gate) return order.ToArray();
        }
    }

    /// <summary>
    /// Registers how <typeparamref name="T"/> is made; <paramref name="initialize"/> runs once right after,
    /// when the instance is already what <see cref="Get{T}(string?)"/> answers, so that it may ask for it again.
    /// A registration may be replaced (a test's fake for the real one) until the first instance has been made.
    /// </summary>
    public void Register<T>(Func<EngineHost, T> factory, Action<T>? initialize = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (gate)
        {
            if (instances.ContainsKey(typeof(T)))
                throw new InvalidOperationException($"{typeof(T).FullName} is already in use; a registration must come before the first use");
            if (!registrations.ContainsKey(typeof(T))) order.Add(typeof(T));
            registrations[typeof(T)] = new Registration(h => factory(h), initialize == null ? null : o => initialize((T)o));
        }
    }

    /// <summary>Registers a component service made the way manager components are: the live one of the scene if
    /// there is one, else a new object named "T (Singleton)" kept across scenes.</summary>
    public void RegisterComponent<T>(Action<T>? initialize = null) where T : Component, new() =>
        Register(CreateComponent<T>, initialize);

    public static T CreateComponent<T>(EngineHost host) where T : Component, new()
    {
        var found = host.Scene.FindObjectOfType<T>();
        if (found != null) return found;
        var obj = new GameObject(host, typeof(T).Name + " (Singleton)");
        host.DontDestroyOnLoad(obj);
        return obj.AddComponent<T>();
    }

    public bool IsRegistered<T>() where T : class
    {
        lock (gate) return registrations.ContainsKey(typeof(T));
    }

    /// <summary>
    /// The instance of <typeparamref name="T"/>, made on first use. Null, with a warning, once it has been
    /// destroyed or the app quits. Throws <see cref="ServiceNotRegisteredException"/> when it was never registered;
    /// <paramref name="registeredAt"/> says where it should have been.
    /// </summary>
    public T? Get<T>(string? registeredAt = null) where T : class
    {
        Registration registration;
        T made;
        lock (gate)
        {
            if (shutDown.Contains(typeof(T)))
            {
                host.Logger.Warning($"[Singleton] Instance '{typeof(T)}' already destroyed. Returning null.");
                return null;
            }
            if (Live(typeof(T)) is T live) return live;
            if (!registrations.TryGetValue(typeof(T), out registration!))
                throw new ServiceNotRegisteredException(typeof(T), registeredAt ?? "the code that builds this host");
            // Asked for again while its factory runs (from the new component's own start-up): the object being
            // made is in the scene already.
            if (making.Contains(typeof(T)))
                return host.Scene.FindObjectOfType<T>() ?? throw new InvalidOperationException($"{typeof(T).FullName} was asked for while it was being made");
            making.Add(typeof(T));
            try
            {
                made = (T)registration.Factory(host);
            }
            finally
            {
                making.Remove(typeof(T));
            }
            instances[typeof(T)] = made;
        }
        registration.Initialize?.Invoke(made);
        return made;
    }

    /// <summary>The live instance of <typeparamref name="T"/> if there is one; never makes one and never throws.</summary>
    public T? Find<T>() where T : class
    {
        lock (gate) return Live(typeof(T)) as T;
    }

    /// <summary>
    /// State of one host that belongs to the class asking (a queue, a table of what was reported): made on first
    /// use, without registration, since nothing else asks for it.
    /// </summary>
    public T PerHost<T>() where T : class, new()
    {
        lock (gate)
        {
            if (instances.TryGetValue(typeof(T), out var existing)) return (T)existing;
            var made = new T();
            instances[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>
    /// Takes <paramref name="instance"/> as the one <typeparamref name="T"/> unless another live one exists: a
    /// long-lived component keeps the first of its kind and a later copy removes itself when this says false.
    /// </summary>
    public bool Adopt<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        lock (gate)
        {
            if (Live(typeof(T)) is { } other && !ReferenceEquals(other, instance)) return false;
            instances[typeof(T)] = instance;
            shutDown.Remove(typeof(T));
            return true;
        }
    }

    /// <summary>Makes <paramref name="instance"/> the current <typeparamref name="T"/>, replacing any other
    /// (the object of a screen, which a new screen replaces).</summary>
    public void Place<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        lock (gate) instances[typeof(T)] = instance;
    }

    /// <summary>Forgets <paramref name="instance"/> if it is the current <typeparamref name="T"/>.</summary>
    public void Remove<T>(T instance) where T : class
    {
        lock (gate)
        {
            if (instances.TryGetValue(typeof(T), out var current) && ReferenceEquals(current, instance)) instances.Remove(typeof(T));
        }
    }

    private object? Live(Type type) =>
        instances.TryGetValue(type, out var existing) && existing is not Component { IsDestroyed: true } ? existing : null;

    /// <summary>A destroyed component service stays gone: its type answers null for the rest of the run.</summary>
    internal void OnDestroyed(Component c)
    {
        lock (gate)
        {
            foreach (var (type, instance) in instances.ToArray())
            {
                if (!ReferenceEquals(instance, c)) continue;
                instances.Remove(type);
                if (registrations.ContainsKey(type)) shutDown.Add(type);
            }
        }
    }

    /// <summary>The app quits: component services answer null from now on; plain ones (logs, queues) go on
    /// serving whatever still runs while it quits.</summary>
    internal void ShutDownAll()
    {
        lock (gate)
        {
            foreach (var (type, instance) in instances)
                if (instance is Component) shutDown.Add(type);
        }
    }

    private sealed record Registration(Func<EngineHost, object> Factory, Action<object>? Initialize);
}
