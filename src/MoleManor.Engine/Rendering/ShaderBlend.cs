namespace MoleManor.Engine.Rendering;

/// <summary>How a shader's draws combine with what is already on screen.</summary>
public enum ShaderBlend
{
    /// <summary>Opaque, or alpha-blended when the material is <see cref="Material.Transparent"/>.</summary>
    Opaque,

    /// <summary>Always added onto the scene after the opaque geometry, without depth writes.</summary>
    Additive,
}
