namespace MoleManor.Game.Minerals;

/// <summary>
/// The pulsing rim glow, "Custom/GlowShader" ("_GlowColor", "_GlowIntensity", "_PulseSpeed",
/// "_RimPower"), drawn additively. GLSL 330, registered by name with the renderer at start-up.
/// </summary>
public static class GlowShader
{
    public const string Name = "Custom/GlowShader";

    public static ShaderSource Source { get; } = new(Name, Fragment, null, ShaderBlend.Additive,
        ShaderProperty.Color("_GlowColor", Color4.White), ShaderProperty.Float("_GlowIntensity", 1f),
        ShaderProperty.Float("_PulseSpeed", 1f), ShaderProperty.Float("_RimPower", 3f));

    // Drawn additively over the scene: bright at the silhouette, pulsing over time.
    private const string Fragment = """
        uniform vec4 _GlowColor;
        uniform float _GlowIntensity;
        uniform float _PulseSpeed;
        uniform float _RimPower;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toCamera = normalize(cameraPosition - fragWorldPos);
            float rim = pow(1.0 - clamp(dot(n, toCamera), 0.0, 1.0), max(_RimPower, 0.01));
            float pulse = 0.7 + 0.3 * sin(time * _PulseSpeed);
            float strength = rim * pulse * _GlowIntensity * _GlowColor.a * (1.0 - fogAmount());
            finalColor = vec4(_GlowColor.rgb * strength, 1.0);
        }
        """;
}
