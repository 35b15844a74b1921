using MoleManor.Engine.Audio;
using MoleManor.Engine.Content;
using MoleManor.Engine.Core;
using MoleManor.Engine.Input;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Routines;
using MoleManor.Engine.Scenes;
using MoleManor.Engine.Storage;
using MoleManor.Engine.Timing;

namespace MoleManor.Engine.Hosting;

public enum FramePhase
{
    Idle,
    SceneStart,
    Physics,
    Input,
    Update,
    Routines,
    Animation,
    LateUpdate,
    Render,
    Overlay,
    EndOfFrame,
    Destroy,
}

/// <summary>Settings a host starts with.</summary>
public sealed class HostOptions
{
    /// <summary>Folder of the content files (records, sounds, font); default "content" next to the executable.</summary>
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Preference store file; default <see cref="PreferenceStore.DefaultFileName"/> in the product's data folder (<see cref="ProductInfo.DataFolder"/>).</summary>
    public string? PreferencesPath { get; init; }

    /// <summary>The product's folder name and profile variable; needed when <see cref="PreferencesPath"/> is not given.</summary>
    public ProductInfo? Product { get; init; }

    /// <summary>Seed for the shared random generator; none keeps it unseeded.</summary>
    public int? Seed { get; init; }

    public HostDevices Devices { get; init; } = new();

    /// <summary>Real time source; the headless host uses a manual clock.</summary>
    public IClock Clock { get; init; } = new SystemClock();

    /// <summary>The player asked for the on-screen touch controls (desktop host: --touch).</summary>
    public bool TouchControls { get; init; }
}

/// <summary>
/// Runs the engine loop: owns the scene objects, behaviours, time, routines, scenes, resources,
/// preferences, devices and the registry of the game's class-wide state. Behaviours reach the engine
/// through the current host (<see cref="Current"/>), which is per async flow: a host is current in the
/// flow that made it or last ran a frame of it (and in the tasks that flow starts), so two hosts on two
/// threads, or two tests at once, each see their own.
/// </summary>
public sealed partial class EngineHost : IDisposable
{
    // Per async flow rather than per thread: a test's constructor, body and Dispose may run on different
    // threads of the test runner, and a task the game starts (a request to the data centre) keeps the
    // host that started it.
    private static readonly AsyncLocal<EngineHost?> CurrentHost = new();

    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingStarts = new();
    private readonly List<Component> _batch = new();
    private readonly List<(SceneObject Obj, double At)> _delayedDestroys = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private int _batchDepth;
    private int _batchStart;
    private double _lastRealTime;
    private bool _firstFrame = true;

    public EngineHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Options = options;
        Clock = options.Clock;
        Devices = options.Devices;
        Random = options.Seed is int seed ? new Random(seed) : new Random();
        Routines = new RoutineScheduler(this);
        Resources = new ResourceLibrary(options.ContentRoot);
        Texts = new TextCatalog(Resources);
        Preferences = new PreferenceStore(options.PreferencesPath
            ?? (options.Product is { } product ? Path.Combine(product.DataFolder(), PreferenceStore.DefaultFileName) : null)
            ?? throw new ArgumentException("A host needs a preferences path or a product to find its data folder", nameof(options)));
        Scenes = new SceneManager(this);
        Input = new InputState();
        Audio = new AudioSystem(Devices.Audio, this);
        Graphics = new RenderSystem(this);
        Physics = new Physics.PhysicsWorld(this);
        Animation = new Animation.AnimationSystem(this);
        Particles = new Particles.ParticleSystem(this);
        UI = new UI.UiSystem(this);
        CurrentHost.Value = this;
        _lastRealTime = Clock.Now;
    }

    /// <summary>The host current in this flow. Throws when none is.</summary>
    public static EngineHost Current => CurrentHost.Value ?? throw new InvalidOperationException("No engine host is running.");

    /// <summary>The host current in this flow, or none.</summary>
    public static EngineHost? CurrentOrNull => CurrentHost.Value;

    public static bool HasCurrent => CurrentHost.Value is not null;

    public HostOptions Options { get; }
    public IClock Clock { get; }
    public HostDevices Devices { get; }
    public GameTime Time { get; } = new();
    public RoutineScheduler Routines { get; }
    public ResourceLibrary Resources { get; }

    /// <summary>The player-facing texts by key in the chosen language.</summary>
    public TextCatalog Texts { get; }
    public PreferenceStore Preferences { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public AudioSystem Audio { get; }
    public RenderSystem Graphics { get; }
    public Physics.PhysicsWorld Physics { get; }
    public Animation.AnimationSystem Animation { get; }
    public Particles.ParticleSystem Particles { get; }
    public UI.UiSystem UI { get; }

    /// <summary>The game's class-wide state for this host (managers' instances, events, services); cleared on dispose.</summary>
    public HostRegistry Registry { get; } = new();

    /// <summary>Draws of <see cref="Rng"/> while this host is current; seeded by <see cref="HostOptions.Seed"/>.</summary>
    internal Random Random { get; set; }

    public FramePhase Phase { get; private set; }

    /// <summary>Every live scene object (roots and children), in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Every live behaviour, in creation order.</summary>
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>True once something asked the game to end (the menu's quit button); the desktop loop stops.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host's loop to stop after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Makes this host the current one in this flow (tests that keep several).</summary>
    public void MakeCurrent() => CurrentHost.Value = this;

    // ---- Frames ---------------------------------------------------------------------------------

    /// <summary>Runs one frame, reading real time from the clock.</summary>
    public void RunFrame()
    {
        double now = Clock.Now;
        double real = _firstFrame ? 0 : now - _lastRealTime;
        _lastRealTime = now;
        _firstFrame = false;
        Frame(real);
    }

    private void Frame(double realDelta)
    {
        MakeCurrent();
        GameTime t = Time;
        t.FrameCount++;
        t.RealDelta = (float)realDelta;
        t.RealElapsed += realDelta;
        float scaled = (float)Math.Min(realDelta * t.Scale, GameTime.MaxDelta);
        t.FrameDelta = scaled;
        t.FrameTime += scaled;

        Scenes.ApplyPendingLoad();

        Phase = FramePhase.SceneStart;
        RunPendingStarts();

        Phase = FramePhase.Physics;
        // The physics clock trails the game clock by at least one step.
        int steps = 0;
        int maxSteps = (int)MathF.Ceiling(GameTime.MaxDelta / GameTime.FixedStep);
        while (t.PhysicsTime + GameTime.FixedStep <= t.FrameTime + 1e-7 && steps < maxSteps)
        {
            t.PhysicsTime += GameTime.FixedStep;
            t.InPhysicsStep = true;
            for (int i = 0, n = _behaviours.Count; i < n; i++)
            {
                Behaviour b = _behaviours[i];
                if ((b.Callbacks & CallbackMask.PhysicsStep) != 0 && b.Started && b.IsActiveAndEnabled)
                    Guard(b, static x => x.CallPhysicsStep());
            }
            Physics.Simulate(GameTime.FixedStep);
            t.InPhysicsStep = false;
            steps++;
        }
        if (steps == maxSteps && t.PhysicsTime + GameTime.FixedStep <= t.FrameTime)
            t.PhysicsTime = t.FrameTime - GameTime.FixedStep * 0.5; // drop the backlog rather than spiral
        t.InPhysicsStep = false;
        Physics.UpdateRenderPoses(t.FrameTime, t.PhysicsTime);

        Phase = FramePhase.Input;
        Input.Sample(Devices.Input, Devices.Window, t.RealDelta);
        UI.ProcessInput();
        Routines.RunDueInvokes();

        Phase = FramePhase.Update;
        RunPendingStarts();
        for (int i = 0, n = _behaviours.Count; i < n; i++)
        {
            Behaviour b = _behaviours[i];
            if ((b.Callbacks & CallbackMask.Update) != 0 && b.Started && b.IsActiveAndEnabled)
                Guard(b, static x => x.CallUpdate());
        }

        Phase = FramePhase.Routines;
        Routines.ResumeFrameWaits();

        Phase = FramePhase.Animation;
        Animation.Advance(t.FrameDelta);

        Phase = FramePhase.LateUpdate;
        RunPendingStarts();
        for (int i = 0, n = _behaviours.Count; i < n; i++)
        {
            Behaviour b = _behaviours[i];
            if ((b.Callbacks & CallbackMask.LateUpdate) != 0 && b.Started && b.IsActiveAndEnabled)
                Guard(b, static x => x.CallLateUpdate());
        }
        Audio.Update();
        Particles.Advance(t.FrameDelta);

        Phase = FramePhase.Render;
        Graphics.BeginFrame();
        Graphics.RenderCameras();
        QueueOverlays();
        UI.Draw(Graphics.Device);
        DrawOverlaysUpTo(int.MaxValue);
        Graphics.EndFrame();

        Phase = FramePhase.EndOfFrame;
        Routines.ResumeEndOfFrameWaits();

        Phase = FramePhase.Destroy;
        ProcessDestroys();
        Phase = FramePhase.Idle;
    }

    private static void Guard(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Error("{0} on {1} failed: {2}", b.GetType().Name, b.SceneObject.Name, e);
        }
    }

    // The behaviours that draw an overlay this frame, by their sort order (stable), and the next to draw.
    private readonly List<Behaviour> _overlays = new();
    private int _nextOverlay;

    private void QueueOverlays()
    {
        _overlays.Clear();
        _nextOverlay = 0;
        for (int i = 0, n = _behaviours.Count; i < n; i++)
        {
            Behaviour b = _behaviours[i];
            if ((b.Callbacks & CallbackMask.Overlay) == 0 || !b.Started || !b.IsActiveAndEnabled)
                continue;
            // Insertion keeps ties in the behaviours' order; the list is short.
            int at = _overlays.Count;
            while (at > 0 && _overlays[at - 1].OverlaySortOrder > b.OverlaySortOrder)
                at--;
            _overlays.Insert(at, b);
        }
    }

    /// <summary>Draws the queued overlays whose sort order is at most sortOrder (the UI calls it between its canvases).</summary>
    internal void DrawOverlaysUpTo(int sortOrder)
    {
        if (_nextOverlay >= _overlays.Count || _overlays[_nextOverlay].OverlaySortOrder > sortOrder)
            return;
        FramePhase phase = Phase;
        Phase = FramePhase.Overlay;
        Overlay overlay = Graphics.Overlay;
        while (_nextOverlay < _overlays.Count && _overlays[_nextOverlay].OverlaySortOrder <= sortOrder)
        {
            Behaviour b = _overlays[_nextOverlay++];
            if (b.IsActiveAndEnabled)
                DrawOverlay(b, overlay);
        }
        Phase = phase;
    }

    private void DrawOverlay(Behaviour b, Overlay overlay)
    {
        bool record = UI.Layout is not null;
        if (record)
            overlay.BeginBounds();
        try
        {
            b.CallOverlay(overlay);
        }
        catch (Exception e)
        {
            Log.Error("{0} on {1} failed: {2}", b.GetType().Name, b.SceneObject.Name, e);
        }
        if (record && overlay.EndBounds() is Maths.Rect drawn)
            UI.Layout!.AddOverlay(b, drawn);
    }

    // ---- Manual time (headless host and tests) -------------------------------------------------

    /// <summary>Runs n frames of frameTime real seconds each on the manual clock.</summary>
    public void RunFrames(int n, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < n; i++)
            StepFrame(frameTime);
    }

    /// <summary>Runs frames of frameTime real seconds until at least seconds have passed.</summary>
    public void Advance(float seconds, float frameTime = 1f / 60f)
    {
        double end = Time.RealElapsed + seconds - 1e-9;
        while (Time.RealElapsed < end)
            StepFrame(frameTime);
    }

    /// <summary>Runs one frame of exactly frameTime real seconds (advances a manual clock when there is one).</summary>
    public void StepFrame(float frameTime)
    {
        if (Clock is ManualClock manual)
            manual.Advance(frameTime);
        _lastRealTime = Clock.Now;
        _firstFrame = false;
        Frame(frameTime);
    }

    /// <summary>Destroys every object (as the current host, so their teardown reaches this host's state), saves the preferences and clears the registry.</summary>
    public void Dispose()
    {
        EngineHost? previous = CurrentHost.Value;
        CurrentHost.Value = this;
        try
        {
            Scenes.DestroyAll();
            ProcessDestroys();
            Preferences.Save();
            Physics.Dispose();
            Registry.Clear();
        }
        finally
        {
            CurrentHost.Value = previous == this ? null : previous;
        }
    }
}
