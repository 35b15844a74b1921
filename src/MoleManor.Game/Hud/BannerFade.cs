namespace MoleManor.Game.Hud;

/// <summary>
/// The fade shared by the tip and toast banners: fade in, hold, fade out, in scaled time. The fades
/// advance by the frame time, so a paused game fades a hundred times slower; realTime fades by the
/// clock instead (a message over a screen, which stays open while the game is paused).
/// </summary>
internal static class BannerFade
{
    public static IEnumerator<Wait> Play(AlphaGroup? group, float fadeInDuration, float holdDuration, float fadeOutDuration, bool fromCurrent = false, bool realTime = false)
    {
        float elapsed = fromCurrent && group.Exists() ? Mathf.Clamp01(group.Alpha) * fadeInDuration : 0f;
        while (elapsed < fadeInDuration)
        {
            elapsed += realTime ? Time.RealDelta : Time.Delta;
            SetAlpha(group, Mathf.Clamp01(elapsed / fadeInDuration));
            yield return Wait.NextFrame;
        }
        SetAlpha(group, 1f);
        yield return realTime ? Wait.RealSeconds(holdDuration) : Wait.Seconds(holdDuration);

        elapsed = 0f;
        while (elapsed < fadeOutDuration)
        {
            elapsed += realTime ? Time.RealDelta : Time.Delta;
            SetAlpha(group, 1f - Mathf.Clamp01(elapsed / fadeOutDuration));
            yield return Wait.NextFrame;
        }
        SetAlpha(group, 0f);
    }

    public static void SetAlpha(AlphaGroup? group, float alpha)
    {
        if (group.Exists())
            group.Alpha = alpha;
    }
}
