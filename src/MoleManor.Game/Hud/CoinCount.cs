namespace MoleManor.Game.Hud;

/// <summary>The ease-out curve both coin labels count along: quick at first, settling on the target.</summary>
public static class CoinCount
{
    /// <summary>
    /// The number shown after elapsed of duration seconds of a count from start to target:
    /// start + R((1 − (1 − e/d)²) × (target − start)), R rounding half to even, in single precision.
    /// The progress e/d is held to 0 … 1, so a last step past the duration shows the target and the count
    /// never swings back; a duration of 0 or less is already at the target.
    /// </summary>
    public static int EaseOut(int start, int target, float elapsed, float duration)
    {
        float t = duration > 0f ? Mathf.Clamp01(elapsed / duration) : 1f;
        float remaining = 1f - t;
        float change = (float)((long)target - start);
        return unchecked(start + Mathf.RoundToInt((1f - remaining * remaining) * change));
    }
}
