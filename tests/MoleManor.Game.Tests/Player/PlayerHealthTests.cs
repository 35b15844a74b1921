/*
 * Checks what losing health does to the player: the flash, camera shake and health bar change of a
 * single blow, and the knock-out that fades to black and wakes the player on open ground. The
 * constructor adds the stats, shake, HUD and health components to the fixture's player; xUnit
 * builds a new instance for each test, so damage never carries over. Tests call TakeDamage or Heal
 * on the stats, advance the host, then read the health component, the body or the recorded draw
 * calls.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;
using MoleManor.Game.Creature;
using MoleManor.Game.Hud;
using MoleManor.Game.Player;

namespace MoleManor.Game.Tests.Player;

public sealed class PlayerHealthTests : IDisposable
{
    private static readonly Vec3 Start = new(16f, 1.02f, 8f);
    private readonly PlayerFixture _f = new(Start);
    private readonly AIBaseData _stats;
    private readonly PlayerHealth _health;
    private readonly CameraShake _shake;
    private readonly TipManager _tips;

    public PlayerHealthTests()
    {
        using (_f.Host.BeginBuild())
        {
            SceneObject player = _f.Player.SceneObject;
            _stats = player.AddComponent<AIBaseData>();
            _stats.needHealthBar = false;
            _shake = _f.Camera.SceneObject.AddComponent<CameraShake>();

            var canvas = new SceneObject("HUD", _f.Host);
            canvas.AddComponent<Canvas>();
            Image fill = new SceneObject("Fill", canvas).AddComponent<Image>();
            var banner = new SceneObject("TipBanner", canvas);
            _tips = banner.AddComponent<TipManager>();
            _tips.canvasGroup = banner.AddComponent<AlphaGroup>();
            _tips.tipText = new SceneObject("TipText", banner).AddComponent<Label>();

            _health = player.AddComponent<PlayerHealth>();
            _health.healthFill = fill;
            _health.startPosition = Start;
        }
        _f.Host.Advance(1f);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Blue is not tested, and a fully transparent rect does not count. The blow test expects zero
    /// here after an earlier count of four or more, so Calls must not keep the draws of past
    /// frames.
    /// </summary>
    private int RedEdgeRects() => _f.Renderer.Calls.Count(c => c.Kind == "rect" && c.Color.r > 0.8f && c.Color.g < 0.1f && c.Color.a > 0f);

    [Fact]
    public void ABlowFlashesTheScreenEdgeShakesTheCameraAndLowersTheBar()
    {
        Quat view = _f.Camera.Transform.LocalRotation;
        _stats.TakeDamage(10f, _f.Player.Transform.Position + new Vec3(0f, 0f, 2f));
        // Read before any frame runs: TakeDamage itself has to raise the flash and start the
        // shake.
        Assert.Equal(1f, _health.Flash);
        Assert.True(_shake.IsShaking);
        _f.Host.RunFrames(3);
        Assert.True(RedEdgeRects() >= 4);
        Assert.NotEqual(view, _f.Camera.Transform.LocalRotation);

        _f.Host.Advance(1f);
        Assert.Equal(0f, _health.Flash);
        Assert.Equal(0, RedEdgeRects());
        Assert.False(_shake.IsShaking);
        Assert.Equal(view, _f.Camera.Transform.LocalRotation); // the view is left as the player set it
        // 10 off a full 100 leaves the bar at 0.9.
        Assert.InRange(_health.healthFill!.FillAmount, 0.89f, 0.91f);
        Assert.False(_health.IsKnockedOut);
    }

    [Fact]
    public void HealingNeitherFlashesNorShakes()
    {
        // The damage makes room for healing, and the second that follows lets the blow's own flash
        // and shake die out; otherwise the checks below would see those.
        _stats.TakeDamage(30f, Vec3.Zero);
        _f.Host.Advance(1f);
        _stats.Heal(20f);
        Assert.Equal(0f, _health.Flash);
        Assert.False(_shake.IsShaking);
    }

    [Fact]
    public void AtZeroHealthTheScreenFadesAndThePlayerWakesAtTheStartWithItsProgress()
    {
        _f.Host.Preferences.SetInt("PlayerCoins", 750);
        _f.Body.Position = new Vec3(24f, 1.02f, 20f);
        _f.Host.Advance(0.5f);

        // 40 + 80 = 120 exceeds the full 100 while neither blow does alone, so damage has to add
        // up.
        _stats.TakeDamage(40f, Vec3.Zero);
        _stats.TakeDamage(80f, Vec3.Zero);
        Assert.True(_health.IsKnockedOut);
        Assert.False(_f.Player.Enabled);
        _f.Host.Advance(0.4f);
        Assert.InRange(_health.Fade, 0.3f, 0.7f);
        _stats.TakeDamage(10f, Vec3.Zero); // blows while down change nothing

        // By 0.9 s after the knock-out the screen is black, and the player has been moved to the
        // start and refilled to 100.
        _f.Host.Advance(0.5f);
        Assert.Equal(1f, _health.Fade);
        Assert.True(Vec3.Distance(_f.Player.Transform.Position, Start) < 0.1f);
        Assert.Equal(100f, _stats.currentHealth);
        Assert.Contains(_f.Renderer.Calls, c => c.Kind == "rect" && c.Color == new Color4(0f, 0f, 0f, 1f));

        _f.Host.Advance(0.8f);
        Assert.Equal(PlayerHealth.KNOCKED_OUT_TIP, _tips.tipText!.Text);
        // Control is back by 1.7 s, before the fade and the knocked-out state are required to be
        // over at 2.7 s.
        Assert.True(_f.Player.Enabled);
        _f.Host.Advance(1f);
        Assert.Equal(0f, _health.Fade);
        Assert.False(_health.IsKnockedOut);
        Assert.Equal(750, _f.Host.Preferences.GetInt("PlayerCoins", 0));
        Assert.True(Vec3.Distance(_f.Player.Transform.Position, Start) < 0.2f);
    }

    // The start has been dug out (a shaft right there, or a wide pit around it): the player wakes on
    // the nearest open lawn, standing on it, never dropped into the hole.
    [Theory]
    [InlineData(3f, 10f)]
    [InlineData(6f, 4f)]
    public void AKnockedOutPlayerWakesOnOpenLawnNotInAPitDugAtTheStart(float radius, float depth)
    {
        _health.terrainManager = _f.Terrain;
        // Each pass aims 0.5 lower than the last: a depth of 4 takes 8 passes, aimed from 0 down
        // to -3.5.
        for (int i = 0; i * 0.5f < depth; i++)
            _f.Terrain!.Dig(new Vec3(Start.x, -0.5f * i, Start.z), radius, 0.5f);
        Assert.True(_f.GroundHeight(Start.x, Start.z) < -depth + 1f);
        _f.Body.Position = new Vec3(24f, 1.02f, 24f);
        _f.Host.Advance(0.5f);

        _stats.TakeDamage(200f, Vec3.Zero);
        _f.Host.Advance(4f);

        Assert.False(_health.IsKnockedOut);
        Vec3 p = _f.Player.Transform.Position;
        Assert.InRange(p.y, 0.9f, 1.2f); // standing on the lawn, not fallen in
        // Samples a disc of radius 1 around the wake point. GroundHeight rounds to the nearest
        // vertex, so neighbouring samples may read the same one.
        for (float dx = -1f; dx <= 1f; dx += 0.25f)
        {
            for (float dz = -1f; dz <= 1f; dz += 0.25f)
            {
                if (dx * dx + dz * dz <= 1f)
                    Assert.True(_f.GroundHeight(p.x + dx, p.z + dz) > -0.31f, $"dug ground beside the wake point {p}");
            }
        }
        float fromStart = MathF.Sqrt((p.x - Start.x) * (p.x - Start.x) + (p.z - Start.z) * (p.z - Start.z));
        Assert.InRange(fromStart, radius - 0.5f, radius + 3f); // just beyond the rim
    }
}
