using System.Diagnostics.CodeAnalysis;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Raylib.Rendering;
using MoleManor.Engine.Raylib.Text;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Storage;
using Raylib_cs;
using EngineMesh = MoleManor.Engine.Rendering.Mesh;
using EngineTexture = MoleManor.Engine.Rendering.Texture;
using RL = Raylib_cs.Raylib;

namespace MoleManor.Engine.Raylib;

/// <summary>
/// Draws the engine's frames through raylib into a <see cref="RaylibWindow"/>: the 3D scene with the
/// registered shaders, then 2D shapes, textures and text in pixels from the top-left. GPU copies of meshes
/// and textures are made on first use and kept in their DeviceData; ones not drawn for a while (and,
/// after a scene change, ones the new scene does not draw) are released. A steady frame allocates nothing.
/// </summary>
public sealed unsafe partial class RaylibRenderDevice : IRenderDevice
{
    /// <summary>Frames a mesh or texture may go undrawn before its GPU copy is released.</summary>
    public const int IdleFramesBeforeRelease = 600;

    private readonly RaylibWindow _window;
    private readonly GlyphFont _font;
    private readonly Dictionary<string, ShaderProgram> _programs = new(StringComparer.Ordinal);
    private ShaderProgram _standard;
    private ShaderProgram _standardUntextured;
    private readonly HashSet<string> _unknownShaders = new(StringComparer.Ordinal);
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();
    private int _shadersVersion;
    private long _frame;
    private bool _inFrame;
    private bool _releaseAfterFrame;
    private string? _capturePath;
    private bool _disposed;
    private int _meshesCreated, _meshesUpdated, _texturesUploaded, _programsCompiled, _shadowMaps;

    /// <param name="window">The open window.</param>
    /// <param name="fontPath">The OpenType font for text (the game's bundled CJK subset).</param>
    public RaylibRenderDevice(RaylibWindow window, string fontPath)
    {
        _window = window;
        CompileAll();
        _font = new GlyphFont(fontPath);
        Log.Info("Renderer ready: {0} shaders, font with {1} glyphs in a {2}x{3} atlas", _programs.Count, _font.GlyphCount, _font.AtlasSize.Width, _font.AtlasSize.Height);
    }

    public int Width => _window.Width;
    public int Height => _window.Height;

    /// <summary>Frames presented so far.</summary>
    public long FrameCount => _frame;

    /// <summary>What the last presented frame uploaded and compiled.</summary>
    public RenderWork LastFrameWork { get; private set; }

    /// <summary>Meshes with a GPU copy right now.</summary>
    public int UploadedMeshCount => _meshes.Count;

    /// <summary>False when the bundled font failed to load and raylib's default font (no Chinese) stands in.</summary>
    public bool FontLoaded => _font.IsLoaded;

    /// <summary>(Re)compiles every program with the current shadow defines.</summary>
    [MemberNotNull(nameof(_standard), nameof(_standardUntextured))]
    private void CompileAll()
    {
        foreach (ShaderProgram old in _programs.Values)
            old.Dispose();
        _programs.Clear();
        ShaderProperty[] colour = [ShaderProperty.Color("_Color", Maths.Color4.White)];
        _standard = AddProgram(Shaders.Standard, ShaderSources.Vertex, ShaderSources.Standard, BlendKind.Opaque, colour);
        // Under a name no material can give, so only Draw picks it, for the standard materials without a texture.
        _standardUntextured = AddProgram(Shaders.Standard + "\0untextured", ShaderSources.Vertex, ShaderSources.StandardUntextured, BlendKind.Opaque, colour);
        AddProgram(Shaders.Unlit, ShaderSources.Vertex, ShaderSources.Unlit, BlendKind.Opaque, colour);
        ShaderProperty[] sprite = [colour[0], ShaderProperty.Float("_Softness", 0.5f)];
        AddProgram(Shaders.Particle, ShaderSources.Vertex, ShaderSources.Particle, BlendKind.Alpha, sprite);
        AddProgram(Shaders.ParticleAdditive, ShaderSources.Vertex, ShaderSources.Particle, BlendKind.Additive, sprite);
        CompileRegisteredShaders();
    }

    /// <summary>Compiles the registered shaders this renderer has not compiled from their current source.</summary>
    private void CompileRegisteredShaders()
    {
        _shadersVersion = Shaders.Version;
        foreach (ShaderSource source in Shaders.All())
        {
            if (_programs.TryGetValue(source.Name, out ShaderProgram? old))
            {
                if (ReferenceEquals(old.Source, source))
                    continue;
                old.Dispose();
            }
            _unknownShaders.Remove(source.Name);
            ShaderProgram program = AddProgram(source.Name, source.Vertex ?? ShaderSources.Vertex, ShaderSources.Prelude + source.Fragment,
                source.Blend == ShaderBlend.Additive ? BlendKind.Additive : BlendKind.Opaque, source.Properties);
            program.Source = source;
        }
    }

    private ShaderProgram AddProgram(string name, string vertex, string fragment, BlendKind blend, IReadOnlyList<ShaderProperty> parameters)
    {
        var program = new ShaderProgram(name, vertex, ShaderSources.WithDefines(fragment, _shadowDefines), blend, parameters);
        _programs[name] = program;
        _programsCompiled++;
        return program;
    }

    public void BeginFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        _inFrame = true;
    }

    public void EndFrame()
    {
        ResetClip();
        if (_capturePath is not null)
        {
            // Read the back buffer before it is presented: after the swap its content is undefined.
            Rlgl.DrawRenderBatchActive();
            WriteScreenshot(_capturePath);
            _capturePath = null;
        }
        RL.EndDrawing();
        _inFrame = false;
        _frame++;
        LastFrameWork = new RenderWork(_meshesCreated, _meshesUpdated, _texturesUploaded, _programsCompiled, _shadowMaps);
        _meshesCreated = _meshesUpdated = _texturesUploaded = _programsCompiled = _shadowMaps = 0;
        if (_releaseAfterFrame)
        {
            _releaseAfterFrame = false;
            ReleaseIdle(1);
        }
        else if (_frame % 120 == 0)
        {
            ReleaseIdle(IdleFramesBeforeRelease);
        }
    }

    /// <summary>Saves the frame being drawn as PNG just before it is presented (at the next EndFrame).</summary>
    public void CaptureFrame(string path) => _capturePath = path;

    /// <summary>
    /// Inside a frame: saves that frame when it ends. Between frames: reads the last presented frame
    /// back (exact on Mesa and most drivers that copy on swap).
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (_inFrame)
        {
            _capturePath = path;
            return true;
        }
        return WriteScreenshot(path);
    }

    /// <summary>True when the last screenshot was written whole, false when it failed; null before the first.</summary>
    public bool? LastScreenshotSaved { get; private set; }

    /// <summary>
    /// Encodes the screen as PNG and writes it next to path under a temp name, then renames it into place:
    /// a screenshot is reported saved only once the whole file is on disk, and a failed one (a full disk,
    /// a folder in the way) leaves no partial file behind. Only a new name or a regular file is written:
    /// a link, device, pipe or socket under that name is refused, never followed nor replaced.
    /// </summary>
    private bool WriteScreenshot(string path)
    {
        LastScreenshotSaved = false;
        string full = Path.GetFullPath(path);
        string temp = full + ".partial";
        Image image = RL.LoadImageFromScreen();
        byte* png = null;
        try
        {
            int size = 0;
            fixed (byte* type = ".png\0"u8)
                png = RL.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0)
            {
                Log.Error("Screenshot {0} could not be encoded", full);
                return false;
            }
            if (FileTargets.WhyNotWritable(full) is string refused)
                throw new IOException("it " + refused);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // A temp file left by an earlier try is removed (a link there is removed, never followed) and the
            // temp made new: what is written lands in a file of this game's own.
            if (File.Exists(temp) || new FileInfo(temp).LinkTarget is not null)
                File.Delete(temp);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                // Written through to the system (a full disk refuses it here); no sync to the platter,
                // which would stall the frame for as long as the disk is busy.
                file.Write(new ReadOnlySpan<byte>(png, size));
                file.Flush();
            }
            if (FileTargets.WhyNotWritable(full) is string late)
                throw new IOException("it " + late); // put there while the picture was written
            File.Move(temp, full, overwrite: true);
            Log.Info("Screenshot saved to {0}", full);
            LastScreenshotSaved = true;
            return true;
        }
        // A file larger than the system allows (EFBIG) arrives as ArgumentOutOfRangeException.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing more to tidy.
            }
            Log.Error("Screenshot could not be written to {0}: {1}", full, e.Message);
            return false;
        }
        finally
        {
            if (png != null)
                RL.MemFree(png);
            RL.UnloadImage(image);
        }
    }

    internal void NoteMeshUpload(bool created)
    {
        if (created)
            _meshesCreated++;
        else
            _meshesUpdated++;
    }

    internal void NoteTextureUpload() => _texturesUploaded++;

    /// <summary>After the current frame, releases the GPU copies that frame did not draw (call on a scene change).</summary>
    public void ReleaseUnusedAfterThisFrame() => _releaseAfterFrame = true;

    /// <summary>Releases GPU copies not drawn in the last idleFrames frames.</summary>
    public void ReleaseIdle(int idleFrames)
    {
        long oldest = _frame - idleFrames;
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            GpuMesh gpu = _meshes[i];
            if (gpu.LastDrawnFrame >= oldest)
                continue;
            gpu.Release();
            if (gpu.Mesh.DeviceData == gpu)
                gpu.Mesh.DeviceData = null;
            _meshes.RemoveAt(i);
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            GpuTexture gpu = _textures[i];
            if (gpu.LastDrawnFrame >= oldest)
                continue;
            gpu.Release();
            _textures.RemoveAt(i);
        }
    }

    private ShaderProgram Program(string shader)
    {
        if (_programs.TryGetValue(shader, out ShaderProgram? program))
            return program;
        if (_unknownShaders.Add(shader))
            Log.Warning("Unknown shader \"{0}\"; its materials draw with {1}", shader, Shaders.Standard);
        return _standard;
    }

    private GpuMesh MeshFor(EngineMesh mesh)
    {
        if (mesh.DeviceData is GpuMesh gpu && gpu.Owner == this)
            return gpu;
        // A mesh uploaded by an earlier device (or never): start over on this one.
        gpu = new GpuMesh(this, mesh);
        mesh.DeviceData = gpu;
        _meshes.Add(gpu);
        return gpu;
    }

    private Texture2D TextureFor(EngineTexture texture)
    {
        if (texture.DeviceData is not GpuTexture gpu || gpu.Owner != this)
        {
            gpu = new GpuTexture(this, texture);
            texture.DeviceData = gpu;
            _textures.Add(gpu);
        }
        gpu.LastDrawnFrame = _frame;
        return gpu.Upload();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _sky?.Dispose();
        ReleaseSceneTarget();
        _shadowPass?.Dispose();
        foreach (GpuMesh gpu in _meshes)
        {
            gpu.Release();
            if (gpu.Mesh.DeviceData == gpu)
                gpu.Mesh.DeviceData = null;
        }
        _meshes.Clear();
        foreach (GpuTexture gpu in _textures)
            gpu.Release();
        _textures.Clear();
        foreach (ShaderProgram program in _programs.Values)
            program.Dispose();
        _programs.Clear();
        _font.Dispose();
    }
}
