/*
 * Loads the game's own manor scene and checks the player found there: its body and camera, the
 * held shovel, saved upgrade levels and the first-game controls hint. Manor builds and starts a
 * host, and the tests then look up objects through static access such as the Player tag or
 * DataManager.Instance. Tests about saved progress run two hosts one after the other over the same
 * preferences path; the first is disposed before the second starts, so what carries over must come
 * from storage.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Storage;
using MoleManor.Game.Economy;
using MoleManor.Game.Player;
using MoleManor.Game.Progress;
using MoleManor.Game.Settings;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Player;

/// <summary>The player in the real manor scene, built from the game's content and saved progress.</summary>
public sealed class PlayerSceneTests
{
    /// <summary>
    /// Registers and loads the scene, then runs one frame, so callers get a manor that has already
    /// drawn once. The saved callback runs before the load, which lets the preferences it writes
    /// count from scene start. The caller owns the host and must dispose it.
    /// </summary>
    private static EngineHost Manor(string? preferencesPath = null, Action<PreferenceStore>? saved = null)
    {
        EngineHost host = GameTestHost.Create(preferencesPath: preferencesPath);
        saved?.Invoke(host.Preferences);
        GameScenes.Register(host);
        host.Scenes.LoadImmediately(GameScenes.Game);
        host.RunFrames(1);
        return host;
    }

    /// <summary>
    /// Finds the player by tag without naming a host, so a manor must be loaded first; with no
    /// tagged object the call fails on the null.
    /// </summary>
    private static PlayerController Player() => SceneObject.FindWithTag("Player")!.GetComponent<PlayerController>()!;

    [Fact]
    public void ThePlayerIsACapsuleBodyStandingOnTheGroundWithTheRenderingCamera()
    {
        using EngineHost host = Manor();
        host.Advance(1f);

        SceneObject player = SceneObject.FindWithTag("Player")!;
        Assert.Equal(GameLayers.Player, player.Layer);
        Rigidbody body = player.GetComponent<Rigidbody>()!;
        Assert.True(body.FreezeRotation);
        Assert.NotNull(player.GetComponent<CapsuleCollider>());
        // On flat ground at height 0 the capsule (radius 0.5, height 2) rests with its centre at 1.
        Assert.InRange(player.Transform.Position.y, 0.95f, 1.05f);
        Assert.InRange(body.Velocity.Magnitude, 0f, 0.05f);
        Assert.InRange(player.Transform.Position.x, 1f, 127f);
        Assert.InRange(player.Transform.Position.z, 1f, 127f);

        PlayerController controller = player.GetComponent<PlayerController>()!;
        Camera camera = controller.playerCamera!;
        Assert.Equal("MainCamera", camera.SceneObject.Tag);
        // As a child of the player, the camera follows the body; the next checks tie that same
        // camera to Camera.Main and to the one the renderer last drew with.
        Assert.Same(player.Transform, camera.Transform.Parent);
        Assert.Same(camera, Camera.Main);
        Assert.Same(camera, ((RecordingRenderDevice)host.Devices.Renderer).LastCamera);
        Assert.Equal(Layers.GetMask("Terrain"), controller.terrainLayer);
        Assert.Equal(Layers.GetMask("Creature"), controller.attackLayer);
        Assert.NotNull(controller.terrainManager);
    }

    [Fact]
    public void TheHeldShovelIsInViewAndDrawn()
    {
        using EngineHost host = Manor();
        PlayerController player = Player();
        Transform shovel = player.GetShovelTransform()!;
        Assert.Equal("木铲子", shovel.SceneObject.Name);
        Assert.Same(player.playerCamera!.Transform, shovel.Parent);
        Assert.Same(shovel.SceneObject.GetComponent<ShovelAnimator>(), player.shovelAnimator);

        Transform blade = shovel.Find("Swing")!.Find("Blade")!;
        Vec3 onScreen = player.playerCamera.WorldToScreenPoint(blade.Position);
        // Depth is checked as well because a point behind the camera can still project to x and y
        // within the screen.
        Assert.True(onScreen.z > player.playerCamera.NearClip);
        Assert.InRange(onScreen.x, 0f, player.playerCamera.PixelWidth);
        Assert.InRange(onScreen.y, 0f, player.playerCamera.PixelHeight);
        var drawn = ((RecordingRenderDevice)host.Devices.Renderer).DrawnRenderers;
        Assert.Contains(drawn, r => r.SceneObject == blade.SceneObject);
    }

    // The saved levels count from the first frame: the multipliers of the records at those levels
    // and the model of that shovel level, also after a restart over the same progress.
    [Theory]
    [InlineData(1, 1, "木铲子")]
    [InlineData(5, 2, "石头铲子")]
    [InlineData(12, 4, "铁铲子")]
    [InlineData(25, 5, "金铲子")]
    public void SavedShovelAndJetpackLevelsApplyWhenTheManorStarts(int shovelLevel, int jetpackLevel, string model)
    {
        string preferences = GameTestHost.NewPreferencesPath();
        using (EngineHost first = Manor(preferences))
        {
            DataManager.Instance!.SetUpgradeLevel("shovel", shovelLevel);
            DataManager.Instance.SetUpgradeLevel("jetpack", jetpackLevel);
        }

        using EngineHost host = Manor(preferences);
        PlayerController player = Player();
        // The expected multipliers are read from the upgrade records themselves, so retuning a
        // record does not break the test.
        var shovel = host.Resources.Load<UpgradeItemData>("UpgradeItems/shovel")!;
        var jetpack = host.Resources.Load<UpgradeItemData>("UpgradeItems/jetpack")!;
        Assert.Equal(shovel.GetValueAtLevel(shovelLevel), player.diggingMultiplier);
        Assert.Equal(jetpack.GetValueAtLevel(jetpackLevel), player.flySpeedMultiplier);
        // The dig indicator keeps its size on screen, larger by the shovel's multiplier.
        float distance = (player.digIndicator!.Transform.Position - player.playerCamera!.Transform.Position).Magnitude;
        // LocalScale.x is the disc's diameter, hence twice the radius for the indicator's present
        // distance from the camera.
        Assert.Equal(2f * player.IndicatorRadiusAt(distance), player.digIndicator.Transform.LocalScale.x, 4);

        host.RunFrames(1); // the swapped model is gone at the end of the first frame
        Transform held = player.GetShovelTransform()!;
        Assert.Equal(model, held.SceneObject.Name);
        Assert.Same(player.playerCamera!.Transform, held.Parent);
        Assert.Equal(ShovelModels.HeldPosition, held.LocalPosition);
        Assert.Same(held.SceneObject.GetComponent<ShovelAnimator>(), player.shovelAnimator);
        // Only one child of the camera may carry an animator: a leftover default shovel beside the
        // swapped one would fail here.
        Assert.Single(player.playerCamera.Transform.Children, c => c.SceneObject.GetComponent<ShovelAnimator>() is not null);
    }

    // The hint's first line (it wraps onto two lines at the manor's width).
    private static bool IsHint(DrawCall c) =>
        c.Kind == "text" && c.Text is { Length: > 6 } t && KeyHints.Format(ControlsHint.DEFAULT_TEXT).StartsWith(t, StringComparison.Ordinal);

    [Fact]
    public void TheControlsHintShowsInTheFirstGameOnly()
    {
        string preferences = GameTestHost.NewPreferencesPath();
        using (EngineHost first = Manor(preferences))
        {
            var device = (RecordingRenderDevice)first.Devices.Renderer;
            Assert.Contains(device.Calls, IsHint);
            // The hint is on screen after the first frame and must be gone once 20 s have passed.
            first.Advance(20f, 0.25f);
            Assert.DoesNotContain(device.Calls, IsHint);
        }

        using EngineHost again = Manor(preferences);
        // A second of play gives the hint time to appear if the first game had not been
        // remembered.
        again.Advance(1f);
        Assert.DoesNotContain(((RecordingRenderDevice)again.Devices.Renderer).Calls, IsHint);
    }
}
