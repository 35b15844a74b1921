using System.Numerics;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = MoleManor.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace MoleManor.Engine.Raylib.Rendering;

/// <summary>How a program's draws combine with what is already on screen.</summary>
internal enum BlendKind
{
    Opaque,
    Alpha,
    Additive,
}

/// <summary>One material parameter a shader reads: its uniform location and the value used when unset.</summary>
internal readonly record struct ShaderParameter(string Name, int Location, bool IsColor, Color4 DefaultColor, float DefaultFloat);

/// <summary>
/// A compiled shader with its raylib material and the locations of its per-frame and per-draw
/// uniforms. Setting a draw's parameters looks each one up in the renderer's property block, then in
/// the material, then falls back to the shader's default; nothing is allocated.
/// </summary>
internal sealed class ShaderProgram : IDisposable
{
    private readonly ShaderParameter[] _parameters;
    private readonly int _sunDirection, _sunColor, _ambientColor, _fogColor, _fogRange, _cameraPosition, _time;
    private readonly int _shadowMatrix, _shadowParams, _shadowOn;
    private bool _shadowsActive;
    private float _shadowOnValue = -1f;
    private Raylib_cs.Material _material;

    public ShaderProgram(string name, string vertex, string fragment, BlendKind forcedBlend, IReadOnlyList<ShaderProperty> parameters)
    {
        Name = name;
        Shader shader = RL.LoadShaderFromMemory(vertex, fragment);
        IsValid = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid)
            Log.Error("Shader {0} failed to compile; its materials draw with raylib's default shader", name);
        _material = RL.LoadMaterialDefault();
        _material.Shader = shader;
        ForcedBlend = forcedBlend;
        _sunDirection = RL.GetShaderLocation(shader, "sunDirection");
        _sunColor = RL.GetShaderLocation(shader, "sunColor");
        _ambientColor = RL.GetShaderLocation(shader, "ambientColor");
        _fogColor = RL.GetShaderLocation(shader, "fogColor");
        _fogRange = RL.GetShaderLocation(shader, "fogRange");
        _cameraPosition = RL.GetShaderLocation(shader, "cameraPosition");
        _time = RL.GetShaderLocation(shader, "time");
        _shadowMatrix = RL.GetShaderLocation(shader, "shadowMatrix");
        _shadowParams = RL.GetShaderLocation(shader, "shadowParams");
        _shadowOn = RL.GetShaderLocation(shader, "shadowOn");
        // The comparing sampler has its own unit for good: two samplers of different types on one unit fail the draw.
        int shadowMap = RL.GetShaderLocation(shader, "shadowMap");
        if (shadowMap >= 0)
            RL.SetShaderValue(shader, shadowMap, ShadowPass.Slot, ShaderUniformDataType.Int);
        _parameters = new ShaderParameter[parameters.Count];
        for (int i = 0; i < parameters.Count; i++)
        {
            var (pName, color, value) = parameters[i];
            _parameters[i] = new ShaderParameter(pName, RL.GetShaderLocation(shader, pName), color is not null, color ?? default, value);
        }
    }

    public string Name { get; }

    /// <summary>The registered source this program was compiled from; null for the renderer's own.</summary>
    public ShaderSource? Source { get; set; }
    public bool IsValid { get; }

    /// <summary>Opaque unless the shader itself always blends (the glow).</summary>
    public BlendKind ForcedBlend { get; }

    public Raylib_cs.Material Material => _material;
    public Shader Shader => _material.Shader;

    /// <summary>Lighting, fog, camera and time; once per frame and camera.</summary>
    public void SetFrameUniforms(RenderSettings settings, Vec3 cameraPosition, float time)
    {
        Shader s = _material.Shader;
        Vec3 sun = settings.SunDirection.Normalized;
        if (sun == Vec3.Zero)
            sun = Vec3.Down;
        SetVec3(s, _sunDirection, sun);
        SetColor3(s, _sunColor, settings.SunColor);
        SetColor3(s, _ambientColor, settings.AmbientColor);
        SetColor3(s, _fogColor, settings.FogColor);
        if (_fogRange >= 0)
            RL.SetShaderValue(s, _fogRange, new Vector2(settings.FogStart, settings.FogEnd), ShaderUniformDataType.Vec2);
        SetVec3(s, _cameraPosition, cameraPosition);
        if (_time >= 0)
            RL.SetShaderValue(s, _time, time, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// The sun's shadow map for this frame: whether it is read, world to map matrix (raylib's layout) and
    /// (normal offset in world units, filter radius in map units, depth bias, unused).
    /// </summary>
    public void SetShadowUniforms(bool active, in Matrix4x4 shadowMatrix, Vector4 parameters)
    {
        _shadowsActive = active && _shadowOn >= 0;
        if (!_shadowsActive)
            return;
        Shader s = _material.Shader;
        if (_shadowMatrix >= 0)
            RL.SetShaderValueMatrix(s, _shadowMatrix, shadowMatrix);
        if (_shadowParams >= 0)
            RL.SetShaderValue(s, _shadowParams, parameters, ShaderUniformDataType.Vec4);
    }

    /// <summary>Whether the next draw reads the shadow map (only when this frame has one); set only on a change.</summary>
    public void SetReceiveShadows(bool receive)
    {
        if (_shadowOn < 0)
            return;
        float value = _shadowsActive && receive ? 1f : 0f;
        if (value == _shadowOnValue)
            return;
        _shadowOnValue = value;
        RL.SetShaderValue(_material.Shader, _shadowOn, value, ShaderUniformDataType.Float);
    }

    /// <summary>The draw's material parameters: property block first, then the material, then the default.</summary>
    public void SetDrawUniforms(EngineMaterial material, MaterialPropertyBlock? block)
    {
        Shader s = _material.Shader;
        var parameters = _parameters;
        for (int i = 0; i < parameters.Length; i++)
        {
            ref readonly ShaderParameter p = ref parameters[i];
            if (p.Location < 0)
                continue;
            if (p.IsColor)
            {
                if (block is null || !block.TryGetColor(p.Name, out Color4 c))
                    c = material.GetColor(p.Name, p.DefaultColor);
                RL.SetShaderValue(s, p.Location, RaylibConvert.ToVector4(c), ShaderUniformDataType.Vec4);
            }
            else
            {
                if (block is null || !block.TryGetFloat(p.Name, out float f))
                    f = material.GetFloat(p.Name, p.DefaultFloat);
                RL.SetShaderValue(s, p.Location, f, ShaderUniformDataType.Float);
            }
        }
    }

    /// <summary>The texture sampled as texture0 for the next draw (raylib's white texture when none).</summary>
    public unsafe void SetTexture(Texture2D texture) => _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;

    private static void SetVec3(Shader s, int location, Vec3 v)
    {
        if (location >= 0)
            RL.SetShaderValue(s, location, new Vector3(v.x, v.y, v.z), ShaderUniformDataType.Vec3);
    }

    private static void SetColor3(Shader s, int location, Color4 c)
    {
        if (location >= 0)
            RL.SetShaderValue(s, location, new Vector3(c.r, c.g, c.b), ShaderUniformDataType.Vec3);
    }

    public unsafe void Dispose()
    {
        if (_material.Maps is null)
            return;
        // The texture slot holds cached textures owned elsewhere; leave them alone.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (IsValid)
            RL.UnloadShader(_material.Shader);
        RL.MemFree(_material.Maps);
        _material = default;
    }
}
