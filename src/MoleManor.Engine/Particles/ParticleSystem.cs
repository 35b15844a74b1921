using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.Particles;

/// <summary>
/// Steps the enabled <see cref="ParticleEmitter"/>s once a frame, after the late updates and before the
/// cameras draw, and turns their particles toward the rendering camera. Allocates nothing per frame.
/// </summary>
public sealed class ParticleSystem
{
    private readonly EngineHost _host;
    private readonly List<ParticleEmitter> _emitters = new();

    internal ParticleSystem(EngineHost host) => _host = host;

    /// <summary>The enabled emitters, in the order they were enabled.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    /// <summary>Particles alive in all enabled emitters.</summary>
    public int AliveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _emitters.Count; i++)
                n += _emitters[i].AliveCount;
            return n;
        }
    }

    internal void Add(ParticleEmitter emitter) => _emitters.Add(emitter);
    internal void Remove(ParticleEmitter emitter) => _emitters.Remove(emitter);

    /// <summary>Simulates dt scaled seconds and rebuilds every emitter's mesh to face the rendering camera.</summary>
    public void Advance(float dt)
    {
        Camera? camera = _host.Graphics.RenderingCamera;
        Vec3 right = camera is null ? Vec3.Right : camera.Transform.Right;
        Vec3 up = camera is null ? Vec3.Up : camera.Transform.Up;
        for (int i = 0; i < _emitters.Count; i++)
        {
            ParticleEmitter emitter = _emitters[i];
            emitter.Simulate(dt);
            emitter.Build(right, up);
        }
    }
}
