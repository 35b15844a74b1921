using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Hud;
using MoleManor.Game.Minerals;
using MoleManor.Game.Tests.Minerals;
using MoleManor.Game.Tests.Player;

namespace MoleManor.Game.Tests.Hud;

/// <summary>The way home: the depth meter, its climb time and way out, and the survey map.</summary>
public sealed class NavigationTests
{
    /// <summary>
    /// Both components share one object and get their player and terrain inside the build block, so
    /// the references are in place before their first frame.
    /// </summary>
    private static (DepthMeter Meter, SurveyMap Map) AddNavigation(PlayerFixture f)
    {
        DepthMeter meter;
        SurveyMap map;
        using (f.Host.BeginBuild())
        {
            var navigation = new SceneObject("Navigation", f.Host);
            meter = navigation.AddComponent<DepthMeter>();
            meter.player = f.Player;
            meter.terrainManager = f.Terrain;
            map = navigation.AddComponent<SurveyMap>();
            map.player = f.Player;
            map.terrainManager = f.Terrain;
        }
        return (meter, map);
    }

    [Theory]
    [InlineData(1f, 12f)]
    [InlineData(1.5f, 12f)]
    [InlineData(1f, 30f)]
    public void ClimbTimeMatchesAJetpackFlightOfThatHeight(float flyMultiplier, float height)
    {
        using var f = new PlayerFixture(new Vec3(16f, 1.02f, 16f));
        f.Player.UpdateFlyingSpeed(flyMultiplier);
        // Half a second on the ground lets the body settle, so the start height is a resting one
        // and the flight begins without leftover speed.
        f.Host.RunFrames(30);
        float start = f.Body.Position.y;
        f.Input.isJumping = true;
        float t0 = f.Now;
        // The 60 s limit ends the loop if the jetpack never gains the height; the comparison below
        // then fails instead of the test hanging.
        while (f.Body.Position.y < start + height && f.Now - t0 < 60f)
            f.Host.StepFrame(1f / 60f);

        float flown = f.Now - t0;
        // The estimate has to include the time spent getting up to speed as well as the steady
        // climb, since the measured flight starts from rest. Ten percent either way is accepted.
        float predicted = DepthMeter.ClimbSeconds(f.Player, 9.81f, height);
        Assert.InRange(predicted, flown * 0.9f, flown * 1.1f);
    }

    [Fact]
    public void AJetpackTooWeakForGravityNeverClimbsOut()
    {
        using var f = new PlayerFixture();
        f.Player.flyForce = 5f;
        Assert.Equal(0f, DepthMeter.SteadyClimbSpeed(f.Player, 9.81f));
        Assert.True(float.IsPositiveInfinity(DepthMeter.ClimbSeconds(f.Player, 9.81f, 5f)));
        // A height of zero takes no time even with a climb speed of zero, so this case must be
        // settled before any division by the speed.
        Assert.Equal(0f, DepthMeter.ClimbSeconds(f.Player, 9.81f, 0f));
    }

    [Fact]
    public void AtTheBottomOfACraterTheWayOutIsItsNearestRim()
    {
        using var f = new PlayerFixture(new Vec3(16f, 1.02f, 4f));
        (DepthMeter meter, _) = AddNavigation(f);
        // A crater of radius 3 dug six times: every vertex within 3 of (16, 16) is below the lawn.
        for (int i = 0; i < 6; i++)
            f.Terrain!.Dig(new Vec3(16f, -0.5f * i, 16f), 3f, 0.5f);

        Assert.True(meter.FindWayOut(new Vec3(16f, -2f, 16f), out Vec3 way));
        float d = MathF.Sqrt((way.x - 16f) * (way.x - 16f) + (way.z - 16f) * (way.z - 16f));
        // Vertices within 3 of the centre are dug, so the nearest untouched ground lies just
        // beyond that. On a grid of unit steps the first candidate is (3, 1) away, about 3.16; the
        // range leaves room for ground at the edge that is within rimTolerance.
        Assert.InRange(d, 2.9f, 3.7f);
        Assert.True(f.GroundHeight(way.x, way.z) >= -meter.rimTolerance, "the way out leads onto dug ground");
    }

    [Fact]
    public void NoWayOutIsReportedWhenEveryGroundInReachIsDug()
    {
        using var f = new PlayerFixture(new Vec3(16f, 1.02f, 4f));
        (DepthMeter meter, _) = AddNavigation(f);
        // A reach of two cells stays inside the crater of radius 6, so the search finds only dug
        // ground. With 40 cells, the same point in the same crater has a way out, which shows that
        // the reach alone decided the answer.
        meter.searchCells = 2;
        for (int i = 0; i < 4; i++)
            f.Terrain!.Dig(new Vec3(16f, -0.5f * i, 16f), 6f, 0.5f);

        Assert.False(meter.FindWayOut(new Vec3(16f, -2f, 16f), out _));
        meter.searchCells = 40;
        Assert.True(meter.FindWayOut(new Vec3(16f, -2f, 16f), out _));
    }

    /// <summary>
    /// The landscape rows agree with three percent of the height, rounded: 1080 gives 32.4, so 32,
    /// and 768 gives 23.04, so 23. The smallest window would get 5.4 that way but is held at 14.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 22f)]
    [InlineData(1920, 1080, 32f)]
    [InlineData(1024, 768, 23f)]
    [InlineData(720, 1280, 16f)] // portrait: as small as the readouts beside it, not 38
    [InlineData(320, 180, 14f)]
    public void TheMeterTextKeepsStepWithTheReadoutsOnNarrowWindows(float width, float height, float expected)
    {
        Assert.Equal(expected, DepthMeter.TextSize(width, height));
    }

    [Fact]
    public void TheMeterShowsOnlyBelowTheLawn()
    {
        using var f = new PlayerFixture(new Vec3(16f, 1.02f, 16f));
        (DepthMeter meter, _) = AddNavigation(f);
        f.Host.RunFrames(10);
        Assert.False(meter.Showing);

        f.Float();
        f.Body.Position = new Vec3(16f, -4f, 16f);
        f.Host.RunFrames(2);
        Assert.True(meter.Showing);
        // Depth counts from where the body stands on the lawn, about y = 1.02, and not from y = 0.
        // At y = -4 that makes about 5.
        Assert.InRange(meter.Depth, 4.9f, 5.1f);
    }

    [Fact]
    public void TheMapRepaintsOnlyWhileOpenAndShowsDugGroundDarker()
    {
        using var f = new PlayerFixture(new Vec3(16f, 1.02f, 4f));
        (_, SurveyMap map) = AddNavigation(f);
        f.Host.RunFrames(2);
        // Painted once as the scene starts (behind the loading screen), then left alone while shut.
        Texture picture = map.Picture!;
        int started = picture.Version;
        f.Host.RunFrames(3);
        Assert.Equal(started, picture.Version);

        map.Open();
        int opened = picture.Version;
        Assert.Equal(started, opened); // nothing changed to paint again
        Color4 lawn = Pixel(picture, 16, 16);

        map.Close();
        for (int i = 0; i < 4; i++)
            f.Terrain!.Dig(new Vec3(16f, -0.5f * i, 16f), 3f, 0.5f);
        f.Host.RunFrames(3);
        Assert.Equal(opened, picture.Version);

        map.Open();
        Assert.Equal(opened + 1, picture.Version);
        Color4 dug = Pixel(picture, 16, 16);
        Assert.True(dug.g < lawn.g - 0.1f, $"dug ground {dug} is not darker than the lawn {lawn}");
        Assert.Equal(lawn, Pixel(picture, 2, 2));

        // Nothing changed since: an open map does not paint again.
        f.Host.RunFrames(3);
        Assert.Equal(opened + 1, picture.Version);
    }

    // The picture is north up: grid row gi is texture row (height - 1 - gi).
    private static Color4 Pixel(Texture t, int gj, int gi)
    {
        // Four bytes make a pixel, hence the factor 4. In a picture 32 high, grid row 2 is texture
        // row 29.
        int p = ((t.Height - 1 - gi) * t.Width + gj) * 4;
        return new Color4(t.Pixels[p] / 255f, t.Pixels[p + 1] / 255f, t.Pixels[p + 2] / 255f, t.Pixels[p + 3] / 255f);
    }

    [Fact]
    public void PinsMergeNearbyReadingsDropTheOldestAndFade()
    {
        using var f = new PlayerFixture();
        (_, SurveyMap map) = AddNavigation(f);
        map.maxPins = 3;
        map.pinLifetime = 30f;

        map.AddPin(new Vec3(10f, 0f, 10f), 1); // one beep is not worth a pin
        Assert.Empty(map.Pins);

        map.AddPin(new Vec3(10f, 0f, 10f), 2);
        // The two spots are about 1.1 apart across the ground and 3 apart in depth, and still
        // count as one place.
        map.AddPin(new Vec3(11f, -3f, 10.5f), 3); // close by: replaces it, the newer level wins
        Assert.Equal(3, Assert.Single(map.Pins).Level);

        // The pause makes the first pin older than the next three, so it is clear which one must
        // go when the limit of 3 is passed.
        f.Host.Advance(1f);
        map.AddPin(new Vec3(20f, 0f, 10f), 2);
        map.AddPin(new Vec3(30f, 0f, 10f), 2);
        map.AddPin(new Vec3(40f, 0f, 10f), 3); // a fourth: the oldest goes
        Assert.Equal(3, map.Pins.Count);
        Assert.DoesNotContain(map.Pins, p => p.Position.x < 15f);

        // The three pins left were added at the same moment, so any of them would show the same
        // fade.
        SurveyMap.Pin pin = map.Pins[0];
        Assert.Equal(1f, map.PinAlpha(pin));
        f.Host.Advance(25f); // past two thirds of 30 s: fading
        Assert.InRange(map.PinAlpha(pin), 0.01f, 0.99f);
        // The pin is now 31 s old, past its 30 s lifetime.
        f.Host.Advance(6f);
        Assert.Equal(0f, map.PinAlpha(pin));
    }

    [Fact]
    public void StrongDetectorReadingsLeavePinsWhereTheyWereTaken()
    {
        using var f = new DetectorFixture();
        SurveyMap map;
        using (f.Host.BeginBuild())
        {
            map = new SceneObject("Map", f.Host).AddComponent<SurveyMap>();
            map.detector = f.Detector;
        }

        // A weak kind far off says one beep at most: no pin.
        f.Put(DetectorFixture.Kind("Faint", priority: 35f), new Vec3(0f, -1f, 15f));
        f.Run(0.5f);
        Assert.Empty(map.Pins);

        // A loud one right ahead: three beeps, a level-3 pin at the detector.
        f.Put(DetectorFixture.Kind("Loud", priority: 100f), new Vec3(0f, -1f, 2f));
        f.Run(0.5f);
        SurveyMap.Pin pin = Assert.Single(map.Pins);
        Assert.Equal(3, pin.Level);
        // The pin's z is the detector's 0 and not the mineral's 2, compared to three decimals: a
        // pin marks where the reading was taken.
        Assert.Equal(0f, pin.Position.z, 3);

        // Walking on, the next strong reading far enough away is a second pin; a switched-off detector leaves none.
        f.Camera.Transform.Position = new Vec3(0f, 0f, -10f);
        f.Run(0.5f);
        Assert.Equal(2, map.Pins.Count);
        f.Detector.SetEnabled(false);
        f.Camera.Transform.Position = new Vec3(0f, 0f, -16f);
        // The camera has moved another 6 units, so a detector still switched on could have left a
        // third pin here.
        f.Run(0.5f);
        Assert.Equal(2, map.Pins.Count);
    }

    // Shafts and pits (radius of the dig, how deep). At the bottom the readout's distance is the way
    // out's (up and across), its time that of the jetpack's climb or of the walk across, whichever is
    // longer: flying straight up reaches the lawn in about that time, and following the arrow with the
    // jetpack on is never slower.
    [Theory]
    [InlineData(3f, 4f)]
    [InlineData(3f, 12f)]
    [InlineData(3f, 22f)]
    [InlineData(3f, 40f)]
    [InlineData(3f, 70f)]
    [InlineData(6f, 8f)]
    [InlineData(11f, 3f)]
    [InlineData(11f, 6f)]
    public void TheWayOutsDistanceAndTimeAreWhatFlyingOutTakes(float radius, float depth)
    {
        using var f = new PlayerFixture(new Vec3(16f, 1.02f, 4f));
        (DepthMeter meter, _) = AddNavigation(f);
        for (int i = 0; i * 0.5f < depth; i++)
            f.Terrain!.Dig(new Vec3(16f, -0.5f * i, 16f), radius, 0.5f);
        var bottom = new Vec3(16f, f.GroundHeight(16f, 16f) + 1.02f, 16f);
        void StandAtTheBottom()
        {
            f.Input.isJumping = false;
            f.Input.moveInput = Vec2.Zero;
            f.Body.Position = bottom;
            f.Body.Velocity = Vec3.Zero;
            f.Host.Advance(1f, 1f / 60f);
        }
        float FlyUntil(Func<Vec3, bool> isOut)
        {
            f.Input.isJumping = true;
            float t0 = f.Now;
            while (!isOut(f.Body.Position) && f.Now - t0 < 60f)
                f.Host.StepFrame(1f / 60f);
            return f.Now - t0;
        }

        StandAtTheBottom();
        Assert.True(meter.Showing);
        Assert.True(meter.TryGetWayOut(out Vec3 way), "no way out found");
        Vec3 feet = f.Body.Position - new Vec3(0f, 1f, 0f);
        var toWay = new Vec3(way.x - feet.x, -feet.y, way.z - feet.z); // to the lawn at the way out
        float across = MathF.Sqrt(toWay.x * toWay.x + toWay.z * toWay.z);
        float shownSeconds = meter.SecondsOut;
        Assert.InRange(meter.WayOutDistance, toWay.Magnitude - 1f, toWay.Magnitude + 1f);
        Assert.InRange(meter.WayOutDistance, depth - 1f, depth + across + 1f);

        float straightUp = FlyUntil(p => p.y - 1f >= 0f);
        float walk = across / f.Player.moveSpeed;
        Assert.InRange(shownSeconds, MathF.Max(straightUp, walk) * 0.9f - 0.2f, MathF.Max(straightUp, walk) * 1.1f + 0.2f);

        StandAtTheBottom();
        f.Player.Transform.Rotation = Quat.LookRotation(new Vec3(toWay.x, 0f, toWay.z).Normalized, Vec3.Up);
        f.Input.moveInput = new Vec2(0f, 1f);
        float followingTheArrow = FlyUntil(p =>
            p.y - 1f >= 0f && MathF.Sqrt((p.x - bottom.x) * (p.x - bottom.x) + (p.z - bottom.z) * (p.z - bottom.z)) >= across - 0.5f);
        Assert.True(followingTheArrow <= shownSeconds * 1.1f + 0.2f,
            $"following the arrow took {followingTheArrow:F1} s, the readout said {shownSeconds:F1} s");
    }
}
