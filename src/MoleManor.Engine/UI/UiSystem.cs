using MoleManor.Engine.Hosting;
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.UI;

/// <summary>The retained UI: canvases, hit testing and pointer events, drawn after the 3D scene.</summary>
public sealed class UiSystem
{
    private readonly EngineHost _host;

    internal UiSystem(EngineHost host) => _host = host;

    /// <summary>Routes this frame's pointer and keys to widgets (after input sampling).</summary>
    internal void ProcessInput()
    {
    }

    internal void Draw(IRenderDevice device)
    {
    }
}
