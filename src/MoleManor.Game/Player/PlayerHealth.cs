using MoleManor.Game.Creature;
using MoleManor.Game.Hud;
using MoleManor.Game.Terrain;
using MoleManor.Publisher.Ui;

namespace MoleManor.Game.Player;

/// <summary>
/// Makes the giant mole's blows felt: the player's own <see cref="AIBaseData"/> takes them, the screen's
/// edge flashes red, the camera shakes and the HUD bar drops. At zero health the player is knocked out:
/// the screen fades to black, the player wakes at the start point with full health (coins, upgrades and
/// backpack untouched, they are saved as they change) and a tip says what happened. Where the ground
/// at the start has been dug, the player wakes on the nearest open lawn instead, never in a pit.
/// </summary>
public sealed class PlayerHealth : Behaviour
{
    // It draws the red edge, with the HUD (UiLayer).
    public PlayerHealth() => OverlaySortOrder = UiLayer.Hud;

    public const string KNOCKED_OUT_TIP = "你被巨大的鼹鼠打晕了，在起点醒来。金币和背包都还在。";

    public static readonly Color4 FLASH_COLOR = new(0.85f, 0.05f, 0.03f, 1f);

    /// <summary>The player's stats; found on this object when unset.</summary>
    public AIBaseData? stats;

    /// <summary>The player's controller, switched off while knocked out; found on this object when unset.</summary>
    public PlayerController? player;

    /// <summary>The HUD bar's fill.</summary>
    public Image? healthFill;

    /// <summary>Where the player wakes after being knocked out.</summary>
    public Vec3 startPosition;

    public Quat startRotation = Quat.Identity;

    /// <summary>The dug ground; with it the player wakes on open lawn nearest the start, not in a pit there.</summary>
    public TerrainManager? terrainManager;

    /// <summary>Radius of undug lawn around the point the player wakes on.</summary>
    public float clearRadius = 2f;

    /// <summary>Ground within this much of the lawn counts as undug.</summary>
    public float lawnTolerance = 0.3f;

    /// <summary>How far from the start (grid cells) open lawn is looked for.</summary>
    public int searchCells = 48;

    /// <summary>Where the player wakes when no open lawn is found near the start (undiggable lawn, say); the start when unset.</summary>
    public Vec3? fallbackPosition;

    /// <summary>Seconds the red edge takes to fade after a blow.</summary>
    public float flashDuration = 0.6f;

    /// <summary>Seconds of the camera shake after a blow.</summary>
    public float shakeDuration = 0.3f;

    /// <summary>Seconds the screen takes to go black, and again to clear.</summary>
    public float fadeDuration = 0.8f;

    /// <summary>Seconds the screen stays black.</summary>
    public float blackDuration = 0.7f;

    /// <summary>Easing rate of the HUD bar, per second.</summary>
    public float barSpeed = 8f;

    private float _lastHealth;
    private float _flash;
    private float _fade;

    /// <summary>True from the blow that empties the health until the player is up again at the start.</summary>
    public bool IsKnockedOut { get; private set; }

    /// <summary>Strength of the red edge, 0 … 1.</summary>
    public float Flash => _flash;

    /// <summary>Blackness of the screen, 0 … 1.</summary>
    public float Fade => _fade;

    protected override void OnStart()
    {
        stats ??= GetComponent<AIBaseData>();
        player ??= GetComponent<PlayerController>();
        if (stats is null)
        {
            Log.Error("PlayerHealth on {0} has no AIBaseData: blows cannot hurt the player", SceneObject.Name);
            return;
        }
        _lastHealth = stats.maxHealth;
        stats.OnHealthChanged += OnHealthChanged;
        if (healthFill is not null)
            healthFill.FillAmount = 1f;
    }

    protected override void OnDestroy()
    {
        if (stats is not null)
            stats.OnHealthChanged -= OnHealthChanged;
    }

    private void OnHealthChanged(float currentHealth, float maxHealth)
    {
        bool hurt = currentHealth < _lastHealth;
        _lastHealth = currentHealth;
        if (!hurt || IsKnockedOut)
            return;
        _flash = 1f;
        CameraShake.Main?.Shake(shakeDuration, CameraShake.HIT);
        if (currentHealth <= 0f)
            StartRoutine(KnockOutRoutine());
    }

    private IEnumerator<Wait> KnockOutRoutine()
    {
        IsKnockedOut = true;
        if (player is not null)
            player.Enabled = false;
        for (float t = 0f; t < fadeDuration; t += Time.Delta)
        {
            _fade = fadeDuration > 0f ? t / fadeDuration : 1f;
            yield return Wait.NextFrame;
        }
        _fade = 1f;

        Vec3 wake = WakePosition();
        Rigidbody? body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.Velocity = Vec3.Zero;
            body.Position = wake;
            body.Rotation = startRotation;
        }
        Transform.SetPositionAndRotation(wake, startRotation);
        stats!.Heal(stats.maxHealth);
        yield return Wait.Seconds(blackDuration);

        if (player is not null)
            player.Enabled = true;
        TipManager.Instance?.ShowTip(KNOCKED_OUT_TIP, true);
        for (float t = 0f; t < fadeDuration; t += Time.Delta)
        {
            _fade = 1f - t / fadeDuration;
            yield return Wait.NextFrame;
        }
        _fade = 0f;
        IsKnockedOut = false;
    }

    /// <summary>
    /// Where a knocked-out player wakes: the start point while the lawn around it is undug, else the
    /// nearest point of the grid whose ground within <see cref="clearRadius"/> is all still at the lawn
    /// (at the start's height above it), else <see cref="fallbackPosition"/>.
    /// </summary>
    public Vec3 WakePosition()
    {
        TerrainManager? terrain = terrainManager;
        if (!terrain.Exists() || terrain.GridVertexColumns == 0)
            return startPosition;
        int columns = terrain.GridVertexColumns, rows = terrain.GridVertexRows;
        float c = terrain.cellSize;
        Vec3 local = terrain.Transform.InverseTransformPoint(startPosition);
        int ci = (int)MathF.Round(local.z / c), cj = (int)MathF.Round(local.x / c);
        if (ci < 0 || ci >= rows || cj < 0 || cj >= columns)
            return startPosition; // not on the dug ground at all
        int reach = (int)MathF.Ceiling(clearRadius / c);
        float lift = local.y; // the body's centre above the lawn
        float best = float.MaxValue;
        int bi = -1, bj = -1;
        for (int ring = 0; ring <= searchCells; ring++)
        {
            if (bi >= 0 && (ring - 1) * (ring - 1) > best)
                break;
            for (int di = -ring; di <= ring; di++)
            {
                int step = di == -ring || di == ring ? 1 : Math.Max(2 * ring, 1);
                for (int dj = -ring; dj <= ring; dj += step)
                {
                    int gi = ci + di, gj = cj + dj;
                    float d2 = di * di + dj * dj;
                    if (d2 >= best || !IsOpenLawn(terrain, gi, gj, reach, rows, columns))
                        continue;
                    best = d2;
                    bi = gi;
                    bj = gj;
                }
            }
        }
        if (bi < 0)
            return fallbackPosition ?? startPosition;
        if (bi == ci && bj == cj)
            return startPosition;
        return terrain.Transform.TransformPoint(new Vec3(bj * c, lift, bi * c));
    }

    private bool IsOpenLawn(TerrainManager terrain, int gi, int gj, int reach, int rows, int columns)
    {
        if (gi - reach < 0 || gj - reach < 0 || gi + reach >= rows || gj + reach >= columns)
            return false;
        float c = terrain.cellSize, r2 = clearRadius * clearRadius;
        for (int di = -reach; di <= reach; di++)
        {
            for (int dj = -reach; dj <= reach; dj++)
            {
                if ((di * di + dj * dj) * c * c <= r2 && terrain.GetGridHeight(gi + di, gj + dj) < -lawnTolerance)
                    return false;
            }
        }
        return true;
    }

    protected override void OnUpdate()
    {
        float dt = Time.Delta;
        if (_flash > 0f)
            _flash = MathF.Max(0f, _flash - dt / MathF.Max(flashDuration, 0.01f));
        if (healthFill is not null && stats is not null && stats.maxHealth > 0f)
        {
            float fill = healthFill.FillAmount;
            healthFill.FillAmount = fill + (stats.currentHealth / stats.maxHealth - fill) * Mathf.Clamp01(dt * barSpeed);
        }
    }

    protected override void OnOverlay(Overlay overlay)
    {
        float w = overlay.ScreenWidth, h = overlay.ScreenHeight;
        if (_flash > 0f)
        {
            // Three bands deep on every edge, stronger towards the border: a glow closing in.
            float band = MathF.Min(w, h) * 0.045f;
            for (int i = 0; i < 3; i++)
            {
                float inset = band * i;
                var color = new Color4(FLASH_COLOR.r, FLASH_COLOR.g, FLASH_COLOR.b, 0.42f * _flash * (1f - i * 0.3f));
                overlay.DrawRect(new Rect(inset, inset, w - 2f * inset, band), color);
                overlay.DrawRect(new Rect(inset, h - inset - band, w - 2f * inset, band), color);
                overlay.DrawRect(new Rect(inset, inset + band, band, h - 2f * inset - 2f * band), color);
                overlay.DrawRect(new Rect(w - inset - band, inset + band, band, h - 2f * inset - 2f * band), color);
            }
        }
        if (_fade > 0f)
            overlay.DrawRect(new Rect(0f, 0f, w, h), new Color4(0f, 0f, 0f, _fade));
    }
}
