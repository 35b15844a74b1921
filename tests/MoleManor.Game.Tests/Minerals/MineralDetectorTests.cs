/*
 * Tests the mineral detector as a player meets it: its strength, beeps and ticks, its choice of
 * target, and collecting by button, key or video offer. Each test builds a DetectorFixture, puts
 * minerals at positions relative to the view, lets time pass with Run, then reads the detector,
 * audio history, tip text or backpack. Placing or moving a piece shows only after a Run or a
 * direct call such as UpdateSignalStrength. Where sounds are counted, the history is cleared after
 * a settling Run, so the count covers only the timed window.
 */
using System.Globalization;
using MoleManor.Engine.Content;
using MoleManor.Engine.Core;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Game.Hud;
using MoleManor.Game.Minerals;
using MoleManor.Game.Progress;
using MoleManor.Game.Settings;
using MoleManor.Publisher.Ads;
using MoleManor.Publisher.Dialogs;

namespace MoleManor.Game.Tests.Minerals;

public sealed class MineralDetectorTests
{
    /// <summary>
    /// The lower bound of a level belongs to it: 39.99 is still level 1 and 40 is level 2. From 50
    /// on the level stays at 3, so 100 gives no more beeps than 50.
    /// </summary>
    [Theory]
    [InlineData(30f, 1)]
    [InlineData(29.99f, 0)]
    [InlineData(39.99f, 1)]
    [InlineData(40f, 2)]
    [InlineData(50f, 3)]
    [InlineData(100f, 3)]
    [InlineData(0f, 0)]
    public void AStrengthOnAThresholdReachesThatLevel(float strength, int level)
    {
        using var f = new DetectorFixture();
        f.Run();
        Assert.Equal(level, f.Detector.GetSignalLevel(strength));

        // The level becomes the number of beeps in the group. At level 0 no group starts, and the
        // recorded count stays 0.
        f.Detector.UpdateSignalLevel(strength);
        Assert.Equal(level > 0, f.Detector.isPlayingSignal);
        Assert.Equal(level, f.Detector.lastSignalGroupCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    [InlineData(2.5f)]
    [InlineData(29.49f)]
    [InlineData(29.5f)]
    [InlineData(29.99f)]
    [InlineData(99.5f)]
    [InlineData(100f)]
    [InlineData(100.4f)]
    [InlineData(150.7f)]
    public void SignalTextIsTheStrengthWithoutDecimals(float strength)
    {
        // Halves such as 2.5 are where rounding rules part: to even gives 2, away from zero gives
        // 3. The expected text comes from the formatter itself, so SignalText must agree with it
        // whichever rule applies. The invariant culture keeps the result independent of the
        // machine.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, "信号强度: {0:F0}", strength), MineralDetector.SignalText(strength));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGroupHoldsTheDetectorThenAQuietTimeFollowsWithOrWithoutSound(bool withSound)
    {
        using var f = new DetectorFixture(withSound);
        f.Run();
        f.Host.Audio.ClearHistory();
        // No time passes between this reading and the call below, which is why lastSignalGroupTime
        // can be compared exactly.
        float start = f.Host.Time.Elapsed;
        f.Detector.UpdateSignalLevel(55f);
        Assert.True(f.Detector.isPlayingSignal);
        Assert.Equal(3, f.Detector.lastSignalGroupCount);
        Assert.Equal(start, f.Detector.lastSignalGroupTime);

        // A group of three lasts 1.2 s: at 1.1 s it still runs, and the further 0.2 s brings the
        // clock to about 1.3 s, just past its end.
        f.Run(1.1f);
        Assert.True(f.Detector.isPlayingSignal);
        f.Detector.UpdateSignalLevel(55f); // a second group never starts over a running one
        f.Run(0.2f);
        Assert.False(f.Detector.isPlayingSignal);
        // The next group may start 2 s after the end of this one, so 3.2 s after its start. The
        // extra 0.05 s allows for the end being noticed on a frame and not at the exact moment.
        Assert.InRange(f.Detector.nextSignalTime - start, 1.2f + 2f, 1.2f + 2f + 0.05f);
        // Three beeps and not more also shows that the second call during the group added none.
        // Without sound the count is 0 while the times above stay the same, so the timing does not
        // hang on the audio.
        Assert.Equal(withSound ? 3 : 0, f.Host.Audio.History.Count(p => p.Clip == "signal"));

        f.Detector.UpdateSignalLevel(55f); // quiet time
        Assert.False(f.Detector.isPlayingSignal);
        // This takes the clock to about 3.3 s, past the 3.2 s at which the quiet time ends.
        // Strength 35 then gives a group of one.
        f.Run(2f);
        f.Detector.UpdateSignalLevel(35f);
        Assert.True(f.Detector.isPlayingSignal);
        Assert.Equal(1, f.Detector.lastSignalGroupCount);
    }

    // Warmer, colder: no tick below 10, one a second at 10, quickening evenly to 0.15 s just below the
    // first beep, and none from 30 on, where the groups of beeps speak.
    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(9.99f, 0f)]
    [InlineData(10f, 1f)]
    [InlineData(20f, 0.575f)]
    [InlineData(29.99f, 0.1504f)]
    [InlineData(30f, 0f)]
    [InlineData(60f, 0f)]
    public void TheTickQuickensFromTenUpToTheFirstBeep(float strength, float interval)
    {
        using var f = new DetectorFixture();
        // The interval falls in a straight line from 1 s at 10 towards 0.15 s at 30: at 20,
        // halfway, it is 1 - 0.85 x 0.5 = 0.575. A result of 0 means no tick, not a tick without
        // pause. The last argument compares to three decimals.
        Assert.Equal(interval, f.Detector.TickInterval(strength), 3);
    }

    // A piece of priority 30 straight ahead gives (50 x nearness + 50) x 0.3: 24 at 8 away (a tick every
    // 0.405 s), 29.25 at 1 away (every 0.18 s), 30 (one beep) on top of it.
    [Fact]
    public void TicksSoundBelowTheFirstBeepQuickerAsThePieceComesNearerAndTheSettingSilencesThem()
    {
        using var f = new DetectorFixture(withSound: true);
        // Nearness falls evenly to 0 at 20 away, so at 8 it is 1 - 8/20 = 0.6 and the strength is
        // (30 + 50) x 0.3 = 24.
        Mineral m = f.Put(DetectorFixture.Kind("Faint", priority: 30f), new Vec3(0f, 0f, 8f));
        f.Run();
        f.Host.Audio.ClearHistory();
        f.Run(5f);
        int far = f.Host.Audio.History.Count(p => p.Clip == "tick");
        // 5 s at 0.405 s a tick is about 12. The range leaves one either way for where the window
        // falls between two ticks.
        Assert.InRange(far, 11, 13);

        m.Transform.Position = new Vec3(0f, 0f, 1f);
        // Lets the detector take up the new position before the history is cleared, so that ticks
        // at the slower pace are not counted with the quicker ones.
        f.Run();
        f.Host.Audio.ClearHistory();
        f.Run(5f);
        int near = f.Host.Audio.History.Count(p => p.Clip == "tick");
        // 5 s at about 0.18 s a tick is 27 or 28. The lower bound lies well above the far count,
        // so the quickening itself is proved.
        Assert.InRange(near, 26, 29);
        Assert.DoesNotContain(f.Host.Audio.History, p => p.Clip == "signal");

        // At the first beep the groups speak as before, and no tick comes between them.
        m.Transform.Position = Vec3.Zero;
        f.Run();
        f.Host.Audio.ClearHistory();
        f.Run(4f);
        Assert.Equal(2, f.Host.Audio.History.Count(p => p.Clip == "signal")); // a group of one every 2.2 to 2.3 s
        // This covers the quiet time between groups as well: at 30 TickInterval is already 0, so
        // ticks do not fill the pauses.
        Assert.DoesNotContain(f.Host.Audio.History, p => p.Clip == "tick");

        // Back where ticks came every 0.18 s a moment ago, so silence from here on can only be due
        // to the setting.
        m.Transform.Position = new Vec3(0f, 0f, 1f);
        GameSettings.Current.ticks = false;
        f.Run();
        f.Host.Audio.ClearHistory();
        f.Run(3f);
        Assert.DoesNotContain(f.Host.Audio.History, p => p.Clip == "tick");
    }

    [Fact]
    public void MeasurementTakesTheStrongestMineralInReach()
    {
        using var f = new DetectorFixture();
        // Straight ahead 10 away: (25 + 50) x priority; behind and 10 away: 25 x priority.
        f.Put(DetectorFixture.Kind("Ahead", priority: 40f), new Vec3(0f, 0f, 10f));
        // The two lie equally far off, so only direction and priority differ: 75 x 0.4 = 30 ahead
        // beats 25 x 1 = 25 behind. A sum of both would be 55, and picking by priority alone would
        // give 25.
        f.Put(DetectorFixture.Kind("Behind", priority: 100f), new Vec3(0f, 0f, -10f));
        f.Put(DetectorFixture.Kind("FarAway", priority: 100f), new Vec3(0f, 0f, 20.5f)); // outside the search radius
        f.Run();
        // Called directly so that the result does not depend on when the measuring interval last
        // came round.
        f.Detector.UpdateSignalStrength();
        Assert.Equal(30f, f.Detector.lastSignalStrength, 3);
        Assert.Equal("信号强度: 30", f.Detector.signalText!.Text);
        Assert.Equal(f.Detector.lastSignalStrength, f.Detector.GetCurrentSignalStrength());
    }

    [Fact]
    public void NothingInReachOrNoSpawnerGivesZero()
    {
        using var f = new DetectorFixture();
        Mineral m = f.Put(DetectorFixture.Kind("Gone", priority: 100f), new Vec3(0f, 0f, 2f));
        // The piece would have given 95 from there, so a zero shows that a destroyed mineral no
        // longer counts.
        SceneObject.Destroy(m.SceneObject); // collected before the first measurement
        f.Run();
        Assert.Equal(0f, f.Detector.lastSignalStrength);
        Assert.Equal("信号强度: 0", f.Detector.signalText!.Text);
        Assert.False(f.Detector.isPlayingSignal);

        f.Put(DetectorFixture.Kind("Near", priority: 100f), new Vec3(0f, 0f, 2f));
        // A strong piece still lies 2 ahead. Only the missing spawner explains the zero that
        // follows, and measuring without one must give 0 and not throw.
        SceneObject.Destroy(f.Spawner.SceneObject);
        f.Run();
        f.Detector.UpdateSignalStrength();
        Assert.Equal(0f, f.Detector.lastSignalStrength);
        Assert.Equal("信号强度: 0", f.Detector.signalText.Text);
    }

    [Fact]
    public void DetectorMeasuresOnItsIntervalAndSwitchedOffShowsItsText()
    {
        using var f = new DetectorFixture();
        f.Put(DetectorFixture.Kind("Ahead", priority: 80f), new Vec3(0f, 0f, 10f));
        f.Run();
        // Halfway to the edge of the search radius and straight ahead: (25 + 50) x 0.8 = 60. That
        // is above 50, so a group starts as well.
        Assert.Equal(60f, f.Detector.lastSignalStrength, 3);
        Assert.True(f.Detector.isPlayingSignal);

        f.Detector.SetEnabled(false);
        Assert.False(f.Detector.IsEnabled);
        // The text changes within SetEnabled itself, since no frame has run since the call.
        Assert.Equal("探测器已停用", f.Detector.signalText!.Text);
        // This piece would measure 97.5, so a reading taken while switched off would stand out
        // clearly from the kept 60.
        f.Put(DetectorFixture.Kind("Closer", priority: 100f), new Vec3(0f, 0f, 1f));
        f.Run(0.5f);
        Assert.Equal(60f, f.Detector.lastSignalStrength, 3); // no measurement while off
        Assert.Equal("探测器已停用", f.Detector.signalText.Text);

        f.Detector.SetEnabled(true);
        // Measuring resumes by itself: within 0.2 s the nearer piece replaces the old reading.
        f.Run(0.2f);
        Assert.True(f.Detector.lastSignalStrength > 90f);
    }

    [Fact]
    public void NearerOfTwoTargetsInTheConeIsChosen()
    {
        using var f = new DetectorFixture();
        // The far piece is placed first and lies slightly closer to the line of view (about 4.9
        // degrees against 5.7). Choosing by order or by angle would pick it, so only distance
        // explains the result.
        Mineral far = f.Put(DetectorFixture.Kind("Far"), new Vec3(0.3f, 0f, 3.5f));
        Mineral near = f.Put(DetectorFixture.Kind("Near"), new Vec3(-0.2f, 0f, 2f));
        f.Run();
        Assert.Same(near, f.Detector.targetMineral);
        Assert.True(f.ButtonShown);
        Assert.True(f.NameShown);
        Assert.Contains(">Near</color>", f.NameLabel.Text, StringComparison.Ordinal);

        // The target is looked for again as time runs, so once the nearer piece is gone the other
        // takes its place without any further call.
        SceneObject.Destroy(near.SceneObject);
        f.Run();
        Assert.Same(far, f.Detector.targetMineral);
    }

    [Theory]
    [InlineData(31f, 1.2f, false)]
    [InlineData(30.5f, 1.2f, false)]
    [InlineData(29f, 1.2f, true)]
    [InlineData(0f, 5.1f, false)] // past the test sphere
    public void OnlyAMineralInsideTheConeAndTheSphereIsATarget(float degrees, float distance, bool target)
    {
        using var f = new DetectorFixture();
        // Turning the forward vector about the up axis changes the angle and keeps the distance.
        // At 31 degrees and 1.2 away the piece lies about 0.62 to the side and 1.03 ahead, just
        // outside the 30 degree edge.
        Vec3 at = Quat.AngleAxis(degrees, Vec3.Up) * new Vec3(0f, 0f, distance);
        Mineral m = f.Put(DetectorFixture.Kind("Side"), at);
        f.Run();
        Assert.Equal(target, f.Detector.targetMineral == m);
        Assert.Equal(target, f.ButtonShown);
        Assert.Equal(target, f.NameShown);
    }

    [Fact]
    public void AMineralOffTheMineralLayerIsNeverATarget()
    {
        using var f = new DetectorFixture();
        Mineral m = f.Put(DetectorFixture.Kind("Stray"), new Vec3(0f, 0f, 2.5f));
        // The position is one from which other tests collect, so the layer alone keeps this piece
        // from being a target.
        m.SceneObject.Layer = 0;
        f.Run();
        Assert.Null(f.Detector.targetMineral);
        Assert.False(f.ButtonShown);
    }

    [Fact]
    public void CollectingPutsTheTargetIntoTheBackpackAndDestroysItAfterItsPickUp()
    {
        using var f = new DetectorFixture(withSound: true);
        Mineral m = f.Put(DetectorFixture.Kind("Coal", value: 17), new Vec3(0f, 0f, 2.5f));
        f.Run();
        f.Host.Audio.ClearHistory();
        f.Detector.collectButton!.OnClick.Invoke();

        // The find is in the backpack as soon as the press returns, before the pick-up animation
        // has played. Only the removal from the ground waits.
        Assert.Equal(new DataManager.MineralInventoryItem("Coal", 17, 0), Assert.Single(f.Data.inventory));
        Assert.True(m.animationHelper!.isAnimating);
        Assert.Single(f.Host.Audio.History, p => p.Clip == "dig");
        Assert.True(f.Detector.IsCollecting);

        f.Run(0.1f);
        Assert.True(m.Exists(), "destroyed before its pick-up showed");
        // Neither of these two calls may add a second entry while the first collection is under
        // way; the single inventory item below proves it. IsCollecting stays true for that whole
        // wait.
        f.Detector.CollectMineral(); // a second press while it waits
        f.Detector.StartRoutine(f.Detector.CollectMineralWithEffect(2f)); // or a late video callback
        f.Run(0.15f);
        Assert.False(m.Exists());
        Assert.Single(f.Data.inventory);
        Assert.False(f.Detector.IsCollecting);
        Assert.Null(f.Detector.targetMineral);
        Assert.False(f.ButtonShown);
        Assert.False(f.NameShown);
        // The backpack has been written to the preferences by the collection itself, as the test
        // calls no save.
        Assert.Contains("\"mineralName\":\"Coal\"", f.Host.Preferences.GetString("Inventory_0", ""), StringComparison.Ordinal);
    }

    [Fact]
    public void AFullBackpackShowsTheTipAndLeavesTheMineral()
    {
        using var f = new DetectorFixture();
        Mineral m = f.Put(DetectorFixture.Kind("Coal"), new Vec3(0f, 0f, 2.5f));
        f.Run();
        // Filling to the reported capacity, with each add succeeding, shows that the last slot is
        // usable and that the refusal below comes from the limit.
        int capacity = f.Data.GetInventoryCapacity();
        for (int i = 0; i < capacity; i++)
            Assert.True(f.Data.TryAddMineral("Stone", 1));

        f.Detector.CollectMineral();
        Assert.Equal("背包已满！", f.Tips.tipText!.Text);
        f.Run(0.5f);
        Assert.True(m.Exists());
        // The refusal leaves the piece targeted and the button shown, so the player can try again
        // after making room.
        Assert.Same(m, f.Detector.targetMineral);
        Assert.True(f.ButtonShown);
        Assert.Equal(capacity, f.Data.inventory.Count);
        Assert.DoesNotContain(f.Data.inventory, e => e.mineralName == "Coal");
    }

    [Fact]
    public void SwitchedOffItIsQuietButAMineralInReachCanStillBeCollected()
    {
        using var f = new DetectorFixture();
        f.Detector.SetEnabled(false);
        Mineral m = f.Put(DetectorFixture.Kind("Coal"), new Vec3(0f, 0f, -50f));
        // At 50 behind, the piece is far out of reach, so the button is hidden because of its
        // place and not because the detector is off.
        f.Run();
        Assert.False(f.ButtonShown);

        // Dug up in front of the view while the battery is empty: it is a target all the same.
        m.Transform.Position = new Vec3(0f, 0f, 2.5f);
        f.Run();
        // Switching off stops measuring and beeping but not the search for a target. If both hung
        // on the same switch, a dug-up piece could not be picked up with an empty battery.
        Assert.True(f.ButtonShown);
        Assert.Equal(MineralDetector.DISABLED_TEXT, f.Detector.signalText!.Text);
        f.Detector.collectButton!.OnClick.Invoke();
        f.Run(0.3f);
        Assert.Single(f.Data.inventory);
        Assert.False(m.Exists());
        Assert.False(f.ButtonShown);
    }

    [Fact]
    public void DeactivatingTheDetectorFinishesItsCollectionAndItsGroup()
    {
        using var f = new DetectorFixture();
        Mineral m = f.Put(DetectorFixture.Kind("Coal"), new Vec3(0f, 0f, 2.5f));
        f.Run();
        // Starts a group so that both a beep group and a collection are running when the object is
        // switched off.
        f.Detector.UpdateSignalLevel(60f);
        f.Detector.CollectMineral();
        f.Detector.SceneObject.SetActive(false); // its routines end for good

        // Both flags must be cleared by the deactivation. The routines that would otherwise clear
        // them have ended, and a flag left set would block later beeps or collecting.
        Assert.False(f.Detector.isPlayingSignal);
        Assert.False(f.Detector.IsCollecting);
        f.Run();
        Assert.False(m.Exists()); // it is in the backpack, so it leaves the ground
        Assert.Single(f.Data.inventory);

        f.Detector.SceneObject.SetActive(true);
        f.Run(2.1f);
        f.Detector.UpdateSignalLevel(60f);
        Assert.True(f.Detector.isPlayingSignal); // beeps again after the quiet time
    }

    /// <summary>
    /// The ways a player can answer the offer: refuse it, accept and watch to the end, or accept
    /// and close the video early.
    /// </summary>
    public enum Answer
    {
        Cancel,
        WatchVideo,
        AbandonVideo,
    }

    /// <summary>
    /// The number is the value expected in the backpack. Refusing gives up only the doubling, so
    /// 700 is still collected; 0 stands for nothing collected at all.
    /// </summary>
    [Theory]
    [InlineData(Answer.Cancel, 700)]
    [InlineData(Answer.WatchVideo, 1400)]
    [InlineData(Answer.AbandonVideo, 0)]
    public void ALegendaryFindOffersToDoubleItsValueForAVideo(Answer answer, int collected)
    {
        using var f = new DetectorFixture();
        // A length of 1 s lets the 1.2 s advance below reach the end of the video.
        AdService.Instance.RewardedVideoSeconds = 1f;
        Mineral m = f.Put(DetectorFixture.Kind("Crown", value: 700, rarity: MineralRarity.Legendary), new Vec3(0f, 0f, 2.5f));
        f.Run();
        f.Detector.CollectMineral();

        DialogPanel dialog = Assert.IsType<DialogPanel>(DialogService.Instance.Current);
        DialogRequest offer = dialog.Request;
        Assert.Equal(("挖到珍惜物品啦！", "是否令其价值翻倍？", "确定", "取消"), (offer.Title, offer.Content, offer.ConfirmText, offer.CancelText));
        Assert.True(offer.ShowButtons && offer.AllowClose && offer.Large && offer.ConfirmByVideo);
        Assert.Equal(CloseButtonMode.Disabled, offer.CloseButton);
        // A legendary piece waits for the answer: nothing may be stored before it, or the value
        // could no longer be doubled.
        Assert.Empty(f.Data.inventory);

        f.Tap(Key.E); // the key does not reach the game under the dialog
        Assert.Same(dialog, DialogService.Instance.Current);

        if (answer == Answer.Cancel)
        {
            dialog.Cancel();
        }
        else
        {
            dialog.Confirm();
            RewardedVideoPanel video = Assert.IsType<RewardedVideoPanel>(AdService.Instance.CurrentVideo);
            if (answer == Answer.AbandonVideo)
                video.Close();
            else
                f.Host.Advance(1.2f); // watched to the end
        }
        // Long enough for the pick-up effect to end and the piece to be destroyed, once the answer
        // has started a collection.
        f.Run(0.3f);

        if (collected == 0)
        {
            Assert.Equal(TipManager.VIDEO_CLOSED_EARLY_TIP, f.Tips.tipText!.Text);
            Assert.Empty(f.Data.inventory);
            Assert.True(m.Exists());
            Assert.Same(m, f.Detector.targetMineral);
            // A closed video must leave no collection pending, otherwise this call would be
            // ignored and no new offer would open.
            f.Detector.CollectMineral(); // the player may ask again
            Assert.NotNull(DialogService.Instance.Current);
        }
        else
        {
            Assert.Equal(new DataManager.MineralInventoryItem("Crown", collected, 0), Assert.Single(f.Data.inventory));
            Assert.False(m.Exists());
        }
    }

    // The collect key pressed with nothing in reach: a piece in sight further off gets "come closer";
    // one behind the ground, off to the side, out of sight or none at all gets nothing said.
    [Theory]
    [InlineData(0f, 10f, false, true)]
    [InlineData(0f, 25f, false, true)]
    [InlineData(0f, 10f, true, false)]
    [InlineData(12f, 10f, false, false)]
    [InlineData(0f, 40f, false, false)]
    public void TheKeySaysComeCloserAtAPieceInSightOutOfReach(float sideways, float ahead, bool behindTheGround, bool said)
    {
        using var f = new DetectorFixture();
        // Only the terrain layer blocks the view here, so the bank built below is what hides the
        // piece. At 12 to the side and 10 ahead the angle is about 50 degrees, too far off to
        // count as in sight; 25 ahead still counts and 40 does not.
        f.Detector.sightLayers = 1 << GameLayers.Terrain;
        f.Put(DetectorFixture.Kind("Coal"), new Vec3(sideways, 0f, ahead));
        if (behindTheGround)
        {
            var bank = new SceneObject("Bank", f.Host) { Layer = GameLayers.Terrain };
            bank.Transform.Position = new Vec3(0f, 0f, ahead / 2f);
            bank.AddComponent<BoxCollider>().Size = new Vec3(10f, 10f, 1f);
        }
        f.Run();
        // With the button hidden, the key press has nothing to collect and takes the path that may
        // show the tip.
        Assert.False(f.ButtonShown);

        f.Tap(Key.E);

        Assert.Empty(f.Data.inventory);
        Assert.Equal(said, f.Tips.tipText!.Text == Texts.Get(MineralDetector.OUT_OF_REACH_TIP));
    }

    [Fact]
    public void TheKeyPressesTheCollectButtonOnlyWhileItIsShown()
    {
        using var f = new DetectorFixture();
        f.Tap(Key.E);
        Assert.Empty(f.Data.inventory);

        Mineral m = f.Put(DetectorFixture.Kind("Coal"), new Vec3(0f, 0f, 2.5f));
        f.Run();
        // A piece is in reach now, so the empty backpack shows that an unbound key does nothing
        // even while the button is shown.
        f.Detector.collectKey = Key.None; // touch play: the button only
        f.Tap(Key.E);
        Assert.Empty(f.Data.inventory);

        // The binding is read when the key is pressed, so a change made during play takes effect
        // at once.
        f.Detector.collectKey = Key.E;
        f.Tap(Key.E);
        f.Run(0.3f);
        Assert.Single(f.Data.inventory);
        Assert.False(m.Exists());
    }
}
