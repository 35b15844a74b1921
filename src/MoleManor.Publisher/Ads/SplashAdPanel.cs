/*
 * Runs a full-window ad that ends when its real-time countdown runs out, on the skip button or on
 * Escape. Build lays out the widgets, attaches the panel to the canvas root and writes the first
 * count. OnUpdate then lowers the remaining time each frame, and every ending goes through
 * CloseModal.
 */
using System.Globalization;
using MoleManor.Publisher.Ui;

namespace MoleManor.Publisher.Ads;

/// <summary>The splash advertisement (channel command 6): the ad card over the whole window with a skip button counting down.</summary>
public sealed class SplashAdPanel : ModalPanel
{
    private float _remaining;
    /// <summary>
    /// Last second count written; -1 matches no count while time remains, so the first call sets
    /// the button's empty text.
    /// </summary>
    private int _shown = -1;

    public Button SkipButton { get; private set; } = null!;

    public AdCreative Creative { get; private set; } = null!;

    internal static SplashAdPanel Build(AdCreative creative, float seconds)
    {
        Canvas canvas = Ui.PublisherUi.Canvas("SplashAdCanvas", 30);
        SceneObject root = canvas.SceneObject;
        Image screen = PublisherUi.Stretched(root, "Screen", new Color4(0.04f, 0.05f, 0.06f, 1f));
        RewardedVideoPanel.BuildStage(screen.SceneObject, creative);
        PublisherUi.AdTag(screen.SceneObject, new Vec2(0f, 1f), new Vec2(40, -36), 48);
        Button skip = PublisherUi.Button(screen.SceneObject, "SkipButton", "", new Color4(0f, 0f, 0f, 0.55f),
            new Vec2(1f, 1f), new Vec2(-40, -30), new Vec2(200, 72), 34f);
        var panel = new SplashAdPanel { SkipButton = skip, Creative = creative, _remaining = seconds };
        skip.OnClick.AddListener(panel.Skip);
        root.AddComponent(panel);
        panel.ShowCountdown();
        return panel;
    }

    public void Skip()
    {
        Log.Info("Splash advertisement skipped");
        CloseModal();
    }

    protected override void OnUpdate()
    {
        if (IsClosed)
            return;
        _remaining -= Time.RealDelta;
        if (_remaining <= 0f)
        {
            // Running out closes directly, so no skip is logged.
            CloseModal();
            return;
        }
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        // Rounds up: 2.1 s left shows 3 and 0.1 s shows 1, so 0 never appears while time remains.
        int s = (int)MathF.Ceiling(_remaining);
        if (s == _shown)
            return;
        _shown = s;
        UiFactory.ButtonLabel(SkipButton)!.Text = string.Format(CultureInfo.InvariantCulture, "跳过 {0}", s);
    }

    public override bool OnKeyDown(Key key)
    {
        if (key == Key.Escape && !IsClosed)
            Skip();
        // Escape returns true even once closed, when Skip no longer runs.
        return key == Key.Escape;
    }
}
