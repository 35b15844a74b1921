/*
 * Loads the manor scene directly and plays through the economy as a player would: keys, pad
 * buttons, pointer clicks and standing at the counters. Progress is read through the shared
 * DataManager, and what the player sees is read from the labels, gauge and panels of the scene.
 * Helpers move the player, click buttons and measure craters, running the frames each action
 * needs, so most checks can follow at once. The figures in a test build on one another, since
 * coins and battery charge carry over from step to step.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.UI;
using MoleManor.Game.Economy;
using MoleManor.Game.Hud;
using MoleManor.Game.Minerals;
using MoleManor.Game.Player;
using MoleManor.Game.Progress;
using MoleManor.Game.Terrain;
using MoleManor.Publisher.Ads;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Economy;

/// <summary>The economy in the real manor scene: the HUD readouts, the screens, the stall and the workbench.</summary>
public sealed class EconomySceneTests : IDisposable
{
    private readonly EngineHost _host;

    public EconomySceneTests()
    {
        _host = GameTestHost.Create();
        // Marks the controls hint as already shown. It has to be stored before the scene loads, or
        // the scene would start without knowing.
        _host.Preferences.SetInt(ControlsHint.SHOWN_KEY, 1);
        GameScenes.Register(_host);
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.RunFrames(2);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private ScriptedInputDevice Keys => (ScriptedInputDevice)_host.Devices.Input;
    private static PlayerController Player => SceneObject.FindWithTag("Player")!.GetComponent<PlayerController>()!;
    private static DataManager Data => DataManager.Instance!;

    private void Tap(Key key)
    {
        Keys.Press(key);
        _host.RunFrames(1);
        Keys.Release(key);
        _host.RunFrames(1);
    }

    private void Tap(GamepadButton button)
    {
        Keys.Press(button);
        _host.RunFrames(1);
        Keys.Release(button);
        _host.RunFrames(1);
    }

    private static Label HudLabel(string name)
    {
        var labels = new List<Label>();
        foreach (Canvas canvas in EngineHost.Current.UI.Canvases)
            canvas.SceneObject.GetComponentsInChildren(labels);
        // First throws when no label has the name, so a renamed HUD label fails here and not later
        // as a null.
        return labels.First(l => l.Name == name);
    }

    // Stands the player in a zone (teleported, at rest) and lets physics report the entry.
    private void StandIn(Vec3 point)
    {
        SceneObject player = Player.SceneObject;
        Rigidbody body = player.GetComponent<Rigidbody>()!;
        // Only x and z come from the point; the height is fixed at 1.02, so a zone's centre and a
        // bare spot on the lawn can both be passed.
        player.Transform.Position = new Vec3(point.x, 1.02f, point.z);
        body.Velocity = Vec3.Zero;
        // These frames also report leaving the zone the player stood in before, which is what
        // shuts that counter's panel.
        _host.Advance(0.2f);
    }

    private static Vec3 ZoneOf(string name)
    {
        var zones = new List<TriggerUI>();
        EngineHost.Current.FindAllOfType(zones);
        return zones.First(z => z.Name == name).Transform.Position;
    }

    [Fact]
    public void HudShowsTheCoinsTheBackpackFillAndTheBatteryGauge()
    {
        // The label counts up to the balance as the manor opens.
        Label coins = HudLabel("CoinText");
        Assert.StartsWith("金币: ", coins.Text);
        _host.Advance(1f);
        Assert.Equal("金币: 100", coins.Text);
        Assert.Equal("背包容量：0/5", HudLabel("CapacityText").Text);
        BatteryUI gauge = SceneObject.FindFirstOfType<BatteryUI>()!;
        Assert.InRange(gauge.batteryFillImage!.FillAmount, 0.97f, 0.99f); // a second of the 60 s battery gone

        Data.AddCoins(50);
        _host.Advance(1f);
        Assert.Equal("金币: 150", coins.Text);
        // No frame runs between the add and the next check: the capacity label has to change with
        // the backpack itself, unlike the coin label, which needs time to count up.
        Assert.True(Data.TryAddMineral("煤块", 12));
        Assert.Equal("背包容量：1/5", HudLabel("CapacityText").Text);
        // About 32 s have gone by the end of this, leaving 28 of 60, a fill of roughly 0.47. The
        // quarter-second steps save frames.
        _host.Advance(30f, 0.25f);
        Assert.InRange(gauge.batteryFillImage.FillAmount, 0.44f, 0.5f);

        // Empty, the battery switches the detector off; a recharge at the workbench switches it back on.
        MineralDetector detector = SceneObject.FindFirstOfType<MineralDetector>()!;
        Assert.True(detector.isEnabled);
        // Brings the total to some 62 s, past the 60 s charge, so the gauge must read exactly
        // zero.
        _host.Advance(30f, 0.25f);
        Assert.False(detector.isEnabled);
        Assert.Equal(0f, gauge.batteryFillImage.FillAmount);
        StandIn(ZoneOf("ShopZone"));
        UpgradeItem battery = ShopRows().Single(r => r.itemData!.itemId == "battery");
        int balance = Data.GetCoins();
        Click(battery.rechargeButton!);
        Assert.True(detector.isEnabled);
        Assert.Equal(balance - GameScenes.RechargeCost, Data.GetCoins());
        Assert.InRange(gauge.batteryFillImage.FillAmount, 0.99f, 1f); // full, less the frames since the click
    }

    [Fact]
    public void BackpackOpensWithBFreesTheCursorAndClosesWithEscapeWithoutPausing()
    {
        InputManager input = InputManager.Instance!;
        SceneObject panel = input.inventoryPanel!;
        Tap(Key.B);
        Assert.True(panel.ActiveInHierarchy);
        Assert.False(_host.Input.CursorLocked);
        Assert.True(UiScreen.AnyOpen);

        // The view rests while it is open.
        Keys.MoveBy(new Vec2(200, 0));
        // The mouse has moved 200 across, yet the look input must stay at zero while the backpack
        // is open.
        _host.RunFrames(1);
        Assert.Equal(Vec2.Zero, input.lookInput);

        Tap(Key.Escape);
        Assert.False(panel.ActiveSelf);
        // The same Escape press must not go on to open the pause menu once it has closed the
        // backpack.
        Assert.False(GameManager.Instance!.IsPaused);
        // The cursor is checked a frame later than the panel, giving the game a frame to lock it
        // again.
        _host.RunFrames(1);
        Assert.True(_host.Input.CursorLocked);

        // The HUD button opens it too, and its close button closes it.
        input.inventoryButton!.OnClick.Invoke();
        Assert.True(panel.ActiveSelf);
        panel.GetComponent<InventoryUI>()!.closeButton!.OnClick.Invoke();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void ThePadOpensTheBackpackMovesTheFocusAndPressesTheCloseButton()
    {
        SceneObject panel = InputManager.Instance!.inventoryPanel!;
        Tap(GamepadButton.North);
        Assert.True(panel.ActiveInHierarchy);
        UiScreen screen = panel.GetComponent<UiScreen>()!;

        // South presses whichever button has the focus, so the focus is moved to the close button
        // and checked first.
        Tap(GamepadButton.DPadDown);
        Assert.Same(panel.GetComponent<InventoryUI>()!.closeButton, screen.Focused);
        Tap(GamepadButton.South);
        Assert.False(panel.ActiveSelf);
    }

    // Collect, sell at the stall, buy a shovel level at the workbench: the next crater is bigger.
    [Fact]
    public void SellAtTheStallBuyAShovelLevelAndDigABiggerCrater()
    {
        TerrainManager terrain = SceneObject.FindFirstOfType<TerrainManager>()!;
        // The first crater is dug at x 30 and the second at x 90, so the later one starts in
        // untouched ground.
        float before = DigOnce(terrain, new Vec3(30f, 1.02f, 30f));

        Assert.True(Data.TryAddMineral("紫晶洞", 90));
        Assert.True(Data.TryAddMineral("煤块", 15));
        // The panel starts hidden, so the ordinary search may come back empty; the fallback goes
        // through the host's objects instead.
        SellPanelController sell = SceneObject.FindFirstOfType<SellPanelController>() ?? FindInactive<SellPanelController>();
        Assert.False(sell.SceneObject.ActiveSelf);

        StandIn(ZoneOf("SellZone"));
        Assert.True(sell.SceneObject.ActiveInHierarchy);
        Assert.False(_host.Input.CursorLocked);
        Assert.Equal("总计: 105金币", sell.totalValueText!.Text);
        Click(sell.sellAllButton!);
        // The starting 100 and the sale of 90 + 15 make 205; the shovel level then costs 100,
        // which leaves the 105 checked further down.
        Assert.Equal(205, Data.GetCoins());
        Assert.Empty(Data.GetAllMinerals());

        StandIn(ZoneOf("ShopZone"));
        Assert.False(sell.SceneObject.ActiveSelf); // walking off closed it
        UpgradeItem[] rows = ShopRows();
        // The order matters below: rows are picked by index, 0 for the shovel and 2 for the
        // battery.
        Assert.Equal(new[] { "shovel", "backpack", "battery", "jetpack" }, rows.Select(r => r.itemData!.itemId));
        Assert.True(rows[2].rechargeButton!.SceneObject.ActiveSelf);
        Assert.All(new[] { rows[0], rows[1], rows[3] }, r => Assert.False(r.rechargeButton!.SceneObject.ActiveSelf));
        Click(rows[0].upgradeButton!);
        Assert.Equal(2, Data.GetUpgradeLevel("shovel"));
        Assert.Equal(105, Data.GetCoins());
        Assert.Equal(1.06f, Player.diggingMultiplier, 4);

        // The dig goes 0.5 deep with the first shovel and 4 % deeper (and wider) with the second.
        float after = DigOnce(terrain, new Vec3(90f, 1.02f, 30f));
        // Depth is read at mesh vertices, which may miss the deepest point, so the first crater
        // can measure a little under 0.5. The second must be over 3 % deeper: 0.48 before calls
        // for more than 0.4944 after.
        Assert.InRange(before, 0.45f, 0.5f);
        Assert.True(after > before * 1.03f, $"crater {after} deep after the purchase, {before} before");
    }

    /// <summary>
    /// Nothing here filters by active state, so a shown component is found too. Single throws
    /// unless exactly one object carries the component.
    /// </summary>
    private static T FindInactive<T>() where T : Component =>
        EngineHost.Current.Objects.Select(o => o.GetComponent<T>()).Single(c => c is not null)!;

    /// <summary>
    /// Both callers stand the player in ShopZone first, since the rows' buttons must be on screen
    /// to be clicked.
    /// </summary>
    private static UpgradeItem[] ShopRows()
    {
        var rows = new List<UpgradeItem>();
        EngineHost.Current.FindAllOfType(rows);
        return rows.ToArray();
    }

    // A click as the player makes it: press and release over the middle of the button.
    private void Click(Button button)
    {
        Vec2 centre = button.Rect.ScreenRect.center;
        // The pointer's y runs the opposite way to the button's rectangle, so it is flipped: in a
        // window 720 high, a centre at y 100 is pointed at with 620.
        Keys.MovePointer(new Vec2(centre.x, _host.Devices.Window.Height - centre.y));
        // Moving, pressing and releasing take a frame each, so the pointer is over the button
        // before it goes down, and the click has been handled on return.
        _host.RunFrames(1);
        Keys.Press(MouseButton.Left);
        _host.RunFrames(1);
        Keys.Release(MouseButton.Left);
        _host.RunFrames(1);
    }

    // One dig a little ahead of where the player stands (looking well down, the camera settled);
    // returns how deep the crater goes.
    private float DigOnce(TerrainManager terrain, Vec3 at)
    {
        // Standing elsewhere also takes the player out of any counter zone, so the mouse press
        // digs and does not land on an open panel.
        StandIn(at);
        Player.verticalRotation = 80f;
        _host.Advance(1f);
        float[] heights = Heights(terrain);
        Keys.Press(MouseButton.Left);
        _host.RunFrames(1);
        Keys.Release(MouseButton.Left);
        _host.RunFrames(2);
        float[] dug = Heights(terrain);
        float deepest = 0f;
        // Index i has to be the same vertex in both snapshots. Ground that sank from 0 to -0.48
        // counts as 0.48; ground that rose gives a negative number and never beats the starting 0.
        for (int i = 0; i < heights.Length; i++)
            deepest = MathF.Max(deepest, heights[i] - dug[i]);
        return deepest;
    }

    /// <summary>
    /// Chunks are sorted by x, then y, so that two calls list the vertices in the same order.
    /// ToArray makes a new array each time, so a later dig cannot change an earlier snapshot.
    /// </summary>
    private static float[] Heights(TerrainManager terrain) =>
        terrain.chunks.OrderBy(c => c.Key.x).ThenBy(c => c.Key.y).SelectMany(c => c.Value.vertices.Select(v => v.y)).ToArray();
}
