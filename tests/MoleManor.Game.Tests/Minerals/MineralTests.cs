/*
 * Tests how a mineral piece rolls its value, takes its size and trigger from it, turns at random
 * and reports its detection strength. Each test builds pieces through Place, which instantiates a
 * template, adds the Mineral component and calls Initialize, so assertions see a fully set-up
 * piece. Kind supplies the data, and PlainTemplate a bare root that a test can extend. The physics
 * queries come only after a StepFrame, because collider sizes and batch-built pieces need a frame
 * to take effect.
 */
using MoleManor.Engine.Content;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Game.Minerals;

namespace MoleManor.Game.Tests.Minerals;

public sealed class MineralTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own host,
    /// which Dispose releases afterwards.
    /// </summary>
    private readonly EngineHost _host = GameTestHost.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The extra callback runs on the root inside the build function, so components it adds are
    /// already on the piece when Place adds Mineral and initializes it.
    /// </summary>
    private static Template PlainTemplate(Action<SceneObject>? extra = null) => new("Piece", host =>
    {
        var root = new SceneObject("Piece", host);
        extra?.Invoke(root);
        return root;
    });

    private Mineral Place(MineralData data, Vec3 position, Template? template = null)
    {
        SceneObject obj = SceneObject.Instantiate(template ?? PlainTemplate(), position, Quat.Identity);
        var mineral = obj.AddComponent<Mineral>();
        mineral.Initialize(data);
        return mineral;
    }

    private static MineralData Kind(float priority = 50f, int min = 10, int max = 50) =>
        new() { mineralName = "X", detectionPriority = priority, minValue = min, maxValue = max };

    [Fact]
    public void InitializeRollsValueSizesByItAndAddsTriggerAndAnimation()
    {
        // The value is random, so the checks repeat over twenty rolls and derive the expected size
        // from whatever was rolled.
        for (int i = 0; i < 20; i++)
        {
            Mineral m = Place(Kind(), Vec3.Zero);
            Assert.InRange(m.currentValue, 10, 50);
            // Size runs linearly from 0.75 at the minimum value to 1.5 at the maximum: a roll of
            // 30 gives 0.75 + 0.75 * 20 / 40 = 1.125.
            float s = 0.75f + 0.75f * (m.currentValue - 10) / 40f;
            Assert.Equal(new Vec3(s, s, s), m.Transform.LocalScale);
            Assert.NotNull(m.sphereCollider);
            Assert.True(m.sphereCollider!.IsTrigger);
            Assert.Equal(0.5f, m.sphereCollider.Radius);
            Assert.Same(m.SceneObject.GetComponent<MineralAnimationHelper>(), m.animationHelper);
            Assert.Single(m.SceneObject.GetComponents<MineralAnimationHelper>());
        }
    }

    [Fact]
    public void InitializeUsesTheTemplatesOwnColliderAndAnimation()
    {
        SphereCollider? own = null;
        MineralAnimationHelper? ownHelper = null;
        Template template = PlainTemplate(root =>
        {
            own = root.AddComponent<SphereCollider>();
            // Differs from the 0.5 asserted below, which shows that Initialize overwrites the
            // radius of a collider it reuses.
            own.Radius = 3f;
            ownHelper = root.AddComponent<MineralAnimationHelper>();
            ownHelper.rotationSpeed = 90f;
        });
        Mineral m = Place(Kind(), Vec3.Zero, template);
        Assert.Same(own, m.sphereCollider);
        Assert.True(own!.IsTrigger);
        Assert.Equal(0.5f, own.Radius);
        Assert.Same(ownHelper, m.animationHelper);
        Assert.Single(m.SceneObject.GetComponents<MineralAnimationHelper>());
    }

    [Fact]
    public void DetectorFindsThePieceThroughItsTriggerWhichGrowsWithIt()
    {
        MineralData data = MineralCatalogue.CreateRecord(MineralCatalogue.Kinds[0], MineralModels.CreateMaterial());
        data.minValue = 10;
        data.maxValue = 40;
        var pieces = new List<Mineral>();
        // Pieces stand 10 apart while the largest trigger radius is 0.75, so a probe at one piece
        // can't touch its neighbour.
        for (int i = 0; i < 6; i++)
            pieces.Add(Place(data, new Vec3(10 * i, -5, 0), data.mineralTemplate));
        // With values from 10 to 40, a size under 0.9 means a roll below 16 and one over 1.3 a
        // roll above 32, so the six pieces must cover both ends of the range.
        Assert.Contains(pieces, p => p.Transform.LocalScale.x < 0.9f);
        Assert.Contains(pieces, p => p.Transform.LocalScale.x > 1.3f);
        _host.StepFrame(0.05f); // a physics step takes the new sizes in

        var found = new List<Collider>();
        int mineralMask = 1 << GameLayers.Mineral;
        foreach (Mineral piece in pieces)
        {
            // The trigger's world radius is 0.5 times the piece's size; probe just inside and just outside it.
            float radius = 0.5f * piece.Transform.LocalScale.x;
            Vec3 centre = piece.Transform.Position;
            // The probe's own radius is 0.1, so centred 0.05 beyond the surface it overlaps, and
            // centred 0.15 beyond it misses by 0.05.
            Assert.Equal(1, Physics.OverlapSphere(centre + new Vec3(radius + 0.05f, 0, 0), 0.1f, found, mineralMask));
            Assert.Same(piece.sphereCollider, found[0]);
            Assert.Equal(0, Physics.OverlapSphere(centre + new Vec3(radius + 0.15f, 0, 0), 0.1f, found, mineralMask));
            Assert.Equal(0, Physics.OverlapSphere(centre, 0.1f, found, 1 << GameLayers.Terrain));
        }
    }

    [Fact]
    public void PiecePlacedWhileTheSceneIsBuiltWorksOnceTheBuildEnds()
    {
        // The terrain stocks its chunks while the scene is being built, inside one build batch.
        Mineral m;
        using (_host.BeginBuild())
            m = Place(Kind(min: 30, max: 30), new Vec3(2, -3, 2));
        _host.StepFrame(0.05f);
        // Equal minimum and maximum leave no range to scale over; the piece must then take the
        // smallest size, 0.75.
        Assert.Equal(new Vec3(0.75f, 0.75f, 0.75f), m.animationHelper!.originalScale);
        Assert.Equal(new Vec3(2, -3, 2), m.animationHelper.originalPosition);
        var found = new List<Collider>();
        Assert.Equal(1, Physics.OverlapSphere(new Vec3(2, -3, 2), 0.1f, found));
        Assert.Same(m.sphereCollider, found[0]);
        Assert.True(m.sphereCollider!.IsTrigger);
    }

    [Fact]
    public void RandomRotationIsYawThenOwnTiltsXThenZ()
    {
        Mineral m = Place(Kind(), Vec3.Zero);
        for (int seed = 1; seed <= 5; seed++)
        {
            Rng.Seed(seed);
            // The draws must stay in this order, yaw, x, z, because reseeding below makes
            // ApplyRandomRotation consume the same sequence.
            float yaw = Rng.Range(0f, 360f), x = Rng.Range(-30f, 30f), z = Rng.Range(-30f, 30f);
            Quat expected = Quat.AngleAxis(yaw, Vec3.Up) * Quat.AngleAxis(x, Vec3.Right) * Quat.AngleAxis(z, Vec3.Forward);
            Rng.Seed(seed);
            m.ApplyRandomRotation();
            Assert.True(Quat.Angle(expected, m.Transform.Rotation) < 0.01f, $"seed {seed}: {m.Transform.Rotation} vs {expected}");
            // Two full 30 degree tilts leave an upward component of cos 30 * cos 30 = 0.75, about
            // 41.4 degrees from vertical, so 42.5 is a bound with a little slack.
            Assert.True(Vec3.Angle(m.Transform.Up, Vec3.Up) <= 42.5f);
        }
    }

    /// <summary>
    /// Expected values equal the priority times the average of nearness, which falls from 1 to 0
    /// over 20 units, and alignment, which is 1 straight ahead and 0 sideways or behind. Ten ahead
    /// gives 50 * (0.5 + 1) / 2 = 37.5. A zero direction, from a zero forward or a piece at the
    /// detector, counts as fully aligned.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3, float, float> StrengthCases => new()
    {
        // name, mineral position (detector at the origin), detector forward, priority, strength
        { "at the detector", Vec3.Zero, Vec3.Forward, 50f, 50f },
        { "ten ahead", new Vec3(0, 0, 10), Vec3.Forward, 50f, 37.5f },
        { "twenty ahead", new Vec3(0, 0, 20), Vec3.Forward, 50f, 25f },
        { "thirty ahead", new Vec3(0, 0, 30), Vec3.Forward, 50f, 25f },
        { "ten behind", new Vec3(0, 0, -10), Vec3.Forward, 50f, 12.5f },
        { "twenty behind", new Vec3(0, 0, -20), Vec3.Forward, 50f, 0f },
        { "ten to the side", new Vec3(10, 0, 0), Vec3.Forward, 50f, 12.5f },
        { "ten below, detector looking down", new Vec3(0, -10, 0), Vec3.Down, 80f, 60f },
        { "zero forward, ahead", new Vec3(0, 0, 10), Vec3.Zero, 50f, 37.5f },
        { "zero forward, behind", new Vec3(0, 0, -10), Vec3.Zero, 50f, 37.5f },
        { "priority 0", Vec3.Zero, Vec3.Forward, 0f, 0f },
        { "priority 100", Vec3.Zero, Vec3.Forward, 100f, 100f },
        { "priority 100, twenty ahead", new Vec3(0, 0, 20), Vec3.Forward, 100f, 50f },
        { "unnormalised forward", new Vec3(0, 0, 10), new Vec3(0, 0, 7), 50f, 37.5f },
    };

    [Theory]
    [MemberData(nameof(StrengthCases))]
    public void DetectionStrengthAddsNearnessAndAlignmentScaledByPriority(string name, Vec3 position, Vec3 forward, float priority, float expected)
    {
        Mineral m = Place(Kind(priority), position);
        Assert.True(MathF.Abs(expected - m.GetDetectionStrength(Vec3.Zero, forward)) < 1e-3f, name);
    }

    [Fact]
    public void DetectionStrengthUsesTheDetectorPosition()
    {
        // The piece lies exactly ten ahead of the detector at z -3, hence 37.5 as in the table;
        // measured from the origin it would be about 8.6 away and off the axis.
        Mineral m = Place(Kind(50f), new Vec3(3, -4, 7));
        Assert.Equal(37.5f, m.GetDetectionStrength(new Vec3(3, -4, -3), Vec3.Forward), 3);
    }
}
