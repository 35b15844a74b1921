using MoleManor.Engine.Animation;

namespace MoleManor.Game.Creature;

/// <summary>
/// The giant mole, built from the engine's shapes: a root on the "Creature" layer whose first child is
/// the creature itself (behaviour, stats, character controller, animator) holding the model: a velvet
/// body, a pink snout and nose, small black eyes, broad front paws with pale claws. At its scale of 1.5
/// it stands about 2.3 units tall and 4 long, well over the player's 2.
/// </summary>
public static class GiantMoleTemplate
{
    public const string IDLE_STATE = "Idle";
    public const string WALK_STATE = "Walk";
    public const string ATTACK_STATE = "Attack";
    public const string EMERGE_STATE = "Emerge";

    /// <summary>Scale of the creature's object: the model is built at 1, the controller and bar grow with it.</summary>
    public const float SCALE = 1.5f;

    public const string MODEL_PATH = "Model";
    public const string LEFT_CLAW_PATH = "Model/ClawL";
    public const string RIGHT_CLAW_PATH = "Model/ClawR";

    public static readonly Color4 FUR_COLOR = new(0.2f, 0.18f, 0.2f);
    public static readonly Color4 SKIN_COLOR = new(0.93f, 0.6f, 0.62f);
    public static readonly Color4 CLAW_COLOR = new(0.95f, 0.92f, 0.82f);
    public static readonly Color4 EYE_COLOR = new(0.02f, 0.02f, 0.02f);

    /// <summary>The creature's template; patrols between the points and chases what lies on targetLayer.</summary>
    public static Template Create(SceneObject[]? patrolPoints, int targetLayer)
    {
        AnimatorController animation = CreateAnimatorController();
        var fur = new Material(Shaders.Standard, "MoleFur") { Color = FUR_COLOR };
        var skin = new Material(Shaders.Standard, "MoleSkin") { Color = SKIN_COLOR };
        var claw = new Material(Shaders.Standard, "MoleClaw") { Color = CLAW_COLOR };
        var eye = new Material(Shaders.Standard, "MoleEye") { Color = EYE_COLOR };

        return new Template("GiantMole", host =>
        {
            const int layer = GameLayers.Creature;
            var root = new SceneObject("GiantMole", host) { Layer = layer };
            var mole = new SceneObject("Mole", root) { Layer = layer };
            mole.Transform.LocalScale = new Vec3(SCALE, SCALE, SCALE);

            // The pivot is at the feet: patrol points on the ground are reached at their own height.
            var controller = mole.AddComponent<CharacterController>();
            controller.Radius = 0.75f;
            controller.Height = 1.6f;
            controller.Center = new Vec3(0f, 0.8f, 0f);
            controller.StepOffset = 0.5f;

            mole.AddComponent<Animator>().Controller = animation;
            var behaviour = mole.AddComponent<AIStateMachine>();
            behaviour.patrolPoints = patrolPoints;
            behaviour.targetLayer = targetLayer;
            var stats = mole.AddComponent<AIBaseData>();
            stats.aiName = "Giant Mole";
            stats.moveSpeed = 3.5f;
            stats.attackRange = 2.6f;
            stats.viewRadius = 14f;
            stats.viewAngle = 120f;
            mole.AddComponent<MoleBurrowLook>();

            BuildModel(mole, fur, skin, claw, eye);
            mole.AddComponent<CreatureHitFlash>().stats = stats;
            return root;
        });
    }

    private static void BuildModel(SceneObject mole, Material fur, Material skin, Material claw, Material eye)
    {
        var model = new SceneObject(MODEL_PATH, mole) { Layer = mole.Layer };
        Part(model, "Body", fur, new Vec3(0f, 0.78f, 0f), Quat.Identity, new Vec3(1.45f, 1.25f, 2.2f));
        Part(model, "Rump", fur, new Vec3(0f, 0.7f, -0.7f), Quat.Identity, new Vec3(1.3f, 1.05f, 1.1f));
        Part(model, "Head", fur, new Vec3(0f, 0.9f, 1.05f), Quat.Identity, new Vec3(1f, 0.85f, 1f));
        Part(model, "Snout", skin, new Vec3(0f, 0.82f, 1.55f), Quat.AngleAxis(90f, Vec3.Right), new Vec3(0.34f, 0.22f, 0.3f), PrimitiveType.Cylinder);
        Part(model, "Nose", skin, new Vec3(0f, 0.85f, 1.8f), Quat.Identity, new Vec3(0.3f, 0.24f, 0.18f));
        Part(model, "EyeL", eye, new Vec3(-0.27f, 1.1f, 1.38f), Quat.Identity, new Vec3(0.12f, 0.12f, 0.08f));
        Part(model, "EyeR", eye, new Vec3(0.27f, 1.1f, 1.38f), Quat.Identity, new Vec3(0.12f, 0.12f, 0.08f));
        Part(model, "Tail", skin, new Vec3(0f, 0.65f, -1.25f), Quat.AngleAxis(-60f, Vec3.Right), new Vec3(0.1f, 0.16f, 0.1f), PrimitiveType.Cylinder);
        Part(model, "FootL", skin, new Vec3(-0.5f, 0.12f, -0.55f), Quat.Identity, new Vec3(0.32f, 0.18f, 0.42f));
        Part(model, "FootR", skin, new Vec3(0.5f, 0.12f, -0.55f), Quat.Identity, new Vec3(0.32f, 0.18f, 0.42f));
        Claw(model, "ClawL", -1f, skin, claw);
        Claw(model, "ClawR", 1f, skin, claw);
    }

    // A front paw: a broad pink palm turned outwards with three pale claws, hinged at the shoulder.
    private static void Claw(SceneObject model, string name, float side, Material skin, Material claw)
    {
        var shoulder = new SceneObject(name, model) { Layer = model.Layer };
        shoulder.Transform.LocalPosition = new Vec3(0.62f * side, 0.62f, 0.85f);
        Part(shoulder, "Paw", skin, new Vec3(0.12f * side, -0.32f, 0.2f), Quat.AngleAxis(-25f * side, Vec3.Forward), new Vec3(0.55f, 0.2f, 0.5f));
        for (int i = 0; i < 3; i++)
        {
            float x = (0.12f + 0.14f * (i - 1)) * side;
            Part(shoulder, "Nail", claw, new Vec3(x, -0.36f, 0.52f), Quat.AngleAxis(75f, Vec3.Right), new Vec3(0.07f, 0.16f, 0.07f), PrimitiveType.Capsule);
        }
    }

    // A shape of the model, without a collider: the character controller is the mole's one body.
    private static void Part(SceneObject parent, string name, Material material, Vec3 position, Quat rotation, Vec3 scale,
        PrimitiveType type = PrimitiveType.Sphere)
    {
        var part = new SceneObject(name, parent) { Layer = parent.Layer };
        part.Transform.LocalPosition = position;
        part.Transform.LocalRotation = rotation;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshFilter>().Mesh = Primitives.GetMesh(type);
        MeshRenderer renderer = part.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        // A caster that walks would redraw the sun's whole shadow map every frame it moves: the mole casts none.
        renderer.CastShadows = false;
    }

    /// <summary>
    /// Emerge (rising out of the ground, played each time the mole is switched on), idle, walk and
    /// attack, driven by the bools "IsMoving", "IsIdle" and the trigger "Attack".
    /// </summary>
    public static AnimatorController CreateAnimatorController()
    {
        var controller = new AnimatorController("GiantMole");
        controller.AddBool(AIStateMachine.IS_MOVING);
        controller.AddBool(AIStateMachine.IS_IDLE, true);
        controller.AddTrigger(AIStateMachine.ATTACK_TRIGGER);

        AnimatorState emerge = controller.AddState(EMERGE_STATE, CreateEmergeClip());
        AnimatorState idle = controller.AddState(IDLE_STATE, CreateIdleClip());
        AnimatorState walk = controller.AddState(WALK_STATE, CreateWalkClip());
        AnimatorState attack = controller.AddState(ATTACK_STATE, CreateAttackClip());
        controller.DefaultState = emerge;

        emerge.AddTransition(walk).AfterExitTime().When(AIStateMachine.IS_MOVING, true);
        emerge.AddTransition(idle).AfterExitTime();
        idle.AddTransition(walk).When(AIStateMachine.IS_MOVING, true);
        walk.AddTransition(idle).When(AIStateMachine.IS_IDLE, true);
        controller.AddAnyStateTransition(attack).OnTrigger(AIStateMachine.ATTACK_TRIGGER);
        attack.AddTransition(walk).AfterExitTime().When(AIStateMachine.IS_MOVING, true);
        attack.AddTransition(idle).AfterExitTime();
        return controller;
    }

    /// <summary>Out of the ground: the model climbs up from below its feet, claws scrabbling.</summary>
    public static AnimationClip CreateEmergeClip() =>
        new AnimationClip(EMERGE_STATE)
            .SetCurve(MODEL_PATH, AnimatedProperty.LocalPositionY, FloatCurve.Flat((0f, -1.9f), (0.7f, 0.15f), (0.9f, 0f)))
            .SetCurve(MODEL_PATH, AnimatedProperty.LocalEulerX, FloatCurve.Flat((0f, -35f), (0.7f, -8f), (0.9f, 0f)))
            .SetCurve(LEFT_CLAW_PATH, AnimatedProperty.LocalEulerX, FloatCurve.Flat((0f, -70f), (0.25f, 10f), (0.5f, -60f), (0.9f, 0f)))
            .SetCurve(RIGHT_CLAW_PATH, AnimatedProperty.LocalEulerX, FloatCurve.Flat((0f, 10f), (0.25f, -70f), (0.5f, 10f), (0.9f, 0f)));

    /// <summary>Standing: a slow breath that lifts the body, the claws twitching.</summary>
    public static AnimationClip CreateIdleClip() =>
        new AnimationClip(IDLE_STATE, WrapMode.Loop)
            .SetCurve(MODEL_PATH, AnimatedProperty.LocalPositionY, FloatCurve.Flat((0f, 0f), (1f, 0.05f), (2f, 0f)))
            .SetCurve(MODEL_PATH, AnimatedProperty.LocalEulerX, FloatCurve.Flat((0f, 0f), (1f, -2f), (2f, 0f)))
            .SetCurve(LEFT_CLAW_PATH, AnimatedProperty.LocalEulerX, FloatCurve.Flat((0f, 0f), (1.2f, -8f), (2f, 0f)))
            .SetCurve(RIGHT_CLAW_PATH, AnimatedProperty.LocalEulerX, FloatCurve.Flat((0f, -4f), (0.8f, 4f), (2f, -4f)));

    /// <summary>Walking: the body bobs and rolls twice a stride, the front claws paddle in turn.</summary>
    public static AnimationClip CreateWalkClip() =>
        new AnimationClip(WALK_STATE, WrapMode.Loop)
            .SetCurve(MODEL_PATH, AnimatedProperty.LocalPositionY, FloatCurve.Flat((0f, 0f), (0.15f, 0.12f), (0.3f, 0f), (0.45f, 0.12f), (0.6f, 0f)))
            .SetCurve(MODEL_PATH, AnimatedProperty.LocalEulerZ, FloatCurve.Flat((0f, 0f), (0.15f, 5f), (0.3f, 0f), (0.45f, -5f), (0.6f, 0f)))
            .SetCurve(LEFT_CLAW_PATH, AnimatedProperty.LocalEulerX, FloatCurve.Flat((0f, -35f), (0.3f, 30f), (0.6f, -35f)))
            .SetCurve(RIGHT_CLAW_PATH, AnimatedProperty.LocalEulerX, FloatCurve.Flat((0f, 30f), (0.3f, -35f), (0.6f, 30f)));

    /// <summary>Attack: both claws rear up and swipe down while the body lunges forward.</summary>
    public static AnimationClip CreateAttackClip() =>
        new AnimationClip(ATTACK_STATE)
            .SetCurve(MODEL_PATH, AnimatedProperty.LocalPositionZ, FloatCurve.Flat((0f, 0f), (0.15f, -0.15f), (0.3f, 0.45f), (0.55f, 0f)))
            .SetCurve(MODEL_PATH, AnimatedProperty.LocalEulerX, FloatCurve.Flat((0f, 0f), (0.15f, -12f), (0.3f, 10f), (0.55f, 0f)))
            .SetCurve(LEFT_CLAW_PATH, AnimatedProperty.LocalEulerX, FloatCurve.Flat((0f, 0f), (0.15f, -95f), (0.3f, 55f), (0.55f, 0f)))
            .SetCurve(RIGHT_CLAW_PATH, AnimatedProperty.LocalEulerX, FloatCurve.Flat((0f, 0f), (0.15f, -95f), (0.3f, 55f), (0.55f, 0f)));
}
