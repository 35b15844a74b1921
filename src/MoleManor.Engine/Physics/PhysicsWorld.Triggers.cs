using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MoleManor.Engine.Core;
using MoleManor.Engine.Logging;

namespace MoleManor.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private HashSet<long> _pairs = new(256);
    private HashSet<long> _previousPairs = new(256);
    private readonly List<long> _pairEvents = new(64);
    private readonly List<long> _pairScratch = new();
    private int _enterCount;

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Called by the contact filter (on the stepping thread) for an overlapping pair with a trigger.</summary>
    internal void RecordTriggerPair(Collider a, Collider b)
    {
        if (a.Id >= 0 && b.Id >= 0 && a != b)
            _pairs.Add(PairKey(a.Id, b.Id));
    }

    private readonly HashSet<long> _asleepBeforeStep = new(64);

    /// <summary>Notes which continuing pairs sleep going into the step: Jitter wakes bodies inside the step, after its pair tests.</summary>
    private void BeginTriggerStep()
    {
        _pairs.Clear();
        _asleepBeforeStep.Clear();
        foreach (long key in _previousPairs)
        {
            if (BothAsleep(key))
                _asleepBeforeStep.Add(key);
        }
    }

    private bool BothAsleep(long key)
    {
        Collider? a = _byId[(int)(key >> 32)];
        Collider? b = _byId[(int)(uint)key];
        return a?.Body is RigidBody bodyA && b?.Body is RigidBody bodyB && !bodyA.IsActive && !bodyB.IsActive;
    }

    /// <summary>
    /// Adds the pairs Jitter never tests (kinematic bodies and character controllers against static
    /// colliders), keeps pairs whose both sides sleep, then sends enter and exit to both objects.
    /// </summary>
    private void EndTriggerStep()
    {
        FindKinematicTriggerPairs();

        _pairEvents.Clear();
        foreach (long key in _pairs)
        {
            if (!_previousPairs.Contains(key))
                _pairEvents.Add(key);
        }
        _enterCount = _pairEvents.Count;
        foreach (long key in _previousPairs)
        {
            if (_pairs.Contains(key))
                continue;
            if (StillTouchingWhileAsleep(key))
                _pairs.Add(key);
            else
                _pairEvents.Add(key);
        }
        (_previousPairs, _pairs) = (_pairs, _previousPairs);
        _pairs.Clear();

        for (int i = 0; i < _pairEvents.Count; i++)
        {
            long key = _pairEvents[i];
            Collider? a = _byId[(int)(key >> 32)];
            Collider? b = _byId[(int)(uint)key];
            if (a is null || b is null)
                continue;
            bool enter = i < _enterCount;
            Send(a, b, enter);
            Send(b, a, enter);
        }
        _pairEvents.Clear();
    }

    /// <summary>
    /// Jitter skips pairs whose bodies are all asleep or static, so a resting player drops out of the
    /// pair list without leaving the trigger. Such a pair continues unless a side moved by code.
    /// </summary>
    private bool StillTouchingWhileAsleep(long key)
    {
        Collider? a = _byId[(int)(key >> 32)];
        Collider? b = _byId[(int)(uint)key];
        if (a?.Body is null || b?.Body is null)
            return false;
        if (!_asleepBeforeStep.Contains(key) && !BothAsleep(key))
            return false;
        // Controllers and kinematic bodies are tested every step by this class: a missing pair has ended.
        return !IsSelfChecked(a) && !IsSelfChecked(b);
    }

    /// <summary>Colliders whose trigger pairs this class finds itself every step.</summary>
    private static bool IsSelfChecked(Collider c) =>
        c is CharacterController || (c.Body is RigidBody body && body.MotionType == MotionType.Kinematic);

    private void FindKinematicTriggerPairs()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider self = _colliders[i];
            if (self.Body is not RigidBody body || body.MotionType != MotionType.Kinematic || !self.HasShape)
                continue;
            for (int s = 0; s < self.Shapes.Count; s++)
            {
                RigidBodyShape shape = self.Shapes[s];
                _candidates.Clear();
                var sink = new ProxySink(_candidates);
                JBoundingBox box = shape.WorldBoundingBox;
                Tree.Query(ref sink, box);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is MeshTile tile)
                    {
                        Collider ground = tile.Owner;
                        if (ground != self && ground.HasShape && (ground.IsTrigger != self.IsTrigger)
                            && LayersCollide(self.SceneObject.Layer, ground.SceneObject.Layer)
                            && TileOverlaps(tile, shape, body.Orientation, body.Position, box))
                            RecordTriggerPair(self, ground);
                        continue;
                    }
                    if (_candidates[k] is not RigidBodyShape other || JitterInterop.OwnerOf(other) is not Collider owner)
                        continue;
                    if (owner == self || owner.Body == body || !owner.HasShape || !(owner.IsTrigger || self.IsTrigger))
                        continue;
                    if (owner.IsTrigger && self.IsTrigger)
                        continue;
                    if (!LayersCollide(self.SceneObject.Layer, owner.SceneObject.Layer))
                        continue;
                    RigidBody ob = other.RigidBody;
                    if (NarrowPhase.Overlap(shape, other, body.Orientation, ob.Orientation, body.Position, ob.Position))
                        RecordTriggerPair(self, owner);
                }
            }
        }
        _candidates.Clear();
    }

    /// <summary>A collider moved by code: wake the sleeping bodies it overlapped so that the next step tests them again.</summary>
    private void WakeTriggerPartners(Collider moved)
    {
        if (moved.Id < 0 || _previousPairs.Count == 0)
            return;
        foreach (long key in _previousPairs)
        {
            int a = (int)(key >> 32), b = (int)(uint)key;
            if (a != moved.Id && b != moved.Id)
                continue;
            Collider? other = _byId[a == moved.Id ? b : a];
            if (other?.Body is RigidBody body && body.MotionType != MotionType.Static && !body.IsActive)
                body.SetActivationState(true);
        }
    }

    /// <summary>Silently ends every pair of a collider that leaves the world (no exit callbacks).</summary>
    private void ForgetPairsOf(Collider c)
    {
        if (c.Id < 0 || _previousPairs.Count == 0)
            return;
        _pairScratch.Clear();
        foreach (long key in _previousPairs)
        {
            if ((int)(key >> 32) == c.Id || (int)(uint)key == c.Id)
                _pairScratch.Add(key);
        }
        for (int i = 0; i < _pairScratch.Count; i++)
            _previousPairs.Remove(_pairScratch[i]);
        _pairScratch.Clear();
    }

    /// <summary>Calls enter or exit on every behaviour of the collider's object (and of its rigid body's object), disabled ones too.</summary>
    private static void Send(Collider to, Collider other, bool enter)
    {
        SceneObject obj = to.SceneObject;
        SendToObject(obj, other, enter);
        if (to.Attached is Rigidbody rb && rb.SceneObject != obj)
            SendToObject(rb.SceneObject, other, enter);
    }

    private static void SendToObject(SceneObject obj, Collider other, bool enter)
    {
        if (!obj.IsAlive)
            return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.State != LifeState.Created)
                continue;
            try
            {
                if (enter)
                    b.CallTriggerEnter(other);
                else
                    b.CallTriggerExit(other);
            }
            catch (Exception e)
            {
                Log.Error("{0}.{1} on {2} failed: {3}", b.GetType().Name, enter ? "OnTriggerEnter" : "OnTriggerExit", obj.Name, e);
            }
        }
    }
}
