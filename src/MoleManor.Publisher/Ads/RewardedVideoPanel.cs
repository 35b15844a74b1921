using System.Globalization;
using MoleManor.Publisher.Ui;

namespace MoleManor.Publisher.Ads;

/// <summary>
/// A rewarded video on screen: the ad card fills the window with a countdown and a progress bar in real
/// time (it runs on while the game is held). Watched to the end, it closes and runs the success callback;
/// closed early (its × or Escape), it closes and runs only the closed-early callback, if any. Built by <see cref="AdService.ShowRewardedVideo"/>.
/// </summary>
public sealed class RewardedVideoPanel : ModalPanel
{
    private readonly Action? _onSuccess;
    private readonly Action? _onClosedEarly;
    private readonly float _duration;
    private int _shownSeconds = -1;
    private Image _progress = null!;
    private Label _countdown = null!;
    private UiRect _art = null!;
    private float _watched;

    private RewardedVideoPanel(Action? onSuccess, Action? onClosedEarly, float duration)
    {
        _onSuccess = onSuccess;
        _onClosedEarly = onClosedEarly;
        _duration = duration;
    }

    public AdCreative Creative { get; private set; } = null!;

    /// <summary>Real seconds still to watch.</summary>
    public float Remaining => MathF.Max(0f, _duration - _watched);

    /// <summary>The × that ends the video early.</summary>
    public Button CloseButton { get; private set; } = null!;

    public Label Countdown => _countdown;

    /// <summary>True once watched to the end, false once closed early; none while it plays.</summary>
    public bool? Completed { get; private set; }

    internal static RewardedVideoPanel Build(AdCreative creative, float duration, Action? onSuccess, Action? onClosedEarly = null)
    {
        Canvas canvas = PublisherUi.Canvas("RewardedVideoCanvas", 20);
        SceneObject root = canvas.SceneObject;
        Image screen = PublisherUi.Stretched(root, "Screen", new Color4(0.04f, 0.05f, 0.06f, 1f));
        UiRect art = BuildStage(screen.SceneObject, creative);

        PublisherUi.AdTag(screen.SceneObject, new Vec2(0f, 1f), new Vec2(40, -36), 48);
        Label countdown = PublisherUi.Text(screen.SceneObject, "Countdown", "", 40, Color4.White, new Vec2(1f, 1f), new Vec2(-140, -36),
            new Vec2(560, 72), TextAnchor.MiddleRight);
        Button close = PublisherUi.Button(screen.SceneObject, "CloseButton", "×", new Color4(1f, 1f, 1f, 0.22f),
            new Vec2(1f, 1f), new Vec2(-40, -30), new Vec2(84, 84), 60f);

        Image track = PublisherUi.Place(UiFactory.Image(screen.SceneObject, "Track", new Vec2(1400, 14), new Color4(1f, 1f, 1f, 0.18f)),
            new Vec2(0.5f, 0f), new Vec2(0, 110), new Vec2(1400, 14));
        track.RaycastTarget = false;
        Image progress = PublisherUi.Stretched(track.SceneObject, "Progress", PublisherUi.AdMark);
        progress.RaycastTarget = false;
        progress.FillAmount = 0f;
        PublisherUi.Text(screen.SceneObject, "Hint", "观看完整视频即可获得奖励", 36, new Color4(1f, 1f, 1f, 0.7f), new Vec2(0.5f, 0f), new Vec2(0, 40),
            new Vec2(1200, 56));

        var panel = new RewardedVideoPanel(onSuccess, onClosedEarly, duration)
        {
            Creative = creative,
            CloseButton = close,
            _countdown = countdown,
            _progress = progress,
            _art = art,
        };
        close.OnClick.AddListener(panel.Close);
        root.AddComponent(panel);
        panel.ShowCountdown();
        return panel;
    }

    /// <summary>The big ad card of the full-screen ads (the video, the splash); returns its picture's rectangle.</summary>
    internal static UiRect BuildStage(SceneObject screen, AdCreative creative)
    {
        Image stage = PublisherUi.Place(UiFactory.Image(screen, "Stage", new Vec2(1400, 720), creative.Accent),
            new Vec2(0.5f, 0.5f), new Vec2(0, 20), new Vec2(1400, 720));
        stage.RaycastTarget = false;
        UiRect art;
        if (creative.Art is not null)
        {
            Image picture = PublisherUi.Place(UiFactory.Image(stage.SceneObject, "Art", new Vec2(440, 440), Color4.White),
                new Vec2(0f, 0.5f), new Vec2(80, 0), new Vec2(440, 440));
            picture.Texture = creative.Art;
            picture.PreserveAspect = true;
            picture.RaycastTarget = false;
            art = picture.Rect;
        }
        else
        {
            art = UiFactory.Rect(stage.SceneObject, "Art", Vec2.Zero);
        }
        float textLeft = creative.Art is not null ? 580 : 80;
        Label headline = UiFactory.Label(stage.SceneObject, "Headline", creative.Headline, 96, Vec2.Zero, TextAnchor.MiddleLeft, Color4.White);
        headline.Rect.Stretch(left: textLeft, right: 60, top: 150, bottom: 380);
        Label body = UiFactory.Label(stage.SceneObject, "Body", creative.Body, 48, Vec2.Zero, TextAnchor.UpperLeft, new Color4(1f, 1f, 1f, 0.92f));
        body.Wrap = true;
        body.Rect.Stretch(left: textLeft, right: 60, top: 380, bottom: 80);
        return art;
    }

    /// <summary>Ends the video early: it closes and the success callback never runs.</summary>
    public void Close() => Finish(false);

    protected override void OnUpdate()
    {
        if (Completed is not null)
            return;
        _watched += Time.RealDelta;
        if (_watched >= _duration)
        {
            Finish(true);
            return;
        }
        if (Input.GetButtonDown(GamepadButton.East))
        {
            Close();
            return;
        }
        _progress.FillAmount = _watched / _duration;
        // The card breathes a little so the "video" visibly plays.
        _art.AnchoredPosition = new Vec2(80, 14f * MathF.Sin(_watched * 2.4f));
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        int seconds = (int)MathF.Ceiling(Remaining);
        if (seconds == _shownSeconds)
            return;
        _shownSeconds = seconds;
        _countdown.Text = string.Format(CultureInfo.InvariantCulture, "{0} 秒后可获得奖励", seconds);
    }

    private void Finish(bool completed)
    {
        if (Completed is not null)
            return;
        Completed = completed;
        Log.Info(completed ? "Rewarded video watched to the end" : "Rewarded video closed early ({0:F1} s left)", Remaining);
        CloseModal();
        if (completed)
            RunSafely(_onSuccess, "Rewarded video callback");
        else
            RunSafely(_onClosedEarly, "Rewarded video closed-early callback");
    }

    public override bool OnKeyDown(Key key)
    {
        if (key != Key.Escape || Completed is not null)
            return false;
        Close();
        return true;
    }
}
