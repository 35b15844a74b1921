using System.Numerics;
using System.Runtime.InteropServices;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MoleManor.Engine.Raylib.Rendering;

/// <summary>
/// The sun's shadow map: a depth texture drawn from the sun with an orthographic view over a
/// <see cref="ShadowArea"/>, read by the lit shaders through a comparing sampler on texture unit
/// <see cref="Slot"/> (past raylib's material maps, which bind and unbind units 0 to 11). The texture
/// filters linearly, so every read already blends the comparison of four texels.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    /// <summary>The texture unit the map is bound to while the scene draws.</summary>
    public const int Slot = 12;

    private const uint GlTexture2D = 0x0DE1;
    private const int GlTextureCompareMode = 0x884C, GlTextureCompareFunc = 0x884D, GlCompareRefToTexture = 0x884E, GlLequal = 0x0203;
    private const int GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801, GlLinear = 0x2601;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        void main()
        {
        }
        """;

    private Raylib_cs.Material _material;
    private uint _framebuffer;
    private uint _depth;
    private int _size;
    private bool _failed;

    public ShadowPass()
    {
        Shader shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("The shadow map's shader failed to compile; no shadows are drawn");
            _failed = true;
        }
        _material = RL.LoadMaterialDefault();
        _material.Shader = shader;
    }

    /// <summary>The material casters are drawn with (depth only).</summary>
    public Raylib_cs.Material Material => _material;

    /// <summary>True once a map has been drawn that the scene can read.</summary>
    public bool HasMap { get; private set; }

    /// <summary>The area of the map last drawn.</summary>
    public ShadowArea? Area { get; private set; }

    /// <summary>The GL texture holding the depths.</summary>
    public uint DepthTexture => _depth;

    /// <summary>
    /// Binds the map as the target, clears it and sets the sun's orthographic view over the area;
    /// false when no map can be drawn (then nothing is bound). End must follow a true.
    /// </summary>
    public bool Begin(ShadowArea area)
    {
        if (_failed || !EnsureTarget(area.Size))
            return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, _size, _size);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        float h = area.HalfSize;
        Rlgl.MultMatrixf(RaylibConvert.ToRaylib(RaylibConvert.GlOrtho(-h, h, -h, h, 0f, area.DepthRange)));
        // No push on the model-view stack: in raylib that redirects later calls to its transform matrix.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibConvert.ToRaylib(RaylibConvert.GlView(area.WorldToLight)));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Open meshes (leaves, signs) cast from either side.
        Rlgl.DisableBackfaceCulling();
        Area = area;
        return true;
    }

    /// <summary>Restores the screen as the target with raylib's matrices and culling.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // Pops the projection and gives the model view back its 2D identity, as after any 3D drawing.
        RL.EndMode3D();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        HasMap = true;
    }

    /// <summary>
    /// World space to the map's texture space: x and y in 0..1 across the map, z the depth the map
    /// stores (0 at the near plane, 1 at the far one); in raylib's layout for a shader uniform.
    /// </summary>
    public Matrix4x4 ShadowMatrix()
    {
        ShadowArea area = Area!;
        float across = 0.5f / area.HalfSize;
        var toTexture = new Matrix4x4(
            across, 0f, 0f, 0f,
            0f, across, 0f, 0f,
            0f, 0f, 1f / area.DepthRange, 0f,
            0.5f, 0.5f, 0f, 1f);
        return RaylibConvert.ToRaylib(area.WorldToLight * toTexture);
    }

    /// <summary>Binds the map to its unit for the scene's shaders (or unbinds it).</summary>
    public void Bind(bool on)
    {
        Rlgl.ActiveTextureSlot(Slot);
        if (on)
            Rlgl.EnableTexture(_depth);
        else
            Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private bool EnsureTarget(int size)
    {
        if (_framebuffer != 0 && _size == size)
            return true;
        Release();
        _framebuffer = Rlgl.LoadFramebuffer();
        _depth = Rlgl.LoadTextureDepth(size, size, false);
        _size = size;
        Rlgl.FramebufferAttach(_framebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (_framebuffer == 0 || _depth == 0 || !Rlgl.FramebufferComplete(_framebuffer))
        {
            Log.Error("The {0}x{0} shadow map could not be made; no shadows are drawn", size);
            Release();
            _failed = true;
            return false;
        }
        try
        {
            // raylib sets no comparison on a texture: ask GL for it, and for the filtered 2x2 compare.
            Rlgl.EnableTexture(_depth);
            glTexParameteri(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
            glTexParameteri(GlTexture2D, GlTextureCompareFunc, GlLequal);
            glTexParameteri(GlTexture2D, GlTextureMinFilter, GlLinear);
            glTexParameteri(GlTexture2D, GlTextureMagFilter, GlLinear);
            Rlgl.DisableTexture();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error("The shadow map cannot compare depths ({0}); no shadows are drawn", e.Message);
            Release();
            _failed = true;
            return false;
        }
        Log.Info("Shadow map {0}x{0} ready", size);
        return true;
    }

    private void Release()
    {
        // Unloading the framebuffer deletes the depth texture attached to it.
        if (_framebuffer != 0)
            Rlgl.UnloadFramebuffer(_framebuffer);
        else if (_depth != 0)
            Rlgl.UnloadTexture(_depth);
        _framebuffer = 0;
        _depth = 0;
        _size = 0;
        HasMap = false;
    }

    [DllImport("libGL.so.1")]
    private static extern void glTexParameteri(uint target, int name, int value);

    public unsafe void Dispose()
    {
        Release();
        if (_material.Maps is null)
            return;
        if (!_failed)
            RL.UnloadShader(_material.Shader);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
        RL.MemFree(_material.Maps);
        _material = default;
    }
}
