namespace MoleManor.Engine.Hosting;

/// <summary>
/// A host's own slots, one per type: the state that reads class-wide in the game (a manager's
/// <c>Instance</c>, a class's events, a service made on first use) lives here, so it is made with the
/// host and gone when the host is disposed, and two hosts side by side never see each other's.
/// Used on the host's own thread or flow; not for concurrent use.
/// </summary>
public sealed class HostRegistry
{
    private readonly Dictionary<Type, object> _slots = new();

    /// <summary>The value stored for T, or none.</summary>
    public T? Get<T>() where T : class => _slots.TryGetValue(typeof(T), out object? value) ? (T)value : null;

    /// <summary>Stores value for T (none empties the slot).</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value is null)
            _slots.Remove(typeof(T));
        else
            _slots[typeof(T)] = value;
    }

    /// <summary>The value stored for T, made by make and stored when there is none yet.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (_slots.TryGetValue(typeof(T), out object? value))
            return (T)value;
        T made = make();
        _slots[typeof(T)] = made;
        return made;
    }

    /// <summary>The value stored for T, made with its parameterless constructor when there is none yet.</summary>
    public T GetOrAdd<T>() where T : class, new() => GetOrAdd(static () => new T());

    /// <summary>Forgets every slot (the host is being disposed).</summary>
    public void Clear() => _slots.Clear();

    // ---- The current host's slots ------------------------------------------------------------------

    /// <summary>The current host's value for T; none when there is no current host or no value.</summary>
    public static T? Find<T>() where T : class => EngineHost.CurrentOrNull?.Registry.Get<T>();

    /// <summary>Stores value for T in the current host's registry. Throws when no host is current.</summary>
    public static void Put<T>(T? value) where T : class => EngineHost.Current.Registry.Set(value);

    /// <summary>The current host's value for T, made on first use. Throws when no host is current.</summary>
    public static T Shared<T>() where T : class, new() => EngineHost.Current.Registry.GetOrAdd<T>();

    /// <summary>The current host's value for T, made by make on first use. Throws when no host is current.</summary>
    public static T Shared<T>(Func<T> make) where T : class => EngineHost.Current.Registry.GetOrAdd(make);
}
