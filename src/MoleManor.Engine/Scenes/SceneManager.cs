using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;

namespace MoleManor.Engine.Scenes;

/// <summary>A scene of the build list: a name, a number and the function that builds its objects.</summary>
public sealed record SceneDefinition(string Name, Action<EngineHost> Build);

/// <summary>
/// A background load. Progress climbs to 0.9 and holds there while activation is held back; once
/// activation is allowed the scene switches on a later frame and progress reaches 1.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneDefinition scene, long requestedFrame)
    {
        Scene = scene;
        RequestedFrame = requestedFrame;
    }

    public SceneDefinition Scene { get; }
    internal long RequestedFrame { get; }

    /// <summary>0..1; 0.9 while loaded but held back.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>When false the loaded scene waits at progress 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;
}

/// <summary>
/// The build list and the current scene. Loads take effect at the start of a later frame: objects of
/// the old scene (except survivors) get disabling and destruction, then the new scene is built and its
/// objects created and enabled; scene starts run before the first frame update.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private readonly List<SceneDefinition> _buildList = new();
    private SceneDefinition? _pendingLoad;
    private SceneLoadOperation? _pendingAsync;

    internal SceneManager(EngineHost host) => _host = host;

    public IReadOnlyList<SceneDefinition> BuildList => _buildList;
    public SceneDefinition? ActiveScene { get; private set; }

    /// <summary>Bumped each time a scene is replaced.</summary>
    public int Generation { get; private set; }

    public event Action<SceneDefinition>? SceneLoaded;

    public void AddToBuildList(SceneDefinition scene) => _buildList.Add(scene);

    public SceneDefinition? Find(string name) => _buildList.Find(s => s.Name == name);

    public SceneDefinition? Find(int number) => number >= 0 && number < _buildList.Count ? _buildList[number] : null;

    public int NumberOf(string name) => _buildList.FindIndex(s => s.Name == name);

    /// <summary>Replaces the scene at the start of the next frame. An unknown name logs an error and loads nothing.</summary>
    public bool Load(string name) => Queue(Find(name), name);

    public bool Load(int number) => Queue(Find(number), number.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Builds the scene now (the host's first scene, tests).</summary>
    public void LoadImmediately(string name)
    {
        SceneDefinition? scene = Find(name);
        if (scene is null)
        {
            Log.Error("Scene '{0}' is not in the build list", name);
            return;
        }
        Replace(scene);
    }

    /// <summary>Starts a background load; none for an unknown scene.</summary>
    public SceneLoadOperation? LoadAsync(string name)
    {
        SceneDefinition? scene = Find(name);
        if (scene is null)
        {
            Log.Error("Scene '{0}' is not in the build list", name);
            return null;
        }
        _pendingAsync = new SceneLoadOperation(scene, _host.Time.FrameCount);
        return _pendingAsync;
    }

    private bool Queue(SceneDefinition? scene, string what)
    {
        if (scene is null)
        {
            Log.Error("Scene '{0}' is not in the build list", what);
            return false;
        }
        _pendingLoad = scene;
        return true;
    }

    internal void ApplyPendingLoad()
    {
        if (_pendingLoad is not null)
        {
            SceneDefinition scene = _pendingLoad;
            _pendingLoad = null;
            Replace(scene);
        }
        SceneLoadOperation? op = _pendingAsync;
        if (op is null || op.RequestedFrame >= _host.Time.FrameCount)
            return;
        // Our scenes build in one go; the load part is done one frame after the request.
        if (!op.AllowSceneActivation)
        {
            op.Progress = 0.9f;
            return;
        }
        _pendingAsync = null;
        Replace(op.Scene);
        op.Progress = 1f;
        op.IsDone = true;
    }

    private void Replace(SceneDefinition scene)
    {
        DestroySceneObjects(keepSurvivors: true);
        Generation++;
        ActiveScene = scene;
        using (_host.BeginBuild())
            scene.Build(_host);
        _host.Graphics.PrepareAll();
        Log.Info("Scene loaded: {0}", scene.Name);
        SceneLoaded?.Invoke(scene);
    }

    internal void DestroyAll() => DestroySceneObjects(keepSurvivors: false);

    private void DestroySceneObjects(bool keepSurvivors)
    {
        var objects = _host.Objects;
        var doomed = new List<SceneObject>();
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject o = objects[i];
            if (o.IsAlive && o.Transform.Parent is null && !(keepSurvivors && o.SurvivesSceneLoad))
                doomed.Add(o);
        }
        foreach (SceneObject o in doomed)
            SceneObject.Destroy(o);
        _host.FlushDestroys();
    }
}
