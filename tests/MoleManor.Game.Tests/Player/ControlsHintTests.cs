using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Timing;
using MoleManor.Engine.UI;
using MoleManor.Game.Player;
using MoleManor.Game.Settings;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Player;

/// <summary>The controls hint: what it says in each control mode, that it stays clear of the hands and the sticks, and when it shows.</summary>
public sealed class ControlsHintTests
{
    [Theory]
    [InlineData(false, "WASD 移动 · 鼠标 视角 · 左键 挖掘 · 右键 攻击 · 空格 喷气背包 · E 收集 · F 探测器开关 · B 背包 · M 地图 · Esc 暂停 · H 操作提示")]
    [InlineData(true, ControlsHint.TOUCH_TEXT)]
    public void TheHintNamesTheControlsInUseAndCoversNeitherHandNorStick(bool touch, string expected)
    {
        using var host = new EngineHost(new HostOptions
        {
            Clock = new ManualClock(),
            PreferencesPath = GameTestHost.NewPreferencesPath(),
            ContentRoot = GameTestHost.GameContent,
            TouchControls = touch,
        });
        GameScenes.Register(host);
        host.Scenes.LoadImmediately(GameScenes.Game);
        host.RunFrames(3);
        var device = (RecordingRenderDevice)host.Devices.Renderer;

        // Too wide for the middle of the screen, the hint takes two lines, split at a separator.
        DrawCall[] lines = device.Calls.Where(c => c.Kind == "text" && c.Text is { Length: > 6 } t && expected.Contains(t, StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Equal(expected, lines[0].Text + " · " + lines[1].Text);
        Rect a = lines[0].Rect, b = lines[1].Rect;
        float left = MathF.Min(a.x, b.x), right = MathF.Max(a.xMax, b.xMax);
        Assert.InRange(left, device.Width * 0.25f - 1f, right);
        Assert.InRange(right, left, device.Width * 0.75f + 1f);
        float bottom = MathF.Max(a.yMax, b.yMax);

        // Everything held in view (the shovel, the detector), as it lands on the screen.
        Camera camera = SceneObject.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        var held = new List<MeshRenderer>();
        camera.SceneObject.GetComponentsInChildren(held);
        Assert.NotEmpty(held);
        foreach (MeshRenderer r in held)
        {
            float top = ScreenTop(camera, r.WorldBounds, device.Height);
            Assert.True(bottom < top, $"the hint (down to y {bottom:F0}) reaches {r.SceneObject.Name}, which starts at y {top:F0}");
        }

        // The sticks take the lower 55 % of the screen.
        Assert.True(bottom < device.Height * 0.45f, $"the hint reaches down to y {bottom:F0}, over the sticks' area");
    }

    // The fly-over has the player's eyes; the hint's time starts when the player gets control.
    [Fact]
    public void TheHintWaitsForTheEndOfTheFlyOver()
    {
        using EngineHost host = GameTestHost.Create();
        GameScenes.Register(host);
        GameTestHost.LoadManorFromMenu(host, 0.05f);
        var device = (RecordingRenderDevice)host.Devices.Renderer;

        host.Advance(15f, 0.05f);
        Assert.True(MoleManor.Game.CameraDirection.CameraManager.Instance!.IsPlaying());
        Assert.DoesNotContain(device.Calls, IsHintLine);

        var keys = (ScriptedInputDevice)host.Devices.Input;
        keys.Press(Key.Space);
        host.RunFrames(1, 0.05f);
        keys.Release(Key.Space);
        host.Advance(1f, 0.05f);
        Assert.Contains(device.Calls, IsHintLine);
        host.Advance(15f, 0.25f);
        Assert.DoesNotContain(device.Calls, IsHintLine);
    }

    [Fact]
    public void TheHintStepsAsideWhileAScreenIsOpen()
    {
        using EngineHost host = GameTestHost.Create();
        GameScenes.Register(host);
        host.Scenes.LoadImmediately(GameScenes.Game);
        host.RunFrames(2);
        var device = (RecordingRenderDevice)host.Devices.Renderer;
        Assert.Contains(device.Calls, IsHintLine);

        // The backpack (or any screen) opened over the game.
        SceneObject screen;
        using (host.BeginBuild())
        {
            screen = new SceneObject("Screen", host);
            screen.AddComponent<MoleManor.Game.Hud.UiScreen>();
        }
        host.RunFrames(1);
        Assert.DoesNotContain(device.Calls, IsHintLine);

        screen.SetActive(false);
        host.RunFrames(1);
        Assert.Contains(device.Calls, IsHintLine);
    }

    // After the first game the hint shows when asked: on its key, wherever the player moved it, and from the pause panel.
    [Fact]
    public void TheHintComesBackOnItsKeyAndFromThePausePanel()
    {
        using EngineHost host = GameTestHost.CreateManor();
        var device = (RecordingRenderDevice)host.Devices.Renderer;
        var keys = (ScriptedInputDevice)host.Devices.Input;
        void Tap(Key key)
        {
            keys.Press(key);
            host.RunFrames(1);
            keys.Release(key);
            host.RunFrames(1);
        }
        host.Advance(1f);
        Assert.DoesNotContain(device.Calls, IsHintLine);

        Tap(Key.H);
        Assert.Contains(device.Calls, IsHintLine);
        Tap(Key.H);
        Assert.DoesNotContain(device.Calls, IsHintLine);

        // Moved to J in the key settings: J brings it back, the hint names J, and it fades as the first one did.
        Assert.True(GameSettings.Current.TryBindKey(ControlAction.Find("controls")!, Key.J, out _));
        GameSettings.Current.ApplyControls(host.Input); // as the settings panel does
        GameSettings.NotifyChanged();
        Tap(Key.J);
        Assert.Contains(device.Calls, IsHintLine);
        Assert.EndsWith("J 操作提示", KeyHints.Format(ControlsHint.DEFAULT_TEXT), StringComparison.Ordinal);
        host.Advance(15f, 0.25f);
        Assert.DoesNotContain(device.Calls, IsHintLine);

        // 操作提示 in the pause panel: back to the game, with the hint.
        MoleManor.Game.Progress.GameManager.Instance!.PauseGame(true);
        host.RunFrames(1);
        Button controls = host.Objects.Single(o => o.Name == "ControlsButton" && o.ActiveInHierarchy).GetComponent<Button>()!;
        controls.OnClick.Invoke();
        host.RunFrames(2);
        Assert.False(MoleManor.Game.Progress.GameManager.GamePaused);
        Assert.Contains(device.Calls, IsHintLine);
    }

    private static bool IsHintLine(DrawCall c) =>
        c.Kind == "text" && c.Text is { Length: > 6 } t && KeyHints.Format(ControlsHint.DEFAULT_TEXT).StartsWith(t, StringComparison.Ordinal);

    // Highest screen row (pixels from the top) of a world box's corners in front of the camera.
    private static float ScreenTop(Camera camera, Bounds b, int height)
    {
        float top = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vec3((i & 1) == 0 ? b.min.x : b.max.x, (i & 2) == 0 ? b.min.y : b.max.y, (i & 4) == 0 ? b.min.z : b.max.z);
            Vec3 s = camera.WorldToScreenPoint(corner);
            if (s.z > 0f)
                top = MathF.Min(top, height - s.y);
        }
        return top;
    }
}
