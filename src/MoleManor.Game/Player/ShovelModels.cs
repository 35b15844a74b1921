using MoleManor.Engine.Animation;
using MoleManor.Engine.Hosting;

namespace MoleManor.Game.Player;

/// <summary>
/// The six shovels the player can hold, one per stage of the shovel upgrade, registered as templates
/// "Shovels/" + name. Each is built from the engine's primitive shapes: a shaft, a grip and a blade whose
/// material and size grow with the stage. The root carries a clip player with the "Dig" and "Attack"
/// swings and a <see cref="ShovelAnimator"/>; the swings turn the child "Swing", so that the root can be
/// placed freely (in the view, by the shop's model swap).
/// </summary>
public static class ShovelModels
{
    public const string FOLDER = "Shovels/";
    public const string SWING_PATH = "Swing";

    /// <summary>Model names by stage: index = shovel level / 5, capped at 5.</summary>
    public static readonly string[] shovelModelNames = { "木铲子", "石头铲子", "铁铲子", "铜铲子", "银铲子", "金铲子" };

    /// <summary>
    /// Where the hand holds the shovel in the camera's space on a 16:9 view of 60 degrees: below the
    /// bottom right corner, the blade ahead in view.
    /// </summary>
    public static readonly Vec3 HeldPosition = new(0.45f, -0.5f, 0.2f);
    public static readonly Quat HeldRotation = Quat.Euler(-27f, -18f, -10f);

    /// <summary>The view shape and height <see cref="HeldPosition"/> is made for; other views move the hand.</summary>
    public const float WIDE_ASPECT = 16f / 9f;
    public const float HELD_FIELD_OF_VIEW = 60f;

    /// <summary>Where the hand goes across on the narrowest views: just right of the middle, which centres the blade reaching left of it.</summary>
    public const float NARROW_HAND_X = 0.17f;

    /// <summary>About where the blade's middle sits from the hand at rest, across and up in the camera's space.</summary>
    public static readonly Vec2 BLADE_FROM_HAND = new(-0.16f, 0.25f);

    /// <summary>
    /// The hand's place for a view of the given width / height and vertical field of view (degrees):
    /// on views narrower than 16:9 the hand moves toward the middle with the view's side edge, and it
    /// keeps its place on screen as the field of view opens or closes, so the blade stays in the picture.
    /// </summary>
    public static Vec3 HeldPositionFor(float aspect, float fieldOfView)
    {
        float wide = Math.Clamp(aspect / WIDE_ASPECT, 0f, 1f);
        float spread = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad) / MathF.Tan(HELD_FIELD_OF_VIEW * 0.5f * Mathf.Deg2Rad);
        // The blade, not the hand, keeps its place on screen: scale the blade's place across and up
        // with the view's spread, and hold the hand at the blade's fixed offset from it.
        float bladeX = Mathf.Lerp(NARROW_HAND_X, HeldPosition.x, wide) + BLADE_FROM_HAND.x;
        float bladeY = HeldPosition.y + BLADE_FROM_HAND.y;
        return new Vec3(bladeX * spread - BLADE_FROM_HAND.x, bladeY * spread - BLADE_FROM_HAND.y, HeldPosition.z);
    }

    private sealed record Look(Color4 blade, Color4 shaft, Color4 grip, float size, float bladeWidth, float bladeLength, float bladeThickness, bool pointed);

    // Wood, stone, iron, copper, silver, gold: each stage larger, its blade broader and its colour its own.
    private static readonly Look[] Looks =
    {
        new(new Color4(0.55f, 0.40f, 0.25f), new Color4(0.50f, 0.35f, 0.20f), new Color4(0.42f, 0.28f, 0.16f), 0.85f, 0.17f, 0.22f, 0.030f, false),
        new(new Color4(0.55f, 0.55f, 0.52f), new Color4(0.52f, 0.36f, 0.21f), new Color4(0.35f, 0.35f, 0.33f), 0.9f, 0.21f, 0.24f, 0.045f, false),
        new(new Color4(0.38f, 0.40f, 0.44f), new Color4(0.40f, 0.27f, 0.16f), new Color4(0.20f, 0.20f, 0.22f), 0.95f, 0.22f, 0.27f, 0.022f, true),
        new(new Color4(0.80f, 0.38f, 0.20f), new Color4(0.36f, 0.24f, 0.14f), new Color4(0.62f, 0.33f, 0.16f), 1.0f, 0.24f, 0.28f, 0.022f, true),
        new(new Color4(0.86f, 0.88f, 0.92f), new Color4(0.24f, 0.24f, 0.28f), new Color4(0.70f, 0.72f, 0.78f), 1.05f, 0.26f, 0.30f, 0.020f, true),
        new(new Color4(1.00f, 0.80f, 0.22f), new Color4(0.85f, 0.64f, 0.16f), new Color4(0.95f, 0.75f, 0.20f), 1.1f, 0.29f, 0.32f, 0.020f, true),
    };

    /// <summary>The model of a shovel level: a new look at levels 5, 10, 15, 20 and 25.</summary>
    public static string ModelNameForLevel(int level) => shovelModelNames[Math.Clamp(level / 5, 0, shovelModelNames.Length - 1)];

    /// <summary>Registers the six templates with a host's resources (once, at start-up).</summary>
    public static void Register(ResourceLibrary resources)
    {
        AnimationClip dig = CreateDigClip();
        AnimationClip attack = CreateAttackClip();
        for (int i = 0; i < shovelModelNames.Length; i++)
        {
            string name = shovelModelNames[i];
            Look look = Looks[i];
            var materials = new ShovelMaterials(
                Paint(name + "-Blade", look.blade),
                Paint(name + "-Shaft", look.shaft),
                Paint(name + "-Grip", look.grip));
            resources.Register(FOLDER + name, new Template(name, host => Build(host, look, materials, dig, attack)));
        }
    }

    /// <summary>
    /// Dig: the blade tips down and pushes forward toward the middle of the view, where the dig lands,
    /// then comes back; the hand rises as the blade tips, so the whole blade stays in the picture.
    /// </summary>
    public static AnimationClip CreateDigClip() =>
        new AnimationClip(ShovelAnimator.DIG_CLIP)
            .SetCurve(SWING_PATH, AnimatedProperty.LocalEulerX, FloatCurve.Flat((0f, 0f), (0.12f, 26f), (0.3f, 0f)))
            .SetCurve(SWING_PATH, AnimatedProperty.LocalPositionX, FloatCurve.Flat((0f, 0f), (0.12f, -0.02f), (0.3f, 0f)))
            .SetCurve(SWING_PATH, AnimatedProperty.LocalPositionZ, FloatCurve.Flat((0f, 0f), (0.12f, 0.15f), (0.3f, 0f)))
            .SetCurve(SWING_PATH, AnimatedProperty.LocalPositionY, FloatCurve.Flat((0f, 0f), (0.12f, 0.08f), (0.3f, 0f)));

    /// <summary>Attack: a wide sideways sweep across the middle of the view.</summary>
    public static AnimationClip CreateAttackClip() =>
        new AnimationClip(ShovelAnimator.ATTACK_CLIP)
            .SetCurve(SWING_PATH, AnimatedProperty.LocalEulerY, FloatCurve.Flat((0f, 0f), (0.08f, 25f), (0.2f, -55f), (0.45f, 0f)))
            .SetCurve(SWING_PATH, AnimatedProperty.LocalEulerZ, FloatCurve.Flat((0f, 0f), (0.2f, -30f), (0.45f, 0f)))
            .SetCurve(SWING_PATH, AnimatedProperty.LocalPositionX, FloatCurve.Flat((0f, 0f), (0.2f, -0.18f), (0.45f, 0f)));

    private sealed record ShovelMaterials(Material blade, Material shaft, Material grip);

    private static Material Paint(string name, Color4 color) => new(Shaders.Standard, name) { Color = color };

    // Shaft along +z from the hand (the origin) to the blade; the blade's flat face looks up.
    private static SceneObject Build(EngineHost host, Look look, ShovelMaterials materials, AnimationClip dig, AnimationClip attack)
    {
        float s = look.size;
        var root = new SceneObject("Shovel", host);
        var swing = new SceneObject(SWING_PATH, root);

        float shaftLength = 0.55f * s;
        Part(PrimitiveType.Cylinder, "Shaft", swing, materials.shaft,
            new Vec3(0f, 0f, shaftLength * 0.5f), Quat.AngleAxis(90f, Vec3.Right), new Vec3(0.032f * s, shaftLength * 0.5f, 0.032f * s));
        Part(PrimitiveType.Cube, "Grip", swing, materials.grip,
            new Vec3(0f, 0f, -0.015f * s), Quat.Identity, new Vec3(0.13f * s, 0.035f * s, 0.035f * s));
        // A collar where the shaft meets the blade.
        Part(PrimitiveType.Cylinder, "Collar", swing, materials.blade,
            new Vec3(0f, 0f, shaftLength), Quat.AngleAxis(90f, Vec3.Right), new Vec3(0.05f * s, 0.035f * s, 0.05f * s));

        float width = look.bladeWidth * s, length = look.bladeLength * s, thickness = look.bladeThickness * s;
        float bladeCentre = shaftLength + 0.02f * s + length * 0.5f;
        Part(PrimitiveType.Cube, "Blade", swing, materials.blade,
            new Vec3(0f, 0f, bladeCentre), Quat.Identity, new Vec3(width, thickness, length));
        if (look.pointed)
        {
            // Metal blades end in a point: a cube turned 45 degrees, flattened like the blade.
            float tip = width * 0.7071f;
            Part(PrimitiveType.Cube, "Tip", swing, materials.blade,
                new Vec3(0f, 0f, bladeCentre + length * 0.5f), Quat.AngleAxis(45f, Vec3.Up), new Vec3(tip, thickness, tip));
        }

        var player = root.AddComponent<ClipPlayer>();
        player.AddClip(dig, ShovelAnimator.DIG_CLIP);
        player.AddClip(attack, ShovelAnimator.ATTACK_CLIP);
        var animator = root.AddComponent<ShovelAnimator>();
        animator.shovelAnimation = player;
        animator.digAnimationClip = dig;
        animator.attackAnimationClip = attack;
        return root;
    }

    // A shape of the shovel: the primitive's shared mesh without a collider, since the shovel rides
    // under the player's body and must neither push the ground nor stop the dig ray.
    private static void Part(PrimitiveType type, string name, SceneObject parent, Material material, Vec3 position, Quat rotation, Vec3 scale)
    {
        var part = new SceneObject(name, parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalRotation = rotation;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshFilter>().Mesh = Primitives.GetMesh(type);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        // Held at arm's length in view: a shadow of it on the ground would look odd.
        renderer.CastShadows = false;
    }
}
