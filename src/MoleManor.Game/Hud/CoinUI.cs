using System.Globalization;
using MoleManor.Game.Progress;

namespace MoleManor.Game.Hud;

/// <summary>
/// A label showing the saved coin balance in the text of its <see cref="format"/> key, following every change of the
/// balance while it is enabled; with <see cref="useAnimation"/> it counts there along the ease-out curve.
/// </summary>
public sealed class CoinUI : Behaviour
{
    public Label? coinText;
    /// <summary>The key of the text the balance is shown in ("hud.coins": "金币: {0}").</summary>
    public string format = "hud.coins";
    public bool useAnimation;
    public float animationDuration = 0.5f;
    public int currentDisplayValue;
    public Routine? animationRoutine;

    protected override void OnEnable()
    {
        DataManager.OnCoinsChanged += UpdateCoinDisplay;
        int balance = DataManager.Instance.Exists() ? DataManager.Instance.GetCoins() : 0;
        UpdateCoinDisplay(balance);
    }

    // One handler and one text form: the label listens only while enabled (so it is never written once
    // it is gone) and every change ends on the format text.
    protected override void OnDisable() => DataManager.OnCoinsChanged -= UpdateCoinDisplay;

    protected override void OnDestroy() => DataManager.OnCoinsChanged -= UpdateCoinDisplay;

    /// <summary>Shows newAmount in the format text, or counts there from the number last shown.</summary>
    public void UpdateCoinDisplay(int newAmount)
    {
        if (!coinText.Exists())
            return;
        if (!useAnimation)
        {
            currentDisplayValue = newAmount;
            coinText.SetKey(format, newAmount);
            return;
        }
        if (animationRoutine is not null)
            StopRoutine(animationRoutine);
        animationRoutine = SceneObject.ActiveInHierarchy ? StartRoutine(CountTo(newAmount)) : null;
        if (animationRoutine is null)
        {
            currentDisplayValue = newAmount;
            coinText.SetKey(format, newAmount);
        }
    }

    /// <summary>Shows coin as a plain decimal number.</summary>
    public void UpdateCoinText(int coin)
    {
        if (coinText.Exists())
            coinText.Text = coin.ToString(CultureInfo.InvariantCulture);
    }

    private string Format(int value) => Texts.Format(format, value);

    private IEnumerator<Wait> CountTo(int newValue)
    {
        float e = 0f;
        int start = currentDisplayValue;
        while (e < animationDuration)
        {
            e += Time.Delta;
            currentDisplayValue = CoinCount.EaseOut(start, newValue, e, animationDuration);
            if (coinText.Exists())
                coinText.Text = Format(currentDisplayValue);
            yield return Wait.NextFrame;
        }
        currentDisplayValue = newValue;
        if (coinText.Exists())
            coinText.SetKey(format, newValue);
        animationRoutine = null;
    }
}
