using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Rendering;

/// <summary>
/// The six planes of a camera's view volume in world space, for culling boxes. A box is reported
/// visible when it is not entirely behind any one plane (conservative: a few boxes near the frustum's
/// edges pass although they are outside).
/// </summary>
public readonly struct Frustum
{
    private readonly Plane _near, _far, _left, _right, _top, _bottom;

    private readonly record struct Plane(Vec3 Normal, float Distance)
    {
        // Signed distance scaled by the normal's length; positive inside.
        public float Side(Vec3 p) => Vec3.Dot(Normal, p) + Distance;

        public float Radius(Vec3 extents) =>
            extents.x * MathF.Abs(Normal.x) + extents.y * MathF.Abs(Normal.y) + extents.z * MathF.Abs(Normal.z);
    }

    /// <summary>The view volume of a perspective camera at position, rotation (looking along +z), vertical field of view in degrees, aspect width / height, near and far distances.</summary>
    public Frustum(Vec3 position, Quat rotation, float verticalFov, float aspect, float near, float far)
    {
        Vec3 forward = rotation * Vec3.Forward, right = rotation * Vec3.Right, up = rotation * Vec3.Up;
        float tanV = MathF.Tan(verticalFov * 0.5f * Mathf.Deg2Rad);
        float tanH = tanV * aspect;
        _near = Through(forward, position + forward * near);
        _far = Through(-forward, position + forward * far);
        // Side planes pass through the eye; in camera space x <= z tanH is inside the right plane, and so on.
        _right = Through(forward * tanH - right, position);
        _left = Through(forward * tanH + right, position);
        _top = Through(forward * tanV - up, position);
        _bottom = Through(forward * tanV + up, position);
    }

    public static Frustum FromCamera(Camera camera)
    {
        Transform t = camera.Transform;
        return new Frustum(t.Position, t.Rotation, camera.FieldOfView, camera.Aspect, camera.NearClip, camera.FarClip);
    }

    private static Plane Through(Vec3 normal, Vec3 point) => new(normal, -Vec3.Dot(normal, point));

    /// <summary>False only when the box lies entirely outside one of the planes.</summary>
    public bool Intersects(Bounds box)
    {
        Vec3 c = box.center, e = box.extents;
        return Inside(_near, c, e) && Inside(_far, c, e) && Inside(_left, c, e) && Inside(_right, c, e) && Inside(_top, c, e) && Inside(_bottom, c, e);
    }

    private static bool Inside(in Plane p, Vec3 c, Vec3 e) => p.Side(c) >= -p.Radius(e);
}
