/*
 * Checks the layer names and masks, and the switch that makes two layers ignore each other. The
 * name table is static and shared by the tests, so those that look names up call
 * TestLayers.Register first, which may be repeated. The physics tests build a small scene in a
 * host of their own, switch a layer pair off, step the simulation and compare where the bodies end
 * up.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using static MoleManor.Engine.Tests.Physics.PhysicsFixture;
using PhysicsQueries = MoleManor.Engine.Physics.Physics;

namespace MoleManor.Engine.Tests.Physics;

public sealed class LayerTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Terrain", 8)]
    [InlineData("Player", 9)]
    [InlineData("Mineral", 10)]
    [InlineData("Creature", 11)]
    [InlineData("NoSuchLayer", -1)]
    [InlineData("", -1)]
    public void NamedLayers(string name, int layer)
    {
        TestLayers.Register();
        Assert.Equal(layer, Layers.NameToLayer(name));
        // The way back is checked only for layers that exist; -1 is the answer for an unknown or
        // empty name.
        if (layer >= 0)
            Assert.Equal(name, Layers.LayerToName(layer));
    }

    [Fact]
    public void MasksCombineNamedLayers()
    {
        TestLayers.Register();
        // One bit for each layer: 256 for 8 and 1024 for 10 give 1280. An unknown name adds no
        // bit, and no names at all give 0.
        Assert.Equal((1 << 8) | (1 << 10), Layers.GetMask("Terrain", "Mineral"));
        Assert.Equal(1 << 8, Layers.GetMask("Terrain", "Nope"));
        Assert.Equal(0, Layers.GetMask());
        Assert.Equal(string.Empty, Layers.LayerToName(40));
    }

    [Fact]
    public void ALayerKeepsItsOneNameAndANameItsOneLayer()
    {
        TestLayers.Register();
        TestLayers.Register();
        Layers.SetName(30, "Scenery");
        // Giving a layer the name it already has is allowed, which lets Register run in several
        // tests.
        Layers.SetName(30, "Scenery");
        Assert.Equal(30, Layers.NameToLayer("Scenery"));

        // Refused in turn: a second name for a layer, a second layer for a name (also for the
        // built-in Default), an index past the last layer and an empty name.
        Assert.Throws<InvalidOperationException>(() => Layers.SetName(30, "Water"));
        Assert.Throws<InvalidOperationException>(() => Layers.SetName(31, "Scenery"));
        Assert.Throws<InvalidOperationException>(() => Layers.SetName(1, "Default"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.SetName(Layers.Count, "Past"));
        Assert.Throws<ArgumentException>(() => Layers.SetName(31, ""));
        // The refused calls must have left the table as it was.
        Assert.Equal("Scenery", Layers.LayerToName(30));
        Assert.Equal(string.Empty, Layers.LayerToName(31));
    }

    [Fact]
    public void SwitchingALayerPairOffLetsARestingBodyFallThrough()
    {
        using var host = TestHost.Create();
        var floor = new SceneObject("Floor") { Layer = TestLayers.Terrain };
        floor.Transform.LocalScale = new Vec3(10f, 1f, 10f);
        floor.AddComponent<BoxCollider>();
        var crate = new SceneObject("Crate") { Layer = TestLayers.Creature };
        crate.Transform.Position = new Vec3(0f, 1.5f, 0f);
        crate.AddComponent<BoxCollider>();
        var body = crate.AddComponent<Rigidbody>();
        var other = new SceneObject("Other") { Layer = TestLayers.Player };
        other.Transform.Position = new Vec3(3f, 1.5f, 0f);
        other.AddComponent<BoxCollider>();
        var otherBody = other.AddComponent<Rigidbody>();

        PhysicsFixture.Steps(host, 150);
        // The crate has to be asleep first, since the test is about the switch waking a resting
        // body. The floor's top is at 0.5, so a crate of height 1 rests with its centre near 1.
        Assert.True(body.IsSleeping, "the crate rests asleep on the floor");
        Assert.InRange(body.Position.y, 0.98f, 1.01f);

        PhysicsQueries.IgnoreLayerCollision(TestLayers.Creature, TestLayers.Terrain);
        // Asked in the opposite order from the call above: a pair has no direction.
        Assert.True(PhysicsQueries.GetIgnoreLayerCollision(TestLayers.Terrain, TestLayers.Creature));
        Assert.False(PhysicsQueries.GetIgnoreLayerCollision(TestLayers.Player, TestLayers.Terrain));
        PhysicsFixture.Steps(host, 50);
        Assert.True(body.Position.y < -1f, $"the crate fell through, at {body.Position.y}");
        // The second body, on the Player layer, still rests on the same floor, so only the chosen
        // pair was switched off.
        Assert.InRange(otherBody.Position.y, 0.98f, 1.01f);

        PhysicsQueries.IgnoreLayerCollision(TestLayers.Creature, TestLayers.Terrain, ignore: false);
        Assert.False(PhysicsQueries.GetIgnoreLayerCollision(TestLayers.Creature, TestLayers.Terrain));
    }

    [Fact]
    public void IgnoredLayersPassThroughEachOtherAndControllersHonourTheSwitch()
    {
        using var host = TestHost.Create();
        var a = new SceneObject("A") { Layer = TestLayers.Player };
        a.Transform.Position = new Vec3(-2f, 0f, 0f);
        a.AddComponent<SphereCollider>();
        var bodyA = a.AddComponent<Rigidbody>();
        bodyA.UseGravity = false;
        var b = new SceneObject("B") { Layer = TestLayers.Creature };
        b.Transform.Position = new Vec3(2f, 0f, 0f);
        b.AddComponent<SphereCollider>();
        var bodyB = b.AddComponent<Rigidbody>();
        bodyB.UseGravity = false;
        PhysicsQueries.IgnoreLayerCollision(TestLayers.Player, TestLayers.Creature);
        bodyA.Velocity = new Vec3(2f, 0f, 0f);
        bodyB.Velocity = new Vec3(-2f, 0f, 0f);
        // The two move head-on along one line. At 2 units a second, 100 steps of 0.02 s carry each
        // 4 units, right through the other to its starting place.
        PhysicsFixture.Steps(host, 100);
        Assert.Equal(2f, bodyA.Position.x, 2);
        Assert.Equal(-2f, bodyB.Position.x, 2);

        // A controller on an ignored layer walks through; on another layer it is blocked.
        var wall = new SceneObject("Wall") { Layer = TestLayers.Player };
        wall.Transform.Position = new Vec3(0f, 0f, 5f);
        wall.Transform.LocalScale = new Vec3(4f, 4f, 0.5f);
        wall.AddComponent<BoxCollider>();
        var mole = new SceneObject("Mole") { Layer = TestLayers.Creature };
        mole.Transform.Position = new Vec3(0f, 0f, 3f);
        var controller = mole.AddComponent<CharacterController>();
        controller.Move(new Vec3(0f, 0f, 4f));
        // The wall spans z from 4.75 to 5.25. The full move from 3 to 7 therefore went straight
        // through it.
        Assert.Equal(7f, mole.Transform.Position.z, 3);
        // The new layer counts from the next Move on. Unblocked, the way back would end at 3.
        mole.Layer = Layers.Default;
        controller.Move(new Vec3(0f, 0f, -4f));
        Assert.True(mole.Transform.Position.z > 5.7f, $"blocked at {mole.Transform.Position.z}");
    }
}
