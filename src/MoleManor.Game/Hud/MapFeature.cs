namespace MoleManor.Game.Hud;

/// <summary>
/// Marks a scene object the survey map draws: a building or a wall by its box collider's footprint, a gate by
/// <see cref="size"/> around the object (a gate is a gap, nothing solid). The map reads the footprint as
/// the object stands, so it shows what the scene built.
/// </summary>
public sealed class MapFeature : Behaviour
{
    public enum Kind
    {
        Building,
        Wall,
        Gate,
    }

    public Kind kind;

    /// <summary>World extent along x and z for an object without a collider (a gate's opening).</summary>
    public Vec2 size;

    /// <summary>The footprint on the ground, world x and z: the box collider's, or size around the object.</summary>
    public (Vec2 Min, Vec2 Max) Footprint()
    {
        Transform t = Transform;
        if (SceneObject.GetComponent<BoxCollider>() is BoxCollider box)
        {
            // The box's corners as the object places them (a turned box covers its bounding rectangle).
            Vec3 h = box.Size * 0.5f;
            var min = new Vec2(float.MaxValue, float.MaxValue);
            var max = new Vec2(float.MinValue, float.MinValue);
            for (int i = 0; i < 4; i++)
            {
                Vec3 corner = t.TransformPoint(box.Center + new Vec3((i & 1) == 0 ? -h.x : h.x, 0f, (i & 2) == 0 ? -h.z : h.z));
                min = new Vec2(MathF.Min(min.x, corner.x), MathF.Min(min.y, corner.z));
                max = new Vec2(MathF.Max(max.x, corner.x), MathF.Max(max.y, corner.z));
            }
            return (min, max);
        }
        Vec3 p = t.Position;
        return (new Vec2(p.x - size.x / 2f, p.z - size.y / 2f), new Vec2(p.x + size.x / 2f, p.z + size.y / 2f));
    }
}
