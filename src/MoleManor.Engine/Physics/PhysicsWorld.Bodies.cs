/*
 * Connects the engine's Collider and Rigidbody components to bodies in the Jitter world and keeps
 * both sides consistent as components come, go, move or change. A collider is attached in one of
 * two ways: its shapes join the body of the nearest registered Rigidbody at or above it, or it
 * gets a body of its own. Registering, rebuilding and the fallback after a Rigidbody leaves all
 * run through Attach, while Detach undoes it, telling the two cases apart by c.Attached. The
 * scratch lists are shared between calls, so each user clears them before filling them and leaves
 * them empty.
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
    // ---- Colliders ------------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.World is not null || _disposed)
            return;
        c.World = this;
        // WorldIndex is the collider's slot in _colliders and shifts when others leave; Id is its
        // slot in _byId and stays the same until it is unregistered.
        c.WorldIndex = _colliders.Count;
        _colliders.Add(c);
        if (_freeIds.Count > 0)
        {
            // Freed ids are reused before the table grows. With ids 0, 1 and 2 in use, removing 1
            // leaves a null in _byId[1], and the next collider registered takes id 1.
            c.Id = _freeIds.Pop();
            _byId[c.Id] = c;
        }
        else
        {
            c.Id = _byId.Count;
            _byId.Add(c);
        }
        Attach(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this)
            return;
        // Shapes and pairs go first, while the collider still has its Id and World.
        Detach(c);
        int index = c.WorldIndex;
        int last = _colliders.Count - 1;
        // Removal in constant time: the last entry fills the gap. Removing B from [A, B, C, D]
        // gives [A, D, C], and D's WorldIndex goes from 3 to 1. The list's order is therefore not
        // kept, and an entry moved without updating its WorldIndex would later remove the wrong
        // collider.
        if (index != last)
        {
            Collider moved = _colliders[last];
            _colliders[index] = moved;
            moved.WorldIndex = index;
        }
        _colliders.RemoveAt(last);
        _byId[c.Id] = null;
        _freeIds.Push(c.Id);
        c.Id = -1;
        c.WorldIndex = -1;
        c.World = null;
        if (c is MeshCollider mesh)
            _pendingDetach.Remove(mesh);
    }

    /// <summary>Throws the collider's shapes away and builds them again from its current settings.</summary>
    internal void Rebuild(Collider c)
    {
        if (c.World != this)
            return;
        // The collider keeps its Id and WorldIndex; only shapes, proxies and body are replaced,
        // and the Rigidbody above it is looked up afresh.
        Detach(c);
        Attach(c);
    }

    private void Attach(Collider c)
    {
        if (!c.HasShape)
            return;
        try
        {
            AttachShapes(c);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A non-finite pose or size: leave the collider without a shape rather than half-built.
            Logging.Log.Error("{0} on {1} has no collision shape: {2}", c.GetType().Name, c.Name, e.Message);
            // AttachShapes sets c.Body before the steps that can fail on a carrier or on a new
            // body, so Detach can find and remove what was already made. If building the shapes
            // failed, c.Body is still null and there is no body to undo.
            _shapeScratch.Clear();
            Detach(c);
        }
    }

    private void AttachShapes(Collider c)
    {
        Transform t = c.Transform;
        Vec3 scale = t.LossyScale;
        // Records the transform version and scale that these shapes are built from.
        c.SyncedVersion = t.Version;
        c.SyncedScale = scale;
        // A collider that needs its own body skips the search, even when a Rigidbody sits above
        // it.
        Rigidbody? rb = c.NeedsOwnBody ? null : FindRigidbody(c);
        _shapeScratch.Clear();
        if (rb?.Body is RigidBody carrier)
        {
            Transform bt = rb.Transform;
            Quat inverse = bt.Rotation.Inverse;
            // The collider's pose in the carrier's frame, because a body's shapes are stored
            // relative to it. With an unturned body at (10, 0, 0) and the collider at (12, 1, 0),
            // this gives (2, 1, 0). Both positions are world positions, so the scale of parents is
            // already in the offset.
            Vec3 relativePosition = inverse * (t.Position - bt.Position);
            Quat relativeRotation = inverse * t.Rotation;
            c.SyncedRelativePosition = relativePosition;
            c.SyncedRelativeRotation = relativeRotation;
            c.BuildShapes(scale, relativePosition.ToJ(), relativeRotation.ToJ(), _shapeScratch);
            c.Body = carrier;
            c.Attached = rb;
            for (int i = 0; i < _shapeScratch.Count; i++)
            {
                // Preserve leaves the body's mass and inertia alone while shapes are added;
                // rb.Apply then runs once, after the last shape.
                carrier.AddShape(_shapeScratch[i], MassInertiaUpdateMode.Preserve);
                c.Shapes.Add(_shapeScratch[i]);
            }
            rb.Apply(carrier, hasShapes: true);
        }
        else
        {
            // The body itself will carry the pose, so shapes are built at the identity and only
            // the scale goes into them.
            c.BuildShapes(scale, JVector.Zero, JQuaternion.Identity, _shapeScratch);
            // With neither shapes nor proxies no body is created, and c.Body stays null.
            if (_shapeScratch.Count == 0 && !c.HasProxies)
                return;
            RigidBody body = _world.CreateRigidBody();
            c.Body = body;
            c.Attached = null;
            body.Tag = c;
            body.MotionType = c.OwnBodyMotion;
            body.AffectedByGravity = false;
            body.Friction = 0f;
            body.Restitution = 0f;
            OwnBodyPose(c, out JVector position, out JQuaternion orientation);
            // Throwing here relies on the catch in Attach, which removes the body created above.
            if (!IsFinite(position) || !float.IsFinite(orientation.W))
                throw new ArgumentException($"the object's pose is not finite ({t.Position})");
            body.Position = position;
            body.Orientation = orientation;
            if (_shapeScratch.Count > 0)
                body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
            c.Shapes.AddRange(_shapeScratch);
            if (body.MotionType == MotionType.Static)
                PutToSleep(body);
            // Proxies come after the pose is set: a MeshTile, for one, computes its world box from
            // the body's pose in its constructor.
            c.AddProxies(this, body);
        }
        _shapeScratch.Clear();
    }

    /// <summary>
    /// A new static body starts asleep with its shapes out of the tree's active set: static shapes never
    /// pair with each other, and a ground of thousands of triangles costs the broad phase nothing until a
    /// moving body comes near. (Placing a body wakes it, so this comes after the pose is set.)
    /// </summary>
    private void PutToSleep(RigidBody body)
    {
        // Reads the shapes from _shapeScratch, so it must run before AttachShapes clears that
        // list.
        body.SetActivationState(false);
        for (int i = 0; i < _shapeScratch.Count; i++)
            Tree.DeactivateProxy(_shapeScratch[i]);
    }

    private void Detach(Collider c)
    {
        // Pairs are forgotten even for a collider without a body, hence before the null check.
        ForgetPairsOf(c);
        RigidBody? body = c.Body;
        if (body is null)
            return;
        c.RemoveProxies(this);
        // A carrier is shared with other colliders, so only this collider's shapes are taken off
        // it; a body of its own is removed whole.
        if (c.Attached is Rigidbody rb)
        {
            for (int i = 0; i < c.Shapes.Count; i++)
            {
                if (c.Shapes[i].RigidBody == body)
                    body.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
            }
            // Other colliders may still have shapes on the carrier, so what is left on it decides
            // hasShapes.
            if (rb.Body == body)
                rb.Apply(body, body.Shapes.Count > 0);
        }
        else
        {
            _world.Remove(body);
        }
        c.Shapes.Clear();
        c.Body = null;
        c.Attached = null;
    }

    /// <summary>The nearest rigid body in the world on the collider's object or its ancestors.</summary>
    private Rigidbody? FindRigidbody(Collider c)
    {
        // Starts at the collider's own object and walks up, so the nearest Rigidbody wins. One
        // that is not registered in this world is passed over and the search goes on to its
        // ancestors.
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            Rigidbody? rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.World == this)
                return rb;
        }
        return null;
    }

    private static bool IsFinite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static void OwnBodyPose(Collider c, out JVector position, out JQuaternion orientation)
    {
        // A character's body sits at its world centre and stays unrotated, whatever the rotation
        // of its object.
        if (c is CharacterController cc)
        {
            position = cc.WorldCenter.ToJ();
            orientation = JQuaternion.Identity;
            return;
        }
        Transform t = c.Transform;
        position = t.Position.ToJ();
        orientation = t.Rotation.ToJ();
    }

    internal void MarkMeshDetached(MeshCollider mesh)
    {
        // The list holds a mesh at most once, so the single Remove in Unregister or
        // CancelMeshDetach is enough to clear it.
        if (!_pendingDetach.Contains(mesh))
            _pendingDetach.Add(mesh);
    }

    internal void CancelMeshDetach(MeshCollider mesh) => _pendingDetach.Remove(mesh);

    /// <summary>After shapes of a body were edited in place: drop its cached contacts and wake what touched it.</summary>
    internal void AfterShapeEdited(RigidBody body)
    {
        foreach (Arbiter arbiter in body.Contacts)
        {
            // The edited body can be on either side of the arbiter. Only the bodies touching it
            // are woken, such as a crate resting on the changed ground; static ones are left as
            // they are.
            RigidBody other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType != MotionType.Static)
                other.SetActivationState(true);
        }
        body.ClearContactCache();
    }

    // ---- Rigid bodies ---------------------------------------------------------------------------

    internal void Register(Rigidbody rb)
    {
        if (rb.World is not null || _disposed)
            return;
        // World must be set before the collider pass below, since FindRigidbody accepts only a
        // Rigidbody whose World is this one.
        rb.World = this;
        rb.WorldIndex = _rigidbodies.Count;
        _rigidbodies.Add(rb);
        RigidBody body = _world.CreateRigidBody();
        body.Tag = rb;
        Transform t = rb.Transform;
        if (IsFinite(t.Position.ToJ()) && float.IsFinite(t.Rotation.w))
        {
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
        }
        else
        {
            Logging.Log.Error("Rigidbody on {0}: the object's pose is not finite; the body starts at the origin", rb.Name);
        }
        // Set before ResetInterpolation, which reads rb.Body, and before the rebuilds, which
        // attach shapes only to a Rigidbody that has a body.
        rb.Body = body;
        rb.Apply(body, hasShapes: false);
        body.Velocity = rb.StoredVelocity.ToJ();
        ResetInterpolation(rb);

        // Colliders already in the world below this body now move with it.
        _colliderScratch.Clear();
        rb.SceneObject.GetComponentsInChildren(_colliderScratch);
        for (int i = 0; i < _colliderScratch.Count; i++)
        {
            Collider c = _colliderScratch[i];
            // A collider below an inner Rigidbody resolves to that one and is left alone:
            // registering a car does not take the collider of a wheel with its own registered
            // Rigidbody.
            if (c.World == this && !c.NeedsOwnBody && FindRigidbody(c) == rb)
                Rebuild(c);
        }
        _colliderScratch.Clear();
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.World != this)
            return;
        RigidBody? body = rb.Body;
        _colliderScratch.Clear();
        // Found by Attached and not through the hierarchy, and gathered before Attach below
        // changes that field.
        for (int i = 0; i < _colliders.Count; i++)
        {
            if (_colliders[i].Attached == rb)
                _colliderScratch.Add(_colliders[i]);
        }
        int index = rb.WorldIndex;
        int last = _rigidbodies.Count - 1;
        if (index != last)
        {
            Rigidbody moved = _rigidbodies[last];
            _rigidbodies[index] = moved;
            moved.WorldIndex = index;
        }
        _rigidbodies.RemoveAt(last);
        rb.WorldIndex = -1;
        // Cleared before the colliders are attached again; otherwise FindRigidbody would pick this
        // Rigidbody once more.
        rb.World = null;
        rb.Body = null;
        if (body is not null)
            _world.Remove(body);
        // Its colliders fall back to static bodies (or to an outer rigid body).
        for (int i = 0; i < _colliderScratch.Count; i++)
        {
            Collider c = _colliderScratch[i];
            // The body has already left the world with its shapes, so the links are cleared by
            // hand instead of taking each shape off through Detach.
            ForgetPairsOf(c);
            c.Shapes.Clear();
            c.Body = null;
            c.Attached = null;
            Attach(c);
        }
        _colliderScratch.Clear();
    }

    internal void ApplySettings(Rigidbody rb)
    {
        if (rb.Body is RigidBody body)
            rb.Apply(body, body.Shapes.Count > 0);
    }

    /// <summary>Places the body where its transform is (code moved it).</summary>
    internal void Teleport(Rigidbody rb)
    {
        if (rb.Body is not RigidBody body)
            return;
        Transform t = rb.Transform;
        // A pose that is not finite is ignored and the body stays where it was.
        if (!IsFinite(t.Position.ToJ()) || !float.IsFinite(t.Rotation.w))
            return;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.SetActivationState(true);
        ResetInterpolation(rb);
    }

    private static void ResetInterpolation(Rigidbody rb)
    {
        RigidBody body = rb.Body!;
        // Previous and current become equal, so there is no motion to blend across a jump. The
        // Written values take the transform as it is now, the baseline TakeUserTransform compares
        // with.
        rb.CurrentPosition = rb.PreviousPosition = body.Position.ToVec3();
        rb.CurrentRotation = rb.PreviousRotation = body.Orientation.ToQuat();
        rb.WrittenVersion = rb.Transform.Version;
        rb.WrittenPosition = rb.Transform.Position;
        rb.WrittenRotation = rb.Transform.Rotation;
    }

    /// <summary>Code changed a body's transform: copy what changed (position, rotation or both) into the body.</summary>
    private static void TakeUserTransform(Rigidbody rb)
    {
        RigidBody body = rb.Body!;
        Transform t = rb.Transform;
        Vec3 position = t.Position;
        Quat rotation = t.Rotation;
        // The limit is on the squared distance, so it means a move of more than 0.000001 units.
        bool moved = (position - rb.WrittenPosition).SqrMagnitude > 1e-12f && IsFinite(position.ToJ());
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // this limit is a turn of roughly 0.05 degrees.
        bool turned = Quat.Dot(rotation, rb.WrittenRotation) < 0.9999999f && float.IsFinite(rotation.w);
        // Each part is copied only if it changed: turning an object leaves the body's position and
        // its previous and current positions untouched.
        if (moved)
        {
            body.Position = position.ToJ();
            rb.CurrentPosition = rb.PreviousPosition = position;
        }
        if (turned)
        {
            body.Orientation = rotation.ToJ();
            rb.CurrentRotation = rb.PreviousRotation = rotation;
        }
        if (moved || turned)
            body.SetActivationState(true);
        rb.WrittenVersion = t.Version;
        rb.WrittenPosition = position;
        rb.WrittenRotation = rotation;
    }
}
