namespace MoleManor.Game.Minerals;

/// <summary>
/// Colours the signal lights on the detector model from the detector's latest strength: each light owns
/// a band of strengths and fades from its start colour to its end colour across it. The lights' shared
/// material is left alone; each light's colour rides in its own property block under "_Color".
/// </summary>
public sealed class DetectorVisualizer : Behaviour
{
    /// <summary>One light and the band of strengths over which it changes colour.</summary>
    public sealed class SignalLevel
    {
        public MeshRenderer? signalRenderer;
        public float minStrength;
        public float maxStrength;
        public Color4 startColor = Color4.White;
        public Color4 endColor = new(0f, 1f, 1f, 1f);
    }

    /// <summary>The material colour parameter of the lights.</summary>
    public const string ColorProperty = "_Color";

    public SignalLevel[] signalLevels = { new(), new(), new() };

    /// <summary>The detector shown; when unset, the nearest on this object or its ancestors.</summary>
    public MineralDetector? mineralDetector;

    public MaterialPropertyBlock[] propertyBlocks = Array.Empty<MaterialPropertyBlock>();

    protected override void OnStart()
    {
        propertyBlocks = new MaterialPropertyBlock[signalLevels.Length];
        for (int i = 0; i < propertyBlocks.Length; i++)
            propertyBlocks[i] = new MaterialPropertyBlock();
        if (mineralDetector is null)
            mineralDetector = GetComponentInParent<MineralDetector>();
        for (int i = 0; i < signalLevels.Length; i++)
        {
            if (signalLevels[i]?.signalRenderer is not null)
                UpdateSignalColor(i, signalLevels[i].startColor);
        }
    }

    protected override void OnUpdate()
    {
        if (!mineralDetector.Exists())
            return;
        float s = mineralDetector.lastSignalStrength;
        for (int i = 0; i < signalLevels.Length; i++)
        {
            SignalLevel? level = signalLevels[i];
            if (level?.signalRenderer is null)
                continue;
            UpdateSignalColor(i, ColorFor(level, s));
        }
    }

    /// <summary>A light's colour at strength s: start colour up to its band, end colour above it, blended across it.</summary>
    public static Color4 ColorFor(SignalLevel level, float s)
    {
        if (level.minStrength <= s && s <= level.maxStrength)
        {
            float range = level.maxStrength - level.minStrength;
            float t = range == 0f ? 0f : Mathf.Clamp01((s - level.minStrength) / range);
            return level.startColor + (level.endColor - level.startColor) * t;
        }
        return s < level.minStrength ? level.startColor : level.endColor;
    }

    /// <summary>Puts color under "_Color" into the light's property block and applies it to the light's renderer.</summary>
    public void UpdateSignalColor(int index, Color4 color)
    {
        if ((uint)index >= (uint)propertyBlocks.Length || (uint)index >= (uint)signalLevels.Length)
            return;
        MaterialPropertyBlock block = propertyBlocks[index];
        block.SetColor(ColorProperty, color);
        MeshRenderer? renderer = signalLevels[index]?.signalRenderer;
        if (renderer.Exists())
            renderer.SetPropertyBlock(block);
    }
}
