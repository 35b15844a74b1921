namespace MoleManor.Game.Terrain;

/// <summary>
/// The ground's shader, "Custom/Terrain": grass on top, soil and rock below ("_TransitionHeight",
/// "_TextureScale", "_Color"). GLSL 330, registered by name with the renderer at start-up.
/// </summary>
public static class TerrainShader
{
    public const string Name = "Custom/Terrain";

    public static ShaderSource Source { get; } = new(Name, Fragment, Vertex, ShaderBlend.Opaque,
        ShaderProperty.Color("_Color", Color4.White), ShaderProperty.Float("_TransitionHeight", 0.1f), ShaderProperty.Float("_TextureScale", 1f));

    private const string NoiseFunctions = """
        float hash(vec2 p)
        {
            p = fract(p * vec2(127.1, 311.7));
            p += dot(p, p + 19.19);
            return fract(p.x * p.y);
        }

        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            float a = hash(i);
            float b = hash(i + vec2(1.0, 0.0));
            float c = hash(i + vec2(0.0, 1.0));
            float d = hash(i + vec2(1.0, 1.0));
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }

        """;

    // The terrain's broad colour patches vary slowly enough to be computed per vertex and interpolated.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float _TextureScale;
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragPatch;

        """ + NoiseFunctions + """
        void main()
        {
            fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPatch = noise(fragWorldPos.xz * max(_TextureScale, 0.01) * 0.31);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Grass on the surface, soil under it and rock deeper down, chosen by world height below 0 and by
    // slope (walls of a dug hole show soil); value noise breaks up the colours so the ground never
    // looks flat-shaded.
    private const string Fragment = NoiseFunctions + """
        in float fragPatch;
        uniform vec4 _Color;
        uniform float _TransitionHeight;
        uniform float _TextureScale;

        void main()
        {
            vec3 n = normalize(fragNormal);
            float scale = max(_TextureScale, 0.01);
            // Floors are textured from above, walls from the side they face most (no stretching on dug slopes).
            float wall = smoothstep(0.35, 0.8, 1.0 - abs(n.y));
            vec2 side = abs(n.x) > abs(n.z) ? fragWorldPos.zy : fragWorldPos.xy;
            vec2 uv = (wall > 0.5 ? side * vec2(1.0, 1.6) : fragWorldPos.xz) * scale;
            // Two octaves on turned grids, so the value-noise cells never line up into squares.
            float fine = 0.65 * noise(mat2(0.8, -0.6, 0.6, 0.8) * uv * 2.7 + 7.3)
                       + 0.35 * noise(mat2(0.28, 0.96, -0.96, 0.28) * uv * 6.1 - 3.1);
            float large = fragPatch;
            float depth = -fragWorldPos.y;

            vec3 grass = mix(vec3(0.29, 0.50, 0.18), vec3(0.43, 0.61, 0.24), large) * (0.84 + 0.3 * fine);
            vec3 soil = mix(vec3(0.47, 0.33, 0.20), vec3(0.35, 0.23, 0.13), large) * (0.86 + 0.28 * fine);
            vec3 rock = mix(vec3(0.50, 0.49, 0.47), vec3(0.33, 0.32, 0.31), fine) * (0.92 + 0.16 * large);

            float t = max(_TransitionHeight, 0.001);
            float grassWeight = (1.0 - smoothstep(t, t + 0.35, depth + (large - 0.5) * 0.2)) * smoothstep(0.55, 0.8, n.y);
            float rockWeight = smoothstep(3.0, 6.0, depth + (large - 0.5) * 1.6 + (fine - 0.5) * 0.6);
            vec3 albedo = mix(mix(soil, rock, rockWeight), grass, grassWeight);
            albedo *= mix(1.0, 0.72, smoothstep(0.5, 10.0, depth));
            albedo *= fragColor.rgb * _Color.rgb;

            vec3 color = lit(albedo, n);
            finalColor = vec4(mix(color, fogColor, fogAmount()), 1.0);
        }
        """;
}
