namespace MoleManor.Game.Terrain;

/// <summary>
/// The ground's shader, "Custom/Terrain": grass on top, soil and rock below ("_TransitionHeight",
/// "_TextureScale", "_Color"), and its cheaper form for level ground (<see cref="LevelName"/>). GLSL 330,
/// registered by name with the renderer at start-up. Its fine detail comes from <see cref="DetailTexture"/>,
/// which every ground material carries.
/// </summary>
public static class TerrainShader
{
    public const string Name = "Custom/Terrain";

    // The detail texture's side in texels, and the value-noise cells across it of its two octaves (about
    // 1 : 2.3, so their cells never line up).
    private const int DetailSize = 256;
    private const int CoarseCells = 16;
    private const int FineCells = 37;

    private static readonly Lazy<Texture> Detail = new(BuildDetailTexture);

    /// <summary>
    /// Two octaves of smooth value noise that tile, in every channel: sampling it costs the ground's
    /// pixels one filtered read where computing the noise took two dozen hashes.
    /// </summary>
    public static Texture DetailTexture => Detail.Value;

    /// <summary>A ground material: this shader with the detail texture.</summary>
    public static Material CreateMaterial(string name) => new(Name, name) { Texture = DetailTexture };

    public static ShaderSource Source { get; } = new(Name, Fragment, Vertex, ShaderBlend.Opaque, Properties);

    private static ShaderProperty[] Properties =>
    [
        ShaderProperty.Color("_Color", Color4.White), ShaderProperty.Float("_TransitionHeight", 0.1f), ShaderProperty.Float("_TextureScale", 1f),
        ShaderProperty.Float("_BedrockDepth", 100000f),
    ];

    /// <summary>
    /// This shader's form for ground lying level at height 0 and facing straight up, "Custom/Terrain/Level":
    /// there it draws the same picture from one read of the detail texture instead of three, and without
    /// the strata, rock and bedrock, which begin below the surface. Lawns and ground nobody has dug yet.
    /// </summary>
    public const string LevelName = "Custom/Terrain/Level";

    public static ShaderSource LevelSource { get; } = new(LevelName, "#define LEVEL\n" + Fragment,
        Vertex.Replace("#version 330\n", "#version 330\n#define LEVEL\n", StringComparison.Ordinal), ShaderBlend.Opaque, Properties);

    /// <summary>A material for ground that stays level at height 0 facing up: the level form with the detail texture.</summary>
    public static Material CreateLevelMaterial(string name) => new(LevelName, name) { Texture = DetailTexture };

    private static Texture BuildDetailTexture()
    {
        var rng = new Random(20261224);
        float[] coarse = Lattice(rng, CoarseCells), fine = Lattice(rng, FineCells);
        var pixels = new byte[DetailSize * DetailSize * 4];
        for (int y = 0; y < DetailSize; y++)
        {
            for (int x = 0; x < DetailSize; x++)
            {
                float u = (x + 0.5f) / DetailSize, v = (y + 0.5f) / DetailSize;
                float value = 0.65f * Noise(coarse, CoarseCells, u, v) + 0.35f * Noise(fine, FineCells, u, v);
                byte b = (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
                int o = (y * DetailSize + x) * 4;
                pixels[o] = pixels[o + 1] = pixels[o + 2] = b;
                pixels[o + 3] = 255;
            }
        }
        return new Texture("TerrainDetail", DetailSize, DetailSize, pixels) { Mipmapped = true };
    }

    private static float[] Lattice(Random rng, int cells)
    {
        var lattice = new float[cells * cells];
        for (int i = 0; i < lattice.Length; i++)
            lattice[i] = (float)rng.NextDouble();
        return lattice;
    }

    // Smoothed value noise of a lattice of cells x cells at (u, v) in 0..1, wrapping so that it tiles.
    private static float Noise(float[] lattice, int cells, float u, float v)
    {
        float x = u * cells, y = v * cells;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float At(int i, int j) => lattice[(j % cells) * cells + i % cells];
        float top = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * fx;
        float bottom = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * fx;
        return top + (bottom - top) * fy;
    }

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
        uniform mat4 shadowMatrix;
        uniform vec4 shadowParams;
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragShadowPos;
        out float fragPatch;
        out vec3 fragWeights;

        """ + NoiseFunctions + """
        void main()
        {
            fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // Walls take their patches from the side they face, floors from above (no streaks down a wall).
            vec3 n = normalize(fragNormal);
            vec3 p = fragWorldPos * max(_TextureScale, 0.01) * 0.31;
        #ifdef LEVEL
            fragPatch = noise(p.xz);
            fragWeights = vec3(0.0, 1.0, 0.0);
        #else
            vec3 w = pow(abs(n), vec3(4.0));
            w /= w.x + w.y + w.z;
            fragPatch = w.y * noise(p.xz) + w.x * noise(p.zy + 11.3) + w.z * noise(p.xy - 5.7);
            fragWeights = w;
        #endif
            // Where the sun's shadow map sees the vertex, lifted off the ground along its normal.
            fragShadowPos = (shadowMatrix * vec4(fragWorldPos + n * shadowParams.x, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Grass on the surface, soil under it and rock deeper down, chosen by world height below 0 and by
    // slope (walls of a dug hole show soil); value noise breaks up the colours so the ground never
    // looks flat-shaded.
    private const string Fragment = """
        uniform sampler2D texture0;

        // The detail texture on a turned grid, so its cells never line up with the ground's squares.
        float detail(vec2 uv)
        {
            return texture(texture0, mat2(0.8, -0.6, 0.6, 0.8) * uv * (2.7 / 16.0) + 0.23).r;
        }

        in float fragPatch;
        in vec3 fragWeights;
        uniform vec4 _Color;
        uniform float _TransitionHeight;
        uniform float _TextureScale;
        uniform float _BedrockDepth;

        void main()
        {
            float scale = max(_TextureScale, 0.01);
            vec3 p = fragWorldPos * scale;
        #ifdef LEVEL
            // Level ground at height 0, facing straight up: what the lines below come to there.
            vec3 n = vec3(0.0, 1.0, 0.0);
            float fine = detail(p.xz);
            float depth = 0.0;
        #else
            vec3 n = normalize(fragNormal);
            // Tri-planar: each projection weighted by how squarely the surface faces it (weighed per
            // vertex), so steep walls and crater rims are textured without stretching or seams.
            vec3 w = fragWeights;
            float fine = 0.0;
            if (w.y > 0.02)
                fine += w.y * detail(p.xz);
            if (w.x > 0.02)
                fine += w.x * detail(p.zy * vec2(1.0, 1.6));
            if (w.z > 0.02)
                fine += w.z * detail(p.xy * vec2(1.0, 1.6));
            fine /= max(w.y * step(0.02, w.y) + w.x * step(0.02, w.x) + w.z * step(0.02, w.z), 0.0001);
            float depth = -fragWorldPos.y;
        #endif
            float large = fragPatch;

            vec3 grass = mix(vec3(0.29, 0.50, 0.18), vec3(0.43, 0.61, 0.24), large) * (0.84 + 0.3 * fine);
            // Strata, so a pit's walls tell how deep they go: dark topsoil turning to lighter clay, in
            // bands under a metre thick; then beds of rock, warm sandstone, grey stone, slate and dark
            // basalt by depth (changing at 10, 16 and 24 m), each bed a little lighter or darker than the
            // next. The bands' edges wander with the noise, so they never run ruler-straight.
            float wobble = (large - 0.5) * 0.6;
            vec3 soil = mix(vec3(0.47, 0.33, 0.20), vec3(0.35, 0.23, 0.13), large);
            soil = mix(soil, vec3(0.58, 0.42, 0.25), smoothstep(1.6, 3.4, depth + wobble));
            soil *= (0.86 + 0.28 * fine) * (0.93 + 0.07 * sin((depth + wobble) * 7.0));
            vec3 rock = mix(vec3(0.55, 0.49, 0.41), vec3(0.50, 0.49, 0.47), smoothstep(9.0, 11.0, depth + wobble * 2.0));
            rock = mix(rock, vec3(0.40, 0.42, 0.47), smoothstep(15.0, 17.0, depth + wobble * 2.0));
            rock = mix(rock, vec3(0.31, 0.30, 0.33), smoothstep(23.0, 25.0, depth + wobble * 2.0));
            rock *= mix(1.0, 0.66, fine) * (0.92 + 0.16 * large) * (0.9 + 0.1 * sin((depth + wobble * 2.0) * 2.4));

            float t = max(_TransitionHeight, 0.001);
            // The grass thins out over the first few tenths of a crater's depth, broken up by the noise,
            // so a rim shows a ragged edge of turf instead of the grid's triangles.
            float grassWeight = (1.0 - smoothstep(t, t + 0.6, depth + (large - 0.5) * 0.3 + (fine - 0.5) * 0.35)) * smoothstep(0.4, 0.85, n.y);
            float rockWeight = smoothstep(3.0, 6.0, depth + (large - 0.5) * 1.6 + (fine - 0.5) * 0.6);
            vec3 albedo = mix(mix(soil, rock, rockWeight), grass, grassWeight);
            albedo *= mix(1.0, 0.72, smoothstep(0.5, 10.0, depth)) * mix(1.0, 0.8, smoothstep(10.0, 40.0, depth));
            // The bedrock: dark, hard stone where no shovel goes deeper.
            vec3 bedrock = vec3(0.2, 0.19, 0.22) * (0.75 + 0.5 * fine);
            albedo = mix(albedo, bedrock, smoothstep(_BedrockDepth - 1.5, _BedrockDepth - 0.3, depth + (fine - 0.5) * 0.8));
            albedo *= fragColor.rgb * _Color.rgb;

            vec3 color = lit(albedo, n);
            finalColor = vec4(mix(color, fogColor, fogAmount()), 1.0);
        }
        """;
}
