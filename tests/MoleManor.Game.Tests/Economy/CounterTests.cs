using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Game.Hud;
using MoleManor.Game.Player;
using MoleManor.Game.Settings;
using MoleManor.Publisher.Ads;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Economy;

/// <summary>
/// The merchant's stall and the workbench in the manor: however the player arrives at a counter, its
/// panel opens or a prompt names the key that opens it, and that key works from anywhere in the zone.
/// </summary>
public sealed class CounterTests : IDisposable
{
    private const float Frame = 1f / 30f;
    private readonly EngineHost _host;

    public CounterTests()
    {
        _host = GameTestHost.CreateManor();
        Body = SceneObject.FindWithTag("Player")!.GetComponent<Rigidbody>()!;
    }

    public void Dispose() => _host.Dispose();

    private Rigidbody Body { get; }
    private ScriptedInputDevice Keys => (ScriptedInputDevice)_host.Devices.Input;

    private static TriggerUI Zone(string name)
    {
        var zones = new List<TriggerUI>();
        EngineHost.Current.FindAllOfType(zones);
        return zones.First(z => z.Name == name);
    }

    private void Put(Vec3 position, float yaw)
    {
        Body.Velocity = Vec3.Zero;
        Body.Position = position;
        Body.Transform.SetPositionAndRotation(position, Quat.Euler(0f, yaw, 0f));
    }

    private void Tap(Key key)
    {
        Keys.Press(key);
        _host.RunFrames(1, Frame);
        Keys.Release(key);
        _host.RunFrames(1, Frame);
    }

    // How the player comes to the counter: walking up from the field, along the counter from the side,
    // dropping in with the jetpack from above, put down inside (no entry reported), or walking up and
    // closing the panel with Esc.
    public enum Arrival { Walking, AlongTheCounter, FromAbove, PutDown, AfterEscape }

    private void Arrive(TriggerUI zone, Arrival arrival)
    {
        Vec3 c = zone.Transform.Position;
        switch (arrival)
        {
            case Arrival.Walking:
            case Arrival.AfterEscape:
                Put(new Vec3(c.x, 1.02f, c.z - 4.5f), 0f);
                _host.Advance(0.3f, Frame);
                Keys.Press(Key.W);
                _host.Advance(1.4f, Frame);
                Keys.Release(Key.W);
                break;
            case Arrival.AlongTheCounter:
                Put(new Vec3(c.x - 7f, 1.02f, c.z + 1f), 90f);
                _host.Advance(0.3f, Frame);
                Keys.Press(Key.W);
                _host.Advance(1.3f, Frame);
                Keys.Release(Key.W);
                break;
            case Arrival.FromAbove:
                Put(new Vec3(c.x + 1f, 9f, c.z), 180f);
                break;
            case Arrival.PutDown:
                Body.UseGravity = false;
                Put(new Vec3(c.x, 1.02f, c.z), 0f);
                break;
        }
        _host.Advance(2f, Frame);
        Body.UseGravity = true;
        Assert.True(zone.PlayerInside, $"{arrival}: the player at {Body.Transform.Position} is not at the counter");
        if (arrival == Arrival.AfterEscape)
        {
            Assert.True(zone.ui!.ActiveSelf, "walking up to the counter left its panel shut");
            Tap(Key.Escape);
            Assert.False(zone.ui.ActiveSelf);
        }
    }

    [Theory]
    [InlineData("SellZone", Arrival.Walking)]
    [InlineData("SellZone", Arrival.AlongTheCounter)]
    [InlineData("SellZone", Arrival.FromAbove)]
    [InlineData("SellZone", Arrival.PutDown)]
    [InlineData("SellZone", Arrival.AfterEscape)]
    [InlineData("ShopZone", Arrival.Walking)]
    [InlineData("ShopZone", Arrival.AlongTheCounter)]
    [InlineData("ShopZone", Arrival.FromAbove)]
    [InlineData("ShopZone", Arrival.PutDown)]
    [InlineData("ShopZone", Arrival.AfterEscape)]
    public void HoweverThePlayerArrivesTheCounterOpensOrSaysWhichKeyOpensIt(string zoneName, Arrival arrival)
    {
        TriggerUI zone = Zone(zoneName);
        Arrive(zone, arrival);

        if (zone.ui!.ActiveSelf)
        {
            Assert.False(zone.PromptShowing, "a prompt over the open panel");
            Tap(Key.Escape);
            Assert.False(zone.ui.ActiveSelf, "Esc left the panel open");
        }
        // Shut, with the player still at the counter: the prompt says which key opens it, and it does.
        Assert.True(zone.PromptShowing, $"{arrival}: no prompt with the panel shut at the counter");
        Assert.Equal("按 E 交易", zone.PromptText);
        Tap(Key.E);
        Assert.True(zone.ui.ActiveSelf, $"{arrival}: E did not open the panel");
        Assert.False(zone.PromptShowing);

        // Away from the counter there is nothing to open.
        Put(zone.Transform.Position + new Vec3(0f, -1f, -12f), 180f);
        _host.Advance(0.5f, Frame);
        Assert.False(zone.ui.ActiveSelf);
        Assert.False(zone.PromptShowing);
        Tap(Key.E);
        Assert.False(zone.ui.ActiveSelf);
    }

    [Fact]
    public void ThePromptNamesTheKeyThePlayerMovedCollectingToAndThatKeyOpens()
    {
        var settings = new GameSettings();
        Assert.True(settings.TryBindKey(ControlAction.Find("collect")!, Key.G, out _));
        GameSettings.MakeCurrent(settings);
        settings.ApplyControls(_host.Input);
        TriggerUI zone = Zone("SellZone");
        Arrive(zone, Arrival.AfterEscape);

        Assert.Equal("按 G 交易", zone.PromptText);
        Tap(Key.E); // no longer the collect key
        Assert.False(zone.ui!.ActiveSelf);
        Tap(Key.G);
        Assert.True(zone.ui.ActiveSelf);
    }

    [Theory]
    [InlineData("SellZone")]
    [InlineData("ShopZone")]
    public void EachCounterIsMarkedOnTheLawnWhereThePlayerStandsToTrade(string zoneName)
    {
        // The frame is drawn in the zone's footprint, just above the lawn: a ray straight down through
        // the zone's edge meets the gold strip before the ground.
        TriggerUI zone = Zone(zoneName);
        Vec3 c = zone.Transform.Position;
        int gold = 0;
        var renderers = new List<Engine.Rendering.MeshRenderer>();
        _host.FindAllOfType(renderers);
        foreach (Engine.Rendering.MeshRenderer r in renderers)
        {
            Engine.Rendering.Mesh? mesh = r.SceneObject.GetComponent<Engine.Rendering.MeshFilter>()?.Mesh;
            if (mesh is null || mesh.Colors.Length != mesh.Vertices.Length)
                continue;
            Vec3[] vertices = mesh.Vertices;
            Color4[] colors = mesh.Colors;
            for (int i = 0; i < vertices.Length; i++)
            {
                Vec3 v = r.Transform.TransformPoint(vertices[i]);
                bool onEdge = MathF.Abs(MathF.Abs(v.x - c.x) - GameScenes.CounterZoneSize.x / 2f) < 0.01f
                    && MathF.Abs(v.z - c.z) <= GameScenes.CounterZoneSize.z / 2f + 0.01f && v.y > 0f && v.y < 0.1f;
                if (onEdge && colors[i].r > 0.9f && colors[i].g > 0.7f && colors[i].b < 0.3f)
                    gold++;
            }
        }
        Assert.True(gold >= 4, $"no gold frame on the lawn at {zoneName} ({gold} vertices)");
    }
}
