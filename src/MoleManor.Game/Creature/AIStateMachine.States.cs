/*
 * Each handler here does one frame of work for its state, called from OnUpdate after gravity has
 * been applied. Handlers scale movement and turning by the frame time and hand over through
 * ChangeState, except that the end of the wandering sets the state directly. The two dives span
 * many frames, so they run as routines: they switch the controller off, lower the transform
 * themselves and finish by deactivating the creature. ResetState has to undo that, turning the
 * controller on and the body upright, before the next appearance.
 */
namespace MoleManor.Game.Creature;

// The states the creature runs, one handler each: wandering after it came out (then the dive away),
// idling, patrolling, chasing and attacking, and escaping while it heals (then the dive away).
public sealed partial class AIStateMachine
{
    private void SetNewInitializeTarget()
    {
        // Uniform in the unit disc: the square root spreads the radius evenly over the area.
        float angle = Rng.Range(0f, 2f * MathF.PI);
        // For example, a roll of 0.25 gives half the radius, and the inner half of a disc holds a
        // quarter of its area.
        float radius = MathF.Sqrt(Rng.Value);
        Vec3 p = Transform.Position;
        // The disc is centred on where the creature stands now, not on its starting point, so the
        // wandering can drift.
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
            // Being in Escape keeps OnUpdate from searching for targets; the direct assignment
            // also skips the turn away from a target that ChangeState would make.
            currentState = AIState.Escape;
        }
    }

    // The emerge dive: sinks the first unit upright, then tips nose-down while it goes on sinking.
    private IEnumerator<Wait> InitializeDiveRoutine()
    {
        // With the controller off, Move does nothing, so gravity no longer shifts the body and
        // Sink alone sets its height.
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
            // The depth includes the unit sunk upright. With the defaults, that unit takes about
            // 0.5 s, the tipping ends near depth 4 and the creature vanishes at about 10.
            if (dived >= diveDistance)
            {
                SceneObject.SetActive(false);
                yield break;
            }
            if (elapsed < rotationDuration)
            {
                elapsed += Time.Delta;
                float t = Mathf.Clamp01(elapsed / rotationDuration);
                // Smoothstep easing, slow at both ends: t = 0.25 gives about 0.16, t = 0.5 gives
                // 0.5.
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

    private void HandleIdleState()
    {
        SetMoving(false);
        currentIdleTime += Time.Delta;
        // Without patrol points the creature stays idle however long the timer runs; the target
        // time was rolled when Idle was entered.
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
        // Measured in three dimensions, while MoveToTarget steers on the flat, so a point counts
        // as reached only if its height is close to the pivot's too.
        float distance = Vec3.Distance(Transform.Position, point);
        if (showDebugInfo)
            Log.Info("Patrolling - Current Index: {0}, Distance to target: {1}", currentPatrolIndex, distance);
        MoveToTarget(point, false);

        if (distance < stoppingDistance)
        {
            // The chance scales with the frame time: at 60 frames per second it is about 1 in 600
            // for each frame spent within reach of the current point.
            if (Rng.Value < Time.Delta * 0.1f)
            {
                if (showDebugInfo)
                    Log.Info("Switching to Idle state from Patrol");
                ChangeState(AIState.Idle);
            }
            else
            {
                // Wraps to the start of the route: with three points, index 2 is followed by 0.
                currentPatrolIndex = (currentPatrolIndex + 1) % patrolPoints.Length;
                if (showDebugInfo)
                    Log.Info("Reached patrol point. Moving to next point: {0}", currentPatrolIndex);
            }
        }
    }

    private void HandleChaseState()
    {
        // Between two searches DetectTarget answers from the state alone, so the target can vanish
        // meanwhile; this check must come before its position is read.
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
        // Snaps to the target at once, unlike the gradual turn while standing in reach.
        if (target.Exists())
            Transform.Rotation = Quat.LookRotation((target.Transform.Position - Transform.Position).Normalized);
        animator!.SetTrigger(attackTriggerHash);
        lastAttackTime = Time.Elapsed;
        AIBaseData? stats = target.Exists() ? target.GetComponent<AIBaseData>() : null;
        // Damage lands in the frame that triggers the animation. A target without stats still
        // costs the attack its interval but takes nothing.
        stats?.TakeDamage(aiData!.attackDamage, Transform.Position);
    }

    private void HandleEscapeState()
    {
        // The state stays Escape during the dive, so this stops the running and healing from going
        // on beneath the routine.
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
        // Runs along its facing at one and a half times walking speed, so it curves away while the
        // turn catches up.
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
        // Stays set after the creature has vanished, until ResetState clears it.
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
        // Lands exactly on the goal, even when the rotation time is zero and the loop never ran.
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
            // Destroyed points are passed over; if none is left, currentPatrolIndex keeps its old
            // value. The caller has already checked that the array is neither null nor empty.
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
