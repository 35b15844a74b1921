/*
 * Checks that on-screen key hints are rebuilt from the current bindings and the last input device
 * used. Each test changes GameSettings.Current or drives the scripted device in a running manor,
 * then reads the label texts. A rebinding needs NotifyChanged and then a frame before the labels
 * are read; device input needs a frame to be noticed.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;
using MoleManor.Game.Economy;
using MoleManor.Game.Minerals;
using MoleManor.Game.Player;
using MoleManor.Game.Settings;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Settings;

/// <summary>The key hints on screen follow the bindings and the device the player touched last.</summary>
public sealed class KeyHintsTests : IDisposable
{
    private readonly EngineHost _host;

    public KeyHintsTests()
    {
        // xUnit makes a new instance of the class for each test, so each test gets its own manor
        // and Dispose ends it.
        _host = GameTestHost.CreateManor();
    }

    public void Dispose() => _host.Dispose();

    private ScriptedInputDevice Devices => (ScriptedInputDevice)_host.Devices.Input;

    /// <summary>
    /// Runs one frame itself, so a caller sees labels refreshed after its last change without
    /// stepping the host again.
    /// </summary>
    private (string Collect, string Backpack) Shown()
    {
        Button collect = SceneObject.FindFirstOfType<MineralDetector>()!.collectButton!;
        collect.SceneObject.SetActive(true); // as when a mineral is in front
        _host.RunFrames(1);
        string backpack = SceneObject.FindFirstOfType<InventoryButton>()!.keyHintText!.Text;
        return (UiFactory.ButtonLabel(collect)!.Text, backpack);
    }

    [Fact]
    public void AMovedKeyAndAPickedUpPadShowInTheHints()
    {
        Assert.Equal(("收集 (E)", "(B)"), Shown());
        Assert.StartsWith("WASD 移动 · 鼠标 视角", KeyHints.Format(MoleManor.Game.Player.ControlsHint.DEFAULT_TEXT), StringComparison.Ordinal);

        GameSettings s = GameSettings.Current;
        Assert.True(s.TryBindKey(ControlAction.Find("collect")!, Key.G, out _));
        Assert.True(s.TryBindKey(ControlAction.Find("forward")!, Key.I, out _));
        GameSettings.NotifyChanged();
        Assert.Equal(("收集 (G)", "(B)"), Shown());
        Assert.StartsWith("I/A/S/D 移动", KeyHints.Format(MoleManor.Game.Player.ControlsHint.DEFAULT_TEXT), StringComparison.Ordinal);

        // The pad's stick pushed: the hints name its buttons until the mouse moves again.
        Devices.LeftStick = new Vec2(0f, 1f);
        // One frame registers the stick. Shown then runs another with it centred, so a pad at rest
        // must keep the hints.
        _host.RunFrames(1);
        Devices.LeftStick = Vec2.Zero;
        Assert.Equal(("收集 (X)", "(Y)"), Shown());
        Assert.StartsWith("左摇杆 移动 · 右摇杆 视角 · RT 挖掘", KeyHints.Format(MoleManor.Game.Player.ControlsHint.DEFAULT_TEXT), StringComparison.Ordinal);

        Devices.MoveBy(new Vec2(30f, 0f));
        _host.RunFrames(1);
        // Back on the keyboard, collect shows the rebound G and not the shipped E.
        Assert.Equal(("收集 (G)", "(B)"), Shown());
    }

    [Fact]
    public void TheBackpacksCloseHintNamesItsKey()
    {
        GameSettings s = GameSettings.Current;
        Assert.True(s.TryBindKey(ControlAction.Find("backpack")!, Key.K, out _));
        GameSettings.NotifyChanged();

        SceneObject.FindFirstOfType<InputManager>()!.ToggleInventory();
        _host.RunFrames(2);

        Transform panel = SceneObject.FindFirstOfType<InventoryUI>()!.Transform;
        // Only the bound key varies in this text; Esc stays beside it.
        Assert.Equal("按 K 或 Esc 关闭", panel.Find("Hint")!.SceneObject.GetComponent<Label>()!.Text);
    }
}
