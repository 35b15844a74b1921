using MoleManor.Game.Hud;
using MoleManor.Publisher.Ads;
using MoleManor.Publisher.Ui;

namespace MoleManor.Game.Progress;

/// <summary>
/// Pauses and resumes the game scene (a hold of the time scale at 0.01 while paused, so scaled time
/// crawls instead of stopping; an open dialog or ad holds it lower still), shows the pause panel, asks for a native ad on every pause and returns to the main menu.
/// </summary>
public sealed class GameManager : Behaviour
{
    public const float PausedTimeScale = 0.01f;

    public static GameManager? Instance { get => HostRegistry.Find<GameManager>(); private set => HostRegistry.Put(value); }

    public Label? coinsText;
    public SceneObject? pauseMenuPanel;

    /// <summary>Optional animated label that <see cref="AddCoins"/> counts to the manager's counter.</summary>
    public CoinTextAnimator? coinTextAnimator;

    public int coins;
    private bool isPaused;

    /// <summary>Read each frame by the input and the player controller, which skip their work while true.</summary>
    public bool IsPaused => isPaused;

    /// <summary>True when a live game manager exists and is paused.</summary>
    public static bool GamePaused => Instance.Exists() && Instance.isPaused;

    protected override void OnCreate()
    {
        Instance = this;
        if (coinsText is not null)
            coinsText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "金币: {0}", coins);
    }

    protected override void OnStart() => ResumeGame();

    protected override void OnUpdate()
    {
        // Not while the scene is being left: a pause then would carry its time scale into the next scene
        // (nothing there resumes), and that scene's loading waits would crawl a hundred times slower.
        // Escape belongs to an open dialog, full-screen ad or screen (also the one it just closed), not to the pause.
        bool escape = Input.GetKeyDown(Key.Escape) && !PublisherOverlay.IsOpen && !SceneObject.Host.UI.IsKeyConsumed(Key.Escape);
        bool leaving = LoadingManager.Instance.Exists() && LoadingManager.Instance.isLoading;
        if (escape && !leaving)
            TogglePause();
        // Away from the window the game waits, as desktop games do (unless the player switched that off);
        // the pause panel greets the player back.
        else if (!Input.WindowFocused && !isPaused && !leaving && Settings.GameSettings.Current.pauseWhenUnfocused)
            PauseGame(true);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
        // A pause never outlives its scene.
        SceneObject.Host.Time.Release(this);
    }

    public void TogglePause()
    {
        if (isPaused)
            ResumeGame();
        else
            PauseGame(true);
    }

    public void PauseGame(bool showUI)
    {
        AdService.Instance.ShowNativeAd(NativeAdPlacement.Pause, false);
        if (pauseMenuPanel is null)
            return;
        if (showUI)
        {
            pauseMenuPanel.SetActive(true);
            Input.CursorLocked = false;
        }
        isPaused = true;
        Time.Hold(this, PausedTimeScale);
    }

    public void ResumeGame()
    {
        if (pauseMenuPanel is null)
            return;
        pauseMenuPanel.SetActive(false);
        isPaused = false;
        Time.Release(this);
    }

    public void ReturnToMainMenu()
    {
        Time.Release(this);
        Input.CursorLocked = false;
        LoadingManager.Instance?.LoadScene("LoadingScene");
    }

    /// <summary>The manager's own counter (not the saved balance), counted on its animated label when one is set.</summary>
    public void AddCoins(int amount)
    {
        coins += amount;
        if (coinTextAnimator.Exists())
            coinTextAnimator.AnimateToValue(coins);
    }
}
