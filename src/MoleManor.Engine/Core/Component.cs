using MoleManor.Engine.Hosting;

namespace MoleManor.Engine.Core;

/// <summary>Where a component is in its life. Transitions only move forward.</summary>
public enum LifeState
{
    /// <summary>Attached but its object has never been active (or a build batch is still open).</summary>
    New,

    /// <summary>Its creation callback has run.</summary>
    Created,

    /// <summary>Destroy was called; it is gone at the end of the update phase.</summary>
    Destroying,

    /// <summary>Removed; the destruction callback has run.</summary>
    Destroyed,
}

/// <summary>
/// Something attached to a scene object. Engine components (renderers, colliders, cameras, sources) and
/// game behaviours share one life: creation the first time the object is active, enabling and disabling
/// as the component and its object switch, destruction once.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public LifeState State { get; internal set; }

    /// <summary>True until Destroy is called on the component or its object.</summary>
    public bool IsAlive => State is LifeState.New or LifeState.Created && SceneObject.IsAlive;

    /// <summary>True while the component's enabling callback has run and disabling has not.</summary>
    internal bool IsEnabledCallbackActive { get; set; }

    internal bool WasCreated { get; set; }

    /// <summary>The component's own switch; its callbacks run only while it and its object are active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            SceneObject?.Host.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && State == LifeState.Created && SceneObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>The first time the object is active (or at the end of the build batch that made it).</summary>
    protected virtual void OnCreate() { }

    internal void CallCreate() => OnCreate();

    /// <summary>After creation when enabled, and every time it becomes enabled and active again.</summary>
    protected virtual void OnEnable() { }

    internal void CallEnable() => OnEnable();

    /// <summary>When it stops being enabled and active (switched off, object deactivated, destroyed).</summary>
    protected virtual void OnDisable() { }

    internal void CallDisable() => OnDisable();

    /// <summary>Once, when it is removed; only for components that were created.</summary>
    protected virtual void OnDestroy() { }

    internal void CallDestroy() => OnDestroy();
}
