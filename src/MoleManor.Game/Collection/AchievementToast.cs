using MoleManor.Game.CameraDirection;
using MoleManor.Publisher.Ui;

namespace MoleManor.Game.Collection;

/// <summary>
/// The banner that tells an achievement just earned ("成就达成" and its title), on the notice canvas above
/// the HUD. Achievements earned together are told one after another; while a publisher dialog or a
/// full-screen ad is open, or a camera sequence plays, the next one waits, and one on screen is hidden
/// at once when a dialog opens (and told again afterwards). Runs in real time, so a pause does not hold it.
/// </summary>
public sealed class AchievementToast : Behaviour
{
    /// <summary>The key of the banner's heading ("★ 成就达成 ★").</summary>
    public const string HEADING = "achievement.heading";

    public AlphaGroup? canvasGroup;
    public Label? titleText;
    public float fadeInDuration = 0.3f;
    public float stayDuration = 2.6f;
    public float fadeOutDuration = 0.5f;

    private readonly Queue<Achievement> waiting = new();
    private Achievement? showing;
    private Routine? showRoutine;

    /// <summary>The achievement on screen, if any.</summary>
    public Achievement? Showing => showing;

    /// <summary>Achievements still to be told.</summary>
    public int Waiting => waiting.Count;

    protected override void OnCreate()
    {
        SetAlpha(0f);
        RecordKeeper.OnAchievementEarned += Enqueue;
    }

    protected override void OnDestroy() => RecordKeeper.OnAchievementEarned -= Enqueue;

    public void Enqueue(Achievement achievement) => waiting.Enqueue(achievement);

    private static bool Held => PublisherOverlay.IsOpen || CameraManager.Instance.Exists() && CameraManager.Instance.IsPlaying();

    protected override void OnUpdate()
    {
        if (showing is not null)
        {
            if (!Held)
                return;
            // A dialog came over it: hide it now and tell it again once the dialog has gone.
            if (showRoutine is not null)
                StopRoutine(showRoutine);
            showRoutine = null;
            SetAlpha(0f);
            Achievement[] later = waiting.ToArray();
            waiting.Clear();
            waiting.Enqueue(showing);
            foreach (Achievement a in later)
                waiting.Enqueue(a);
            showing = null;
            return;
        }
        if (waiting.Count == 0 || Held)
            return;
        showing = waiting.Dequeue();
        if (titleText is not null)
            titleText.Text = showing.title;
        showRoutine = StartRoutine(Show());
    }

    private IEnumerator<Wait> Show()
    {
        float elapsed = 0f;
        while (elapsed < fadeInDuration)
        {
            elapsed += Time.RealDelta;
            SetAlpha(Mathf.Clamp01(elapsed / fadeInDuration));
            yield return Wait.NextFrame;
        }
        SetAlpha(1f);
        yield return Wait.RealSeconds(stayDuration);
        elapsed = 0f;
        while (elapsed < fadeOutDuration)
        {
            elapsed += Time.RealDelta;
            SetAlpha(1f - Mathf.Clamp01(elapsed / fadeOutDuration));
            yield return Wait.NextFrame;
        }
        SetAlpha(0f);
        showing = null;
        showRoutine = null;
    }

    private void SetAlpha(float alpha)
    {
        if (canvasGroup.Exists())
            canvasGroup.Alpha = alpha;
    }
}
