/*
 * Exercises the shader registry, which is static and so shared by the whole test process; the test
 * names its shaders under "Test/" to stay apart from others. One test registers, repeats and
 * replaces a shader, the other tries names the renderer reserves.
 */
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.Tests.Rendering;

public sealed class ShadersTests
{
    [Fact]
    public void ARegisteredShaderIsFoundByNameAndANewSourceReplacesIt()
    {
        var first = new ShaderSource("Test/Replaced", "void main() { finalColor = vec4(1.0); }", properties: ShaderProperty.Float("_Amount", 2f));
        var second = new ShaderSource("Test/Replaced", "void main() { finalColor = vec4(0.5); }", blend: ShaderBlend.Additive);

        Shaders.Register(first);
        int version = Shaders.Version;
        // Registering the same instance again must leave Version alone, so that a change of
        // Version means a changed registry.
        Shaders.Register(first);
        Assert.Equal(version, Shaders.Version);
        Assert.Same(first, Shaders.Find("Test/Replaced"));
        Assert.Equal(new ShaderProperty("_Amount", null, 2f), Assert.Single(first.Properties));

        Shaders.Register(second);
        Assert.NotEqual(version, Shaders.Version);
        Assert.Same(second, Shaders.Find("Test/Replaced"));
        Assert.Contains(second, Shaders.All());
        Assert.DoesNotContain(first, Shaders.All());
        Assert.Null(Shaders.Find("Test/NeverRegistered"));
    }

    [Theory]
    [InlineData(Shaders.Standard)]
    [InlineData(Shaders.Unlit)]
    [InlineData(Shaders.Particle)]
    [InlineData(Shaders.ParticleAdditive)]
    public void TheRenderersOwnShadersCannotBeReplaced(string name)
    {
        Assert.Throws<ArgumentException>(() => Shaders.Register(new ShaderSource(name, "void main() { }")));
        // Find returns null for a reserved name, so the refused source was not stored either.
        Assert.Null(Shaders.Find(name));
    }
}
