using MoleManor.Game.Player;
using MoleManor.Game.Progress;
using MoleManor.Game.Terrain;
using MoleManor.Publisher.Ui;

namespace MoleManor.Game.Hud;

/// <summary>
/// The way home. Below the lawn it shows how deep the player is, how long the jetpack takes to lift them
/// out from here and, when a battery is known, how long the detector's battery lasts; and it points,
/// on a ring around the crosshair (or on the spot when it is in view), to the nearest undug lawn: the nearest
/// rim to fly out over.
/// </summary>
public sealed class DepthMeter : Behaviour
{
    // It draws with the readouts (UiLayer).
    public DepthMeter() => OverlaySortOrder = UiLayer.Hud;

    public PlayerController? player;
    public TerrainManager? terrainManager;

    /// <summary>Depth (world units below the lawn, at the player's feet) from which the meter shows.</summary>
    public float showDepth = 1f;

    /// <summary>Height of the player's feet under the body's centre.</summary>
    public float feetOffset = 1f;

    /// <summary>Ground within this much of the lawn counts as undug: a way out.</summary>
    public float rimTolerance = 0.3f;

    /// <summary>How far (grid cells) the way-out search looks around the player.</summary>
    public int searchCells = 96;

    /// <summary>Real seconds between way-out searches.</summary>
    public float searchInterval = 0.25f;

    /// <summary>Distance of the way-out arrow from the crosshair, as a share of the screen height.</summary>
    public float arrowRingShare = 0.24f;

    /// <summary>Top of the readout as a share of the screen height.</summary>
    public float topShare = 0.33f;

    /// <summary>Seconds of battery left, when something reports it (the detector's battery); null hides the line.</summary>
    public Func<float?>? batterySecondsLeft;

    private static readonly Color4 Plate = new(0.05f, 0.04f, 0.03f, 0.62f);
    private static readonly Color4 TextColor = new(1f, 0.96f, 0.86f);
    private static readonly Color4 ArrowColor = new(1f, 0.85f, 0.25f, 0.95f);

    private double _nextSearch;
    private bool _hasWayOut;
    private Vec3 _wayOut;
    private readonly NumberText _depthText = new("深度 {0} 米");
    private readonly NumberText _climbText = new("喷气飞出约 {0} 秒");
    private readonly NumberText _batteryText = new("电池剩余 {0} 秒");
    private readonly NumberText _wayText = new("出口 {0} 米");

    /// <summary>Depth of the player's feet below the lawn in world units (negative above it).</summary>
    public float Depth { get; private set; }

    /// <summary>True while the meter is shown.</summary>
    public bool Showing { get; private set; }

    /// <summary>Metres to the way out as the readout shows them (before rounding); 0 while none is known.</summary>
    public float WayOutDistance { get; private set; }

    /// <summary>Seconds the jetpack takes to get the player out, as the readout shows them (before rounding up).</summary>
    public float SecondsOut { get; private set; }

    /// <summary>Where the nearest way out is (a point on the undug lawn, world space), when one was found.</summary>
    public bool TryGetWayOut(out Vec3 point)
    {
        point = _wayOut;
        return _hasWayOut;
    }

    // Full thrust per unit mass; it falls off linearly to zero at maxUpwardSpeed: a(v) = F (1 - v / vmax) - g - drag v.
    private static float ThrustPerMass(PlayerController player) =>
        player.flyForce * player.flySpeedMultiplier / MathF.Max(player.rb?.Mass ?? 1f, 1e-3f);

    /// <summary>The jetpack's steady climbing speed (units a second) against gravity and the flying drag.</summary>
    public static float SteadyClimbSpeed(PlayerController player, float gravity)
    {
        float force = ThrustPerMass(player);
        float vmax = MathF.Max(player.maxUpwardSpeed, 1e-3f);
        float speed = (force - gravity) / (force / vmax + player.flyDrag);
        return MathF.Max(speed, 0f);
    }

    /// <summary>Seconds the jetpack takes to lift the player <paramref name="height"/> units; infinity when it cannot.</summary>
    public static float ClimbSeconds(PlayerController player, float gravity, float height)
    {
        if (height <= 0f)
            return 0f;
        float speed = SteadyClimbSpeed(player, gravity);
        if (speed <= 0.01f)
            return float.PositiveInfinity;
        // Near-exponential approach to the steady speed: about one time constant is lost getting there.
        float k = ThrustPerMass(player) / MathF.Max(player.maxUpwardSpeed, 1e-3f) + player.flyDrag;
        return height / speed + 1f / k;
    }

    protected override void OnUpdate()
    {
        if (!player.Exists() || !terrainManager.Exists())
        {
            Showing = false;
            return;
        }
        float lawn = terrainManager.Transform.Position.y;
        Depth = lawn - (player.Transform.Position.y - feetOffset);
        Showing = Depth >= showDepth && !LoadingManager.ScreenShown;
        if (!Showing)
        {
            _hasWayOut = false;
            return;
        }
        if (Time.RealElapsed >= _nextSearch)
        {
            _nextSearch = Time.RealElapsed + searchInterval;
            _hasWayOut = FindWayOut(player.Transform.Position, out _wayOut);
        }
        // The way out lies on the lawn: up by the depth and across to the rim, both at once in flight.
        Vec3 flat = _wayOut - player.Transform.Position;
        float across = _hasWayOut ? MathF.Sqrt(flat.x * flat.x + flat.z * flat.z) : 0f;
        WayOutDistance = _hasWayOut ? MathF.Sqrt(across * across + Depth * Depth) : 0f;
        SecondsOut = SecondsToFlyOut(player, MathF.Abs(Physics.Gravity.y), Depth, across);
    }

    /// <summary>
    /// Seconds the jetpack takes to lift the player <paramref name="rise"/> units while walking
    /// <paramref name="across"/> units towards the rim: the longer of the climb and the walk; infinity when it cannot climb.
    /// </summary>
    public static float SecondsToFlyOut(PlayerController player, float gravity, float rise, float across)
    {
        float climb = ClimbSeconds(player, gravity, rise);
        return MathF.Max(climb, across / MathF.Max(player.moveSpeed, 1e-3f));
    }

    /// <summary>
    /// The nearest grid vertex (horizontally) whose ground is still at the lawn, searched in growing square
    /// rings around <paramref name="from"/> up to <see cref="searchCells"/>; its world point, lifted a little.
    /// </summary>
    public bool FindWayOut(Vec3 from, out Vec3 point)
    {
        point = default;
        TerrainManager terrain = terrainManager!;
        int columns = terrain.GridVertexColumns, rows = terrain.GridVertexRows;
        if (columns == 0 || rows == 0)
            return false;
        float c = terrain.cellSize;
        Vec3 local = terrain.Transform.InverseTransformPoint(from);
        int ci = Math.Clamp((int)MathF.Round(local.z / c), 0, rows - 1);
        int cj = Math.Clamp((int)MathF.Round(local.x / c), 0, columns - 1);
        float best = float.MaxValue;
        int bi = -1, bj = -1;
        for (int ring = 0; ring <= searchCells; ring++)
        {
            // Once a hit is closer than anything this ring can hold, nothing further out can beat it.
            if (bi >= 0 && (ring - 1) * (ring - 1) * c * c > best)
                break;
            for (int di = -ring; di <= ring; di++)
            {
                int gi = ci + di;
                if ((uint)gi >= (uint)rows)
                    continue;
                bool edgeRow = di == -ring || di == ring;
                int step = edgeRow ? 1 : 2 * ring;
                for (int dj = -ring; dj <= ring; dj += Math.Max(step, 1))
                {
                    int gj = cj + dj;
                    if ((uint)gj >= (uint)columns || terrain.GetGridHeight(gi, gj) < -rimTolerance)
                        continue;
                    float dx = gj * c - local.x, dz = gi * c - local.z;
                    float d2 = dx * dx + dz * dz;
                    if (d2 < best)
                    {
                        best = d2;
                        bi = gi;
                        bj = gj;
                    }
                }
            }
        }
        if (bi < 0)
            return false;
        point = terrain.Transform.TransformPoint(new Vec3(bj * c, 0.5f, bi * c));
        return true;
    }

    /// <summary>
    /// Pixel size of the meter's lines: 3% of the height, or of a 4:3 shape across a narrower (portrait)
    /// window, times the player's UI scale, so it keeps step with the corner readouts beside it.
    /// </summary>
    internal static float TextSize(float width, float height) => MathF.Max(14f, MathF.Round(HudScale(width, height) * 32.4f));

    /// <summary>The UI units the HUD canvas needs: the player's UI scale grows the HUD only as far as these fit.</summary>
    public static readonly Vec2 HudFitSize = new(1440, 720);

    /// <summary>
    /// Pixels per UI unit of the HUD (laid out for 1920x1080) at a window size, for what the HUD draws
    /// itself: as the HUD canvas scales, the height of a 4:3 shape times the UI scale, within <see cref="HudFitSize"/>.
    /// </summary>
    internal static float HudScale(float width, float height)
    {
        float scale = MathF.Min(height, width * 0.75f) / 1080f * (Engine.Hosting.EngineHost.HasCurrent ? Engine.Hosting.EngineHost.Current.UI.Scale : 1f);
        return MathF.Min(scale, MathF.Min(width / HudFitSize.x, height / HudFitSize.y));
    }

    protected override void OnOverlay(Overlay overlay)
    {
        if (!Showing || player is null || UiScreen.AnyOpen)
            return;
        float size = TextSize(overlay.ScreenWidth, overlay.ScreenHeight);
        float climb = SecondsOut;
        string depth = _depthText.Get(MathF.Round(Depth));
        string climbLine = float.IsInfinity(climb) ? "喷气背包飞不出去" : _climbText.Get(MathF.Ceiling(climb));
        float? battery = batterySecondsLeft?.Invoke();
        string? batteryLine = battery is float b ? _batteryText.Get(MathF.Floor(MathF.Max(b, 0f))) : null;

        // Under the coin, backpack and battery readout in the top-left corner.
        float x = size * 1.2f, y = overlay.ScreenHeight * topShare;
        float width = MathF.Max(overlay.MeasureText(depth, size * 1.2f).x, overlay.MeasureText(climbLine, size).x);
        if (batteryLine is not null)
            width = MathF.Max(width, overlay.MeasureText(batteryLine, size).x);
        int lines = batteryLine is null ? 2 : 3;
        overlay.DrawRect(new Rect(x - size * 0.5f, y - size * 0.4f, width + size, size * (1.4f + 1.25f * (lines - 1)) + size * 0.6f), Plate);
        overlay.DrawText(depth, new Vec2(x, y), size * 1.2f, TextColor);
        overlay.DrawText(climbLine, new Vec2(x, y + size * 1.45f), size, TextColor);
        if (batteryLine is not null)
            overlay.DrawText(batteryLine, new Vec2(x, y + size * 2.7f), size, TextColor);

        if (_hasWayOut)
            DrawWayOut(overlay, size);
    }

    private void DrawWayOut(Overlay overlay, float size)
    {
        Camera? camera = player!.playerCamera;
        if (camera is null || !camera.Enabled)
            return;
        Vec3 s = camera.WorldToScreenPoint(_wayOut);
        float w = overlay.ScreenWidth, h = overlay.ScreenHeight;
        var screen = new Vec2(s.x, h - s.y); // from the top-left
        string label = _wayText.Get(MathF.Round(WayOutDistance));
        float margin = size * 2.5f;
        bool inView = s.z > 0f && screen.x > margin && screen.x < w - margin && screen.y > margin && screen.y < h - margin;
        if (inView)
        {
            overlay.DrawRing(screen, size * 0.55f, size * 0.8f, ArrowColor);
            Vec2 m = overlay.MeasureText(label, size * 0.8f);
            overlay.DrawText(label, new Vec2(screen.x - m.x * 0.5f, screen.y + size), size * 0.8f, ArrowColor);
            return;
        }

        // Off screen (or behind): an arrow on a ring around the crosshair, pointing towards it; the ring
        // keeps it clear of the readouts in the corners and of the hands.
        var centre = new Vec2(w * 0.5f, h * 0.5f);
        Vec2 dir = screen - centre;
        if (s.z <= 0f)
            dir = new Vec2(-dir.x, -dir.y);
        if (dir.SqrMagnitude < 1e-4f)
            dir = new Vec2(0f, 1f);
        dir = dir.Normalized;
        float ring = h * arrowRingShare;
        var at = new Vec2(centre.x + dir.x * ring, centre.y + dir.y * ring);
        // Clockwise from 12 o'clock, screen y pointing down.
        float heading = MathF.Atan2(dir.x, -dir.y) * Mathf.Rad2Deg;
        float length = size * 1.6f;
        var tail = new Vec2(at.x - dir.x * length, at.y - dir.y * length);
        overlay.FillCircleSector(tail, length, heading - 16f, heading + 16f, ArrowColor);
        Vec2 lm = overlay.MeasureText(label, size * 0.8f);
        var labelAt = new Vec2(tail.x - dir.x * size * 0.9f - lm.x * 0.5f, tail.y - dir.y * size * 0.9f - lm.y * 0.5f);
        overlay.DrawText(label, labelAt, size * 0.8f, ArrowColor);
    }
}
