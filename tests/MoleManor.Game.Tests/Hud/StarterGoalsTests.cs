/*
 * Runs the manor scene on a scripted headless host and checks the starter goals through three
 * things: the goals component, the tip banner's text and the text calls recorded by the renderer.
 * StartManor brings each host to the point where the fly-over has ended, and the tests then change
 * input or game data, run frames and look at the result. The preferences path is the only state
 * handed from one host to the next, so progress between runs is tested by passing the same path
 * again.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Rendering;
using MoleManor.Game.CameraDirection;
using MoleManor.Game.Hud;
using MoleManor.Game.Player;
using MoleManor.Game.Progress;
using MoleManor.Game.Settings;
using MoleManor.Publisher.Ads;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Hud;

/// <summary>The first run's goals on the HUD: ticked as they are done, kept between runs, gone when all are done.</summary>
public sealed class StarterGoalsTests
{
    private const float Frame = 1f / 30f;

    // From the main menu, as a player comes, the fly-over skipped with a key.
    private static EngineHost StartManor(string preferences)
    {
        EngineHost host = GameTestHost.Create(preferencesPath: preferences);
        GameScenes.Register(host);
        GameTestHost.LoadManorFromMenu(host, Frame);
        host.RunFrames(2, Frame);
        var keys = (ScriptedInputDevice)host.Devices.Input;
        // The key is held across a whole frame, because input is only looked at while a frame
        // runs.
        keys.Press(Key.Space);
        host.RunFrames(1, Frame);
        keys.Release(Key.Space);
        Assert.False(CameraManager.Instance!.IsPlaying());
        return host;
    }

    /// <summary>
    /// Reads through the current TipManager instance, so it works only once StartManor has loaded
    /// the scene.
    /// </summary>
    private static string Tip => TipManager.Instance!.tipText!.Text;

    /// <summary>
    /// Looks for the list's title among the recorded draw calls, so at least one frame has to run
    /// after a change before the answer reflects it.
    /// </summary>
    private static bool ListDrawn(EngineHost host) =>
        ((RecordingRenderDevice)host.Devices.Renderer).Calls.Any(c => c.Kind == "text" && c.Text == StarterGoals.TITLE);

    [Fact]
    public void EachGoalIsTickedWhenDoneWithATipForTheNextAndTheListGoesWhenAllAreDone()
    {
        string preferences = GameTestHost.NewPreferencesPath();
        using (EngineHost host = StartManor(preferences))
        {
            StarterGoals goals = SceneObject.FindFirstOfType<StarterGoals>()!;
            // The detector is on from the start and the first find beeps at the first look; how to
            // listen is said first all the same, then the next goal.
            host.Advance(2f, Frame);
            // Both goals are done within 2 s, yet the tip shown is still Goals[1]; after 5 s more
            // it has moved on to Goals[2].
            Assert.True(goals.IsDone("detector") && goals.IsDone("beep"));
            Assert.Equal(KeyHints.Format(StarterGoals.Goals[1].Tip), Tip);
            host.Advance(5f, Frame);
            Assert.Equal(KeyHints.Format(StarterGoals.Goals[2].Tip), Tip);
            Assert.True(ListDrawn(host));

            // A dig with the left button.
            var keys = (ScriptedInputDevice)host.Devices.Input;
            keys.Press(MouseButton.Left);
            host.Advance(0.5f, Frame);
            keys.Release(MouseButton.Left);
            host.RunFrames(2, Frame);
            Assert.True(goals.IsDone("dig"));
            Assert.Equal(KeyHints.Format(StarterGoals.Goals[3].Tip), Tip);

            DataManager data = DataManager.Instance!;
            // Goes straight into the backpack, without a detector or a find in the field. Nothing
            // is sold yet, so "sell" must stay open.
            Assert.True(data.TryAddMineral("煤块", 12));
            host.RunFrames(2, Frame);
            Assert.True(goals.IsDone("collect"));
            Assert.Equal(KeyHints.Format(StarterGoals.Goals[4].Tip), Tip);
            Assert.False(goals.IsDone("sell"));
        }

        // A new run keeps what was done; selling (coins up, the backpack emptied) and a purchase end the list.
        using (EngineHost host = StartManor(preferences))
        {
            StarterGoals goals = SceneObject.FindFirstOfType<StarterGoals>()!;
            // One bit per goal: detector, beep, dig and collect give 1 + 2 + 4 + 8 = 15, read back
            // from the preferences the first host left.
            Assert.Equal(0b1111, goals.done);
            host.Advance(2f, Frame);
            Assert.Equal(KeyHints.Format(StarterGoals.Goals[1].Tip), Tip);
            host.Advance(5f, Frame);
            Assert.Equal(KeyHints.Format(StarterGoals.Goals[4].Tip), Tip);

            DataManager data = DataManager.Instance!;
            // Both changes land before the next frame, so the goals see coins up and an empty
            // backpack together.
            data.AddCoins(12);
            data.ClearInventory();
            host.RunFrames(2, Frame);
            Assert.True(goals.IsDone("sell"));
            Assert.Equal(KeyHints.Format(StarterGoals.Goals[5].Tip), Tip);

            data.SetUpgradeLevel("battery", 2);
            host.RunFrames(2, Frame);
            Assert.True(goals.AllDone);
            Assert.Equal(StarterGoals.ALL_DONE_TIP, Tip);
            Assert.False(goals.Enabled);
            // The goals are already disabled here; one more frame is drawn so that the recorded
            // calls no longer include the list.
            host.RunFrames(1, Frame);
            Assert.False(ListDrawn(host));
        }

        // A third run on the same preferences starts with everything done: no list, and no
        // listening tip.
        using (EngineHost host = StartManor(preferences))
        {
            host.Advance(3f, Frame);
            Assert.False(SceneObject.FindFirstOfType<StarterGoals>()!.Enabled);
            Assert.False(ListDrawn(host));
            Assert.NotEqual(KeyHints.Format(StarterGoals.Goals[1].Tip), Tip);
        }
    }

    [Fact]
    public void TheListHidesUnderAScreen()
    {
        using EngineHost host = StartManor(GameTestHost.NewPreferencesPath());
        StarterGoals goals = SceneObject.FindFirstOfType<StarterGoals>()!;
        host.RunFrames(1, Frame);
        Assert.True(ListDrawn(host));
        var keys = (ScriptedInputDevice)host.Devices.Input;
        keys.Press(Key.B);
        host.RunFrames(1, Frame);
        keys.Release(Key.B);
        host.RunFrames(1, Frame);
        Assert.True(UiScreen.AnyOpen);
        Assert.False(ListDrawn(host));
        Assert.False(InputManager.PlayerInControl);
        // Rules out completion as the reason the list vanished.
        Assert.False(goals.AllDone);
    }

    /// <summary>
    /// One value has the wrong type; the other is an integer, 4096, whose only set bit lies beyond
    /// the goals' bits.
    /// </summary>
    [Theory]
    [InlineData("many")]
    [InlineData(1 << 12)]
    public void ADamagedRecordStartsTheGoalsAgainWithAWarning(object stored)
    {
        string preferences = GameTestHost.NewPreferencesPath();
        var store = new MoleManor.Engine.Storage.PreferenceStore(preferences);
        if (stored is string text)
            store.SetString(StarterGoals.DONE_KEY, text);
        else
            store.SetInt(StarterGoals.DONE_KEY, (int)stored);
        // Must be written before StartManor, since the host reads this path as it starts.
        store.Save();
        // Opened before the host so that a warning logged while the scene loads is caught too.
        using var log = new CaptureLogSink();
        using EngineHost host = StartManor(preferences);
        StarterGoals goals = SceneObject.FindFirstOfType<StarterGoals>()!;
        host.RunFrames(2, Frame);
        Assert.True(goals.Enabled);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(StarterGoals.DONE_KEY, StringComparison.Ordinal));
    }
}
