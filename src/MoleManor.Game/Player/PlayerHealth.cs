using MoleManor.Game.Creature;
using MoleManor.Game.Hud;

namespace MoleManor.Game.Player;

/// <summary>
/// Makes the giant mole's blows felt: the player's own <see cref="AIBaseData"/> takes them, the screen's
/// edge flashes red, the camera shakes and the HUD bar drops. At zero health the player is knocked out:
/// the screen fades to black, the player wakes at the start point with full health (coins, upgrades and
/// backpack untouched, they are saved as they change) and a tip says what happened.
/// </summary>
public sealed class PlayerHealth : Behaviour
{
    public const string KNOCKED_OUT_TIP = "你被巨型鼹鼠打晕了，在起点醒来。金币和背包都还在。";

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

        Rigidbody? body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.Velocity = Vec3.Zero;
            body.Position = startPosition;
            body.Rotation = startRotation;
        }
        else
        {
            Transform.SetPositionAndRotation(startPosition, startRotation);
        }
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
