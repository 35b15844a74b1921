using MoleManor.Engine.Hosting;

namespace MoleManor.Engine.Physics;

/// <summary>The physics simulation of a host (wraps the physics library; no library type is public).</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly EngineHost _host;

    internal PhysicsWorld(EngineHost host) => _host = host;

    /// <summary>One fixed step of dt scaled seconds, then trigger enter/exit callbacks.</summary>
    internal void Simulate(float dt)
    {
    }

    /// <summary>Interpolates rigid bodies' drawn poses between the last two physics steps.</summary>
    internal void UpdateRenderPoses(double frameTime, double physicsTime)
    {
    }

    public void Dispose()
    {
    }
}
