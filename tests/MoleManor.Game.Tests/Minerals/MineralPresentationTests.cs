/*
 * Checks how minerals and the detector's signal are shown to the player: name label, glow shell,
 * signal lights and signal meter. The tests of live components put minerals or components into a
 * DetectorFixture, run it so that they do their work, and then read back the label, shell,
 * property blocks or meter. The tests of a light's fade, the caption's flash and the bar's colour
 * call static functions with plain numbers and need no fixture. Small helpers supply the model
 * template, the bands, and the blending, contrast and tolerance arithmetic.
 */
using MoleManor.Engine.Content;
using MoleManor.Engine.Core;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.UI;
using MoleManor.Game.Hud;
using MoleManor.Game.Minerals;

using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Minerals;

/// <summary>The target's name label, the glow shell, the detector's signal lights and the signal meter.</summary>
public sealed class MineralPresentationTests
{
    /// <summary>
    /// The last case casts 7, which is no named rarity here, and expects the same green as Common:
    /// an unknown rarity must still give a readable label.
    /// </summary>
    [Theory]
    [InlineData(MineralRarity.Rare, "X", 35, "<color=#4C80FF>X</color>\n<size=25%>价值: 35</size>")]
    [InlineData(MineralRarity.Legendary, "古代王冠", 1200, "<color=#FFD600>古代王冠</color>\n<size=25%>价值: 1200</size>")]
    [InlineData(MineralRarity.Common, "煤块", 10, "<color=#00FF00>煤块</color>\n<size=25%>价值: 10</size>")]
    [InlineData((MineralRarity)7, "?", 1, "<color=#00FF00>?</color>\n<size=25%>价值: 1</size>")]
    public void NameLabelShowsTheNameInItsRarityColourAndTheValueBelow(MineralRarity rarity, string name, int value, string text)
    {
        using var f = new DetectorFixture();
        // The mineral is in the scene but its name stays hidden after a run; only the explicit
        // call below brings the label up.
        Mineral m = f.Put(DetectorFixture.Kind(name, value, rarity), new Vec3(0f, -1f, 10f));
        f.Run();
        Assert.False(f.NameShown);

        f.Names.ShowMineralName(m, m.Transform.Position);
        Assert.True(f.NameShown);
        Assert.Equal(text, f.NameLabel.Text);
        Assert.True(f.NameLabel.RichText);
        // The label's own colour stays white because the rarity colour is carried by the rich text
        // tag, which covers the name but not the value line.
        Assert.Equal(Color4.White, f.NameLabel.Color);
        f.Run(0f);
        // The expected place is worked out from the camera: the mineral's screen point, raised by
        // 50 in y, compared to two decimals.
        Vec3 screen = f.Camera.WorldToScreenPoint(m.Transform.Position);
        Vec2 at = f.NameLabel.Rect.ScreenPosition;
        Assert.Equal(screen.x, at.x, 2);
        Assert.Equal(screen.y + 50f, at.y, 2);

        f.Names.HideMineralName();
        Assert.False(f.NameShown);
    }

    /// <summary>
    /// Covers both missing inputs: a null mineral must leave the label hidden, and with the label
    /// reference cleared neither showing nor hiding may throw. The second half has no assertion, so
    /// finishing without an exception is the pass.
    /// </summary>
    [Fact]
    public void NameDisplayWithoutALabelOrMineralDoesNothing()
    {
        using var f = new DetectorFixture();
        Mineral m = f.Put(DetectorFixture.Kind("K"), new Vec3(0f, 0f, 9f));
        f.Run();
        f.Names.ShowMineralName(null!, Vec3.Zero);
        Assert.False(f.NameShown);
        f.Names.mineralNameText = null;
        f.Names.ShowMineralName(m, m.Transform.Position);
        f.Names.HideMineralName();
    }

    /// <summary>
    /// Builds a mineral template with the glow component on the root and the mesh on a child. The
    /// child's offset of 0.1 and scale of 2 differ from the defaults, so a shell that failed to
    /// copy them would be noticed. Passing withRenderer as false leaves a mesh filter with no
    /// renderer, the broken case.
    /// </summary>
    private static Template Model(bool glow, bool withRenderer = true) => new("Model", host =>
    {
        var root = new SceneObject("Piece", host) { Layer = MineralModels.MINERAL_LAYER };
        var model = new SceneObject("Model", root) { Layer = MineralModels.MINERAL_LAYER };
        model.Transform.LocalPosition = new Vec3(0f, 0.1f, 0f);
        model.Transform.LocalScale = new Vec3(2f, 2f, 2f);
        model.AddComponent<MeshFilter>().Mesh = Primitives.GetMesh(PrimitiveType.Sphere);
        if (withRenderer)
            model.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shaders.Standard);
        // The flag is set while the template builds the object, before the fixture's next run, so
        // the component already has it when the shell would be made.
        root.AddComponent<MineralGlowEffect>().enableGlowEffect = glow;
        return root;
    });

    /// <summary>
    /// The undefined rarity 9 still gets a shell, but with intensity and pulse speed of 0.
    /// </summary>
    [Theory]
    [InlineData(MineralRarity.Common, 1.5f, 2f)]
    [InlineData(MineralRarity.Rare, 2f, 3f)]
    [InlineData(MineralRarity.Legendary, 2.5f, 4f)]
    [InlineData((MineralRarity)9, 0f, 0f)]
    public void GlowShellFollowsTheRarity(MineralRarity rarity, float intensity, float speed)
    {
        using var f = new DetectorFixture();
        MineralData kind = DetectorFixture.Kind("K", rarity: rarity, template: Model(glow: true));
        Mineral m = f.Put(kind, new Vec3(0f, -5f, 0f));
        f.Run();

        var effect = m.GetComponent<MineralGlowEffect>()!;
        // IsType also fails on null, so this line proves that the shell was built before its parts
        // are examined.
        SceneObject shell = Assert.IsType<SceneObject>(effect.glowObject);
        Assert.Equal("GlowEffect", shell.Name);
        Assert.Same(m.Transform, shell.Transform.Parent);
        // The model is the root's first child because the template creates it first; the shell,
        // added later, comes after it.
        Transform model = m.Transform.GetChild(0);
        Assert.Equal(model.LocalPosition, shell.Transform.LocalPosition);
        // The shell is 5 % larger than the model, so the model's scale of 2 gives 2.1 on each
        // axis. It shares the model's mesh and offset and therefore surrounds it evenly.
        Assert.Equal(model.LocalScale * 1.05f, shell.Transform.LocalScale);
        Assert.Same(model.SceneObject.GetComponent<MeshFilter>()!.Mesh, shell.GetComponent<MeshFilter>()!.Mesh);

        Material glow = shell.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("Custom/GlowShader", glow.Shader);
        Assert.Equal(kind.GetRarityColor(), glow.GetColor("_GlowColor"));
        // The fallback of -1 tells a property that was never set from one set to 0, which the
        // undefined rarity needs.
        Assert.Equal(intensity, glow.GetFloat("_GlowIntensity", -1f));
        Assert.Equal(speed, glow.GetFloat("_PulseSpeed", -1f));
        Assert.Equal(3f, glow.GetFloat("_RimPower", -1f));

        // The shell hangs under the mineral, so destroying the mineral has to take the shell with
        // it; the check waits for another run.
        SceneObject.Destroy(m.SceneObject);
        f.Run();
        Assert.False(shell.Exists());
    }

    [Fact]
    public void GlowOffBuildsNoShellAndAModelWithoutRendererLogsWhy()
    {
        // Both minerals share one fixture and so one log. The single error expected at the end
        // therefore shows two things: the broken model reports itself once, and the model with
        // glow switched off reports nothing.
        using var f = new DetectorFixture();
        Mineral plain = f.Put(DetectorFixture.Kind("Plain", template: Model(glow: false)), new Vec3(0f, -5f, 0f));
        Mineral broken = f.Put(DetectorFixture.Kind("Broken", template: Model(glow: true, withRenderer: false)), new Vec3(3f, -5f, 0f));
        f.Run();
        Assert.Null(plain.Transform.Find("GlowEffect"));
        Assert.Null(broken.Transform.Find("GlowEffect"));
        Assert.True(f.Log.Contains("MineralGlowEffect: Cannot find required components on child object!"));
        Assert.Single(f.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("MineralGlowEffect", StringComparison.Ordinal));
    }

    /// <summary>
    /// Goes through the real catalogue instead of a test template, so a new kind is covered as soon
    /// as it is listed. Each kind is run before its shell is looked up, and the minerals are left
    /// in place, piled at the same point.
    /// </summary>
    [Fact]
    public void OnlyRareAndLegendaryCatalogueModelsGlow()
    {
        Material material = MineralModels.CreateMaterial();
        using var f = new DetectorFixture();
        foreach (MineralCatalogue.Kind kind in MineralCatalogue.Kinds)
        {
            MineralData data = MineralCatalogue.CreateRecord(kind, material);
            Mineral m = f.Put(data, new Vec3(0f, -20f, 0f));
            f.Run();
            Assert.Equal(kind.rarity != MineralRarity.Common, m.Transform.Find("GlowEffect") is not null);
        }
    }

    /// <summary>
    /// Makes a band that fades from white to cyan. Only red differs between the two, so red alone
    /// tells how far across the band a strength lies: 1 at the minimum, 0 at the maximum.
    /// </summary>
    private static DetectorVisualizer.SignalLevel Band(float min, float max) => new()
    {
        minStrength = min,
        maxStrength = max,
        startColor = Color4.White,
        endColor = new Color4(0f, 1f, 1f, 1f),
    };

    /// <summary>
    /// Red is 1 - (strength - min) / (max - min), held between 0 and 1: for 30 to 50, a strength of
    /// 40 gives 0.5, 20 stays at 1 and 60 stays at 0. A band of zero width can't be divided that
    /// way, and the last two cases fix its result.
    /// </summary>
    [Theory]
    [InlineData(30f, 50f, 40f, 0.5f)]
    [InlineData(30f, 50f, 20f, 1f)]
    [InlineData(30f, 50f, 60f, 0f)]
    [InlineData(30f, 50f, 30f, 1f)]
    [InlineData(40f, 40f, 40f, 1f)] // a band of one value: still the start colour on it
    [InlineData(40f, 40f, 40.1f, 0f)]
    public void ALightFadesAcrossItsBand(float min, float max, float strength, float red)
    {
        Color4 c = DetectorVisualizer.ColorFor(Band(min, max), strength);
        Assert.Equal(new Color4(red, 1f, 1f, 1f), c);
    }

    [Fact]
    public void LightsFollowTheLatestMeasurementThroughTheirOwnBlocks()
    {
        using var f = new DetectorFixture();
        // Both lights use this one material, so a colour written to it would tint them alike; the
        // test later checks that it is still white.
        var shared = new Material(Shaders.Unlit, "Light") { Color = Color4.White };
        var renderers = new MeshRenderer[2];
        for (int i = 0; i < renderers.Length; i++)
        {
            SceneObject light = Primitives.Create(PrimitiveType.Sphere, "Light" + i, f.Detector.Transform);
            renderers[i] = light.GetComponent<MeshRenderer>()!;
            renderers[i].SharedMaterial = shared;
        }
        var visualizer = new SceneObject("Lights", f.Detector.SceneObject).AddComponent<DetectorVisualizer>();
        // The middle level gets no renderer. It still has a property block, keeping blocks and
        // levels matched by index, but no colour is ever written to that block.
        visualizer.signalLevels = new[] { Band(20f, 30f), new DetectorVisualizer.SignalLevel(), Band(40f, 50f) };
        visualizer.signalLevels[0].signalRenderer = renderers[0];
        visualizer.signalLevels[2].signalRenderer = renderers[1];
        f.Run();
        Assert.Same(f.Detector, visualizer.mineralDetector); // found on an ancestor
        Assert.Equal(3, visualizer.propertyBlocks.Length);

        // The strength is set after the first run and the detector is disabled before the next, so
        // no new measurement can overwrite 45.
        f.Detector.lastSignalStrength = 45f;
        f.Detector.SetEnabled(false); // no new measurement; the lights keep showing the last one
        f.Run();
        Assert.True(renderers[0].PropertyBlock!.TryGetColor("_Color", out Color4 first));
        Assert.True(renderers[1].PropertyBlock!.TryGetColor("_Color", out Color4 third));
        // 45 is past the end of the 20 to 30 band, so red is 0; it is halfway through 40 to 50, so
        // the other light has red at 0.5.
        Assert.Equal(new Color4(0f, 1f, 1f, 1f), first);
        Assert.Equal(new Color4(0.5f, 1f, 1f, 1f), third);
        Assert.Equal(Color4.White, shared.Color);
        Assert.False(visualizer.propertyBlocks[1].TryGetColor("_Color", out _));
    }

    /// <summary>
    /// Beeps start 0.5 apart, and each flash falls from 1 to 0 over 0.3, so 0.15 after a beep gives
    /// 0.5. A group of three beeps at 0, 0.5 and 1.0; at 1.5 a fourth would be due, and the flash
    /// stays 0. Times before the start give 0 too.
    /// </summary>
    [Theory]
    [InlineData(0f, 3, 1f)]
    [InlineData(0.15f, 3, 0.5f)]
    [InlineData(0.3f, 3, 0f)]
    [InlineData(0.5f, 3, 1f)] // the second beep
    [InlineData(1.0f, 3, 1f)] // the third
    [InlineData(1.5f, 3, 0f)]
    [InlineData(0.5f, 1, 0f)] // a one-beep group has no second flash
    [InlineData(-0.1f, 2, 0f)]
    public void CaptionFlashesWithEachBeep(float sinceStart, int count, float flash)
    {
        // The group starts at 10 rather than 0, so the result must depend on the time since the
        // start. Three decimals absorb the rounding of that sum.
        Assert.Equal(flash, SignalMeter.BeepFlash(10f + sinceStart, 10f, count, 0.5f), 3);
    }

    [Fact]
    public void MeterShowsTheStrengthAndLevelAndHidesWhileTheDetectorIsOff()
    {
        using var f = new DetectorFixture();
        var root = new SceneObject("Meter", f.Host);
        Image fill = root.AddComponent<Image>();
        Label caption = new SceneObject("Caption", root).AddComponent<Label>();
        var meter = root.AddComponent<SignalMeter>();
        meter.detector = f.Detector;
        // The part that is hidden is a child of the meter's object. The meter itself stays active
        // and can show the child again when the detector comes back.
        meter.meterRoot = new SceneObject("Shown", root);
        meter.barFill = fill;
        meter.levelCaption = caption;
        f.Put(DetectorFixture.Kind("Ahead", priority: 60f), new Vec3(0f, 0f, 10f)); // (25 + 50) x 0.6 = 45
        f.Run();
        // A strength of 45 fills 0.45 of the bar.
        Assert.Equal(0.45f, fill.FillAmount, 3);
        Assert.Equal("较强", caption.Text);
        Assert.Equal(2, meter.level);
        Assert.True(meter.meterRoot.ActiveSelf);

        f.Detector.SetEnabled(false);
        f.Run();
        Assert.False(meter.meterRoot.ActiveSelf);
        f.Detector.SetEnabled(true);
        f.Run();
        Assert.True(meter.meterRoot.ActiveSelf);
    }

    // Warmer, colder: the bar is blue at nothing and blends toward green at the first beep, amber at the
    // second and red at the third, and stays red above it.
    [Theory]
    [InlineData(0f, 0, 1, 0f)]
    [InlineData(15f, 0, 1, 0.5f)]
    [InlineData(29.9f, 0, 1, 0.9967f)]
    [InlineData(30f, 1, 2, 0f)]
    [InlineData(35f, 1, 2, 0.5f)]
    [InlineData(45f, 2, 3, 0.5f)]
    [InlineData(50f, 3, 3, 0f)]
    [InlineData(100f, 3, 3, 0f)]
    public void TheBarTurnsTowardEachThresholdsColour(float strength, int from, int to, float t)
    {
        // The meter is created only to read its default colours; it is attached to no object.
        Color4[] colors = new SignalMeter().levelColors;
        Color4 expected = Color4.Lerp(colors[from], colors[to], t);
        // Within a segment the blend is the distance from the lower threshold over the segment's
        // width: 35 lies between 30 and 40, so t is 5 / 10 = 0.5. Below the first threshold the
        // segment starts at 0, so 15 gives 15 / 30. From 50 up, both ends are the last colour.
        Color4 got = SignalMeter.BarColor(strength, new[] { 30f, 40f, 50f }, colors);
        // Alpha is left out of the comparison.
        Assert.Equal((expected.r, expected.g, expected.b), (got.r, got.g, got.b), new ColorComparer());
    }

    // The fill reads against its track at every strength, whatever lies behind the panel (a white sky or
    // a black pit), and the threshold marks against the track: a contrast of at least 3 to 1.
    [Fact]
    public void TheBarStandsOutFromItsTrackAtEveryStrength()
    {
        Color4[] colors = new SignalMeter().levelColors;
        foreach (Color4 behind in new[] { Color4.White, new Color4(0f, 0f, 0f, 1f), new Color4(0.45f, 0.7f, 0.3f, 1f) })
        {
            // Layers are blended from the back forward: the plate over the backdrop, then the
            // track over the plate. The order matters because each result is the next layer's
            // background.
            Color4 track = Over(GameScenes.MeterTrack, Over(GameScenes.MeterPlate, behind));
            // Steps of 0.5 are exact in floating point, so the sweep really reaches 100. It starts
            // above 0, leaving out a strength of nothing.
            for (float s = 0.5f; s <= 100f; s += 0.5f)
            {
                Color4 fill = SignalMeter.BarColor(s, new[] { 30f, 40f, 50f }, colors);
                Assert.True(Contrast(fill, track) >= 3f, $"strength {s}: {fill} on {track} is {Contrast(fill, track):F2} to 1");
            }
            Assert.True(Contrast(Over(GameScenes.MeterMark, track), track) >= 3f, "marks on the track");
        }
    }

    /// <summary>
    /// Blends a colour over an opaque background by the top colour's alpha; the background's own
    /// alpha is ignored and the result is opaque. White at alpha 0.25 over black gives 0.25 in each
    /// channel.
    /// </summary>
    private static Color4 Over(Color4 top, Color4 under) =>
        new(top.r * top.a + under.r * (1f - top.a), top.g * top.a + under.g * (1f - top.a), top.b * top.a + under.b * (1f - top.a), 1f);

    // The contrast ratio of two colours by their relative luminance (sRGB).
    private static float Contrast(Color4 a, Color4 b)
    {
        static float Channel(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        static float Luminance(Color4 c) => 0.2126f * Channel(c.r) + 0.7152f * Channel(c.g) + 0.0722f * Channel(c.b);
        float la = Luminance(a), lb = Luminance(b);
        // Taking the larger luminance on top makes the order of arguments irrelevant. Equal
        // colours give 1, and white against black gives 1.05 / 0.05 = 21. Alpha is not read, so
        // translucent colours must be blended first.
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// Compares colour channels within a thousandth, since the expected blend factors are rounded,
    /// such as 0.9967 for 29.9 / 30.
    /// </summary>
    private sealed class ColorComparer : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) x, (float, float, float) y) =>
            MathF.Abs(x.Item1 - y.Item1) < 1e-3f && MathF.Abs(x.Item2 - y.Item2) < 1e-3f && MathF.Abs(x.Item3 - y.Item3) < 1e-3f;

        /// <summary>
        /// Values equal within a tolerance must share a hash code, and a constant is the simple way
        /// to guarantee that.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
