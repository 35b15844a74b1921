using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;

namespace MoleManor.Scenes;

// The manor around the diggable field: lawns beyond it, a low stone wall on its edge, the house on the
// far side and a few trees, so the field sits in a place instead of floating in the sky.
public static partial class GameScenes
{
    /// <summary>Edge of the diggable field in world units (4 chunks of 32 cells).</summary>
    public const float FieldSize = 128f;

    static partial void AddGrounds(SceneContext scene)
    {
        var root = new SceneObject("ManorGrounds", scene.Host);
        var lawn = Solid("Lawn", new Color4(0.38f, 0.62f, 0.27f));
        var stone = Solid("Stone", new Color4(0.62f, 0.6f, 0.56f));
        var plaster = Solid("Plaster", new Color4(0.9f, 0.84f, 0.72f));
        var roof = Solid("Roof", new Color4(0.55f, 0.22f, 0.17f));
        var wood = Solid("Wood", new Color4(0.42f, 0.29f, 0.18f));
        var leaves = Solid("Leaves", new Color4(0.22f, 0.48f, 0.2f));

        // Lawns: four strips around the field (never under it, so craters stay open to the light).
        const float outer = 400f;
        const float f = FieldSize;
        Block(root, "LawnWest", lawn, new Vec3(-outer / 2f, -0.05f, f / 2f), new Vec3(outer, 0.1f, f + 2 * outer), collide: false);
        Block(root, "LawnEast", lawn, new Vec3(f + outer / 2f, -0.05f, f / 2f), new Vec3(outer, 0.1f, f + 2 * outer), collide: false);
        Block(root, "LawnSouth", lawn, new Vec3(f / 2f, -0.05f, -outer / 2f), new Vec3(f, 0.1f, outer), collide: false);
        Block(root, "LawnNorth", lawn, new Vec3(f / 2f, -0.05f, f + outer / 2f), new Vec3(f, 0.1f, outer), collide: false);

        // The wall on the field's edge keeps walkers in; a jetpack clears it.
        const float h = 1.6f, t = 0.8f;
        Block(root, "WallSouth", stone, new Vec3(f / 2f, h / 2f, -t / 2f), new Vec3(f + 2 * t, h, t));
        Block(root, "WallNorth", stone, new Vec3(f / 2f, h / 2f, f + t / 2f), new Vec3(f + 2 * t, h, t));
        Block(root, "WallWest", stone, new Vec3(-t / 2f, h / 2f, f / 2f), new Vec3(t, h, f));
        Block(root, "WallEast", stone, new Vec3(f + t / 2f, h / 2f, f / 2f), new Vec3(t, h, f));

        // The house beyond the north wall.
        Vec3 house = new(f / 2f, 0f, f + 28f);
        Block(root, "House", plaster, house + new Vec3(0, 7f, 0), new Vec3(44f, 14f, 18f));
        Block(root, "WingWest", plaster, house + new Vec3(-28f, 5f, -4f), new Vec3(14f, 10f, 14f));
        Block(root, "WingEast", plaster, house + new Vec3(28f, 5f, -4f), new Vec3(14f, 10f, 14f));
        Block(root, "Roof", roof, house + new Vec3(0, 15.5f, 0), new Vec3(46f, 3f, 20f));
        Block(root, "Tower", stone, house + new Vec3(0, 12f, -10f), new Vec3(6f, 24f, 6f));
        Block(root, "Door", wood, house + new Vec3(0, 2.5f, -9.05f), new Vec3(4f, 5f, 0.2f), collide: false);

        // Trees around the field, outside the wall.
        var rng = new Random(7);
        for (int i = 0; i < 22; i++)
        {
            float along = (i + 0.5f) / 22f * 4f;
            int side = (int)along;
            float s = (along - side) * f;
            float off = 8f + (float)rng.NextDouble() * 14f;
            Vec3 p = side switch
            {
                0 => new Vec3(s, 0, -off),
                1 => new Vec3(f + off, 0, s),
                2 => new Vec3(-off, 0, f - s),
                _ => new Vec3(f - s, 0, -off - 6f),
            };
            float size = 0.8f + (float)rng.NextDouble() * 0.6f;
            Tree(root, wood, leaves, p, size);
        }

        AddYard(scene, root);
    }

    private static Material Solid(string name, Color4 color) => new(Shaders.Standard, name) { Color = color };

    /// <summary>A box of the given size; a solid one carries a box collider, others are only drawn.</summary>
    private static SceneObject Block(SceneObject parent, string name, Material material, Vec3 centre, Vec3 size, bool collide = true)
    {
        SceneObject obj = Shape(parent, name, PrimitiveType.Cube, material, centre, size);
        if (collide)
            obj.AddComponent<BoxCollider>().Size = Vec3.One;
        return obj;
    }

    /// <summary>A built-in shape that is only drawn (nothing collides with it).</summary>
    private static SceneObject Shape(SceneObject parent, string name, PrimitiveType type, Material material, Vec3 centre, Vec3 scale)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = centre;
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshFilter>().Mesh = Primitives.GetMesh(type);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    private static void Tree(SceneObject parent, Material wood, Material leaves, Vec3 foot, float size)
    {
        SceneObject trunk = Primitives.Create(PrimitiveType.Cylinder, "Trunk", parent.Transform);
        trunk.Transform.LocalPosition = foot + new Vec3(0, 2f * size, 0);
        trunk.Transform.LocalScale = new Vec3(0.7f * size, 2f * size, 0.7f * size);
        trunk.GetComponent<MeshRenderer>()!.SharedMaterial = wood;
        SceneObject crown = Primitives.Create(PrimitiveType.Sphere, "Crown", parent.Transform);
        crown.Transform.LocalPosition = foot + new Vec3(0, 5.5f * size, 0);
        crown.Transform.LocalScale = new Vec3(6f * size, 5f * size, 6f * size);
        crown.GetComponent<MeshRenderer>()!.SharedMaterial = leaves;
    }
}
