namespace MoleManor.Game.Minerals;

/// <summary>
/// The hand-held detector in view: a grip and a housing with three signal lights on its face, and a
/// shaft down to the round search coil. Built from the engine's primitive shapes without colliders (it
/// rides with the camera and must not stop the dig ray). The lights share one unlit material; the
/// <see cref="DetectorVisualizer"/> colours each through its own property block.
/// </summary>
public static class DetectorModel
{
    /// <summary>Where the left hand holds it in the camera's space: below the bottom left corner, the coil ahead in view.</summary>
    public static readonly Vec3 HeldPosition = new(-0.3f, -0.25f, 0.55f);
    public static readonly Quat HeldRotation = Quat.Euler(-40f, 15f, 0f);

    /// <summary>Colour of an unlit signal light.</summary>
    public static readonly Color4 LightOff = new(0.16f, 0.2f, 0.18f, 1f);

    /// <summary>The lit colours of the three lights, left to right: green, amber, red.</summary>
    public static readonly Color4[] LightOn =
    {
        new(0.2f, 1f, 0.35f, 1f),
        new(1f, 0.78f, 0.1f, 1f),
        new(1f, 0.22f, 0.15f, 1f),
    };

    /// <summary>Where the three lights sit on the model, left to right, in its own space.</summary>
    public static readonly Vec3[] LightPositions = { new(-0.045f, 0.03f, -0.01f), new(0f, 0.03f, -0.01f), new(0.045f, 0.03f, -0.01f) };

    private static readonly Color4 Casing = new(0.2f, 0.36f, 0.3f);
    private static readonly Color4 Metal = new(0.62f, 0.64f, 0.66f);
    private static readonly Color4 Rubber = new(0.12f, 0.12f, 0.13f);
    private static readonly Color4 Coil = new(0.9f, 0.55f, 0.15f);

    /// <summary>Builds the model under parent at its held pose; returns the root and the three light renderers, left to right.</summary>
    public static SceneObject Build(Transform parent, out MeshRenderer[] lights)
    {
        var root = new SceneObject("Detector", parent.SceneObject);
        root.Transform.LocalPosition = HeldPosition;
        root.Transform.LocalRotation = HeldRotation;

        Material casing = Paint("Detector-Casing", Casing);
        Material metal = Paint("Detector-Metal", Metal);
        Material rubber = Paint("Detector-Grip", Rubber);
        Material coil = Paint("Detector-Coil", Coil);

        // Housing in the hand, its top with the lights turned towards the player; the grip under it.
        Part(PrimitiveType.Cube, "Housing", root, casing, Vec3.Zero, Quat.Identity, new Vec3(0.16f, 0.06f, 0.13f));
        Part(PrimitiveType.Cylinder, "Grip", root, rubber, new Vec3(0f, -0.035f, -0.1f), Quat.AngleAxis(90f, Vec3.Right), new Vec3(0.04f, 0.06f, 0.04f));
        // The shaft runs from the housing's front forward and down to the coil.
        Part(PrimitiveType.Cylinder, "Shaft", root, metal, new Vec3(0f, -0.19f, 0.185f), Quat.AngleAxis(146f, Vec3.Right), new Vec3(0.018f, 0.205f, 0.018f));
        Part(PrimitiveType.Cylinder, "Coil", root, coil, new Vec3(0f, -0.37f, 0.32f), Quat.AngleAxis(25f, Vec3.Right), new Vec3(0.22f, 0.012f, 0.22f));
        Part(PrimitiveType.Cylinder, "CoilHub", root, rubber, new Vec3(0f, -0.36f, 0.32f), Quat.AngleAxis(25f, Vec3.Right), new Vec3(0.08f, 0.018f, 0.08f));

        // Three lights in a row on top of the housing.
        var lightMaterial = new Material(Shaders.Unlit, "Detector-Light") { Color = Color4.White };
        lights = new MeshRenderer[3];
        for (int i = 0; i < lights.Length; i++)
        {
            SceneObject light = Part(PrimitiveType.Sphere, "SignalLight" + (i + 1), root, lightMaterial,
                LightPositions[i], Quat.Identity, new Vec3(0.034f, 0.024f, 0.034f));
            lights[i] = light.GetComponent<MeshRenderer>()!;
        }
        return root;
    }

    private static Material Paint(string name, Color4 color) => new(Shaders.Standard, name) { Color = color };

    private static SceneObject Part(PrimitiveType type, string name, SceneObject parent, Material material, Vec3 position, Quat rotation, Vec3 scale)
    {
        var part = new SceneObject(name, parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalRotation = rotation;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshFilter>().Mesh = Primitives.GetMesh(type);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastShadows = false;
        return part;
    }
}
