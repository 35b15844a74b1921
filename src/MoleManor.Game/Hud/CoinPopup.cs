using System.Globalization;
using MoleManor.Game.Progress;
using MoleManor.Publisher.Ui;

namespace MoleManor.Game.Hud;

/// <summary>
/// "+13 金币" rising and fading over the HUD's coin label: the value of each find as it goes into the
/// backpack, and the takings of each sale. A few show at once, each rising from where it began.
/// </summary>
public sealed class CoinPopup : Behaviour
{
    // It draws with the coin readout it rises from (UiLayer).
    public CoinPopup() => OverlaySortOrder = UiLayer.Hud;

    public const string FORMAT = "+{0} 金币";

    public static CoinPopup? Instance { get => HostRegistry.Find<CoinPopup>(); private set => HostRegistry.Put(value); }

    /// <summary>The label the texts rise from (its right end); the top-left corner when unset.</summary>
    public UiRect? anchor;

    /// <summary>Seconds a text shows, and how far it rises meanwhile as a share of the screen height.</summary>
    public float showSeconds = 1.4f;
    public float rise = 0.06f;

    public static readonly Color4 TEXT_COLOR = new(1f, 0.86f, 0.3f);

    private const int SLOTS = 4;
    private readonly string[] _texts = new string[SLOTS];
    private readonly double[] _started = new double[SLOTS];
    private int _next;

    /// <summary>The texts on screen now, oldest first (for tests and the overlay).</summary>
    public IEnumerable<string> Showing
    {
        get
        {
            double now = Time.RealElapsed;
            for (int k = 0; k < SLOTS; k++)
            {
                int i = (_next + k) % SLOTS;
                if (_texts[i] is not null && now - _started[i] < showSeconds)
                    yield return _texts[i];
            }
        }
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Pops "+amount 金币" (nothing for 0 or less).</summary>
    public void Show(int amount)
    {
        if (amount <= 0)
            return;
        _texts[_next] = string.Format(CultureInfo.InvariantCulture, FORMAT, amount);
        _started[_next] = Time.RealElapsed;
        _next = (_next + 1) % SLOTS;
    }

    protected override void OnOverlay(Overlay overlay)
    {
        if (LoadingManager.ScreenShown)
            return;
        int h = overlay.ScreenHeight;
        float size = DepthMeter.TextSize(overlay.ScreenWidth, h) * 1.1f;
        float x = 20f, y = 20f;
        if (anchor is not null && anchor.IsActiveAndEnabled)
        {
            Rect r = anchor.ScreenRect;
            x = r.x + r.width * 0.72f;
            y = h - r.y - r.height * 0.5f - size * 0.2f;
        }
        double now = Time.RealElapsed;
        for (int k = 0; k < SLOTS; k++)
        {
            int i = (_next + k) % SLOTS;
            float age = (float)(now - _started[i]);
            if (_texts[i] is null || age >= showSeconds)
                continue;
            float t = age / showSeconds;
            float alpha = t < 0.15f ? t / 0.15f : 1f - Mathf.Clamp01((t - 0.6f) / 0.4f);
            float top = y - rise * h * t;
            overlay.DrawText(_texts[i], new Vec2(x + 1.5f, top + 1.5f), size, new Color4(0f, 0f, 0f, 0.6f * alpha));
            overlay.DrawText(_texts[i], new Vec2(x, top), size, TEXT_COLOR.WithAlpha(alpha));
        }
    }
}
