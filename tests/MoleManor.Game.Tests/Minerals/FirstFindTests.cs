using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Game.CameraDirection;
using MoleManor.Game.Minerals;
using MoleManor.Game.Player;
using MoleManor.Publisher.Ads;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Minerals;

/// <summary>What a new player hears in the first minute: the first find beeps at the first look over the field, and the shallow pieces beep once and twice as the player comes to them.</summary>
public sealed class FirstFindTests
{
    private static EngineHost StartManor(int seed)
    {
        // As a player comes: from the main menu, behind the loading screen, then the fly-over.
        EngineHost host = GameTestHost.Create(seed: seed);
        GameScenes.Register(host);
        GameTestHost.LoadManorFromMenu(host, 0.05f);
        host.RunFrames(2);
        Assert.True(CameraManager.Instance!.IsPlaying());
        // A key skips the fly-over; the player has control from the next frame on.
        var keys = (ScriptedInputDevice)host.Devices.Input;
        keys.Press(Key.Space);
        host.RunFrames(1);
        keys.Release(Key.Space);
        Assert.False(CameraManager.Instance!.IsPlaying());
        return host;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void TheFirstFindBeepsAtTheFirstLookOverTheField(int seed)
    {
        using EngineHost host = StartManor(seed);
        MineralDetector detector = SceneObject.FindFirstOfType<MineralDetector>()!;
        Mineral first = MineralManager.Instance!.chunkMinerals.Values.SelectMany(l => l).Single(m => m.Transform.Position == GameScenes.FirstFind);
        Assert.Equal(GameScenes.FirstFindKind, first.data.mineralName);

        // Nobody touches anything: the view rests where the fly-over left it.
        float waited = 0f;
        while (detector.lastSignalGroupCount == 0 && waited < 30f)
        {
            host.Advance(0.5f);
            waited += 0.5f;
        }
        Assert.True(detector.lastSignalGroupCount >= 1, $"no beep in 30 s; strength {detector.lastSignalStrength}");
        float own = first.GetDetectionStrength(detector.Transform.Position, detector.mainCamera!.Transform.Forward);
        Assert.True(detector.GetSignalLevel(own) >= 1, $"the first find gives {own} at the start");
    }

    // What a new player does: holds the button where the view rests. The shovel's hole runs down along
    // the view, so the piece lies on that line: within a second and a half it is in sight (the collect
    // key says to come closer), and walking up to the hole and looking down brings it into reach.
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void DiggingWhereTheViewRestsUncoversTheFirstFindAndWalkingUpReachesIt(int seed)
    {
        using EngineHost host = StartManor(seed);
        var input = (ScriptedInputDevice)host.Devices.Input;
        MineralDetector detector = SceneObject.FindFirstOfType<MineralDetector>()!;
        Assert.False(detector.MineralInSight());

        input.Press(MouseButton.Left);
        host.Advance(1.5f);
        input.Release(MouseButton.Left);
        host.Advance(0.1f);
        Assert.True(detector.MineralInSight(), "the first find is not in sight after a dig where the view rests");
        Assert.Null(detector.targetMineral);

        // Walks up to the hole and looks down into it, as a player does.
        PlayerController player = SceneObject.FindFirstOfType<PlayerController>()!;
        Transform view = detector.mainCamera!.Transform;
        input.Press(Key.W);
        for (float walked = 0f; walked < 10f && GameScenes.FirstFind.z - view.Position.z > 3f; walked += 0.1f)
            host.Advance(0.1f);
        input.Release(Key.W);
        for (int i = 0; i < 4; i++)
        {
            Vec3 to = GameScenes.FirstFind - view.Position;
            player.verticalRotation = Math.Clamp(MathF.Atan2(-to.y, to.z) * 57.29578f, -player.maxViewAngle, player.maxViewAngle);
            host.Advance(0.5f);
        }
        Assert.True(detector.targetMineral is { } target && target.Transform.Position == GameScenes.FirstFind,
            $"from {view.Position}, looking down at it, {detector.targetMineral?.data.mineralName ?? "nothing"} is in reach");
    }

    // A battery that ran empty before the first sale must never cost more than a shallow find brings.
    [Fact]
    public void ARechargeCostsNoMoreThanTheCheapestShallowFindPays()
    {
        int cheapest = MineralCatalogue.Kinds.Where(k => k.minDepth <= 6f).Min(k => k.minValue);
        Assert.InRange(GameScenes.RechargeCost, 1, cheapest);
    }

    // Every piece within six units of the lawn, for three seeds: pointed at from ten units away across the
    // lawn it beeps once, from right beside it twice, and three beeps need a pit.
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void ShallowPiecesBeepOnceFromAcrossTheLawnAndTwiceFromBesideThem(int seed)
    {
        using EngineHost host = StartManor(seed);
        MineralDetector detector = SceneObject.FindFirstOfType<MineralDetector>()!;
        PlayerController player = SceneObject.FindFirstOfType<PlayerController>()!;
        List<Mineral> shallow = MineralManager.Instance!.chunkMinerals.Values.SelectMany(l => l)
            .Where(m => m.Transform.Position.y >= -6f && m.Transform.Position.x is > 12f and < 116f && m.Transform.Position.z is > 12f and < 116f)
            .ToList();
        Assert.NotEmpty(shallow);
        foreach (Mineral m in shallow)
        {
            float far = StrengthFrom(host, player, detector, m, 10f);
            float near = StrengthFrom(host, player, detector, m, 2f);
            string what = $"{m.data} {-m.Transform.Position.y:F1} deep: {far:F1} from 10, {near:F1} from 2";
            Assert.True(detector.GetSignalLevel(far) >= 1, what);
            Assert.Equal(2, detector.GetSignalLevel(near));
        }
    }

    // Stands the player on the lawn, distance units south of the piece, and aims the view at it; the
    // piece's own strength then (the camera follows the view with a lag, so the aim is taken again).
    private static float StrengthFrom(EngineHost host, PlayerController player, MineralDetector detector, Mineral m, float distance)
    {
        Vec3 at = m.Transform.Position;
        Rigidbody body = player.GetComponent<Rigidbody>()!;
        body.Position = new Vec3(at.x, 1.02f, at.z - distance);
        body.Velocity = Vec3.Zero;
        player.Transform.Rotation = Quat.Identity;
        Transform view = detector.mainCamera!.Transform;
        for (int i = 0; i < 4; i++)
        {
            Vec3 to = at - view.Position;
            player.verticalRotation = Math.Clamp(MathF.Atan2(-to.y, to.z) * 57.29578f, -player.maxViewAngle, player.maxViewAngle);
            host.Advance(0.5f);
        }
        return m.GetDetectionStrength(detector.Transform.Position, view.Forward);
    }
}
