using MoleManor.Game.Hud;
using MoleManor.Game.Progress;
using MoleManor.Game.Settings;
using MoleManor.Publisher.Ui;

namespace MoleManor.Game.Player;

/// <summary>
/// The controls under the tip banner: shown by itself the first time the manor is played, from the
/// moment the player gets control (not under the fly-over), then faded out; and again whenever the
/// player asks (its own key, H as shipped, or 操作提示 in the pause panel). Whether the first showing
/// happened is kept in the preference store, so later runs start without it.
/// </summary>
public sealed class ControlsHint : Behaviour
{
    // It draws with the tips, under the screens (UiLayer).
    public ControlsHint() => OverlaySortOrder = UiLayer.Notices;

    public const string SHOWN_KEY = "ControlsHintShown";
    /// <summary>The desktop hint, its keys (or pad buttons) read from the bindings: "WASD 移动 · 鼠标 视角 · 左键 挖掘 …" as shipped.</summary>
    public const string DEFAULT_TEXT = "{move} 移动 · {look} 视角 · {dig} 挖掘 · {strike} 攻击 · {jetpack} 喷气背包 · {collect} 收集 · {detector} 探测器开关 · {backpack} 背包 · {map} 地图 · {pause} 暂停 · {controls} 操作提示";

    public const string TOUCH_TEXT = "左摇杆 移动 · 右侧滑动 视角 · 挖 挖掘 · 攻击 · 飞 喷气背包 · 背包 · 地图 · 暂停";

    public string hintText = DEFAULT_TEXT;

    /// <summary>The key that shows the hint again (or hides it); the 操作提示 action's, which the bindings drive.</summary>
    public Key toggleKey = Key.H;

    /// <summary>The hint in touch mode (the on-screen sticks and buttons).</summary>
    public string touchText = TOUCH_TEXT;

    /// <summary>Top of the hint as a share of the screen height: under the tip banner, above the hands and the sticks.</summary>
    public float topShare = 0.22f;

    /// <summary>The top in a window narrower than 16:9, where the tip banner sits under the row of readouts instead of on it.</summary>
    public float narrowTopShare = 0.355f;

    /// <summary>Seconds (real time, so a pause does not hold it on screen) the hint stays, fade included.</summary>
    public float showSeconds = 14f;
    public float fadeSeconds = 1.5f;

    /// <summary>Text height as a share of the screen height.</summary>
    public float textScale = 0.032f;

    /// <summary>The widest the hint may be, as a share of the screen width: between the readouts at the sides.</summary>
    public float widthShare = 0.5f;

    private const string SEPARATOR = " · ";

    // The narrowest shape whose top row holds the tip banner (the HUD canvas 1830 UI units across).
    private const float WideAspect = 1.72f;

    private double _shownAt = double.NaN;
    private string? _splitSource;
    private (string First, string? Second) _split;

    private bool _firstShowing;

    public static ControlsHint? Instance { get => HostRegistry.Find<ControlsHint>(); private set => HostRegistry.Put(value); }

    /// <summary>True while the hint is on screen.</summary>
    public bool IsShowing => !double.IsNaN(_shownAt) && Time.RealElapsed - _shownAt < showSeconds;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void OnStart() => _firstShowing = Preferences.GetInt(SHOWN_KEY, 0) == 0;

    protected override void OnUpdate()
    {
        if (!InputManager.PlayerInControl)
            return;
        if (_firstShowing)
        {
            // Remembered at once: a run that ends while the hint is up has shown it.
            _firstShowing = false;
            Preferences.SetInt(SHOWN_KEY, 1);
            Preferences.Save();
            Show();
        }
        else if (Input.GetKeyDown(toggleKey))
        {
            if (IsShowing)
                Hide();
            else
                Show();
        }
    }

    /// <summary>Shows the hint from the start of its time (it fades out after <see cref="showSeconds"/>).</summary>
    public void Show() => _shownAt = Time.RealElapsed;

    public void Hide() => _shownAt = double.NaN;

    protected override void OnOverlay(Overlay overlay)
    {
        // A screen over the game (the backpack, the shop, the pause panel) has the player's attention.
        if (!IsShowing || LoadingManager.ScreenShown || UiScreen.AnyOpen)
            return;
        float left = showSeconds - (float)(Time.RealElapsed - _shownAt);
        float alpha = fadeSeconds > 0f ? Mathf.Clamp01(left / fadeSeconds) : 1f;
        string text = InputManager.Instance?.currentPlatform == InputManager.Platform.Mobile ? touchText : KeyHints.Format(hintText);
        float size = MathF.Max(14f, MathF.Round(DepthMeter.HudScale(overlay.ScreenWidth, overlay.ScreenHeight) * 1080f * textScale));
        float room = overlay.ScreenWidth * widthShare;
        (string first, string? second) = Lines(text, overlay.MeasureText(text, size).x > room);
        Vec2 a = overlay.MeasureText(first, size);
        Vec2 b = second is null ? Vec2.Zero : overlay.MeasureText(second, size);
        float widest = MathF.Max(a.x, b.x);
        if (widest > room)
        {
            // Still too wide (a very narrow window): smaller letters.
            size = MathF.Max(10f, MathF.Floor(size * room / widest));
            a = overlay.MeasureText(first, size);
            b = second is null ? Vec2.Zero : overlay.MeasureText(second, size);
            widest = MathF.Max(a.x, b.x);
        }
        float pad = size * 0.6f;
        float lineHeight = a.y * 1.15f;
        float height = second is null ? a.y : lineHeight + b.y;
        float y = overlay.ScreenHeight * (overlay.ScreenWidth >= overlay.ScreenHeight * WideAspect ? topShare : narrowTopShare);
        var plate = new Color4(0f, 0f, 0f, 0.55f * alpha);
        var ink = new Color4(1f, 1f, 1f, alpha);
        overlay.DrawRect(new Rect((overlay.ScreenWidth - widest) * 0.5f - pad, y - pad * 0.5f, widest + 2f * pad, height + pad), plate);
        overlay.DrawText(first, new Vec2((overlay.ScreenWidth - a.x) * 0.5f, y), size, ink);
        if (second is not null)
            overlay.DrawText(second, new Vec2((overlay.ScreenWidth - b.x) * 0.5f, y + lineHeight), size, ink);
    }

    // The hint on one line, or split in two at the separator nearest its middle (cut once per text).
    private (string First, string? Second) Lines(string text, bool split)
    {
        if (!split)
            return (text, null);
        if (!ReferenceEquals(text, _splitSource))
        {
            _splitSource = text;
            int best = -1;
            for (int i = text.IndexOf(SEPARATOR, StringComparison.Ordinal); i >= 0; i = text.IndexOf(SEPARATOR, i + 1, StringComparison.Ordinal))
            {
                if (best < 0 || Math.Abs(i - text.Length / 2) < Math.Abs(best - text.Length / 2))
                    best = i;
            }
            _split = best < 0 ? (text, null) : (text[..best], text[(best + SEPARATOR.Length)..]);
        }
        return _split;
    }
}
