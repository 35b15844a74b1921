using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Rendering;

/// <summary>A material parameter a shader reads (a uniform of the same name) and its value while unset.</summary>
public readonly record struct ShaderProperty(string Name, Color4? DefaultColor, float DefaultFloat)
{
    public static ShaderProperty Color(string name, Color4 fallback) => new(name, fallback, 0f);
    public static ShaderProperty Float(string name, float fallback) => new(name, null, fallback);
}
