using MoleManor.Engine.Core;

namespace MoleManor.Engine.Physics;

/// <summary>A collision shape on an object; follows the object's transform, scale included.</summary>
public abstract class Collider : Component
{
    /// <summary>Reports overlaps without pushing anything.</summary>
    public bool IsTrigger { get; set; }
}
