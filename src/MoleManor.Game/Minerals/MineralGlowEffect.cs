namespace MoleManor.Game.Minerals;

/// <summary>
/// A glowing shell around a mineral: a copy of its first child's mesh, 5 % larger, drawn with the glow
/// shader in the rarity's colour, strength and pulse. Built when the mineral starts, only on templates that
/// switch <see cref="enableGlowEffect"/> on; the shell and its material live as long as the mineral.
/// </summary>
public sealed class MineralGlowEffect : Behaviour
{
    /// <summary>The glow shader the game registers (<see cref="GlowShader"/>).</summary>
    public const string GLOW_SHADER = GlowShader.Name;

    public const string GLOW_COLOR = "_GlowColor";
    public const string GLOW_INTENSITY = "_GlowIntensity";
    public const string PULSE_SPEED = "_PulseSpeed";
    public const string RIM_POWER = "_RimPower";

    /// <summary>Rim sharpness of every glow.</summary>
    public const float RIM_POWER_VALUE = 3f;

    /// <summary>How much larger the shell is than the model.</summary>
    public const float SHELL_SCALE = 1.05f;

    public Material? glowMaterial;
    public SceneObject? glowObject;
    public MineralData? mineralData;

    public float commonGlowIntensity = 1.5f;
    public float rareGlowIntensity = 2f;
    public float legendaryGlowIntensity = 2.5f;
    public float commonPulseSpeed = 2f;
    public float rarePulseSpeed = 3f;
    public float legendaryPulseSpeed = 4f;

    public bool enableGlowEffect;

    // Runs after Mineral.Initialize, so the mineral's kind is known.
    protected override void OnStart()
    {
        if (!enableGlowEffect)
            return;
        mineralData = GetComponent<Mineral>()?.data;

        Transform? child = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        MeshFilter? filter = child?.SceneObject.GetComponent<MeshFilter>();
        MeshRenderer? renderer = child?.SceneObject.GetComponent<MeshRenderer>();
        if (child is null || filter is null || renderer is null)
        {
            Log.Error("MineralGlowEffect: Cannot find required components on child object!");
            return;
        }

        glowObject = new SceneObject("GlowEffect", SceneObject) { Layer = child.SceneObject.Layer };
        glowObject.Transform.LocalPosition = child.LocalPosition;
        glowObject.Transform.LocalRotation = child.LocalRotation;
        glowObject.Transform.LocalScale = child.LocalScale * SHELL_SCALE;
        glowObject.AddComponent<MeshFilter>().Mesh = filter.Mesh;
        MeshRenderer glowRenderer = glowObject.AddComponent<MeshRenderer>();
        glowRenderer.CastShadows = false;
        glowRenderer.ReceiveShadows = false;
        glowRenderer.DrawDistance = renderer.DrawDistance;

        glowMaterial = new Material(GLOW_SHADER, "Glow");
        glowRenderer.SharedMaterial = glowMaterial;
        SetGlowProperties();
    }

    /// <summary>Writes the rarity's colour, intensity and pulse speed, and rim power 3, into the glow material.</summary>
    public void SetGlowProperties()
    {
        if (glowMaterial is null || mineralData is null)
            return;
        (float intensity, float speed) = mineralData.rarity switch
        {
            MineralRarity.Legendary => (legendaryGlowIntensity, legendaryPulseSpeed),
            MineralRarity.Rare => (rareGlowIntensity, rarePulseSpeed),
            MineralRarity.Common => (commonGlowIntensity, commonPulseSpeed),
            _ => (0f, 0f),
        };
        glowMaterial.SetColor(GLOW_COLOR, mineralData.GetRarityColor());
        glowMaterial.SetFloat(GLOW_INTENSITY, intensity);
        glowMaterial.SetFloat(PULSE_SPEED, speed);
        glowMaterial.SetFloat(RIM_POWER, RIM_POWER_VALUE);
    }

    protected override void OnDestroy()
    {
        // The material is plain data, released with its last reference.
        glowMaterial = null;
        if (glowObject.Exists())
            SceneObject.Destroy(glowObject);
        glowObject = null;
    }
}
