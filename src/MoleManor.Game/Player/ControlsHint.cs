using MoleManor.Game.Progress;

namespace MoleManor.Game.Player;

/// <summary>
/// The controls, shown once near the bottom of the screen the first time the manor is played, then
/// faded out. Whether it was shown is kept in the preference store, so later runs start without it.
/// </summary>
public sealed class ControlsHint : Behaviour
{
    public const string SHOWN_KEY = "ControlsHintShown";
    public const string DEFAULT_TEXT = "WASD 移动 · 鼠标 视角 · 左键 挖掘 · 右键 攻击 · 空格 喷气背包 · B 背包 · Esc 暂停";

    public const string TOUCH_TEXT = "左摇杆 移动 · 右侧滑动 视角 · 挖 挖掘 · 攻击 · 飞 喷气背包 · 地图 · 暂停";

    public string hintText = DEFAULT_TEXT;

    /// <summary>The hint in touch mode (the on-screen sticks and buttons).</summary>
    public string touchText = TOUCH_TEXT;

    /// <summary>Top of the hint as a share of the screen height: under the tip banner, above the hands and the sticks.</summary>
    public float topShare = 0.15f;

    /// <summary>Seconds (real time, so a pause does not hold it on screen) the hint stays, fade included.</summary>
    public float showSeconds = 14f;
    public float fadeSeconds = 1.5f;

    /// <summary>Text height as a share of the screen height.</summary>
    public float textScale = 0.032f;

    private double _shownAt = double.NaN;

    /// <summary>True while the hint is on screen.</summary>
    public bool IsShowing => !double.IsNaN(_shownAt) && Time.RealElapsed - _shownAt < showSeconds;

    protected override void OnStart()
    {
        if (Preferences.GetInt(SHOWN_KEY, 0) != 0)
        {
            Enabled = false;
            return;
        }
        // Remembered at once: a run that ends while the hint is up has shown it.
        Preferences.SetInt(SHOWN_KEY, 1);
        Preferences.Save();
        _shownAt = Time.RealElapsed;
    }

    protected override void OnUpdate()
    {
        if (!double.IsNaN(_shownAt) && !IsShowing)
            Enabled = false;
    }

    protected override void OnOverlay(Overlay overlay)
    {
        if (!IsShowing || LoadingManager.ScreenShown)
            return;
        float left = showSeconds - (float)(Time.RealElapsed - _shownAt);
        float alpha = fadeSeconds > 0f ? Mathf.Clamp01(left / fadeSeconds) : 1f;
        string text = InputManager.Instance?.currentPlatform == InputManager.Platform.Mobile ? touchText : hintText;
        float size = MathF.Max(14f, MathF.Round(overlay.ScreenHeight * textScale));
        Vec2 measured = overlay.MeasureText(text, size);
        // Long texts shrink to fit the screen's width.
        float room = overlay.ScreenWidth * 0.92f;
        if (measured.x > room)
        {
            size = MathF.Max(10f, MathF.Floor(size * room / measured.x));
            measured = overlay.MeasureText(text, size);
        }
        float pad = size * 0.6f;
        float x = (overlay.ScreenWidth - measured.x) * 0.5f;
        float y = overlay.ScreenHeight * topShare;
        overlay.DrawRect(new Rect(x - pad, y - pad * 0.5f, measured.x + 2f * pad, measured.y + pad), new Color4(0f, 0f, 0f, 0.55f * alpha));
        overlay.DrawText(text, new Vec2(x, y), size, new Color4(1f, 1f, 1f, alpha));
    }
}
