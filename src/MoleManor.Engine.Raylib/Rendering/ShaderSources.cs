namespace MoleManor.Engine.Raylib.Rendering;

/// <summary>
/// GLSL 330 sources of the renderer's own shaders and the prelude of registered ones. Lighting happens in engine world space (left-handed, y up):
/// matModel and matNormal are engine matrices, only the view matrix carries the mirror to OpenGL.
/// Per-frame uniforms: sunDirection (the way the light travels), sunColor, ambientColor, fogColor,
/// fogRange (start, end), cameraPosition, time; and the sun's shadow map: shadowMap (a comparing
/// sampler), shadowMatrix (world to map, for the vertex shader), shadowParams (normal offset, filter
/// radius, depth bias) and shadowOn (per draw: 1 when the surface receives shadows this frame).
/// </summary>
internal static class ShaderSources
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 shadowMatrix;
        uniform vec4 shadowParams;
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragShadowPos;
        void main()
        {
            fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // Where the sun's shadow map sees the vertex, a little off the surface along its normal so that
            // the surface does not shadow itself. The map's view is orthographic: this interpolates exactly.
            fragShadowPos = (shadowMatrix * vec4(fragWorldPos + normalize(fragNormal) * shadowParams.x, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Lines after a fragment shader's version line: no shadow code, one filtered read, or four.</summary>
    public const string NoShadows = "";
    public const string HardShadows = "#define SHADOWS\n";
    public const string SoftShadows = "#define SHADOWS\n#define SOFT_SHADOWS\n";

    /// <summary>The fragment shader with the defines put after its version line (compile time only).</summary>
    public static string WithDefines(string fragment, string defines)
    {
        const string version = "#version 330\n";
        return defines.Length == 0 || !fragment.StartsWith(version, StringComparison.Ordinal) ? fragment : version + defines + fragment[version.Length..];
    }

    /// <summary>What every fragment shader starts with: inputs, frame uniforms, fogAmount() and lit().</summary>
    public const string Prelude = """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragShadowPos;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 cameraPosition;
        uniform float time;
        uniform sampler2DShadow shadowMap;
        uniform vec4 shadowParams;
        uniform float shadowOn;
        out vec4 finalColor;

        float fogAmount()
        {
            float d = length(fragWorldPos - cameraPosition);
            return clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
        }

        // How much sunlight reaches this fragment past the shadow casters: 1 in full sun. Each read of the
        // map compares and blends four texels; a soft edge takes four reads around the spot. The shadow
        // fades out toward the map's border, outside which nothing is shadowed. Compiled in only while
        // there are shadows: the software rasteriser runs both sides of every branch.
        float sunlight()
        {
        #ifdef SHADOWS
            vec3 p = fragShadowPos;
            vec2 edge = abs(p.xy * 2.0 - 1.0);
            float border = max(edge.x, edge.y);
            float depth = min(p.z - shadowParams.z, 1.0);
        #ifdef SOFT_SHADOWS
            float r = shadowParams.y;
            float light = 0.25 * (texture(shadowMap, vec3(p.xy + vec2(-r, -r), depth))
                                + texture(shadowMap, vec3(p.xy + vec2(r, -r), depth))
                                + texture(shadowMap, vec3(p.xy + vec2(-r, r), depth))
                                + texture(shadowMap, vec3(p.xy + vec2(r, r), depth)));
        #else
            float light = texture(shadowMap, vec3(p.xy, depth));
        #endif
            return mix(light, 1.0, min(smoothstep(0.8, 1.0, border) + 1.0 - shadowOn, 1.0));
        #else
            return 1.0;
        #endif
        }

        vec3 lit(vec3 albedo, vec3 n)
        {
            float sun = max(dot(n, -sunDirection), 0.0);
            return albedo * (ambientColor + sunColor * sun * sunlight());
        }

        """;

    public const string Standard = Prelude + """
        uniform sampler2D texture0;
        uniform vec4 _Color;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor * _Color;
            vec3 color = lit(albedo.rgb, normalize(fragNormal));
            finalColor = vec4(mix(color, fogColor, fogAmount()), albedo.a);
        }
        """;

    /// <summary>The standard shader for materials without a texture: the same colour without reading raylib's white texel.</summary>
    public const string StandardUntextured = Prelude + """
        uniform vec4 _Color;
        void main()
        {
            vec4 albedo = fragColor * _Color;
            vec3 color = lit(albedo.rgb, normalize(fragNormal));
            finalColor = vec4(mix(color, fogColor, fogAmount()), albedo.a);
        }
        """;

    public const string Unlit = Prelude + """
        uniform vec4 _Color;
        void main()
        {
            finalColor = _Color;
        }
        """;

    /// <summary>
    /// A round sprite on a quad with UVs 0..1: vertex colour times "_Color", its edge faded over
    /// "_Softness" of the radius (0 hard, 1 soft all the way in), fading into the distance fog.
    /// </summary>
    public const string Particle = Prelude + """
        uniform vec4 _Color;
        uniform float _Softness;
        void main()
        {
            vec2 d = fragTexCoord * 2.0 - 1.0;
            float edge = clamp((1.0 - dot(d, d)) / max(_Softness, 0.02), 0.0, 1.0);
            vec4 c = fragColor * _Color;
            float fog = fogAmount();
            finalColor = vec4(mix(c.rgb, fogColor, fog), c.a * edge * (1.0 - fog * fog));
        }
        """;
}
