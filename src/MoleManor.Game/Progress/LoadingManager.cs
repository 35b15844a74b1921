using MoleManor.Engine.Scenes;

namespace MoleManor.Game.Progress;

/// <summary>
/// Loads a scene in the background behind a full-screen loading screen with a progress bar and a
/// percentage, keeps the screen up for at least <see cref="minimumLoadingTime"/>, then switches. One
/// for the whole run; a later duplicate destroys itself.
/// </summary>
public sealed class LoadingManager : Behaviour
{
    public static LoadingManager? Instance { get => HostRegistry.Find<LoadingManager>(); private set => HostRegistry.Put(value); }

    public Template? loadingScreenTemplate;
    public float minimumLoadingTime = 1.5f;
    public SceneObject? loadingScreen;
    public Slider? progressBar;
    public Label? progressText;
    public bool isLoading;

    /// <summary>True while the loading screen covers the game (the overlay of the scene being left stays hidden).</summary>
    public static bool ScreenShown => Instance.Exists() && Instance.isLoading;

    protected override void OnCreate()
    {
        if (Instance.Exists())
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad();
        if (loadingScreen is null && loadingScreenTemplate is not null)
        {
            loadingScreen = SceneObject.Instantiate(loadingScreenTemplate);
            loadingScreen.DontDestroyOnLoad();
            progressBar = loadingScreen.GetComponentInChildren<Slider>(includeInactive: true);
            progressText = loadingScreen.GetComponentInChildren<Label>(includeInactive: true);
            loadingScreen.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Starts loading sceneName; ignored while a load is running.</summary>
    public void LoadScene(string sceneName)
    {
        if (isLoading)
            return;
        StartRoutine(LoadSceneRoutine(sceneName));
    }

    private IEnumerator<Wait> LoadSceneRoutine(string sceneName)
    {
        isLoading = true;
        loadingScreen?.SetActive(true);
        float startTime = Time.Elapsed;
        SceneLoadOperation? operation = SceneObject.Host.Scenes.LoadAsync(sceneName);
        if (operation is null)
        {
            loadingScreen?.SetActive(false);
            isLoading = false;
            yield break;
        }
        operation.AllowSceneActivation = false;
        float progress = 0f;
        float shown = float.NaN;
        while (progress < 0.9f)
        {
            progress = Mathf.Clamp01(operation.Progress / 0.9f);
            if (progressBar is not null)
                progressBar.Value = progress;
            // The text is made again only when the progress moved (no string per waiting frame).
            if (progressText is not null && progress != shown)
                progressText.SetKey("loading.progress", progress * 100f);
            shown = progress;
            yield return Wait.NextFrame;
        }
        float elapsed = Time.Elapsed - startTime;
        if (elapsed < minimumLoadingTime)
            yield return Wait.Seconds(minimumLoadingTime - elapsed);
        operation.AllowSceneActivation = true;
        yield return Wait.Seconds(0.1f);
        loadingScreen?.SetActive(false);
        isLoading = false;
    }
}
