/*
 * Runs the manor scene, entered by way of the menu, on a host with scripted input, and compares
 * the battery's charge before and after stretches of simulated time. Charge is counted in seconds
 * of play, so a test can state the expected loss as a plain number. The scene starts in a camera
 * fly-over, which most tests skip with a tap before measuring. Open takes the game away from the
 * player in a named way and hands back the action that undoes it, so one theory can measure both
 * the rest and the resumed drain.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Game.CameraDirection;
using MoleManor.Game.Economy;
using MoleManor.Game.Hud;
using MoleManor.Game.Minerals;
using MoleManor.Game.Player;
using MoleManor.Game.Progress;
using MoleManor.Publisher.Ads;
using MoleManor.Publisher.Dialogs;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Economy;

/// <summary>The detector's battery runs down only while the player plays with the detector on.</summary>
public sealed class BatteryFairnessTests : IDisposable
{
    /// <summary>
    /// Thirty steps to the second: the two frames of a Tap come to about 0.067 s, which is why the
    /// checks after a tap allow a range.
    /// </summary>
    private const float Frame = 1f / 30f;
    private readonly EngineHost _host;

    public BatteryFairnessTests()
    {
        _host = GameTestHost.Create();
        GameScenes.Register(_host);
        GameTestHost.LoadManorFromMenu(_host, Frame);
        // The fly-over is still running after these two frames; the first test asserts that, and
        // the others call SkipFlyOver before they read the battery.
        _host.RunFrames(2, Frame);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private ScriptedInputDevice Keys => (ScriptedInputDevice)_host.Devices.Input;
    private static UpgradeManager Battery => SceneObject.FindFirstOfType<UpgradeManager>()!;
    private static MineralDetector Detector => SceneObject.FindFirstOfType<MineralDetector>()!;

    /// <summary>
    /// Press and release each get a frame of their own, so the game sees the key go down and come
    /// up, and a second tap of the same key counts as a new press.
    /// </summary>
    private void Tap(Key key)
    {
        Keys.Press(key);
        _host.RunFrames(1, Frame);
        Keys.Release(key);
        _host.RunFrames(1, Frame);
    }

    private void SkipFlyOver()
    {
        Tap(Key.Space);
        Assert.False(CameraManager.Instance!.IsPlaying());
    }

    [Fact]
    public void TheFlyOverCostsNothingAndPlayCostsASecondASecond()
    {
        Assert.True(CameraManager.Instance!.IsPlaying());
        _host.Advance(5f, Frame);
        Assert.Equal(60f, Battery.currentBatteryPower);

        SkipFlyOver();
        _host.Advance(5f, Frame);
        // Five seconds of play from 60 leave 55, less up to two frames from the tap that skipped
        // the fly-over: about 54.93.
        Assert.InRange(Battery.currentBatteryPower, 54.8f, 55.1f);
    }

    // Each way the game is taken from the player: opened, held for ten seconds, closed again.
    [Theory]
    [InlineData("backpack")]
    [InlineData("map")]
    [InlineData("pause")]
    [InlineData("dialog")]
    [InlineData("video")]
    [InlineData("switched off")]
    public void NothingDrainsWhileTheGameIsTakenFromThePlayer(string what)
    {
        SkipFlyOver();
        _host.Advance(1f, Frame);
        float before = Battery.currentBatteryPower;
        Action close = Open(what);
        Assert.False(Battery.IsDraining, what);
        _host.Advance(10f, Frame);
        // The reading was taken before Open ran its frames, so exact equality means the frames
        // that open the screen cost nothing either.
        Assert.Equal(before, Battery.currentBatteryPower);

        close();
        _host.Advance(1f, Frame);
        Assert.True(Battery.IsDraining, what + " closed");
        // One second of drain, with 0.2 s either way for the frames that closing takes.
        Assert.InRange(Battery.currentBatteryPower, before - 1.2f, before - 0.8f);
    }

    /// <summary>
    /// Opens the named interruption, checks that it took hold where there is a state to check, and
    /// returns the action that ends it. A name without a case of its own falls to the default,
    /// which switches the detector off.
    /// </summary>
    private Action Open(string what)
    {
        switch (what)
        {
            case "backpack":
                Tap(Key.B);
                Assert.True(UiScreen.AnyOpen);
                return () => Tap(Key.B);
            case "map":
                Tap(Key.M);
                Assert.True(SurveyMap.Instance!.IsOpen);
                return () => Tap(Key.M);
            case "pause":
                Tap(Key.Escape);
                Assert.True(GameManager.GamePaused);
                return () => Tap(Key.Escape);
            case "dialog":
                DialogPanel dialog = DialogService.Instance.Show(new DialogRequest { Title = "提示", Content = "内容", ShowButtons = true });
                _host.RunFrames(1, Frame);
                return () => dialog.Close();
            case "video":
                AdService.Instance.ShowRewardedVideo(null);
                _host.RunFrames(1, Frame);
                return () =>
                {
                    // Steps until the video ends by itself, for at most 600 frames, or 20 s at
                    // this rate, so a video that never ends fails the assertion instead of hanging
                    // the run.
                    for (int i = 0; i < 600 && AdService.Instance.CurrentVideo is not null; i++)
                        _host.RunFrames(1, Frame);
                    Assert.Null(AdService.Instance.CurrentVideo);
                };
            default:
                Tap(Key.F);
                Assert.False(Detector.isEnabled);
                Assert.Equal(UpgradeManager.DETECTOR_OFF_TIP, TipManager.Instance!.tipText!.Text);
                return () =>
                {
                    Tap(Key.F);
                    Assert.True(Detector.isEnabled);
                    Assert.Equal(UpgradeManager.DETECTOR_ON_TIP, TipManager.Instance!.tipText!.Text);
                };
        }
    }

    // Away from the window the game pauses itself and the battery rests; back, the pause panel waits.
    [Fact]
    public void LeavingTheWindowPausesTheGame()
    {
        SkipFlyOver();
        var window = (NullWindow)_host.Devices.Window;
        float before = Battery.currentBatteryPower;
        window.IsFocused = false;
        _host.Advance(10f, Frame);
        Assert.True(GameManager.GamePaused);
        Assert.True(GameManager.Instance!.pauseMenuPanel!.ActiveSelf);
        // Losing focus may cost up to 0.1 s, three frames, before the pause takes hold; ten
        // seconds of drain would fall far outside.
        Assert.InRange(Battery.currentBatteryPower, before - 0.1f, before);

        window.IsFocused = true;
        _host.Advance(2f, Frame);
        Assert.True(GameManager.GamePaused, "the player resumes when ready");
        Tap(Key.Escape);
        Assert.False(GameManager.GamePaused);
    }

    [Fact]
    public void AnEmptyBatteryKeepsTheDetectorOffUntilARecharge()
    {
        SkipFlyOver();
        // Quarter-second steps keep the long wait to 244 frames. The wait outlasts the 60 s charge
        // by a second, so the exact zero below also shows that the charge stops there and does not
        // go negative.
        _host.Advance(61f, 0.25f);
        Assert.Equal(0f, Battery.currentBatteryPower);
        Assert.False(Detector.isEnabled);

        Tap(Key.F);
        Assert.False(Detector.isEnabled);
        Assert.Equal(UpgradeManager.BATTERY_EMPTY_TIP, TipManager.Instance!.tipText!.Text);

        // The recharge has to switch the detector back on by itself: no key is pressed and no
        // frame runs before the checks.
        Battery.RechargeBattery();
        Assert.True(Detector.isEnabled);
        Assert.True(Battery.IsDraining);
    }
}
