using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Tests.Core;

public sealed class TransformTests
{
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
}
