using MoleManor.Engine.Hosting;

namespace MoleManor.Engine.Animation;

/// <summary>Advances clip players and animators once per frame, after the routines.</summary>
public sealed class AnimationSystem
{
    private readonly EngineHost _host;

    internal AnimationSystem(EngineHost host) => _host = host;

    internal void Advance(float dt)
    {
    }
}
