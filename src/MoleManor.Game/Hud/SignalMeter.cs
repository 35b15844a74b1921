using MoleManor.Game.Minerals;

namespace MoleManor.Game.Hud;

/// <summary>
/// The detector's signal for the eye: a bar that fills with the latest strength (0…100) with the three
/// thresholds marked on it, its colour turning from blue through green, amber and red as the strength
/// nears each threshold (warmer, colder below the first beep too), and a caption of the level ("微弱" /
/// "较强" / "强烈") that flashes with every beep of a group, heard or not. Both are hidden while the
/// detector is switched off.
/// </summary>
public sealed class SignalMeter : Behaviour
{
    public static readonly string[] LEVEL_NAMES = { "", "微弱", "较强", "强烈" };

    /// <summary>Strength at which the bar is full.</summary>
    public const float FULL_STRENGTH = 100f;

    /// <summary>Seconds a beep's flash takes to fade.</summary>
    public const float FLASH_DURATION = 0.3f;

    public MineralDetector? detector;

    /// <summary>The bar and the caption, shown only while the detector is on.</summary>
    public SceneObject? meterRoot;

    /// <summary>The bar's fill (horizontal fill amount = strength / 100).</summary>
    public Image? barFill;

    /// <summary>One mark per threshold, placed along the bar when the scene starts.</summary>
    public UiRect[] thresholdMarks = Array.Empty<UiRect>();

    public Label? levelCaption;

    /// <summary>A plate behind the caption that lights up with each beep.</summary>
    public Image? flashPlate;

    /// <summary>
    /// Colours of the bar at strength 0 and at the three thresholds, and of the caption at levels 0…3:
    /// a clear blue at nothing, green at the first beep, amber at the second, red at the third.
    /// </summary>
    public Color4[] levelColors =
    {
        new(0.3f, 0.62f, 1f, 1f),
        new(0.4f, 0.9f, 0.4f, 1f),
        new(1f, 0.8f, 0.2f, 1f),
        new(1f, 0.32f, 0.22f, 1f),
    };

    /// <summary>Level of the latest measurement, 0…3.</summary>
    public int level;

    /// <summary>How bright the beep flash is now: 1 at a beep, fading to 0 over <see cref="FLASH_DURATION"/>.</summary>
    public float flash;

    protected override void OnStart()
    {
        if (!detector.Exists())
            return;
        float[] thresholds = { detector.level1Threshold, detector.level2Threshold, detector.level3Threshold };
        for (int i = 0; i < thresholdMarks.Length && i < thresholds.Length; i++)
        {
            UiRect mark = thresholdMarks[i];
            if (!mark.Exists())
                continue;
            float x = Mathf.Clamp01(thresholds[i] / FULL_STRENGTH);
            mark.AnchorMin = new Vec2(x, 0f);
            mark.AnchorMax = new Vec2(x, 1f);
            mark.AnchoredPosition = Vec2.Zero;
        }
    }

    protected override void OnUpdate()
    {
        if (!detector.Exists())
            return;
        bool on = detector.isEnabled;
        if (meterRoot.Exists() && meterRoot.ActiveSelf != on)
            meterRoot.SetActive(on);
        if (!on)
            return;

        float strength = detector.lastSignalStrength;
        level = detector.GetSignalLevel(strength);
        flash = BeepFlash(Time.Elapsed, detector.lastSignalGroupTime, detector.lastSignalGroupCount, detector.beepInterval);

        Color4 color = levelColors.Length > level ? levelColors[level] : Color4.White;
        if (barFill.Exists())
        {
            barFill.FillAmount = Mathf.Clamp01(strength / FULL_STRENGTH);
            _thresholds[0] = detector.level1Threshold;
            _thresholds[1] = detector.level2Threshold;
            _thresholds[2] = detector.level3Threshold;
            barFill.Color = BarColor(strength, _thresholds, levelColors);
        }
        if (levelCaption.Exists())
        {
            levelCaption.Text = LEVEL_NAMES[Math.Clamp(level, 0, LEVEL_NAMES.Length - 1)];
            levelCaption.Color = Color4.Lerp(color, Color4.White, flash);
        }
        if (flashPlate.Exists())
            flashPlate.Color = color.WithAlpha(0.75f * flash);
    }

    private readonly float[] _thresholds = new float[3];

    /// <summary>
    /// The bar's colour at a strength: colours[0] at 0 blending evenly into colours[1] at the first
    /// threshold, then into each next colour at the next threshold; the last colour from the last
    /// threshold on.
    /// </summary>
    public static Color4 BarColor(float strength, float[] thresholds, Color4[] colors)
    {
        if (colors.Length == 0)
            return Color4.White;
        float low = 0f;
        for (int i = 0; i < thresholds.Length && i + 1 < colors.Length; i++)
        {
            float high = thresholds[i];
            if (strength < high)
                return high > low ? Color4.Lerp(colors[i], colors[i + 1], Mathf.Clamp01((strength - low) / (high - low))) : colors[i + 1];
            low = high;
        }
        return colors[Math.Min(thresholds.Length, colors.Length - 1)];
    }

    /// <summary>
    /// The flash at time now of a group of count beeps that started at start, beepInterval apart: 1 at
    /// each beep, fading linearly to 0 over <see cref="FLASH_DURATION"/>; 0 before and after the group.
    /// </summary>
    public static float BeepFlash(float now, float start, int count, float beepInterval)
    {
        float t = now - start;
        if (count <= 0 || t < 0f)
            return 0f;
        int beep = beepInterval > 0f ? (int)MathF.Floor(t / beepInterval) : 0;
        if (beep >= count)
            beep = count - 1;
        float since = t - beep * MathF.Max(beepInterval, 0f);
        return Mathf.Clamp01(1f - since / FLASH_DURATION);
    }
}
