/*
 * Draws the 3D scene, at reduced size into an off-screen target when the render scale asks for it.
 * DrawScene sets up the camera matrices, sorts renderers into an opaque and a blended list, and
 * draws the opaque ones, the sky and then the blended ones, before it stretches a scaled scene
 * over the window. Draw binds one renderer's mesh, program and texture. Prepare does the mesh and
 * texture work ahead of time through the same caches. All of it issues OpenGL calls, so it needs a
 * live window.
 */
using System.Numerics;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Raylib.Rendering;
using MoleManor.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = MoleManor.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace MoleManor.Engine.Raylib;

public sealed partial class RaylibRenderDevice
{
    /// <summary>
    /// One renderer waiting to be drawn, with the program and blend picked while collecting so the
    /// draw loops needn't look them up again.
    /// </summary>
    private readonly struct SortedDraw
    {
        public SortedDraw(float distance, MeshRenderer renderer, ShaderProgram program, BlendKind blend)
        {
            Distance = distance;
            Renderer = renderer;
            Program = program;
            Blend = blend;
        }

        /// <summary>
        /// Squared distance from the eye; it sorts the same as the true distance and needs no
        /// square root.
        /// </summary>
        public float Distance { get; }
        public MeshRenderer Renderer { get; }
        public ShaderProgram Program { get; }
        public BlendKind Blend { get; }
    }

    private SortedDraw[] _blended = new SortedDraw[64];
    private int _blendedCount;
    private SortedDraw[] _opaque = new SortedDraw[128];
    private int _opaqueCount;
    private Texture2D _whiteTexture;
    private SkyPass? _sky;
    private RenderTexture2D _sceneTarget;
    /// <summary>
    /// Limits the failure message to one, since a failed target is tried again at each scaled
    /// scene.
    /// </summary>
    private bool _sceneTargetFailed;

    /// <summary>Draw calls issued by the last DrawScene.</summary>
    public int LastDrawCalls { get; private set; }

    public void DrawScene(Camera camera, IReadOnlyList<MeshRenderer> renderers, RenderSettings settings, float time)
    {
        int width = Width, height = Height;
        bool scaled = BeginScaledScene(settings.RenderScale, ref width, ref height);
        _sky ??= new SkyPass();
        _sky.Clear(camera, width, height);
        // Flushes batched drawing now, while the matrices it was queued under are still set.
        Rlgl.DrawRenderBatchActive();

        float near = MathF.Max(camera.NearClip, 1e-4f);
        // Keeps the depth range from being empty or reversed: near 0.3 with far 0.1 gives far 0.6.
        float far = MathF.Max(camera.FarClip, near * 2f);
        float aspect = height > 0 && width > 0 ? (float)width / height : 1f;
        Rlgl.SetClipPlanes(near, far);
        Rlgl.MatrixMode(MatrixMode.Projection);
        // EndMode3D pops this projection at the end, although BeginMode3D is not used; the two
        // must stay paired.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        float fov = Math.Clamp(camera.FieldOfView, 1f, 179f);
        Rlgl.MultMatrixf(RaylibConvert.ToRaylib(RaylibConvert.GlPerspective(fov, aspect, near, far)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibConvert.ToRaylib(RaylibConvert.GlView(camera.ViewMatrix)));
        Rlgl.EnableDepthTest();

        Vec3 eye = camera.Transform.Position;
        if (_shadersVersion != Shaders.Version)
            CompileRegisteredShaders();
        // Must run before the frame uniforms are set: a change of shadow mode recompiles the
        // programs here, and uniforms set earlier would be lost.
        bool shadows = BeginShadows(settings);
        foreach (ShaderProgram program in _programs.Values)
            program.SetFrameUniforms(settings, eye, time);
        // Wraps the white texture rlgl owns, for materials that have none.
        if (_whiteTexture.Id == 0)
            _whiteTexture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        int calls = 0;
        _blendedCount = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            EngineMaterial? material = r.SharedMaterial;
            if (material is null)
                continue;
            ShaderProgram program = Program(material.Shader);
            // A blend forced by the shader wins over the material: an opaque material with an
            // additive shader still lands in the blended list.
            BlendKind blend = program.ForcedBlend != BlendKind.Opaque ? program.ForcedBlend : material.Transparent ? BlendKind.Alpha : BlendKind.Opaque;
            if (blend == BlendKind.Opaque)
            {
                if (_opaqueCount == _opaque.Length)
                    Array.Resize(ref _opaque, _opaque.Length * 2);
                // Opaque surfaces are measured to their bounds, blended ones below to their
                // transform's position.
                _opaque[_opaqueCount++] = new SortedDraw(r.WorldBounds.SqrDistance(eye), r, program, blend);
                continue;
            }
            if (_blendedCount == _blended.Length)
                Array.Resize(ref _blended, _blended.Length * 2);
            float distance = (r.Transform.Position - eye).SqrMagnitude;
            _blended[_blendedCount++] = new SortedDraw(distance, r, program, blend);
        }

        if (_opaqueCount > 0)
        {
            // Near to far, so the depth test turns away the hidden pixels of farther surfaces before they are shaded.
            _opaque.AsSpan(0, _opaqueCount).Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
            for (int i = 0; i < _opaqueCount; i++)
            {
                ref readonly SortedDraw d = ref _opaque[i];
                calls += Draw(d.Renderer, d.Renderer.SharedMaterial!, d.Program) ? 1 : 0;
            }
            // Drops the references so the reused array doesn't keep removed renderers alive.
            Array.Clear(_opaque, 0, _opaqueCount);
            _opaqueCount = 0;
        }

        // Has to come before the blended surfaces: they write no depth, so a sky drawn later could
        // cover them instead of showing through.
        _sky.DrawBehind(camera, settings, width, height);

        if (_blendedCount > 0)
        {
            // Far to near so that nearer blended surfaces land on top; lower render queues first.
            _blended.AsSpan(0, _blendedCount).Sort(static (a, b) =>
            {
                // The queue outranks distance: queue 1 at squared distance 4 is drawn before queue
                // 2 at 100. Within one queue, 25 comes before 9.
                int queue = (a.Renderer.SharedMaterial?.RenderQueue ?? 0).CompareTo(b.Renderer.SharedMaterial?.RenderQueue ?? 0);
                return queue != 0 ? queue : b.Distance.CompareTo(a.Distance);
            });
            // Blended surfaces are still tested against opaque depth, but don't hide one another.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _blendedCount; i++)
            {
                ref readonly SortedDraw d = ref _blended[i];
                RL.BeginBlendMode(d.Blend == BlendKind.Additive ? BlendMode.Additive : BlendMode.Alpha);
                calls += Draw(d.Renderer, d.Renderer.SharedMaterial!, d.Program) ? 1 : 0;
                RL.EndBlendMode();
            }
            Rlgl.EnableDepthMask();
            Array.Clear(_blended, 0, _blendedCount);
        }

        EndShadows(shadows);
        RL.EndMode3D();
        // Comes after the 3D mode has ended, because the stretch is a 2D draw and needs the depth
        // test off.
        if (scaled)
            EndScaledScene();
        // Counts the renderers actually submitted; the sky and the final stretch are not included.
        LastDrawCalls = calls;
    }

    /// <summary>
    /// Below a render scale of 1, points the scene's drawing at an off-screen target of the scaled size
    /// (made again when the window or the scale changes) and narrows width and height to it.
    /// </summary>
    private bool BeginScaledScene(float scale, ref int width, ref int height)
    {
        // A scale of practically 1 draws straight to the window and frees any target left from a
        // lower scale.
        if (scale >= 0.999f || width <= 0 || height <= 0)
        {
            ReleaseSceneTarget();
            return false;
        }
        // 1280x720 at scale 0.5 gives 640x360; neither side drops below one pixel.
        int w = Math.Max(1, (int)MathF.Round(width * scale)), h = Math.Max(1, (int)MathF.Round(height * scale));
        if (_sceneTarget.Id == 0 || _sceneTarget.Texture.Width != w || _sceneTarget.Texture.Height != h)
        {
            ReleaseSceneTarget();
            _sceneTarget = RL.LoadRenderTexture(w, h);
            if (_sceneTarget.Id == 0)
            {
                if (!_sceneTargetFailed)
                    Log.Error("The {0}x{1} scene target could not be made; the scene is drawn at full size", w, h);
                _sceneTargetFailed = true;
                // width and height are still untouched here, so the caller carries on at window
                // size.
                return false;
            }
            RL.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
        }
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(_sceneTarget);
        width = w;
        height = h;
        return true;
    }

    // Stretches the scaled scene over the window (render textures are stored bottom-up).
    private void EndScaledScene()
    {
        // Drawing must return to the window first, or the target would be drawn into itself.
        RL.EndTextureMode();
        Texture2D t = _sceneTarget.Texture;
        RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, Width, Height), System.Numerics.Vector2.Zero, 0f, Color.White);
    }

    private void ReleaseSceneTarget()
    {
        if (_sceneTarget.Id == 0)
            return;
        RL.UnloadRenderTexture(_sceneTarget);
        // An Id of 0 marks that there is no target, so a repeated release does nothing and the
        // next scaled scene makes a new one.
        _sceneTarget = default;
    }

    /// <summary>
    /// Compiles changed shaders and readies meshes and textures without drawing, so the first
    /// DrawScene has less left to do. Renderers lacking a mesh or a material are skipped.
    /// </summary>
    public void Prepare(IReadOnlyList<MeshRenderer> renderers)
    {
        if (_shadersVersion != Shaders.Version)
            CompileRegisteredShaders();
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            if (r.Mesh is not { } mesh || r.SharedMaterial is not { } material)
                continue;
            GpuMesh gpu = MeshFor(mesh);
            gpu.LastDrawnFrame = _frame;
            gpu.Sync();
            if (material.Texture is { } texture)
                TextureFor(texture);
        }
    }

    /// <summary>
    /// Returns false when nothing was submitted, either for want of a mesh or because its GPU copy
    /// could not be synced; the caller then leaves it out of the count.
    /// </summary>
    private bool Draw(MeshRenderer renderer, EngineMaterial material, ShaderProgram program)
    {
        MoleManor.Engine.Rendering.Mesh? mesh = renderer.Mesh;
        if (mesh is null)
            return false;
        GpuMesh gpu = MeshFor(mesh);
        gpu.LastDrawnFrame = _frame;
        if (!gpu.Sync())
            return false;
        // The swap comes before any uniform is set, so that the values go to the program that
        // really draws.
        if (program == _standard && material.Texture is null)
            program = _standardUntextured;
        program.SetDrawUniforms(material, renderer.PropertyBlock);
        program.SetReceiveShadows(renderer.ReceiveShadows);
        program.SetTexture(material.Texture is { } texture ? TextureFor(texture) : _whiteTexture);
        Matrix4x4 model = RaylibConvert.ToRaylib(renderer.Transform.LocalToWorldMatrix);
        RL.DrawMesh(gpu.Native, program.Material, model);
        return true;
    }
}
