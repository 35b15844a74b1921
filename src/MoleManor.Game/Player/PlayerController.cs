using MoleManor.Game.Creature;
using MoleManor.Game.Effects;
using MoleManor.Game.Hud;
using MoleManor.Game.Minerals;
using MoleManor.Game.Progress;
using MoleManor.Game.Terrain;
using MoleManor.Publisher.Ui;

namespace MoleManor.Game.Player;

/// <summary>
/// The player: turns with the look input, digs where the centre of the screen points, strikes creatures
/// in front, places the camera, and each physics step moves the body and applies the jetpack thrust.
/// Draws the crosshair and keeps the dig indicator on the ground where the next dig lands.
/// </summary>
public sealed class PlayerController : Behaviour
{
    // It draws the crosshair, with the HUD (UiLayer).
    public PlayerController() => OverlaySortOrder = UiLayer.Hud;

    public Rigidbody? rb;
    public InputManager? inputManager;
    public float crosshairSize = 10f;
    public Color4 crosshairColor = new(1, 1, 1, 1);
    public float moveSpeed = 5f;
    public float maxViewAngle = 80f;
    public float groundDrag = 6f;
    public float airDrag = 1f;
    public float cameraClipOffset = 0.3f;
    public TerrainManager? terrainManager;
    public float digRadius = 3f;
    public float digDepth = 0.5f;
    public float digInterval = 0.1f;
    public Material? indicatorMaterial;
    public SceneObject? firstDigTarget;
    public bool hasFirstDig;
    public float raycastDistance = 100f;
    /// <summary>
    /// Used by the dig ray and the camera's terrain ray. Minerals must be on these layers too, or
    /// the dig ray would pass through them to the ground behind.
    /// </summary>
    public int terrainLayer;

    /// <summary>Layers of the still world (walls, buildings, the fence and its ceiling) the camera never looks through; none by default.</summary>
    public int cameraLayer;
    public Camera? playerCamera;
    public float defaultCameraDistance = 2f;
    public float minCameraDistance = 0.5f;
    public float cameraMoveSpeed = 10f;
    public ShovelAnimator? shovelAnimator;
    public Transform? shovelTransform;
    public float flyForce = 20f;
    public float maxUpwardSpeed = 10f;
    public float flyDrag = 0.5f;
    public float attackRange = 2f;
    public float attackDamage = 10f;
    public float attackInterval = 1f;
    /// <summary>
    /// Should leave out the player's own layer: the strike's sphere reaches over the player, whose
    /// object can carry an AIBaseData too.
    /// </summary>
    public int attackLayer;
    public float lastAttackTime;
    public float verticalRotation;
    public float lastDigTime;
    public SceneObject? digIndicator;
    public MeshRenderer? indicatorRenderer;
    public float diggingMultiplier = 1f;
    public float flySpeedMultiplier = 1f;

    /// <summary>
    /// Highest obstacle (above the feet) that walking into climbs over: the field's low wall, a counter,
    /// a bench. Taller walls, the fence and the dug ground are not climbed.
    /// </summary>
    public float climbHeight = 1.8f;

    /// <summary>Layers of the still world whose low walls walking climbs over (the grounds' walls and counters); none by default.</summary>
    public int climbLayer;

    /// <summary>
    /// Radius of the dig indicator on screen, as a share of the screen height, at the base shovel: the
    /// disc keeps this size at every distance and grows with the shovel's multiplier.
    /// </summary>
    public float indicatorScreenShare = 0.045f;

    /// <summary>Metres of walking per footstep (a stride at full walking speed).</summary>
    public float stepLength = 1.6f;

    private readonly List<Collider> _struck = new();
    private float _radius = 0.5f, _halfHeight = 1f;
    private float _stepDistance;
    private bool _showNewSize;

    protected override void OnStart()
    {
        rb = GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.FreezeRotation = true;
            rb.Drag = groundDrag;
        }
        CreateDigIndicator();
        if (playerCamera is not null)
        {
            playerCamera.NearClip = 0.01f;
            playerCamera.FarClip = 1000f;
        }
        inputManager = InputManager.Instance;
        shovelAnimator ??= GetComponentInChildren<ShovelAnimator>();
        if (GetComponent<CapsuleCollider>() is CapsuleCollider capsule)
        {
            float scale = Transform.LossyScale.y;
            _radius = capsule.Radius * scale;
            _halfHeight = capsule.Height * 0.5f * scale;
        }
    }

    // A flat disc on the ground where the next dig lands; hidden until the first aim finds ground.
    private void CreateDigIndicator()
    {
        digIndicator = Primitives.Create(PrimitiveType.Cylinder, "DigIndicator");
        // Nothing may stop the dig ray or the player at the disc.
        Collider? collider = digIndicator.GetComponent<Collider>();
        if (collider is not null)
        {
            collider.Enabled = false;
            SceneObject.Destroy(collider);
        }
        indicatorRenderer = digIndicator.GetComponent<MeshRenderer>();
        if (indicatorRenderer is not null && indicatorMaterial is not null)
        {
            indicatorRenderer.SharedMaterial = indicatorMaterial;
            indicatorRenderer.CastShadows = false;
        }
        UpdateIndicatorSize();
        digIndicator.SetActive(false);
    }

    // The disc spans the same share of the screen whether the ground it lies on is near or far.
    private void UpdateIndicatorSize()
    {
        if (!digIndicator.Exists())
            return;
        float r = IndicatorRadiusAt(playerCamera is null ? defaultCameraDistance : (digIndicator!.Transform.Position - playerCamera.Transform.Position).Magnitude);
        digIndicator!.Transform.LocalScale = new Vec3(2f * r, 0.1f * r, 2f * r);
    }

    /// <summary>World radius of the dig indicator at a distance from the camera, for its fixed size on screen.</summary>
    public float IndicatorRadiusAt(float distance)
    {
        float fov = playerCamera is null ? 60f : playerCamera.FieldOfView;
        return MathF.Max(distance, 0.05f) * MathF.Tan(fov * 0.5f * Mathf.Deg2Rad) * indicatorScreenShare * diggingMultiplier;
    }

    public void UpdateDiggingMultiplier(float value)
    {
        // A bigger shovel shows off its first crater: earth thrown up all round its new rim.
        _showNewSize |= value > diggingMultiplier;
        diggingMultiplier = value;
        UpdateIndicatorSize();
    }

    /// <summary>True until the first dig after the shovel grew, which marks the new crater's rim.</summary>
    public bool ShowsNewCraterSize => _showNewSize;

    /// <summary>
    /// Scales the thrust, not maxUpwardSpeed, so a higher value pushes harder towards the same
    /// cut-off speed.
    /// </summary>
    public void UpdateFlyingSpeed(float value) => flySpeedMultiplier = value;

    public Transform? GetShovelTransform() => shovelTransform;

    public void UpdateShovelReference(SceneObject newShovel)
    {
        shovelTransform = newShovel.Transform;
        shovelAnimator = newShovel.GetComponent<ShovelAnimator>();
    }

    protected override void OnUpdate()
    {
        // The window may change shape at any time, in a pause too: the hand follows the view's edge.
        if (shovelTransform is not null && playerCamera is not null)
            shovelTransform.LocalPosition = ShovelModels.HeldPositionFor(playerCamera.Aspect, playerCamera.FieldOfView);
        if (GameManager.GamePaused)
            return;
        // An input source made after this start (a scene part added later) is picked up on its first frame.
        inputManager ??= InputManager.Instance;
        if (inputManager is null)
            return;
        Look();
        Dig();
        Strike();
        PlaceCamera();
        if (digIndicator is not null && digIndicator.ActiveSelf)
            UpdateIndicatorSize();
        float thrust = Thrust;
        GameEffects.Instance?.Exhaust(Transform.Position + Vec3.Up * 0.8f - Transform.Forward * 0.35f, thrust);
        AudioManager.Instance?.SetJetpackThrust(thrust);
        Walk();
    }

    // Footsteps and the head bob follow the ground covered on foot.
    private void Walk()
    {
        if (rb is null)
            return;
        Vec3 v = rb.Velocity;
        float speed = MathF.Sqrt(v.x * v.x + v.z * v.z);
        if (speed < 0.5f || MathF.Abs(v.y) > 1.5f || !Physics.Raycast(Transform.Position, Vec3.Down, out RaycastHit ground, 1.2f, ~(1 << SceneObject.Layer), QueryTriggers.Ignore))
            return;
        float covered = speed * Time.Delta;
        CameraShake.Main?.Bob(covered / stepLength);
        _stepDistance += covered;
        if (_stepDistance < stepLength)
            return;
        _stepDistance -= stepLength;
        AudioManager.Instance?.PlayFootstep(onLawn: (terrainLayer & (1 << ground.collider.SceneObject.Layer)) != 0);
    }

    /// <summary>How hard the jetpack pushes now, 0..1 of full thrust: what the physics step applies.</summary>
    public float Thrust
    {
        get
        {
            if (inputManager is null || !inputManager.isJumping || rb is null)
                return 0f;
            return Mathf.Clamp01((maxUpwardSpeed - rb.Velocity.y) / maxUpwardSpeed);
        }
    }

    private void Look()
    {
        Vec2 look = inputManager!.lookInput;
        if (look.x != 0f)
            Transform.Rotate(Vec3.Up, look.x);
        // The clamped angle is what is stored, so pushing past the limit builds up nothing to
        // undo: at 75, a look.y of -10 gives 80, not 85.
        verticalRotation = Mathf.Clamp(verticalRotation - look.y, -maxViewAngle, maxViewAngle);
        if (playerCamera is not null)
            playerCamera.Transform.LocalRotation = Quat.AngleAxis(verticalRotation, Vec3.Right);
    }

    private void Dig()
    {
        if (!inputManager!.isDigging || playerCamera is null)
            return;
        Ray ray = playerCamera.ScreenPointToRay(new Vec2(playerCamera.PixelWidth / 2f, playerCamera.PixelHeight / 2f));
        if (!Physics.Raycast(ray, out RaycastHit hit, raycastDistance, terrainLayer))
        {
            digIndicator?.SetActive(false);
            return;
        }
        if (!hasFirstDig && firstDigTarget is not null)
        {
            firstDigTarget.SetActive(false);
            hasFirstDig = true;
        }
        if (hit.collider.GetComponent<Mineral>() is not null)
            return;
        if (digIndicator is not null)
        {
            digIndicator.Transform.Position = hit.point + hit.normal * 0.01f;
            digIndicator.Transform.Rotation = Quat.FromToRotation(Vec3.Up, hit.normal);
            digIndicator.SetActive(true);
        }
        float now = Time.Elapsed;
        if (now - lastDigTime > digInterval)
        {
            float depth = diggingMultiplier * digDepth;
            terrainManager?.Dig(hit.point, diggingMultiplier * digRadius, depth);
            GroundLayer layer = LayerDug(hit.point, depth);
            GameEffects.Instance?.Dig(hit.point, layer, diggingMultiplier);
            if (_showNewSize)
            {
                float radius = diggingMultiplier * digRadius;
                GameEffects.Instance?.Rim(hit.point, MathF.Sqrt(MathF.Max(0f, 2f * radius * depth - depth * depth)), layer);
                _showNewSize = false;
            }
            AudioManager.Instance?.PlayDigSound(layer);
            CameraShake.Main?.Kick(layer == GroundLayer.Bedrock ? CameraShake.STRIKE_KICK : CameraShake.DIG_KICK);
            shovelAnimator?.PlayDigAnimation();
            lastDigTime = now;
        }
    }

    // The layer the dig's bottom cuts into, measured from the lawn (the terrain object's height).
    private GroundLayer LayerDug(Vec3 point, float depth)
    {
        if (terrainManager is null)
            return GroundLayer.Soil;
        float lawn = terrainManager.Transform.Position.y;
        float bedrock = float.IsFinite(terrainManager.bedrockHeight) ? -terrainManager.bedrockHeight : float.PositiveInfinity;
        return GroundLayers.At(lawn - (point.y - depth), bedrock);
    }

    private void Strike()
    {
        float now = Time.Elapsed;
        if (!inputManager!.isAttacking || now < lastAttackTime + attackInterval)
            return;
        Vec3 position = Transform.Position;
        Vec3 forward = Transform.Forward;
        _struck.Clear();
        Physics.OverlapSphere(position + forward * (attackRange * 0.5f), attackRange, _struck, attackLayer);
        bool landed = false;
        for (int i = 0; i < _struck.Count; i++)
        {
            Collider c = _struck[i];
            Vec3 d = (c.Transform.Position - position).Normalized;
            if (Vec3.Angle(forward, d) > 90f)
                continue;
            AIBaseData? creature = c.GetComponent<AIBaseData>();
            if (creature is null)
                continue;
            creature.TakeDamage(attackDamage, position);
            Log.Info("Attack hit: {0}, Damage: {1}", c.SceneObject.Name, attackDamage);
            landed = true;
        }
        if (landed)
        {
            shovelAnimator?.PlayAttackAnimation();
            AudioManager.Instance?.PlayStrikeHit();
            CameraShake.Main?.Kick(CameraShake.STRIKE_KICK);
            lastAttackTime = now;
        }
    }

    private void PlaceCamera()
    {
        if (playerCamera is null)
            return;
        Transform cam = playerCamera.Transform;
        Vec3 body = Transform.Position;
        Vec3 origin = body + new Vec3(0, 5, 0);
        // Under a roof or the ceiling of air the point the view hangs from stays below it.
        if (cameraLayer != 0 && Physics.Raycast(body, Vec3.Up, out RaycastHit above, 5f, cameraLayer, QueryTriggers.Ignore))
            origin = body + Vec3.Up * MathF.Max(0f, above.distance - cameraClipOffset);
        Vec3 f = cam.Forward;
        float d = defaultCameraDistance;
        if (Physics.Raycast(origin, f, out RaycastHit hit, defaultCameraDistance, terrainLayer))
            d = MathF.Max(minCameraDistance, hit.distance - cameraClipOffset);
        if (cameraLayer != 0 && Physics.Raycast(origin, f, out RaycastHit wall, d + cameraClipOffset, cameraLayer, QueryTriggers.Ignore))
            d = MathF.Min(d, MathF.Max(0f, wall.distance - cameraClipOffset));
        Vec3 target = origin + f * d;
        Vec3 next = cam.Position + (target - cam.Position) * Mathf.Clamp01(Time.Delta * cameraMoveSpeed);
        next = InFrontOf(origin, next, terrainLayer, GROUND_CLEARANCE);
        cam.Position = cameraLayer != 0 ? InFrontOf(origin, next, cameraLayer, cameraClipOffset) : next;
    }

    // How close the camera may come to the ground along its line from the origin; the near plane (0.01)
    // is well inside it. Kept below cameraClipOffset so that the view's own rule (at least
    // minCameraDistance out) still holds wherever the ground allows it.
    private const float GROUND_CLEARANCE = 0.05f;

    // The camera follows its target with a lag, and at minCameraDistance its target may lie past the
    // ground: seen from the origin (always above the ground, straight over the body) it never ends up
    // behind the ground or a wall, where it would look through them.
    private static Vec3 InFrontOf(Vec3 origin, Vec3 position, int layers, float clearance)
    {
        Vec3 offset = position - origin;
        float length = offset.Magnitude;
        if (length < 1e-4f)
            return position;
        Vec3 direction = offset * (1f / length);
        if (!Physics.Raycast(origin, direction, out RaycastHit wall, length + clearance, layers, QueryTriggers.Ignore))
            return position;
        return origin + direction * MathF.Min(length, MathF.Max(0f, wall.distance - clearance));
    }

    protected override void OnPhysicsStep()
    {
        inputManager ??= InputManager.Instance;
        if (rb is null || inputManager is null)
            return;
        Vec2 move = inputManager.moveInput;
        Vec3 w = (Transform.Right * move.x + Transform.Forward * move.y).Normalized;
        Vec3 v = rb.Velocity;
        rb.Velocity = w.Magnitude > 0.1f
            ? new Vec3(w.x * moveSpeed, ClimbSpeed(w, v.y), w.z * moveSpeed)
            : new Vec3(v.x * 0.9f, v.y, v.z * 0.9f);

        if (!inputManager.isJumping)
        {
            rb.Drag = airDrag;
            return;
        }
        float vy = rb.Velocity.y;
        if (vy < maxUpwardSpeed)
        {
            float thrust = flyForce * Mathf.Clamp01((maxUpwardSpeed - vy) / maxUpwardSpeed) * flySpeedMultiplier;
            rb.AddForce(new Vec3(0, thrust, 0), ForceMode.Force);
        }
        rb.Drag = flyDrag;
    }

    // Walking into a low wall climbs over it: a wall just ahead at knee height whose top lies within
    // climbHeight of the feet gives the body the upward speed that lifts it a little above that top
    // (nobody is left pressed against the field's wall, or standing on it, after a short hop).
    private float ClimbSpeed(Vec3 direction, float vy)
    {
        if (climbLayer == 0)
            return vy;
        Vec3 p = rb!.Position;
        float feet = p.y - _halfHeight;
        var flat = new Vec3(direction.x, 0f, direction.z);
        if (!Physics.Raycast(new Vec3(p.x, feet + 0.3f, p.z), flat, out _, _radius + 0.3f, climbLayer, QueryTriggers.Ignore))
            return vy;
        // Nothing just ahead above the climbing height: a taller wall (the house, the fence) is no step.
        var overhead = new Vec3(p.x, feet + climbHeight + 0.1f, p.z);
        if (Physics.Raycast(overhead, flat, out _, _radius + 0.45f, climbLayer, QueryTriggers.Ignore))
            return vy;
        Vec3 above = overhead + flat * (_radius + 0.45f);
        if (!Physics.Raycast(above, Vec3.Down, out RaycastHit top, climbHeight, climbLayer, QueryTriggers.Ignore))
            return vy;
        float rise = top.point.y - feet;
        if (rise < 0.3f || rise > climbHeight)
            return vy;
        float needed = MathF.Sqrt(2f * MathF.Abs(Physics.Gravity.y) * (rise + 0.25f));
        return MathF.Max(vy, needed);
    }

    protected override void OnOverlay(Overlay overlay)
    {
        // No crosshair over the loading screen or an open screen (the cursor is free there).
        if (LoadingManager.ScreenShown || UiScreen.AnyOpen)
            return;
        // Counted in whole overlay pixels, while the dig ray starts from half the camera's pixel
        // size; the two agree, to within a pixel, when the camera fills the screen.
        int cx = overlay.ScreenWidth / 2;
        int cy = overlay.ScreenHeight / 2;
        overlay.DrawRect(new Rect(cx - crosshairSize, cy, 2f * crosshairSize, 1f), crosshairColor);
        overlay.DrawRect(new Rect(cx, cy - crosshairSize, 1f, 2f * crosshairSize), crosshairColor);
    }
}
