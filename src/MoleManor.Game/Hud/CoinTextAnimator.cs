using System.Globalization;

namespace MoleManor.Game.Hud;

/// <summary>
/// A label counting to the number it is told (from 0 when the scene starts), in fixed steps of
/// <see cref="updateInterval"/> along the ease-out curve.
/// </summary>
public sealed class CoinTextAnimator : Behaviour
{
    public Label? coinText;
    public float animationDuration = 0.5f;
    public float updateInterval = 0.02f;
    public int currentDisplayValue;
    public int targetValue;
    public Routine? animationRoutine;

    protected override void OnStart()
    {
        currentDisplayValue = 0;
        Show();
    }

    /// <summary>Counts the label from the number shown to newValue, replacing a count in progress.</summary>
    public void AnimateToValue(int newValue)
    {
        Log.Info("Animating coins from {0} to {1}", currentDisplayValue, newValue);
        targetValue = newValue;
        if (animationRoutine is not null)
            StopRoutine(animationRoutine);
        animationRoutine = StartRoutine(Count());
    }

    private void Show()
    {
        if (coinText.Exists())
            coinText.Text = string.Format(CultureInfo.InvariantCulture, "金币: {0}", currentDisplayValue);
    }

    private IEnumerator<Wait> Count()
    {
        float e = 0f;
        int start = currentDisplayValue;
        // A step must move time on, or a zero interval would never end the count.
        float step = updateInterval > 0f ? updateInterval : animationDuration;
        while (e < animationDuration)
        {
            e += step;
            currentDisplayValue = CoinCount.EaseOut(start, targetValue, e, animationDuration);
            Show();
            yield return Wait.Seconds(updateInterval);
        }
        currentDisplayValue = targetValue;
        Show();
        animationRoutine = null;
    }
}
