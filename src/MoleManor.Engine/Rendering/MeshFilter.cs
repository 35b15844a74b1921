using MoleManor.Engine.Core;

namespace MoleManor.Engine.Rendering;

/// <summary>The mesh holder of an object: which mesh its renderer draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}
