using MoleManor.Engine.Animation;

namespace MoleManor.Game.Creature;

/// <summary>
/// The giant mole's behaviour. Every frame it applies gravity, turns to escape when badly hurt, looks for
/// a target every <see cref="detectionInterval"/> seconds and runs its state: wandering after it came out
/// of the ground (then diving away), idling, patrolling, chasing and attacking, or escaping while it heals
/// (then diving away). Vanishing deactivates the creature; <see cref="ResetState"/> readies it for the
/// next appearance.
/// </summary>
public sealed partial class AIStateMachine : Behaviour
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
                Log.Info("Lost target: {0}", target.Name);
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
                Log.Info("Target in view range: {0}", candidate.Name);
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
}
