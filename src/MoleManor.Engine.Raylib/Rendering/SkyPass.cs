using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MoleManor.Engine.Raylib.Rendering;

/// <summary>
/// The sky behind every scene: a gradient by the height of each view direction above the horizon (from the
/// camera's horizon colour up to its top colour) with the sun's disc and glow. Below the horizon the sky
/// keeps the horizon colour, which is also the fog's colour, so fogged ground and sky meet without a seam
/// from any view. It is drawn after the opaque scene on the far plane, so only the pixels nothing
/// covered pay for it. Without a compiled shader it falls back to a screen-space gradient drawn first.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // On the far plane: drawn only where the scene left the depth buffer clear.
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w, p.w);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 viewScale;
        uniform vec2 resolution;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + ndc.x * viewScale.x * camRight + ndc.y * viewScale.y * camUp);
            float up = smoothstep(0.0, 0.6, dir.y);
            vec3 sky = mix(skyHorizon, skyTop, up * (2.0 - up));
            float s = max(dot(dir, -sunDirection), 0.0);
            float disc = smoothstep(0.99955, 0.99975, s);
            float glow = pow(s, 64.0) * 0.3 + pow(s, 8.0) * 0.06;
            sky += sunColor * (disc * 1.3 + glow) * smoothstep(-0.02, 0.04, dir.y);
            finalColor = vec4(min(sky, vec3(1.0)), 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly bool _valid;
    private readonly int _right, _up, _forward, _viewScale, _resolution, _top, _horizon, _sunDirection, _sunColor;

    public SkyPass()
    {
        _shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        _valid = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!_valid)
            Log.Error("The sky shader failed to compile; the sky is a flat gradient");
        _right = RL.GetShaderLocation(_shader, "camRight");
        _up = RL.GetShaderLocation(_shader, "camUp");
        _forward = RL.GetShaderLocation(_shader, "camForward");
        _viewScale = RL.GetShaderLocation(_shader, "viewScale");
        _resolution = RL.GetShaderLocation(_shader, "resolution");
        _top = RL.GetShaderLocation(_shader, "skyTop");
        _horizon = RL.GetShaderLocation(_shader, "skyHorizon");
        _sunDirection = RL.GetShaderLocation(_shader, "sunDirection");
        _sunColor = RL.GetShaderLocation(_shader, "sunColor");
    }

    /// <summary>Clears the frame to the horizon colour (the fallback gradient fills it too). Call before the 3D pass.</summary>
    public void Clear(Camera camera, int width, int height)
    {
        RL.ClearBackground(RaylibConvert.ToColor(camera.SkyHorizon));
        if (!_valid && width > 0 && height > 0)
            RL.DrawRectangleGradientV(0, 0, width, height, RaylibConvert.ToColor(camera.SkyTop), RaylibConvert.ToColor(camera.SkyHorizon));
    }

    /// <summary>
    /// Fills what the opaque scene left uncovered with the sky seen by camera: call after the opaque draws,
    /// before the blended ones, with the camera's projection and view loaded (both are left as found).
    /// </summary>
    public void DrawBehind(Camera camera, RenderSettings settings, int width, int height)
    {
        if (!_valid || width <= 0 || height <= 0)
            return;
        Core.Transform t = camera.Transform;
        float tan = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad);
        Vec3 sun = settings.SunDirection.Normalized;
        if (sun == Vec3.Zero)
            sun = Vec3.Down;
        Set(_right, t.Right);
        Set(_up, t.Up);
        Set(_forward, t.Forward);
        RL.SetShaderValue(_shader, _viewScale, new System.Numerics.Vector2(tan * width / height, tan), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_shader, _resolution, new System.Numerics.Vector2(width, height), ShaderUniformDataType.Vec2);
        Set(_top, camera.SkyTop);
        Set(_horizon, camera.SkyHorizon);
        Set(_sunDirection, sun);
        Set(_sunColor, settings.SunColor);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        // Not pushed: rlgl's modelview push moves vertices on the CPU and keeps the camera's matrix for
        // the draw. The camera's view is loaded back below.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        RL.BeginShaderMode(_shader);
        RL.DrawRectangle(0, 0, width, RowsAboveHorizon(t.Forward, t.Right, t.Up, tan * width / height, tan, height), Color.White);
        RL.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibConvert.ToRaylib(RaylibConvert.GlView(camera.ViewMatrix)));
    }

    /// <summary>
    /// The rows from the top of the view down to the lowest one where the sky differs from its horizon
    /// colour, with a margin: below them every view direction points under the horizon, where the sky is
    /// the horizon colour the frame was cleared to. Looking down at the ground, that is no row at all.
    /// </summary>
    internal static int RowsAboveHorizon(Vec3 forward, Vec3 right, Vec3 up, float scaleX, float scaleY, int height)
    {
        // The shader's direction through a pixel, dir = forward + x * scaleX * right + y * scaleY * up for x
        // and y in -1..1; its sun glow and gradient start where normalised dir.y passes -0.02. Along a
        // row, dir = p + x * q and the largest dir.y / |dir| lies at an end or where its slope is zero.
        const float Below = -0.03f;
        Vec3 q = right * scaleX;
        for (int row = height - 1; row >= 0; row--)
        {
            float y = 1f - 2f * (row + 0.5f) / height;
            Vec3 p = forward + up * (y * scaleY);
            float a = p.y, b = q.y, c = Vec3.Dot(p, p), d = 2f * Vec3.Dot(p, q), e = Vec3.Dot(q, q);
            float highest = MathF.Max(Height(a, b, c, d, e, -1f), Height(a, b, c, d, e, 1f));
            float slope = b * d * 0.5f - a * e;
            if (MathF.Abs(slope) > 1e-12f)
            {
                float x = (a * d * 0.5f - b * c) / slope;
                if (x > -1f && x < 1f)
                    highest = MathF.Max(highest, Height(a, b, c, d, e, x));
            }
            if (highest > Below)
                return Math.Min(height, row + 3);
        }
        return 0;
    }

    // dir.y / |dir| at x along a row.
    private static float Height(float a, float b, float c, float d, float e, float x) =>
        (a + b * x) / MathF.Sqrt(MathF.Max(c + d * x + e * x * x, 1e-12f));

    private void Set(int location, Vec3 v) =>
        RL.SetShaderValue(_shader, location, new System.Numerics.Vector3(v.x, v.y, v.z), ShaderUniformDataType.Vec3);

    private void Set(int location, Color4 c) =>
        RL.SetShaderValue(_shader, location, new System.Numerics.Vector3(c.r, c.g, c.b), ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        if (_valid)
            RL.UnloadShader(_shader);
    }
}
