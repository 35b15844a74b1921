using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Timing;
using MoleManor.Engine.UI;
using MoleManor.Publisher.Ads;

namespace MoleManor.Publisher.Tests;

/// <summary>
/// A headless host on a manual clock with fresh framework services, a scripted mouse and keyboard,
/// and helpers that click widgets the way a player does.
/// </summary>
public sealed class PublisherFixture : IDisposable
{
    public PublisherFixture()
    {
        string folder = Path.Combine(Path.GetTempPath(), "molemanor-publisher-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Folder = folder;
        Host = new EngineHost(new HostOptions
        {
            Clock = new ManualClock(),
            PreferencesPath = Path.Combine(folder, "preferences.json"),
            ContentRoot = Path.Combine(folder, "content"),
            Seed = 12345,
        });
        Host.Scenes.AddToBuildList(new Engine.Scenes.SceneDefinition("Empty", _ => { }));
        Host.Scenes.LoadImmediately("Empty");
        Host.RunFrames(1);
    }

    public EngineHost Host { get; }
    public string Folder { get; }

    public ScriptedInputDevice Keys => (ScriptedInputDevice)Host.Devices.Input;

    public void Dispose()
    {
        Host.Dispose();
    }

    /// <summary>Presses and releases the left button over the middle of a widget.</summary>
    public void ClickOn(UiElement widget)
    {
        Vec2 centre = widget.Rect.ScreenRect.center;
        Keys.MovePointer(new Vec2(centre.x, Host.Devices.Window.Height - centre.y));
        Host.RunFrames(1);
        Keys.Press(MouseButton.Left);
        Host.RunFrames(1);
        Keys.Release(MouseButton.Left);
        Host.RunFrames(1);
    }

    public void Tap(Key key)
    {
        Keys.Press(key);
        Host.RunFrames(1);
        Keys.Release(key);
        Host.RunFrames(1);
    }

    public bool HasObject(string name) => Host.Objects.Any(o => o.IsAlive && o.Name == name);

    /// <summary>
    /// Throws unless exactly one live object has the name; a missing component comes back as null
    /// despite the return type.
    /// </summary>
    public T Find<T>(string name) where T : Component =>
        Host.Objects.Single(o => o.IsAlive && o.Name == name).GetComponent<T>()!;
}
