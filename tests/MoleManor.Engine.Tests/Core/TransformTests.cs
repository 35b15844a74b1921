/*
 * Checks that a Transform notices changes made to itself or higher up its parent chain. One test
 * watches the Version numbers of a child and grandchild across a reparenting; the other compares
 * the cached world matrix with one rebuilt from scale, rotation and position. Both read values
 * first and change something afterwards, because a stale cache can only show once it has been
 * filled.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// A version summed along the parent chain could hide the move: with 3 changes on the old
    /// parent and 2 on the new one, a single step on the child gives 3 + 0 before and 2 + 1 after.
    /// </summary>
    [Theory]
    [InlineData(3, 0, false)]
    [InlineData(3, 2, false)] // the new parent's chain sums to one less than the old one's
    [InlineData(3, 2, true)]
    [InlineData(0, 7, false)]
    public void ReparentingAlwaysChangesTheVersionOfTheObjectAndItsChildren(int oldParentMoves, int newParentMoves, bool worldPositionStays)
    {
        using var host = TestHost.Create();
        var oldParent = new SceneObject("old");
        var newParent = new SceneObject("new");
        for (int i = 0; i < oldParentMoves; i++)
            oldParent.Transform.LocalPosition = new Vec3(i, 0, 0);
        for (int i = 0; i < newParentMoves; i++)
            newParent.Transform.LocalPosition = new Vec3(i, 0, 0);
        var child = new SceneObject("child", oldParent);
        var grandchild = new SceneObject("grandchild", child);
        int childBefore = child.Transform.Version;
        int grandchildBefore = grandchild.Transform.Version;

        child.Transform.SetParent(newParent.Transform, worldPositionStays);

        Assert.NotEqual(childBefore, child.Transform.Version);
        Assert.NotEqual(grandchildBefore, grandchild.Transform.Version);
    }

    // Each change, to the object or to any ancestor, shows in the cached world matrix at once.
    [Theory]
    [InlineData("grandparent moves")]
    [InlineData("parent turns")]
    [InlineData("parent scales")]
    [InlineData("object moves")]
    [InlineData("reparented")]
    [InlineData("unparented")]
    [InlineData("grandparent moves twice, the object read in between")]
    public void WorldMatrixFollowsEveryChangeAboveAndHere(string change)
    {
        using var host = TestHost.Create();
        var top = new SceneObject("Top");
        var parent = new SceneObject("Parent", top);
        var obj = new SceneObject("Object", parent);
        var other = new SceneObject("Other");
        other.Transform.Position = new Vec3(-4, 1, 2);
        parent.Transform.LocalPosition = new Vec3(1, 2, 3);
        obj.Transform.LocalPosition = new Vec3(0, 1, 0);
        // Read everything once, so that every matrix is cached.
        _ = top.Transform.LocalToWorldMatrix;
        _ = parent.Transform.LocalToWorldMatrix;
        int stamp = obj.Transform.WorldStamp;

        switch (change)
        {
            case "grandparent moves": top.Transform.Position = new Vec3(10, 0, 0); break;
            // The object sits on the parent's Y axis, so its position stays at (1, 3, 3) and only
            // the rotation part of the matrix changes.
            case "parent turns": parent.Transform.LocalRotation = Quat.Euler(0, 90, 0); break;
            case "parent scales": parent.Transform.LocalScale = new Vec3(2, 3, 4); break;
            case "object moves": obj.Transform.LocalPosition = new Vec3(5, 0, 0); break;
            // Keeping the local values moves the object in the world, from (1, 3, 3) to (-4, 2,
            // 2). Keeping the world position would leave the translation as it was.
            case "reparented": obj.Transform.SetParent(other.Transform, worldPositionStays: false); break;
            case "unparented": obj.Transform.SetParent(null, worldPositionStays: false); break;
            default:
                top.Transform.Position = new Vec3(10, 0, 0);
                // Fills the cache again after the first move, so the second must invalidate it
                // once more. The object ends at x = 20 + 1 + 0 = 21.
                _ = obj.Transform.LocalToWorldMatrix;
                top.Transform.Position = new Vec3(20, 0, 0);
                break;
        }

        Transform t = obj.Transform;
        Vec3 s = t.LossyScale;
        // System.Numerics multiplies row vectors, so the leftmost matrix applies first: scale,
        // then rotation, then translation. The comparison has no tolerance, so a change in how the
        // engine computes the matrix can fail here through rounding alone.
        System.Numerics.Matrix4x4 expected = System.Numerics.Matrix4x4.CreateScale(s.x, s.y, s.z)
            * System.Numerics.Matrix4x4.CreateFromQuaternion(t.Rotation.ToNumerics())
            * System.Numerics.Matrix4x4.CreateTranslation(t.Position.ToNumerics());
        Assert.Equal(expected, t.LocalToWorldMatrix);
        Assert.NotEqual(stamp, t.WorldStamp);
        Assert.Equal(t.Position, Vec3.FromNumerics(t.LocalToWorldMatrix.Translation));
    }
}
