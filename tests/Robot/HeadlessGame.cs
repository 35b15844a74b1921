using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Timing;
using MoleManor.Game;
using MoleManor.Scenes;

namespace MoleManor.Tests.Robot;

/// <summary>
/// The robot's body on a headless host: the manor on the manual clock with real physics, a 1280 x 720
/// screen whose lines of text it reads through the same status line the desktop host logs, scripted keys
/// and mouse. A run of the game's minutes takes a fraction of a second.
/// </summary>
public sealed class HeadlessGame : IRobotBody, IDisposable
{
    public const int ScreenWidth = 1280, ScreenHeight = 720;

    private readonly ShownTextDevice _screen;
    private readonly ScriptedInputDevice _input = new();
    private readonly float _frame;
    private RobotSight? _sight;

    /// <summary>A fresh manor on a profile of its own (a new player's, unless the file already holds progress).</summary>
    public HeadlessGame(int seed, string preferencesPath, string contentRoot, float frameTime = 1f / 30f)
    {
        _frame = frameTime;
        _screen = new ShownTextDevice(new RecordingRenderDevice(ScreenWidth, ScreenHeight));
        GameLayers.Register();
        Host = new EngineHost(new HostOptions
        {
            Clock = new ManualClock(),
            PreferencesPath = preferencesPath,
            ContentRoot = contentRoot,
            Seed = seed,
            Devices = new HostDevices { Renderer = _screen, Window = new NullWindow(ScreenWidth, ScreenHeight), Input = _input },
        });
        GameControls.Register(Host.Input);
        GameScenes.Register(Host);
        Host.Scenes.LoadImmediately(GameScenes.Game);
        Host.RunFrames(2, _frame);
    }

    public EngineHost Host { get; }

    public RobotSight See() => _sight ??= RobotSight.Parse(StatusLine.Describe(Host, _screen.Texts));

    public void Hold(Key key, bool down)
    {
        if (down)
            _input.Press(key);
        else
            _input.Release(key);
    }

    public void Hold(MouseButton button, bool down)
    {
        if (down)
            _input.Press(button);
        else
            _input.Release(button);
    }

    public void Look(float dx, float dy) => _input.MoveBy(new Vec2(dx, dy));

    public void Click(float x, float y)
    {
        _input.MovePointer(new Vec2(x, y));
        Wait(_frame);
        _input.Press(MouseButton.Left);
        Wait(_frame);
        _input.Release(MouseButton.Left);
        Wait(_frame);
    }

    public void Wait(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds / _frame));
        for (int i = 0; i < frames; i++)
            Host.StepFrame(_frame);
        _sight = null;
    }

    public void ReleaseAll() => _input.ReleaseAll();

    public void Dispose() => Host.Dispose();
}
