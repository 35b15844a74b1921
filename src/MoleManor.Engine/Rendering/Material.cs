using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Rendering;

/// <summary>
/// A shader by name with named float and colour parameters. Shared between renderers; a renderer's
/// own instance (<see cref="MeshRenderer.Material"/>) or a property block changes one renderer only.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color4> _colors = new(StringComparer.Ordinal);

    public Material(string shader, string name = "Material")
    {
        Shader = shader;
        Name = name;
    }

    /// <summary>A copy with the same shader and parameters.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name + " (Instance)";
        foreach (var (k, v) in source._floats)
            _floats[k] = v;
        foreach (var (k, v) in source._colors)
            _colors[k] = v;
        Texture = source.Texture;
        RenderQueue = source.RenderQueue;
        Transparent = source.Transparent;
    }

    public string Name { get; set; }
    public string Shader { get; set; }

    /// <summary>Optional texture sampled by the shader (the standard shader multiplies it in).</summary>
    public Texture? Texture { get; set; }

    /// <summary>Drawn after opaque geometry, blended by alpha, without depth writes.</summary>
    public bool Transparent { get; set; }

    /// <summary>Drawing order among transparent materials (lower first).</summary>
    public int RenderQueue { get; set; }

    /// <summary>Bumped on every parameter change.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color4> Colors => _colors;

    /// <summary>The main colour, "_Color".</summary>
    public Color4 Color
    {
        get => GetColor("_Color", Color4.White);
        set => SetColor("_Color", value);
    }

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out float v) ? v : fallback;
    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void SetColor(string name, Color4 value)
    {
        _colors[name] = value;
        Version++;
    }

    public Color4 GetColor(string name, Color4 fallback = default) => _colors.TryGetValue(name, out Color4 v) ? v : fallback;
    public bool HasColor(string name) => _colors.ContainsKey(name);
}

/// <summary>Per-renderer parameter overrides that leave the shared material untouched.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color4> _colors = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color4> Colors => _colors;
    public bool IsEmpty => _floats.Count == 0 && _colors.Count == 0;

    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetColor(string name, Color4 value) => _colors[name] = value;
    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);
    public bool TryGetColor(string name, out Color4 value) => _colors.TryGetValue(name, out value);

    public void Clear()
    {
        _floats.Clear();
        _colors.Clear();
    }
}

/// <summary>An image the renderer can draw: RGBA8 pixels, row by row from the top.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>
    /// Drawn through mipmaps (bilinear within the nearest level): for a texture tiled far into the
    /// distance, which would otherwise shimmer. Set before the texture is first drawn.
    /// </summary>
    public bool Mipmapped { get; init; }

    /// <summary>Goes up by one with every <see cref="MarkChanged"/>; the renderer re-uploads a texture whose version moved.</summary>
    public int Version { get; private set; }

    /// <summary>Call after writing <see cref="Pixels"/>: the next draw uploads the new pixels (one copy, no new GPU texture).</summary>
    public void MarkChanged() => Version++;

    /// <summary>Backend-owned GPU state.</summary>
    public object? DeviceData { get; set; }
}
