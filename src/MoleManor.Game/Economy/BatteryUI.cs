namespace MoleManor.Game.Economy;

/// <summary>The detector battery gauge: filled to the charge fraction, red at or below the low threshold.</summary>
public sealed class BatteryUI : Behaviour
{
    public Image? batteryFillImage;
    public Color4 fullColor = new(0f, 1f, 0f, 1f);
    public Color4 lowColor = new(1f, 0f, 0f, 1f);
    public float lowBatteryThreshold = 0.3f;

    public void UpdateBatteryUI(float currentPower, float maxPower)
    {
        if (batteryFillImage is null)
            return;
        // No battery at all reads as empty rather than as a division by zero.
        float fraction = maxPower > 0f ? currentPower / maxPower : 0f;
        batteryFillImage.FillAmount = fraction;
        batteryFillImage.Color = fraction <= lowBatteryThreshold ? lowColor : fullColor;
    }
}
