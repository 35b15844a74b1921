/*
 * Drives the whole manor with scripted keys and pointer moves to check how its screens open, close
 * and stack. The constructor gets past the opening fly-over and finds the player; the tests then
 * open the backpack or map by key and the counter panels by placing the player in a zone. Input
 * only takes effect when the host runs frames, so each helper and test advances it before looking
 * at the result.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.UI;
using MoleManor.Game.Economy;
using MoleManor.Game.Hud;
using MoleManor.Game.Player;
using MoleManor.Game.Settings;
using MoleManor.Publisher.Ads;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Hud;

/// <summary>
/// The manor's screens keep to themselves: closing one turns no view, one never opens under another,
/// and the tips and toasts show over whichever is open.
/// </summary>
public sealed class ScreenTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly EngineHost _host;

    /// <summary>
    /// xUnit makes a new instance for each test and each data row, so every case starts in a manor
    /// of its own and Dispose ends it.
    /// </summary>
    public ScreenTests()
    {
        _host = GameTestHost.CreateManor(Frame);
        Keys.Press(Key.Space); // skips the fly-over
        _host.RunFrames(2, Frame);
        Keys.Release(Key.Space);
        _host.Advance(1f, Frame);
        Player = SceneObject.FindWithTag("Player")!.GetComponent<PlayerController>()!;
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private PlayerController Player { get; }
    private ScriptedInputDevice Keys => (ScriptedInputDevice)_host.Devices.Input;
    private static SceneObject Backpack => InputManager.Instance!.inventoryPanel!;
    private static SurveyMap Map => SurveyMap.Instance!;

    /// <summary>
    /// Searches the running scene on each call; First throws when no zone has that name, so a
    /// renamed zone fails here.
    /// </summary>
    private static TriggerUI Zone(string name)
    {
        var zones = new List<TriggerUI>();
        EngineHost.Current.FindAllOfType(zones);
        return zones.First(z => z.Name == name);
    }

    /// <summary>
    /// One frame with the key down and one with it up, so that a later tap of the same key is a new
    /// press.
    /// </summary>
    private void Tap(Key key)
    {
        Keys.Press(key);
        _host.RunFrames(1, Frame);
        Keys.Release(key);
        _host.RunFrames(1, Frame);
    }

    /// <summary>
    /// Moves both the body and its transform, stops any motion and resets the facing, then runs
    /// half a second so the zone can notice the player. Callers must still assert that the panel
    /// opened.
    /// </summary>
    private void StandAt(string zoneName)
    {
        Vec3 c = Zone(zoneName).Transform.Position;
        Rigidbody body = Player.GetComponent<Rigidbody>()!;
        body.Velocity = Vec3.Zero;
        body.Position = new Vec3(c.x, 1.02f, c.z);
        body.Transform.SetPositionAndRotation(body.Position, Quat.Identity);
        _host.Advance(0.5f, Frame);
    }

    /// <summary>
    /// Turning sideways shows in the transform's forward, looking up or down only in
    /// verticalRotation, so both are needed to catch a turned view.
    /// </summary>
    private (Vec3 Forward, float Pitch) View => (Player.Transform.Forward, Player.verticalRotation);

    public enum Closer { BackpackKey, Escape, CloseButton, WalkingAway }

    // The pointer is moved far over the open screen, and again in the frame it closes; locking the
    // cursor then puts it back in the middle. None of that is a turn of the view.
    [Theory]
    [InlineData("backpack", Closer.BackpackKey)]
    [InlineData("backpack", Closer.Escape)]
    [InlineData("backpack", Closer.CloseButton)]
    [InlineData("SellZone", Closer.Escape)]
    [InlineData("SellZone", Closer.CloseButton)]
    [InlineData("ShopZone", Closer.Escape)]
    [InlineData("ShopZone", Closer.WalkingAway)]
    public void ClosingAScreenTurnsNoView(string screen, Closer closer)
    {
        SceneObject panel;
        if (screen == "backpack")
        {
            Tap(Key.B);
            panel = Backpack;
        }
        else
        {
            StandAt(screen);
            panel = Zone(screen).ui!;
        }
        Assert.True(panel.ActiveSelf, screen + " did not open");
        // The view is read after this move has had three frames, so the comparison below covers
        // the second move, the closing and the recentring.
        Keys.MovePointer(new Vec2(1200f, 650f));
        _host.RunFrames(3, Frame);
        (Vec3 forward, float pitch) = View;

        // No frame runs between this move and the closing action, so for the key closers both
        // arrive in the same frame.
        Keys.MovePointer(new Vec2(1260f, 700f));
        switch (closer)
        {
            case Closer.BackpackKey:
                Tap(Key.B);
                break;
            case Closer.Escape:
                Tap(Key.Escape);
                break;
            case Closer.CloseButton:
                var buttons = new List<Button>();
                panel.GetComponentsInChildren(buttons);
                // Invokes the button's handler directly, so the pointer stays at (1260, 700),
                // which the recentring below starts from.
                buttons.First(b => b.Name == "CloseButton").OnClick.Invoke();
                _host.RunFrames(1, Frame);
                break;
            case Closer.WalkingAway:
                Keys.Press(Key.S);
                // The player entered facing the identity direction; two seconds of walking
                // backwards must carry them out of the zone.
                _host.Advance(2f, Frame);
                Keys.Release(Key.S);
                break;
        }
        Assert.False(panel.ActiveSelf, screen + " did not close");
        // The recentring reported a few frames late, folded into the first small motion.
        _host.RunFrames(3, Frame);
        var centre = new Vec2(_host.Devices.Window.Width / 2f, _host.Devices.Window.Height / 2f);
        // The jump from the last pointer position to the middle, plus a real motion of (2, 1). In
        // a 1280x720 window that makes (-618, -339), which would swing the view far if taken as
        // mouse movement; the real part alone stays within half a degree.
        Keys.MoveBy(centre - new Vec2(1260f, 700f) + new Vec2(2f, 1f));
        _host.RunFrames(5, Frame);

        Assert.True(Vec3.Angle(forward, View.Forward) < 0.5f, $"closing {screen} ({closer}) turned the view by {Vec3.Angle(forward, View.Forward):F1} degrees");
        Assert.InRange(View.Pitch, pitch - 0.5f, pitch + 0.5f);

        // Afterwards the mouse turns the view again.
        Keys.MoveBy(new Vec2(40f, 0f));
        _host.RunFrames(2, Frame);
        // Guards against passing the checks above by ignoring the mouse for good.
        Assert.True(Vec3.Angle(forward, View.Forward) > 2f, "the mouse no longer turns the view");
    }

    /// <summary>
    /// Counts the map and the three panels by their own active flags.
    /// </summary>
    private int OpenScreens()
    {
        int open = Map.IsOpen ? 1 : 0;
        foreach (SceneObject panel in new[] { Backpack, Zone("SellZone").ui!, Zone("ShopZone").ui! })
            open += panel.ActiveSelf ? 1 : 0;
        return open;
    }

    [Theory]
    [InlineData("SellZone", Key.B)]
    [InlineData("SellZone", Key.M)]
    [InlineData("ShopZone", Key.B)]
    [InlineData("ShopZone", Key.M)]
    public void NoScreenOrMapOpensUnderACounterPanel(string zoneName, Key key)
    {
        StandAt(zoneName);
        Assert.True(Zone(zoneName).ui!.ActiveSelf);
        Tap(key);
        _host.RunFrames(2, Frame);
        // At most one, not exactly one: the key may shut the counter panel, but may not leave two
        // screens open.
        Assert.True(OpenScreens() <= 1, $"{OpenScreens()} screens open after {key} at {zoneName}");
        Assert.False(Map.IsOpen, "the map opened over a panel");
    }

    [Theory]
    [InlineData(Key.M, "SellZone")]
    [InlineData(Key.B, "SellZone")]
    [InlineData(Key.M, "ShopZone")]
    [InlineData(Key.B, "ShopZone")]
    public void ACounterPanelOpeningShutsTheBackpackOrTheMap(Key first, string zoneName)
    {
        Tap(first);
        // Makes sure the key really opened something; otherwise the checks after it would prove
        // nothing.
        Assert.Equal(1, OpenScreens());
        StandAt(zoneName);
        Assert.True(Zone(zoneName).ui!.ActiveSelf);
        // The counter panel is active, so a count of one means it took the first screen's place.
        Assert.Equal(1, OpenScreens());
        Assert.False(Map.IsOpen);
        Assert.False(Backpack.ActiveSelf);
    }

    // Tips and toasts lie under the screens; what is said while a screen is open shows over it.
    [Fact]
    public void WhatIsSaidWhileAScreenIsOpenShowsOverIt()
    {
        static int Order(SceneObject o)
        {
            // The nearest canvas at or above the object decides its draw order, so the climb stops
            // at the first one found.
            for (Transform? t = o.Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is Canvas canvas)
                    return canvas.SortOrder;
            }
            throw new InvalidOperationException(o.Name + " is on no canvas");
        }
        // The backpack's order stands for all the screens; the last order check holds the two
        // counter panels to the same number.
        int screens = Order(Backpack);
        TipManager tips = TipManager.Instance!, overScreens = tips.overScreens!;
        Assert.True(Order(tips.SceneObject) < screens, "the tip banner draws over the screens");
        Assert.True(Order(ToastUI.Instance!.SceneObject) < screens, "the toast draws over the screens");
        Assert.True(Order(overScreens.SceneObject) > screens, "what a screen says draws under it");
        Assert.True(Order(Zone("SellZone").ui!) == screens && Order(Zone("ShopZone").ui!) == screens);

        Tap(Key.B);
        // The tip is asked of the lower banner, yet with the backpack open it must appear on the
        // second TipManager, overScreens. Half a second lets that banner fade in fully.
        tips.ShowTip("背包已满！", false);
        _host.Advance(0.5f, Frame);
        Assert.Equal(1f, overScreens.canvasGroup!.Alpha, 3);
        Assert.Equal("背包已满！", overScreens.tipText!.Text);
        Assert.NotEqual("背包已满！", tips.tipText!.Text); // the banner under the screen was not asked
    }
}
