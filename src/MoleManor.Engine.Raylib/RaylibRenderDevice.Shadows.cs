using System.Numerics;
using MoleManor.Engine.Raylib.Rendering;
using MoleManor.Engine.Rendering;
using EngineMaterial = MoleManor.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace MoleManor.Engine.Raylib;

public sealed partial class RaylibRenderDevice
{
    private ShadowPass? _shadowPass;

    // The shadow code the lit shaders were compiled with: none while shadows are off, so that they cost
    // nothing then (the software rasteriser runs both sides of a branch).
    private string _shadowDefines = ShaderSources.NoShadows;

    /// <summary>Casters drawn into the shadow map at its last redraw.</summary>
    public int LastShadowCasters { get; private set; }

    public void DrawShadowMap(ShadowArea area)
    {
        _shadowPass ??= new ShadowPass();
        if (!_shadowPass.Begin(area))
            return;
        if (_shadersVersion != Shaders.Version)
            CompileRegisteredShaders();
        int drawn = 0;
        IReadOnlyList<MeshRenderer> casters = area.Casters;
        for (int i = 0; i < casters.Count; i++)
        {
            MeshRenderer r = casters[i];
            EngineMaterial? material = r.SharedMaterial;
            MoleManor.Engine.Rendering.Mesh? mesh = r.Mesh;
            // Glass and glows let the light through.
            if (material is null || mesh is null || material.Transparent || Program(material.Shader).ForcedBlend != BlendKind.Opaque)
                continue;
            GpuMesh gpu = MeshFor(mesh);
            gpu.LastDrawnFrame = _frame;
            if (!gpu.Sync())
                continue;
            RL.DrawMesh(gpu.Native, _shadowPass.Material, RaylibConvert.ToRaylib(r.Transform.LocalToWorldMatrix));
            drawn++;
        }
        _shadowPass.End();
        LastShadowCasters = drawn;
        _shadowMaps++;
    }

    // Whether this frame's scene reads the shadow map; hands every program its uniforms and binds the map.
    private bool BeginShadows(RenderSettings settings)
    {
        bool active = settings.Shadows && _shadowPass is { HasMap: true, Area.IsValid: true };
        string defines = !active ? ShaderSources.NoShadows : settings.ShadowSoftness > 0f ? ShaderSources.SoftShadows : ShaderSources.HardShadows;
        if (!ReferenceEquals(defines, _shadowDefines))
        {
            _shadowDefines = defines;
            CompileAll();
        }
        Matrix4x4 matrix = default;
        Vector4 parameters = default;
        if (active)
        {
            ShadowArea area = _shadowPass!.Area!;
            float texel = area.TexelSize;
            float softness = Math.Max(settings.ShadowSoftness, 0f);
            matrix = _shadowPass.ShadowMatrix();
            // Off the surface by two and a half texels plus the filter's reach (a surface just under the edge
            // of another's shadow, like a beam under its roof, otherwise shows bands); two texels of depth bias.
            parameters = new Vector4(texel * (2.5f + softness), softness * 0.5f / area.Size, 2f * texel / area.DepthRange, 0f);
            _shadowPass.Bind(true);
        }
        foreach (ShaderProgram program in _programs.Values)
            program.SetShadowUniforms(active, matrix, parameters);
        return active;
    }

    private void EndShadows(bool active)
    {
        if (active)
            _shadowPass!.Bind(false);
    }
}
