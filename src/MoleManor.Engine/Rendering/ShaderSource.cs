namespace MoleManor.Engine.Rendering;

/// <summary>
/// A shader a renderer compiles on demand, registered with <see cref="Shaders.Register"/>. The sources
/// are GLSL 330. <see cref="Fragment"/> follows the renderer's prelude, which declares the inputs
/// fragWorldPos, fragNormal (world space), fragTexCoord and fragColor, the per-frame uniforms
/// sunDirection, sunColor, ambientColor, fogColor, fogRange, cameraPosition and time, the output
/// finalColor, and the helpers <c>float fogAmount()</c> and <c>vec3 lit(vec3 albedo, vec3 normal)</c>.
/// <see cref="Vertex"/> is a whole vertex shader writing those inputs and fragShadowPos, the sun's
/// shadow-map coordinates (the uniform shadowMatrix applied to the world position moved shadowParams.x
/// along the unit normal); null takes the renderer's own.
/// </summary>
public sealed class ShaderSource
{
    public ShaderSource(string name, string fragment, string? vertex = null, ShaderBlend blend = ShaderBlend.Opaque, params ShaderProperty[] properties)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        Name = name;
        Fragment = fragment;
        Vertex = vertex;
        Blend = blend;
        Properties = properties;
    }

    /// <summary>The name materials give as their <see cref="Material.Shader"/>.</summary>
    public string Name { get; }

    public string Fragment { get; }
    public string? Vertex { get; }
    public ShaderBlend Blend { get; }

    /// <summary>The material parameters the shader reads, each with the value used while unset.</summary>
    public IReadOnlyList<ShaderProperty> Properties { get; }
}
