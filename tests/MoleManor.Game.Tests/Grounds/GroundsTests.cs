using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Hud;
using MoleManor.Game.Player;
using MoleManor.Game.Terrain;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Grounds;

/// <summary>The manor's grounds as the game builds them: nobody leaves them, whatever they do.</summary>
public sealed class GroundsTests : IDisposable
{
    private const float Frame = 1f / 30f;
    private readonly EngineHost _host;

    public GroundsTests()
    {
        _host = GameTestHost.Create();
        GameScenes.Register(_host);
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.RunFrames(2);
        Body = SceneObject.FindWithTag("Player")!.GetComponent<Rigidbody>()!;
    }

    public void Dispose() => _host.Dispose();

    private Rigidbody Body { get; }
    private Vec3 Position => Body.Transform.Position;
    private ScriptedInputDevice Keys => (ScriptedInputDevice)_host.Devices.Input;
    private static string? Tip => TipManager.Instance?.tipText?.Text;

    private void PutPlayer(Vec3 position, float yaw)
    {
        Body.Velocity = Vec3.Zero;
        Body.Position = position;
        Body.Transform.SetPositionAndRotation(position, Quat.Euler(0f, yaw, 0f));
    }

    private T Named<T>(string name) where T : Component
    {
        foreach (SceneObject obj in _host.Objects)
        {
            if (obj.Name == name && obj.GetComponent<T>() is T component)
                return component;
        }
        throw new InvalidOperationException("no " + typeof(T).Name + " on " + name);
    }

    // Heading from the start: 0 north toward the house, 90 east, 180 south toward the gate, 270 west.
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void FlyingAndDiggingIntoTheFenceAndTheCeilingKeepsThePlayerInside(float yaw)
    {
        PutPlayer(GameScenes.PlayerStart, yaw);
        Keys.Press(Key.W);
        Keys.Press(Key.Space);
        Keys.Press(MouseButton.Left);
        float closest = float.MaxValue;
        for (int second = 0; second < 45; second++)
        {
            _host.Advance(1f, Frame);
            Vec3 p = Position;
            AssertInside(p);
            float toFence = MathF.Min(MathF.Min(p.x - GameScenes.GroundsMin.x, GameScenes.GroundsMax.x - p.x),
                MathF.Min(p.z - GameScenes.GroundsMin.y, GameScenes.GroundsMax.y - p.z));
            closest = MathF.Min(closest, toFence);
        }
        Assert.True(closest < 1f, $"the player never reached the fence (closest {closest:F1})");
        Assert.True(Position.y > GameScenes.SkyCeiling - 3f, $"the player is at {Position.y:F1}, under the ceiling of air");
        Assert.NotEqual(GroundsBoundary.RETURN_TIP, Tip);
    }

    // Walks into the field's wall while digging just ahead, looking down: the trench runs right up to
    // the edge and the player drops into it, but never through the edge or under the wall.
    [Theory]
    [InlineData(112f, 64f, 90f)] // east
    [InlineData(16f, 64f, 270f)] // west
    [InlineData(64f, 112f, 0f)] // north, at the gate
    [InlineData(30f, 16f, 180f)] // south
    public void DiggingIntoTheFieldsEdgeKeepsThePlayerInTheField(float x, float z, float yaw)
    {
        PutPlayer(new Vec3(x, 1.02f, z), yaw);
        Body.GetComponent<PlayerController>()!.verticalRotation = 55f;
        Keys.Press(MouseButton.Left);
        _host.Advance(3f, Frame); // a pit ahead first
        Keys.Press(Key.W);
        float lowest = float.MaxValue;
        for (int second = 0; second < 20; second++)
        {
            _host.Advance(1f, Frame);
            Vec3 p = Position;
            AssertInside(p);
            lowest = MathF.Min(lowest, p.y);
            bool inField = (p.x >= 0f && p.x <= GameScenes.FieldSize && p.z >= 0f && p.z <= GameScenes.FieldSize) || p.y > -0.5f;
            Assert.True(inField, $"the player got under the field's edge to {p}");
        }
        Assert.True(lowest < -1f, $"the player never went down into a pit (lowest {lowest:F1})");
        Assert.NotEqual(GroundsBoundary.RETURN_TIP, Tip);
    }

    // Over the field's wall from the lawn outside it and back into the field, as a player does it: W,
    // with a hop of the jetpack or none, at a few headings off straight. Nobody ends against the wall,
    // in it or on top of it: holding W gets them into the field.
    public static TheoryData<string, float, float> WallHops()
    {
        var data = new TheoryData<string, float, float>();
        foreach (string side in new[] { "north", "east", "south", "west" })
        {
            foreach (float turn in new[] { 0f, -35f, 35f })
            {
                foreach (float hop in new[] { 0f, 0.5f, 1.2f })
                    data.Add(side, turn, hop);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(WallHops))]
    public void HoppingTheFieldsWallFromOutsideEndsInTheField(string side, float turn, float hop)
    {
        const float t = 0.8f;
        float f = GameScenes.FieldSize;
        // 3 m outside the wall, 30 m along it from a corner, facing the field.
        (Vec3 start, float yaw) = side switch
        {
            "north" => (new Vec3(40f, 1.02f, f + t + 3f), 180f),
            "east" => (new Vec3(f + t + 3f, 1.02f, 40f), 270f),
            "south" => (new Vec3(40f, 1.02f, -t - 3f), 0f),
            _ => (new Vec3(-t - 3f, 1.02f, 40f), 90f),
        };
        PutPlayer(start, yaw + turn);
        _host.Advance(0.3f, Frame);
        Keys.Press(Key.W);
        if (hop > 0f)
        {
            Keys.Press(Key.Space);
            _host.Advance(hop, Frame);
            Keys.Release(Key.Space);
        }
        _host.Advance(4f, Frame);
        Vec3 p = Position;
        Keys.Release(Key.W);
        bool inField = p.x > 0.5f && p.x < f - 0.5f && p.z > 0.5f && p.z < f - 0.5f;
        Assert.True(inField, $"from the {side} ({turn:+0;-0;0} degrees, {hop} s of jetpack) the player ended at {p}, not in the field");
        Assert.InRange(p.y, 0.9f, 1.2f); // standing on the field's lawn
    }

    // The player's own report: at the merchant's stall or the workbench, facing the field, W and half a
    // second of the jetpack; then W alone walks on into the field.
    [Theory]
    [InlineData("SellZone")]
    [InlineData("ShopZone")]
    public void AHopFromACounterTowardsTheFieldLandsInTheField(string zoneName)
    {
        Vec3 c = Named<TriggerUI>(zoneName).Transform.Position;
        PutPlayer(new Vec3(c.x, 1.02f, c.z), 180f);
        _host.Advance(0.5f, Frame);
        Keys.Press(Key.Escape); // the counter's panel
        _host.RunFrames(2, Frame);
        Keys.Release(Key.Escape);
        Keys.Press(Key.W);
        Keys.Press(Key.Space);
        _host.Advance(0.5f, Frame);
        Keys.Release(Key.Space);
        _host.Advance(3f, Frame);
        Keys.Release(Key.W);
        Assert.True(Position.z < GameScenes.FieldSize - 2f, $"the player is at {Position}, not in the field");
        Assert.InRange(Position.y, 0.9f, 1.2f);
    }

    private static void AssertInside(Vec3 p)
    {
        Assert.InRange(p.x, GameScenes.GroundsMin.x, GameScenes.GroundsMax.x);
        Assert.InRange(p.z, GameScenes.GroundsMin.y, GameScenes.GroundsMax.y);
        Assert.InRange(p.y, GameScenes.BedrockHeight, GameScenes.SkyCeiling);
    }

    [Theory]
    [InlineData(64f, -200f, 64f)] // fallen under the world
    [InlineData(400f, 1f, 64f)] // far beyond the east fence
    [InlineData(64f, 1f, -60f)] // beyond the gate
    [InlineData(64f, 80f, 64f)] // above the ceiling
    public void APlayerOutsideTheGroundsIsPutBackAtTheStartWithATip(float x, float y, float z)
    {
        _host.Advance(0.5f, Frame);
        PutPlayer(new Vec3(x, y, z), 0f);
        Body.Velocity = new Vec3(3f, -20f, 0f);

        _host.RunFrames(2, Frame);

        Assert.True((Position - GameScenes.PlayerStart).Magnitude < 0.5f, $"the player is at {Position}");
        Assert.True(Body.Velocity.Magnitude < 1f, $"the player still moves at {Body.Velocity}");
        Assert.Equal(GroundsBoundary.RETURN_TIP, Tip);
        _host.Advance(1f, Frame);
        AssertInside(Position);
    }

    [Fact]
    public void TheBarrierShowsWhereThePlayerTouchesTheFenceAndHidesAwayFromIt()
    {
        GroundsBoundary boundary = SceneObject.FindFirstOfType<GroundsBoundary>()!;
        SceneObject barrier = boundary.barrier!.SceneObject;
        PutPlayer(new Vec3(GameScenes.GroundsMax.x - 1f, 1.02f, 60f), 90f);
        Keys.Press(Key.W);
        _host.Advance(1f, Frame);

        Assert.True(barrier.ActiveSelf, "no barrier at the fence");
        Assert.Equal(GameScenes.GroundsMax.x, barrier.Transform.Position.x, 3);
        Assert.Equal(1f, barrier.Transform.Forward.x, 3); // its face (-z) toward the player
        Assert.InRange(Position.x, GameScenes.GroundsMax.x - 1f, GameScenes.GroundsMax.x);

        Keys.Release(Key.W);
        PutPlayer(new Vec3(64f, 1.02f, 60f), 0f);
        _host.Advance(0.2f, Frame);
        Assert.False(barrier.ActiveSelf);
    }

    // The player right against a wall, the fence or under the ceiling, looking at it: the camera stays
    // on the player's side (x, z as given; y of the body; the side's coordinate and which way is out).
    [Theory]
    [InlineData(64f, 1.02f, 151.4f, 0f, 2, 152f)] // the house's front wall, to the north
    [InlineData(64f, 1.02f, 187.4f, 0f, 2, 188f)] // the north fence, behind the house
    [InlineData(151.4f, 1.02f, 60f, 90f, 0, 152f)] // the east fence
    [InlineData(64f, 40.9f, 60f, 0f, 1, 42f)] // under the ceiling of air
    public void TheCameraNeverLooksThroughTheGroundsWalls(float x, float y, float z, float yaw, int axis, float limit)
    {
        PutPlayer(new Vec3(x, y, z), yaw);
        Body.UseGravity = false;
        _host.Advance(1.5f, Frame);
        Body.Velocity = Vec3.Zero;

        Vec3 camera = Body.GetComponent<PlayerController>()!.playerCamera!.Transform.Position;
        float c = axis == 0 ? camera.x : axis == 1 ? camera.y : camera.z;
        Assert.True(c < limit - 0.1f, $"the camera at {camera} is beyond {limit}");
    }

    [Theory]
    [InlineData("SellZone")]
    [InlineData("ShopZone")]
    public void StandingAtACounterShowsItsPanel(string zoneName)
    {
        TriggerUI zone = Named<TriggerUI>(zoneName);
        var panel = new SceneObject("Panel", _host);
        panel.SetActive(false);
        zone.ui = panel;
        Vec3 counter = zone.Transform.Position;
        PutPlayer(new Vec3(counter.x, 1.02f, counter.z - 4.5f), 0f);
        _host.Advance(0.5f, Frame);
        Assert.False(panel.ActiveSelf);

        Keys.Press(Key.W); // walk up to the counter
        _host.Advance(1.4f, Frame);
        Keys.Release(Key.W);
        _host.Advance(0.3f, Frame);
        Assert.True(panel.ActiveSelf, $"the panel stays shut with the player at {Position}");

        Keys.Press(Key.S);
        _host.Advance(2f, Frame);
        Assert.False(panel.ActiveSelf);
    }

    // The map is read off the scene: every wall and building the player bumps into is drawn where its
    // collider stands, and each of the field's gates is drawn in the gap the walls leave, unlike a wall.
    [Fact]
    public void TheSurveyMapDrawsTheHouseTheWallsAndTheGatesWhereTheSceneBuiltThem()
    {
        SurveyMap.Instance!.Open();
        _host.RunFrames(1);
        var device = (Engine.Rendering.RecordingRenderDevice)_host.Devices.Renderer;
        DrawCall[] rects = device.Calls.Where(c => c.Kind == "rect").ToArray();
        // The dug-ground picture covers the terrain: it fixes where world x and z land on the screen.
        Rect field = device.Calls.Single(c => c.Kind == "texture" && c.Text == "SurveyMap").Rect;
        TerrainManager terrain = SceneObject.FindFirstOfType<TerrainManager>()!;
        float extent = terrain.cellSize * (terrain.GridVertexColumns - 1), scale = field.width / extent;
        Vec3 origin = terrain.Transform.Position;
        Rect OnMap(Bounds b) => new(field.x + (b.min.x - origin.x) * scale, field.yMax - (b.max.z - origin.z) * scale, b.size.x * scale, b.size.z * scale);

        var solids = _host.Objects.Where(o => o.Name.StartsWith("Wall", StringComparison.Ordinal) || o.Name is "House" or "Wing")
            .ToDictionary(o => o.Name + "@" + o.Transform.Position, o => o.GetComponent<BoxCollider>()!.Bounds);
        Assert.True(solids.Count >= 9, "the field's six walls, the house and its wings");
        foreach ((string name, Bounds b) in solids)
        {
            Rect want = OnMap(b);
            Assert.True(rects.Any(c => Covers(c.Rect, want)), $"{name} at {want} is not on the map");
        }

        Color4 wall = rects.First(c => Covers(c.Rect, OnMap(solids.First(s => s.Key.StartsWith("WallWest", StringComparison.Ordinal)).Value))).Color;
        foreach (string side in new[] { "North", "South" })
        {
            Bounds west = solids.First(s => s.Key.StartsWith("Wall" + side + "West", StringComparison.Ordinal)).Value;
            Bounds east = solids.First(s => s.Key.StartsWith("Wall" + side + "East", StringComparison.Ordinal)).Value;
            Rect gap = OnMap(Bounds.FromMinMax(new Vec3(west.max.x, 0f, west.min.z), new Vec3(east.min.x, 1f, west.max.z)));
            Assert.True(rects.Any(c => Covers(c.Rect, gap) && c.Color != wall), $"no gate drawn in the {side.ToLowerInvariant()} wall's gap at {gap}");
        }
    }

    // drawn holds want, and is at most a few pixels larger on each side (thin walls are drawn a little thicker).
    private static bool Covers(Rect drawn, Rect want) =>
        drawn.x <= want.x + 0.5f && drawn.y <= want.y + 0.5f && drawn.xMax >= want.xMax - 0.5f && drawn.yMax >= want.yMax - 0.5f
        && drawn.x >= want.x - 4f && drawn.y >= want.y - 4f && drawn.xMax <= want.xMax + 4f && drawn.yMax <= want.yMax + 4f;
}
