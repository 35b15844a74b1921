using System.Diagnostics.CodeAnalysis;
using MoleManor.Engine.Hosting;

namespace MoleManor.Engine.Core;

/// <summary>
/// A node of the scene: name, tag, layer, activation, a transform and components. Created objects
/// belong to the running host's current scene. Destroy is deferred to the end of the update phase.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an active root object in the running host's scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, EngineHost.Current) { }

    public SceneObject(string name, EngineHost host)
    {
        Name = name;
        Host = host;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
        host.Register(this);
    }

    /// <summary>Creates an object as a child of parent (local pose identity).</summary>
    public SceneObject(string name, SceneObject? parent) : this(name, parent?.Host ?? EngineHost.Current)
    {
        if (parent is not null)
            Transform.SetParent(parent.Transform, worldPositionStays: false);
    }

    public EngineHost Host { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and render layer, 0..31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own switch.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are switched on.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>False from the moment Destroy is called.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Kept when the scene is replaced (root objects only; children go with their root).</summary>
    public bool SurvivesSceneLoad { get; private set; }

    /// <summary>The scene generation this object belongs to (survivors keep theirs).</summary>
    internal int SceneGeneration { get; set; }

    internal bool DestroyQueued { get; set; }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        RefreshHierarchyActivation();
    }

    /// <summary>Marks this object's root to survive scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        SceneObject root = Transform.Root.SceneObject;
        root.SurvivesSceneLoad = true;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>Attaches a component built elsewhere (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component component)
    {
        if (component.SceneObject is not null)
            throw new InvalidOperationException("A component belongs to one object.");
        component.SceneObject = this;
        _components.Add(component);
        Host.OnComponentAdded(component);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && _components[i].State < LifeState.Destroying)
                return match;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every live component of type T to results.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && _components[i].State < LifeState.Destroying)
                results.Add(match);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        T? own = GetComponent<T>();
        if (own is not null)
            return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            T? found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>All matching components of this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>This object, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Destroys the object, its components and descendants at the end of the update phase (or after delay scaled seconds).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || !obj.IsAlive)
            return;
        obj.Host.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys one component at the end of the update phase.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.State >= LifeState.Destroying)
            return;
        component.SceneObject.Host.QueueDestroy(component);
    }

    /// <summary>An active object with this tag, or none.</summary>
    public static SceneObject? FindWithTag(string tag) => EngineHost.Current.FindWithTag(tag);

    /// <summary>One active, loaded component of type T, or none.</summary>
    public static T? FindFirstOfType<T>() where T : class => EngineHost.Current.FindFirstOfType<T>();

    /// <summary>Builds an instance of a template; creation callbacks have run when this returns.</summary>
    public static SceneObject Instantiate(Content.Template template, Transform? parent = null) =>
        EngineHost.Current.Instantiate(template, parent);

    public static SceneObject Instantiate(Content.Template template, Maths.Vec3 position, Maths.Quat rotation, Transform? parent = null)
    {
        SceneObject obj = EngineHost.Current.Instantiate(template, parent, position, rotation);
        return obj;
    }

    internal void MarkDestroyed()
    {
        IsAlive = false;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.MarkDestroyed();
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void OnParentChanged()
    {
        RefreshHierarchyActivation();
    }

    private void RefreshHierarchyActivation()
    {
        bool now = _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy)
            return;
        ActiveInHierarchy = now;
        Host.OnActivationChanged(this, now);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.RefreshHierarchyActivation();
    }

    public override string ToString() => Name;
}

/// <summary>Null-safe liveness tests: a destroyed object or component counts as absent.</summary>
public static class LivenessExtensions
{
    public static bool Exists([NotNullWhen(true)] this SceneObject? obj) => obj is not null && obj.IsAlive;
    public static bool Exists([NotNullWhen(true)] this Component? component) => component is not null && component.IsAlive;
}
