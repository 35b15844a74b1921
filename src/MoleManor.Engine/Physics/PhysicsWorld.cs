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

/// <summary>
/// The physics simulation of a host (Jitter2 inside; no library type is public). Colliders and rigid
/// bodies join it while enabled and active. Each fixed step: transforms moved by code are copied in,
/// forces and drag applied, the world stepped single-threaded, trigger enter/exit sent. Between steps
/// <see cref="UpdateRenderPoses"/> writes interpolated poses into rigid bodies' transforms.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly EngineHost _host;
    private readonly World _world;
    private readonly uint[] _collides = new uint[Layers.Count];
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly List<Collider?> _byId = new();
    private readonly Stack<int> _freeIds = new();
    private readonly List<MeshCollider> _pendingDetach = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly List<Collider> _colliderScratch = new();
    private bool _layersChanged;
    private bool _disposed;
    private int _stepCount;

    internal PhysicsWorld(EngineHost host)
    {
        _host = host;
        // The deterministic solver orders contacts by the bodies' ids; the regular one goes by hash codes
        // that differ from one process to the next, so the same game played twice would come out apart.
        _world = new World { SolveMode = SolveMode.Deterministic };
        var contacts = new ContactFilter(this);
        _world.NarrowPhaseFilter = contacts;
        _world.BroadPhaseFilter = new LayerPairFilter(this, contacts);
        _world.DynamicTree.Filter = TreePairFilter;
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        Array.Fill(_collides, uint.MaxValue);
        InitQueries();
    }

    /// <summary>Acceleration of bodies that use gravity. Default (0, -9.81, 0).</summary>
    public Vec3 Gravity
    {
        get => _world.Gravity.ToVec3();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Colliders in the world (diagnostics).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Rigid bodies in the world (diagnostics).</summary>
    public int RigidbodyCount => _rigidbodies.Count;

    /// <summary>Physics steps run so far.</summary>
    public int StepCount => _stepCount;

    internal DynamicTree Tree => _world.DynamicTree;

    /// <summary>Shape pairs the broad phase holds as potential contacts (diagnostics).</summary>
    internal int PotentialPairCount => _world.DynamicTree.HashSetInfo.Count;

    internal World JitterWorld => _world;

    /// <summary>
    /// Which shape pairs the tree keeps as potential contacts: shapes of two bodies of which at least one
    /// is dynamic (Jitter neither pushes nor triggers anything else). A new shape is checked against the
    /// whole tree when it is added, so without this the ground's triangles along every chunk border, and
    /// the buried triggers under them, filled the pair set and the narrow phase for seconds after a load.
    /// </summary>
    private static bool TreePairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // A mesh tile meets only shapes of dynamic bodies; kinematic bodies and controllers query it.
        if (a is MeshTile)
            return b is RigidBodyShape withB && withB.RigidBody.MotionType == MotionType.Dynamic;
        if (b is MeshTile)
            return a is RigidBodyShape withA && withA.RigidBody.MotionType == MotionType.Dynamic;
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb)
            return true;
        RigidBody ba = sa.RigidBody, bb = sb.RigidBody;
        return ba != bb && (ba.MotionType == MotionType.Dynamic || bb.MotionType == MotionType.Dynamic);
    }

    // ---- Layers ---------------------------------------------------------------------------------

    // The layer-pair switch behind Physics.IgnoreLayerCollision, the one way the game reaches it.
    // Resting contacts are dropped at the next step.
    internal void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= Layers.Count || (uint)layerB >= Layers.Count)
        {
            Logging.Log.Warning("IgnoreLayerCollision: layer {0} or {1} is outside 0..31", layerA, layerB);
            return;
        }
        bool before = LayersCollide(layerA, layerB);
        if (ignore)
        {
            _collides[layerA] &= ~(1u << layerB);
            _collides[layerB] &= ~(1u << layerA);
        }
        else
        {
            _collides[layerA] |= 1u << layerB;
            _collides[layerB] |= 1u << layerA;
        }
        if (before != LayersCollide(layerA, layerB))
            _layersChanged = true;
    }

    internal bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA < Layers.Count && (uint)layerB < Layers.Count && !LayersCollide(layerA, layerB);

    internal bool LayersCollide(int layerA, int layerB) => (_collides[layerA & 31] & (1u << (layerB & 31))) != 0;

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            Collider c = _colliders[i];
            c.Shapes.Clear();
            c.Body = null;
            c.Attached = null;
            c.World = null;
            c.WorldIndex = -1;
        }
        for (int i = _rigidbodies.Count - 1; i >= 0; i--)
        {
            _rigidbodies[i].Body = null;
            _rigidbodies[i].World = null;
        }
        _colliders.Clear();
        _rigidbodies.Clear();
        _world.Dispose();
    }
}
