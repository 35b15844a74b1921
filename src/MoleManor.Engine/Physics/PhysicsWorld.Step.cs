/*
 * Runs the fixed physics step and carries poses both ways between scene transforms and Jitter
 * bodies. Simulate syncs moved transforms, applies queued velocities and move targets, steps the
 * Jitter world between BeginTriggerStep and EndTriggerStep, and records the resulting poses.
 * UpdateRenderPoses then blends the last two recorded poses into the transforms. Version numbers
 * show when code moved a transform: a mismatch with SyncedVersion or WrittenVersion means its pose
 * must be taken into physics before it is overwritten.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Timing;

namespace MoleManor.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- Stepping -------------------------------------------------------------------------------

    /// <summary>Copies transforms that code moved since the last sync into their bodies. Cheap when nothing moved.</summary>
    internal void SyncTransforms()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            RigidBody? body = c.Body;
            if (body is null)
                continue;
            Transform t = c.Transform;
            int version = t.Version;
            if (version == c.SyncedVersion)
                continue;
            // Stored before the work below, so a pose refused as not finite is not tried again
            // until the transform changes.
            c.SyncedVersion = version;
            Vec3 scale = t.LossyScale;
            bool rescaled = false;
            if (scale != c.SyncedScale)
            {
                if (!c.TryRescale(scale))
                {
                    Rebuild(c);
                    continue;
                }
                c.SyncedScale = scale;
                rescaled = true;
            }
            if (c.Attached is Rigidbody rb)
            {
                // On the rigidbody's own object there is no offset to compare; moves of that
                // object are picked up by the second loop.
                if (c.SceneObject == rb.SceneObject)
                    continue;
                Transform bt = rb.Transform;
                Quat inverse = bt.Rotation.Inverse;
                Vec3 relativePosition = inverse * (t.Position - bt.Position);
                Quat relativeRotation = inverse * t.Rotation;
                // Only a change relative to the body needs a rebuild. With no rotation, a body at
                // x = 10 and a child at x = 12 give an offset of 2, which stays 2 when both move
                // by 5. The limits are about 0.00001 units and 0.16 degrees.
                if ((relativePosition - c.SyncedRelativePosition).SqrMagnitude > 1e-10f
                    || Quat.Dot(relativeRotation, c.SyncedRelativeRotation) < 0.999999f)
                    Rebuild(c);
                continue;
            }
            OwnBodyPose(c, out JVector position, out JQuaternion orientation);
            if (!IsFinite(position))
                continue; // a broken pose (NaN): keep the last good one
            body.Position = position;
            // The character capsule stays upright: its sweeps use the identity orientation
            // whatever the transform's rotation.
            if (c is not CharacterController)
                body.Orientation = orientation;
            if (rescaled)
            {
                for (int s = 0; s < c.Shapes.Count; s++)
                    Tree.Update(c.Shapes[s]);
            }
            if (c.HasProxies)
                c.ProxiesMoved(this);
            // Without this, a sleeping partner could keep a trigger pair alive after the move had
            // ended it.
            WakeTriggerPartners(c);
        }
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            Rigidbody rb = _rigidbodies[i];
            if (rb.Body is not null && rb.Transform.Version != rb.WrittenVersion)
                TakeUserTransform(rb);
        }
    }

    /// <summary>One fixed step of dt scaled seconds, then trigger enter/exit callbacks.</summary>
    internal void Simulate(float dt)
    {
        if (_disposed || dt <= 0f)
            return;
        _stepCount++;
        for (int i = 0; i < _pendingDetach.Count; i++)
        {
            MeshCollider mesh = _pendingDetach[i];
            // Checked again because the collider may have been given a mesh or left this world
            // since it was queued.
            if (mesh.World == this && mesh.Mesh is null)
                Detach(mesh);
        }
        _pendingDetach.Clear();
        SyncTransforms();
        if (_layersChanged)
        {
            _layersChanged = false;
            DropContactsForLayerChange();
        }
        for (int i = 0; i < _rigidbodies.Count; i++)
            PreStep(_rigidbodies[i], dt);

        // Must follow SyncTransforms, which can wake bodies and so changes which pairs count as
        // asleep before the step.
        BeginTriggerStep();
        // The contact filter adds trigger pairs to a plain HashSet during this call, which relies
        // on a single stepping thread.
        _world.Step(dt, multiThread: false);

        for (int i = 0; i < _rigidbodies.Count; i++)
            PostStep(_rigidbodies[i]);
        // Runs last because it calls behaviour code, which then finds the poses of this step
        // already recorded.
        EndTriggerStep();
    }

    /// <summary>
    /// Clears cached contacts made under the old layer rules and wakes the bodies so their pairs
    /// are tested again.
    /// </summary>
    private void DropContactsForLayerChange()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            RigidBody? body = _colliders[i].Body;
            if (body is null || body.MotionType == MotionType.Static)
                continue;
            body.ClearContactCache();
            body.SetActivationState(true);
        }
    }

    private static void PreStep(Rigidbody rb, float dt)
    {
        RigidBody? body = rb.Body;
        if (body is null)
            return;
        if (rb.IsKinematic)
        {
            // The velocity that covers the distance in exactly one step: 0.1 units at dt 0.02
            // gives 5 units per second. HasMoveTarget stays set for PostStep to finish the move.
            body.Velocity = rb.HasMoveTarget ? ((rb.MoveTarget - body.Position.ToVec3()) / dt).ToJ() : JVector.Zero;
            rb.PendingVelocityChange = Vec3.Zero;
            return;
        }
        // A body that is not kinematic jumps to its target at once and keeps its velocity.
        if (rb.HasMoveTarget)
        {
            rb.HasMoveTarget = false;
            body.Position = rb.MoveTarget.ToJ();
        }
        Vec3 v0 = body.Velocity.ToVec3();
        Vec3 v = v0 + rb.PendingVelocityChange;
        rb.PendingVelocityChange = Vec3.Zero;
        // Drag also slows the velocity change just added. Drag 2 at dt 0.02 keeps 0.96 of the
        // speed; the floor at zero stops a large drag from reversing it.
        if (rb.Drag > 0f)
            v *= MathF.Max(0f, 1f - rb.Drag * dt);
        if (v != v0)
            body.Velocity = v.ToJ();
    }

    private static void PostStep(Rigidbody rb)
    {
        RigidBody? body = rb.Body;
        if (body is null)
            return;
        // Lands exactly on the target, removing integration error, and stops the body so it does
        // not drift on in later steps.
        if (rb.IsKinematic && rb.HasMoveTarget)
        {
            rb.HasMoveTarget = false;
            body.Position = rb.MoveTarget.ToJ();
            body.Velocity = JVector.Zero;
        }
        // The old current pose must be saved before it is replaced, as rendering blends between
        // the two.
        rb.PreviousPosition = rb.CurrentPosition;
        rb.PreviousRotation = rb.CurrentRotation;
        rb.CurrentPosition = body.Position.ToVec3();
        rb.CurrentRotation = body.Orientation.ToQuat();
    }

    /// <summary>
    /// Writes each rigid body's pose, interpolated between the last two steps, into its transform:
    /// alpha = (frame clock - physics clock) / step, so the drawn pose trails the simulation by one step.
    /// </summary>
    internal void UpdateRenderPoses(double frameTime, double physicsTime)
    {
        // A quarter step gives 0.25, so x going from 2 to 4 is drawn at 2.5. The clamp holds the
        // newest pose instead of extrapolating past it.
        float alpha = Mathf.Clamp01((float)((frameTime - physicsTime) / GameTime.FixedStep));
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            Rigidbody rb = _rigidbodies[i];
            if (rb.Body is null)
                continue;
            Transform t = rb.Transform;
            // Takes over a move made by code first, or the writes below would undo it.
            if (t.Version != rb.WrittenVersion)
                TakeUserTransform(rb);
            Vec3 position = Vec3.LerpUnclamped(rb.PreviousPosition, rb.CurrentPosition, alpha);
            Quat rotation = Quat.Slerp(rb.PreviousRotation, rb.CurrentRotation, alpha);
            if (position != rb.WrittenPosition)
                t.Position = position;
            if (rotation != rb.WrittenRotation)
                t.Rotation = rotation;
            // Read back after the writes, so that they are not mistaken for a move by code next
            // time.
            rb.WrittenVersion = t.Version;
            rb.WrittenPosition = t.Position;
            rb.WrittenRotation = t.Rotation;
        }
    }
}
