namespace MoleManor.Game.Hud;

/// <summary>
/// The tip banner: the game's one channel for player notices. It shows one message at a time, fading in,
/// staying and fading out; a new tip replaces the one on screen at once. Callers look up
/// <see cref="Instance"/> and skip the tip when there is none.
/// </summary>
public sealed class TipManager : Behaviour
{
    public static TipManager? Instance { get => HostRegistry.Find<TipManager>(); private set => HostRegistry.Put(value); }

    /// <summary>Said when a rewarded video was closed before its end.</summary>
    public const string VIDEO_CLOSED_EARLY_TIP = "视频没有看完，没有获得奖励";

    /// <summary>Shows a tip when a tip banner exists; nothing otherwise.</summary>
    public static void Show(string message, bool isLong = false)
    {
        if (Instance.Exists())
            Instance.ShowTip(message, isLong);
    }

    public Label? tipText;

    /// <summary>Opacity of the whole banner.</summary>
    public AlphaGroup? canvasGroup;

    /// <summary>Seconds fully shown (twice as long for a long tip).</summary>
    public float displayDuration = 2f;

    /// <summary>
    /// The banner that says a tip while a screen is open (a sale, a purchase, a recharge): it lies over
    /// the screens, where this one, under them, would be hidden. None: this banner says every tip.
    /// </summary>
    public TipManager? overScreens;

    /// <summary>Fades by the clock rather than the game's time (the banner over the screens: a pause holds the game's time, not the screen).</summary>
    public bool realTime;

    public float fadeInDuration = 0.3f;
    public float fadeOutDuration = 0.5f;
    public Routine? currentTipRoutine;

    protected override void OnCreate()
    {
        Instance = this;
        BannerFade.SetAlpha(canvasGroup, 0f);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Shows message now, replacing any tip on screen (its fade restarts from the first step).</summary>
    public void ShowTip(string message, bool isLong)
    {
        // The text on the banner said again while it is up (the mole's escape tip, said every frame it
        // runs) keeps it up for a new hold; fading in afresh each frame left it all but invisible.
        bool again = canvasGroup.Exists() && canvasGroup.Alpha > 0f && tipText.Exists() && tipText.Text == message;
        if (overScreens.Exists() && overScreens != this && UiScreen.AnyOpen)
        {
            overScreens.ShowTip(message, isLong);
            return;
        }
        if (currentTipRoutine is not null)
            StopRoutine(currentTipRoutine);
        currentTipRoutine = StartRoutine(TipRoutine(message, isLong, again));
    }

    private IEnumerator<Wait> TipRoutine(string message, bool isLong, bool again)
    {
        if (tipText.Exists())
            tipText.Text = message;
        IEnumerator<Wait> fade = BannerFade.Play(canvasGroup, fadeInDuration, isLong ? displayDuration * 2f : displayDuration, fadeOutDuration, again, realTime);
        while (fade.MoveNext())
            yield return fade.Current;
    }
}
