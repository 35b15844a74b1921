using MoleManor.Publisher.Ui;

namespace MoleManor.Game.Hud;

/// <summary>
/// A short burst over a widget, drawn above every screen: two gold rings widening out of it and a
/// ring of glints flying off, for 0.6 s of real time (a purchase at the workbench, whose panel covers
/// the world behind it). One plays at a time; a new one starts over.
/// </summary>
public sealed class UiFlourish : Behaviour
{
    // It draws over the screen whose widget it celebrates (UiLayer).
    public UiFlourish() => OverlaySortOrder = UiLayer.ScreenMessages;

    public static UiFlourish? Instance { get => HostRegistry.Find<UiFlourish>(); private set => HostRegistry.Put(value); }

    public float seconds = 0.6f;
    public static readonly Color4 COLOR = new(1f, 0.85f, 0.3f);

    private const int GLINTS = 12;
    private Rect _target;
    private double _started = double.NegativeInfinity;

    /// <summary>True while a flourish shows.</summary>
    public bool IsPlaying => Time.RealElapsed - _started < seconds;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Plays over a widget (nothing when it is not on screen).</summary>
    public void Play(UiRect target)
    {
        Rect r = target.ScreenRect;
        if (r.width <= 0f || r.height <= 0f)
            return;
        _target = r;
        _started = Time.RealElapsed;
    }

    protected override void OnOverlay(Overlay overlay)
    {
        float t = (float)((Time.RealElapsed - _started) / seconds);
        if (t < 0f || t >= 1f)
            return;
        // Screen rectangles count from the bottom-left; the overlay from the top-left.
        var centre = new Vec2(_target.x + _target.width * 0.5f, overlay.ScreenHeight - _target.y - _target.height * 0.5f);
        float size = MathF.Max(_target.width, _target.height) * 0.5f;
        float fade = 1f - t;
        for (int ring = 0; ring < 2; ring++)
        {
            float k = Mathf.Clamp01(t * 1.4f - ring * 0.25f);
            if (k <= 0f)
                continue;
            float radius = size * (0.6f + 0.9f * k);
            overlay.DrawRing(centre, radius, radius + 4f * fade + 1f, COLOR.WithAlpha(0.9f * fade));
        }
        for (int i = 0; i < GLINTS; i++)
        {
            float a = i * (2f * MathF.PI / GLINTS) + 0.3f;
            float d = size * (0.7f + 1.1f * t);
            var at = new Vec2(centre.x + MathF.Cos(a) * d, centre.y + MathF.Sin(a) * d * 0.6f);
            overlay.FillCircleSector(at, 3f + 4f * fade, 0f, 360f, new Color4(1f, 0.95f, 0.7f, fade));
        }
    }
}
