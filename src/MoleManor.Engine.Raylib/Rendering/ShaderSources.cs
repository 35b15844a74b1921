namespace MoleManor.Engine.Raylib.Rendering;

/// <summary>
/// GLSL 330 sources of the renderer's own shaders and the prelude of registered ones. Lighting happens in engine world space (left-handed, y up):
/// matModel and matNormal are engine matrices, only the view matrix carries the mirror to OpenGL.
/// Per-frame uniforms: sunDirection (the way the light travels), sunColor, ambientColor, fogColor,
/// fogRange (start, end), cameraPosition, time.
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
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>What every fragment shader starts with: inputs, frame uniforms, fogAmount() and lit().</summary>
    public const string Prelude = """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 cameraPosition;
        uniform float time;
        out vec4 finalColor;

        float fogAmount()
        {
            float d = length(fragWorldPos - cameraPosition);
            return clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
        }

        vec3 lit(vec3 albedo, vec3 n)
        {
            float sun = max(dot(n, -sunDirection), 0.0);
            return albedo * (ambientColor + sunColor * sun);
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

    public const string Unlit = Prelude + """
        uniform vec4 _Color;
        void main()
        {
            finalColor = _Color;
        }
        """;
}
