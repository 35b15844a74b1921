using MoleManor.Engine.Animation;

namespace MoleManor.Game.Creature;

/// <summary>
/// The giant mole's behaviour. Every frame it applies gravity, turns to escape when badly hurt, looks for
/// a target every <see cref="detectionInterval"/> seconds and runs its state: wandering after it came out
/// of the ground (then diving away), idling, patrolling, chasing and attacking, or escaping while it heals
/// (then diving away). Vanishing deactivates the creature; <see cref="ResetState"/> readies it for the
/// next appearance.
/// </summary>
public sealed class AIStateMachine : Behaviour
{
    public const string ATTACK_TRIGGER = "Attack";
    public const string IS_MOVING = "IsMoving";
    public const string IS_IDLE = "IsIdle";

    /// <summary>Written only here: through <see cref="ChangeState"/>, and once directly when the wandering ends.</summary>
    public AIState currentState { get; private set; } = AIState.Initialize;

    /// <summary>The patrol route; their world positions are walked to.</summary>
    public SceneObject[]? patrolPoints;

    /// <summary>What the creature chases.</summary>
    public SceneObject? target;

    /// <summary>Turning rate: the slerp fraction per second.</summary>
    public float rotationSpeed = 5f;

    /// <summary>Arrival distance in units.</summary>
    public float stoppingDistance = 0.5f;

    /// <summary>Vertical acceleration in units per second squared.</summary>
    public float gravity = -9.81f;

    /// <summary>Layers searched for targets.</summary>
    public int targetLayer;

    /// <summary>Distance beyond which a chased target is lost.</summary>
    public float maxChaseDistance = 20f;

    public float idleTimeMin = 3f;
    public float idleTimeMax = 10f;

    /// <summary>Seconds between two target searches.</summary>
    public float detectionInterval = 0.2f;

    /// <summary>Whether patrolling writes log lines.</summary>
    public bool showDebugInfo;

    /// <summary>Seconds of wandering after emerging.</summary>
    public float initializeDuration = 8f;

    /// <summary>Radius of the disc around the creature in which wander points are chosen.</summary>
    public float initializeRadius = 5f;

    /// <summary>Wandering speed in units per second.</summary>
    public float initializeMoveSpeed = 3f;

    /// <summary>Seconds the emerge dive takes to tip the creature nose-down.</summary>
    public float rotationDuration = 1.5f;

    /// <summary>Sinking speed of the emerge dive, units per second.</summary>
    public float diveSpeed = 2f;

    /// <summary>Total depth of the emerge dive, units.</summary>
    public float diveDistance = 10f;

    /// <summary>Health regained per second while escaping.</summary>
    public float escapeHealSpeed = 20f;

    /// <summary>Sinking speed of the escape dive, units per second.</summary>
    public float escapeDiveSpeed = 2f;

    /// <summary>Depth of the escape dive, units.</summary>
    public float escapeDiveDistance = 10f;

    /// <summary>Seconds the escape dive takes to tip the creature nose-down.</summary>
    public float escapeRotationTime = 1f;

    public CharacterController? controller;
    public Animator? animator;
    public AIBaseData? aiData;
    public int currentPatrolIndex;

    /// <summary>Engine time of the last attack.</summary>
    public float lastAttackTime;

    /// <summary>Gravity velocity; only its y component changes.</summary>
    public Vec3 velocity;

    public float currentIdleTime;
    public float targetIdleTime;

    /// <summary>Where the creature first started; an escape without a target runs towards it.</summary>
    public Vec3 originalPosition;

    /// <summary>Engine time of the last target search.</summary>
    public float lastDetectionTime;

    /// <summary>The facing that walking turns towards.</summary>
    public Quat targetRotation;

    /// <summary>The present wander point.</summary>
    public Vec3 initializeTargetPos;

    /// <summary>Seconds spent wandering.</summary>
    public float initializeTimer;

    /// <summary>Set while the escape dive runs.</summary>
    public bool isEscapeDiving;

    public readonly int attackTriggerHash = Animator.StringToHash(ATTACK_TRIGGER);
    public readonly int isMovingHash = Animator.StringToHash(IS_MOVING);
    public readonly int isIdleHash = Animator.StringToHash(IS_IDLE);

    private readonly List<Collider> _nearby = new();
    private bool _ready;

    protected override void OnStart()
    {
        InitializeComponents();
        if (!_ready)
        {
            Log.Error("AIStateMachine on {0} needs a character controller, an animator and AIBaseData; it stays still", SceneObject.Name);
            Enabled = false;
            return;
        }
        ChangeState(AIState.Initialize);
        initializeTimer = 0f;
        SetNewInitializeTarget();
    }

    private void InitializeComponents()
    {
        controller = GetComponent<CharacterController>();
        animator = GetComponent<Animator>();
        aiData = GetComponent<AIBaseData>();
        originalPosition = Transform.Position;
        targetRotation = Transform.Rotation;
        _ready = controller is not null && animator is not null && aiData is not null;
    }

    protected override void OnUpdate()
    {
        if (!_ready)
            return;
        ApplyGravity();
        if (currentState == AIState.Escape)
        {
            HandleEscapeState();
        }
        else if (aiData!.ShouldEscape())
        {
            // The frame in which the escape begins skips the animation update.
            ChangeState(AIState.Escape);
            return;
        }
        else if (DetectTarget())
        {
            HandleChaseState();
        }
        else
        {
            UpdateCurrentState();
        }
        UpdateAnimations();
    }

    /// <summary>Changes the state; an escape cannot be left before the creature is fully healed.</summary>
    public void ChangeState(AIState newState)
    {
        switch (currentState)
        {
            case AIState.Idle:
                currentIdleTime = 0f;
                break;
            case AIState.Chase:
                if (newState == AIState.Chase)
                {
                    currentState = AIState.Chase;
                    return;
                }
                target = null;
                break;
            case AIState.Escape:
                if (newState != AIState.Escape && aiData is not null && aiData.currentHealth < aiData.maxHealth)
                    return;
                break;
        }

        switch (newState)
        {
            case AIState.Escape:
                if (target.Exists())
                {
                    Vec3 away = Transform.Position - target.Transform.Position;
                    if (away.SqrMagnitude >= 1e-10f)
                        Transform.Rotation = Quat.LookRotation(away);
                }
                break;
            case AIState.Patrol:
                if (HasPatrolPoints)
                    FindNearestPatrolPoint();
                break;
            case AIState.Idle:
                targetIdleTime = Rng.Range(idleTimeMin, idleTimeMax);
                currentIdleTime = 0f;
                break;
        }
        currentState = newState;
    }

    /// <summary>
    /// Readies a vanished creature for its next appearance: upright, full health (without the health
    /// event), controller on, patrolling. Called while the creature is inactive.
    /// </summary>
    public void ResetState()
    {
        isEscapeDiving = false;
        currentIdleTime = 0f;
        targetIdleTime = Rng.Range(idleTimeMin, idleTimeMax);
        lastAttackTime = 0f;
        if (controller is not null)
            controller.Enabled = true;
        Transform.Rotation = Quat.Euler(0f, Transform.EulerAngles.y, 0f);
        if (aiData is not null)
            aiData.currentHealth = aiData.maxHealth;
        ChangeState(AIState.Patrol);
    }

    private bool HasPatrolPoints => patrolPoints is { Length: > 0 };

    private void SetNewInitializeTarget()
    {
        // Uniform in the unit disc: the square root spreads the radius evenly over the area.
        float angle = Rng.Range(0f, 2f * MathF.PI);
        float radius = MathF.Sqrt(Rng.Value);
        Vec3 p = Transform.Position;
        initializeTargetPos = new Vec3(
            p.x + MathF.Cos(angle) * radius * initializeRadius,
            p.y,
            p.z + MathF.Sin(angle) * radius * initializeRadius);
    }

    private void HandleInitializeState()
    {
        float dt = Time.Delta;
        initializeTimer += dt;
        if (Vec3.Distance(Transform.Position, initializeTargetPos) < stoppingDistance)
            SetNewInitializeTarget();

        // Straight at the wander point, whatever the facing.
        Vec3 d = (initializeTargetPos - Transform.Position).Normalized;
        Move(d * (initializeMoveSpeed * dt));
        if (d != Vec3.Zero)
        {
            Vec3 h = d.WithY(0f).Normalized;
            Quat goal = Quat.Euler(Transform.EulerAngles.x, Quat.LookRotation(h).EulerAngles.y, 0f);
            Transform.Rotation = Quat.Slerp(Transform.Rotation, goal, rotationSpeed * dt);
        }

        if (initializeTimer >= initializeDuration)
        {
            StartRoutine(InitializeDiveRoutine());
            currentState = AIState.Escape;
        }
    }

    // The emerge dive: sinks the first unit upright, then tips nose-down while it goes on sinking.
    private IEnumerator<Wait> InitializeDiveRoutine()
    {
        if (controller is not null)
            controller.Enabled = false;
        yield return Wait.Seconds(0.5f);

        float dived = 0f;
        do
        {
            dived += Sink(diveSpeed);
            yield return Wait.NextFrame;
        }
        while (dived < 1f);

        Quat start = Transform.Rotation;
        Vec3 euler = Transform.EulerAngles;
        Quat goal = Quat.Euler(90f, euler.y, euler.z);
        float elapsed = 0f;
        while (true)
        {
            if (dived >= diveDistance)
            {
                SceneObject.SetActive(false);
                yield break;
            }
            if (elapsed < rotationDuration)
            {
                elapsed += Time.Delta;
                float t = Mathf.Clamp01(elapsed / rotationDuration);
                Transform.Rotation = Quat.Slerp(start, goal, t * t * (3f - 2f * t));
            }
            dived += Sink(diveSpeed);
            yield return Wait.NextFrame;
        }
    }

    // Moves straight down past the controller (which the dives switch off); returns the distance.
    private float Sink(float speed)
    {
        float step = speed * Time.Delta;
        Transform.Position -= new Vec3(0f, step, 0f);
        return step;
    }

    private bool DetectTarget()
    {
        float now = Time.Elapsed;
        if (now - lastDetectionTime < detectionInterval)
            return currentState == AIState.Chase;
        lastDetectionTime = now;

        if (currentState == AIState.Chase && !IsGone(target))
        {
            if (Vec3.Distance(Transform.Position, target!.Transform.Position) > maxChaseDistance)
            {
                Log.Info("Lost target: " + target.Name);
                target = null;
                ChangeState(AIState.Patrol);
                return false;
            }
            return true;
        }

        Physics.OverlapSphere(Transform.Position, aiData!.viewRadius, _nearby, targetLayer);
        for (int i = 0; i < _nearby.Count; i++)
        {
            SceneObject candidate = _nearby[i].SceneObject;
            if (candidate == SceneObject || IsGone(candidate))
                continue;
            if (aiData.IsInViewRange(candidate.Transform.Position))
            {
                Log.Info("Target in view range: " + candidate.Name);
                target = candidate;
                ChangeState(AIState.Chase);
                _nearby.Clear();
                return true;
            }
        }
        _nearby.Clear();
        return currentState == AIState.Chase;
    }

    /// <summary>
    /// A target that is destroyed, switched off, or knocked out (its own health at zero, as a player is
    /// while waking up at the start) is no target any more.
    /// </summary>
    private static bool IsGone(SceneObject? candidate)
    {
        if (!candidate.Exists() || !candidate.ActiveInHierarchy)
            return true;
        AIBaseData? stats = candidate.GetComponent<AIBaseData>();
        return stats is not null && stats.currentHealth <= 0f;
    }

    private void UpdateCurrentState()
    {
        switch (currentState)
        {
            case AIState.Initialize:
                HandleInitializeState();
                break;
            case AIState.Idle:
                HandleIdleState();
                break;
            case AIState.Patrol:
                HandlePatrolState();
                break;
            case AIState.Escape:
                HandleEscapeState();
                break;
        }
    }

    private void UpdateAnimations()
    {
        bool moving = controller!.Velocity.Magnitude > 0.1f;
        animator!.SetBool(isMovingHash, moving);
        animator.SetBool(isIdleHash, !moving);
    }

    private void ApplyGravity()
    {
        if (controller!.IsGrounded && velocity.y < 0f)
            velocity = velocity.WithY(-2f);
        velocity = velocity.WithY(velocity.y + gravity * Time.Delta);
        Move(velocity * Time.Delta);
    }

    // A switched-off controller (during a dive) does not move; it is not asked to, so it does not warn.
    private void Move(Vec3 displacement)
    {
        if (controller!.Enabled)
            controller.Move(displacement);
    }

    private void MoveToTarget(Vec3 targetPosition, bool shouldStopAtTarget)
    {
        Vec3 flat = (targetPosition - Transform.Position).WithY(0f);
        if (flat.Magnitude > stoppingDistance - 0.1f)
        {
            if (flat.SqrMagnitude >= 1e-10f)
                targetRotation = Quat.LookRotation(flat);
            Transform.Rotation = Quat.Slerp(Transform.Rotation, targetRotation, rotationSpeed * Time.Delta);
            // Along its facing, not straight at the point: it walks a curve while it turns.
            Move(Transform.Forward * (aiData!.moveSpeed * Time.Delta));
            SetMoving(true);
        }
        else if (shouldStopAtTarget)
        {
            SetMoving(false);
        }
    }

    private void SetMoving(bool moving)
    {
        animator!.SetBool(isMovingHash, moving);
        animator.SetBool(isIdleHash, !moving);
    }

    private void HandleIdleState()
    {
        SetMoving(false);
        currentIdleTime += Time.Delta;
        if (currentIdleTime >= targetIdleTime && HasPatrolPoints)
            ChangeState(AIState.Patrol);
    }

    private void HandlePatrolState()
    {
        if (!HasPatrolPoints)
        {
            ChangeState(AIState.Idle);
            return;
        }
        Vec3 point = patrolPoints![currentPatrolIndex].Transform.Position;
        float distance = Vec3.Distance(Transform.Position, point);
        if (showDebugInfo)
            Log.Info("Patrolling - Current Index: {0}, Distance to target: {1}", currentPatrolIndex, distance);
        MoveToTarget(point, false);

        if (distance < stoppingDistance)
        {
            if (Rng.Value < Time.Delta * 0.1f)
            {
                if (showDebugInfo)
                    Log.Info("Switching to Idle state from Patrol");
                ChangeState(AIState.Idle);
            }
            else
            {
                currentPatrolIndex = (currentPatrolIndex + 1) % patrolPoints.Length;
                if (showDebugInfo)
                    Log.Info("Reached patrol point. Moving to next point: {0}", currentPatrolIndex);
            }
        }
    }

    private void HandleChaseState()
    {
        if (IsGone(target))
        {
            ChangeState(AIState.Patrol);
            return;
        }
        Vec3 position = Transform.Position;
        Vec3 targetPosition = target!.Transform.Position;
        if (Vec3.Distance(position, targetPosition) > aiData!.attackRange)
        {
            MoveToTarget(targetPosition, true);
            return;
        }

        // In reach: it stands and faces the target.
        Vec3 d = (targetPosition - position).Normalized;
        if (d != Vec3.Zero)
        {
            targetRotation = Quat.LookRotation(d);
            Transform.Rotation = Quat.Slerp(Transform.Rotation, targetRotation, rotationSpeed * Time.Delta);
        }
        if (Time.Elapsed >= lastAttackTime + aiData.attackInterval)
            Attack();
    }

    private void Attack()
    {
        if (target.Exists())
            Transform.Rotation = Quat.LookRotation((target.Transform.Position - Transform.Position).Normalized);
        animator!.SetTrigger(attackTriggerHash);
        lastAttackTime = Time.Elapsed;
        AIBaseData? stats = target.Exists() ? target.GetComponent<AIBaseData>() : null;
        stats?.TakeDamage(aiData!.attackDamage, Transform.Position);
    }

    private void HandleEscapeState()
    {
        if (isEscapeDiving)
            return;
        float dt = Time.Delta;
        Vec3 run = target.Exists()
            ? Transform.Position - target.Transform.Position
            : originalPosition - Transform.Position;
        run = run.WithY(0f).Normalized;
        if (run != Vec3.Zero)
        {
            Quat goal = Quat.Euler(Transform.EulerAngles.x, Quat.LookRotation(run).EulerAngles.y, 0f);
            Transform.Rotation = Quat.Slerp(Transform.Rotation, goal, rotationSpeed * dt);
        }
        Move(Transform.Forward * (aiData!.moveSpeed * 1.5f * dt));
        aiData.Heal(escapeHealSpeed * dt);
        // Every frame: each call restarts the tip, so it stays up while the creature runs.
        Hud.TipManager.Instance?.ShowTip("巨大鼹鼠逃走了！", true);
        if (aiData.IsFullyHealed() && !isEscapeDiving)
            StartRoutine(EscapeDiveRoutine());
    }

    // The escape dive: tips nose-down on the spot, then sinks, then vanishes.
    private IEnumerator<Wait> EscapeDiveRoutine()
    {
        isEscapeDiving = true;
        if (controller is not null)
            controller.Enabled = false;
        yield return Wait.Seconds(0.5f);

        Quat start = Transform.Rotation;
        Vec3 euler = Transform.EulerAngles;
        Quat goal = Quat.Euler(90f, euler.y, euler.z);
        float elapsed = 0f;
        while (elapsed < escapeRotationTime)
        {
            elapsed += Time.Delta;
            float t = Mathf.Clamp01(elapsed / escapeRotationTime);
            Transform.Rotation = Quat.Slerp(start, goal, t * t * (3f - 2f * t));
            yield return Wait.NextFrame;
        }
        Transform.Rotation = goal;

        float dived = 0f;
        while (dived < escapeDiveDistance)
        {
            dived += Sink(escapeDiveSpeed);
            yield return Wait.NextFrame;
        }
        SceneObject.SetActive(false);
    }

    private void FindNearestPatrolPoint()
    {
        float best = float.MaxValue;
        for (int i = 0; i < patrolPoints!.Length; i++)
        {
            if (!patrolPoints[i].Exists())
                continue;
            float d = Vec3.Distance(Transform.Position, patrolPoints[i].Transform.Position);
            if (d < best)
            {
                best = d;
                currentPatrolIndex = i;
            }
        }
    }
}
