using MoleManor.Engine.Routines;

namespace MoleManor.Publisher.Platform;

/// <summary>
/// The framework's own scene object (kept across scene loads): it runs the channel SDKs' delayed
/// answers in real time, the looping ads, and the framework's routines. Made on first use in the
/// running host. An answer scheduled in one scene is dropped when that scene has been replaced, as the
/// screen that asked for it is gone.
/// </summary>
public sealed class PublisherRuntime : Behaviour
{
    private readonly List<(double Due, int Scene, Action Action)> _timers = new();
    private readonly List<Action> _due = new();

    /// <summary>Runs every frame after the timers (the looping ads).</summary>
    internal event Action? Ticked;

    /// <summary>The running host's runtime, made when it has none.</summary>
    public static PublisherRuntime Current
    {
        get
        {
            EngineHost host = EngineHost.Current;
            PublisherRuntime? found = null;
            IReadOnlyList<Behaviour> all = host.Behaviours;
            for (int i = 0; i < all.Count && found is null; i++)
            {
                if (all[i] is PublisherRuntime r && r.IsAlive)
                    found = r;
            }
            if (found is not null)
                return found;
            var obj = new SceneObject("PublisherRuntime", host);
            obj.DontDestroyOnLoad();
            return obj.AddComponent<PublisherRuntime>();
        }
    }

    /// <summary>Runs action after seconds of real time, unless the scene has been replaced by then.</summary>
    public void After(float seconds, Action action) =>
        _timers.Add((SceneObject.Host.Time.RealElapsed + Math.Max(0f, seconds), SceneObject.Host.Scenes.Generation, action));

    /// <summary>Starts a framework routine (it survives scene loads).</summary>
    public Routine? Run(IEnumerator<Wait> body) => StartRoutine(body);

    protected override void OnUpdate()
    {
        double now = SceneObject.Host.Time.RealElapsed;
        int scene = SceneObject.Host.Scenes.Generation;
        _due.Clear();
        for (int i = _timers.Count - 1; i >= 0; i--)
        {
            var (due, timerScene, action) = _timers[i];
            if (timerScene != scene)
            {
                _timers.RemoveAt(i);
                continue;
            }
            if (due > now)
                continue;
            _timers.RemoveAt(i);
            _due.Add(action);
        }
        // Oldest first, the order they were scheduled in.
        for (int i = _due.Count - 1; i >= 0; i--)
        {
            try
            {
                _due[i]();
            }
            catch (Exception e)
            {
                Log.Error("Publisher callback failed: {0}", e);
            }
        }
        Ticked?.Invoke();
    }
}
