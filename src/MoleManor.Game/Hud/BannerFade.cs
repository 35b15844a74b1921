namespace MoleManor.Game.Hud;

/// <summary>
/// The fade shared by the tip and toast banners: fade in, hold, fade out, in scaled time. The fades
/// advance by the frame time, so a paused game fades a hundred times slower.
/// </summary>
internal static class BannerFade
{
    /// <summary>Fades in (from where the banner stands when fromCurrent, else from nothing), holds, fades out.</summary>
    public static IEnumerator<Wait> Play(AlphaGroup? group, float fadeInDuration, float holdDuration, float fadeOutDuration, bool fromCurrent = false)
    {
        float elapsed = fromCurrent && group.Exists() ? Mathf.Clamp01(group.Alpha) * fadeInDuration : 0f;
        while (elapsed < fadeInDuration)
        {
            elapsed += Time.Delta;
            SetAlpha(group, Mathf.Clamp01(elapsed / fadeInDuration));
            yield return Wait.NextFrame;
        }
        SetAlpha(group, 1f);
        yield return Wait.Seconds(holdDuration);

        elapsed = 0f;
        while (elapsed < fadeOutDuration)
        {
            elapsed += Time.Delta;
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
