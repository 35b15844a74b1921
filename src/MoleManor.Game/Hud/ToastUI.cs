namespace MoleManor.Game.Hud;

/// <summary>
/// A second message banner that works like the tip banner, with a single instance and no long variant.
/// The game itself does not call it; scene controls may.
/// </summary>
public sealed class ToastUI : Behaviour
{
    public static ToastUI? Instance { get => HostRegistry.Find<ToastUI>(); private set => HostRegistry.Put(value); }

    /// <summary>Opacity of the toast; taken from this object when unset.</summary>
    public AlphaGroup? canvasGroup;

    public Label? messageText;
    public float fadeInDuration = 0.5f;
    public float stayDuration = 2f;
    public float fadeOutDuration = 0.5f;
    public Routine? fadeRoutine;

    protected override void OnCreate()
    {
        if (Instance.Exists() && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        if (!canvasGroup.Exists())
            canvasGroup = GetComponent<AlphaGroup>();
        BannerFade.SetAlpha(canvasGroup, 0f);
    }

    /// <summary>Shows message now, replacing any toast on screen.</summary>
    public void ShowMessage(string message)
    {
        if (fadeRoutine is not null)
            StopRoutine(fadeRoutine);
        if (messageText.Exists())
            messageText.Text = message;
        fadeRoutine = StartRoutine(BannerFade.Play(canvasGroup, fadeInDuration, stayDuration, fadeOutDuration));
    }

    protected override void OnDestroy()
    {
        if (fadeRoutine is not null)
            StopRoutine(fadeRoutine);
        fadeRoutine = null;
        if (Instance == this)
            Instance = null;
    }
}
