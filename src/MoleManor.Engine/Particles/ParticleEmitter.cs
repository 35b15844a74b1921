using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.Particles;

/// <summary>
/// A pool of camera-facing particles in world space: born by <see cref="Emit(int)"/> bursts or at
/// <see cref="Rate"/> while <see cref="Emitting"/>, they fly with gravity and drag, grow or shrink and
/// change colour over their life, and are drawn as one mesh with <see cref="Material"/> (one draw per
/// emitter). The pool holds <see cref="Capacity"/> particles; a burst into a full pool drops what does
/// not fit. After set-up nothing here allocates: the host steps every enabled emitter once a frame,
/// after the late updates and before the cameras draw. Each emitter draws its variety from a stream of
/// its own, never from the shared generator.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private const int DefaultCapacity = 128;

    private readonly RandomStream _random = new();
    private Particle[] _pool = Array.Empty<Particle>();
    private int _alive;
    private float _rateCarry;
    private SceneObject? _drawObject;
    private MeshRenderer? _renderer;
    private readonly Mesh _mesh = new("Particles") { IsDynamic = true };
    private int _builtQuads;
    private int _capacity = DefaultCapacity;

    private struct Particle
    {
        public Vec3 Position;
        public Vec3 Velocity;
        public Vec3 Start;
        public Color4 Tint;
        public float Age;
        public float Life;
        public float Size;
        public float Angle;
        public float Spin;
    }

    /// <summary>Most particles alive at once. Setting it rebuilds the pool (allocates: set it once, at set-up).</summary>
    public int Capacity
    {
        get => _capacity;
        set
        {
            int capacity = Math.Clamp(value, 1, ushort.MaxValue / 4);
            if (capacity == _capacity && _pool.Length == capacity)
                return;
            _capacity = capacity;
            _pool = new Particle[capacity];
            _alive = 0;
            BuildMesh();
        }
    }

    /// <summary>What the particles are drawn with; the vertex colour carries each particle's colour and alpha.</summary>
    public Material? Material { get; set; }

    /// <summary>Particles born per second of scaled time while <see cref="Emitting"/>, at the emitter's position.</summary>
    public float Rate { get; set; }

    /// <summary>Whether <see cref="Rate"/> emits. Bursts emit either way.</summary>
    public bool Emitting { get; set; }

    /// <summary>Seconds each particle lives, chosen at birth in [min, max].</summary>
    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1f;

    /// <summary>World velocity at birth, units per second, before <see cref="VelocitySpread"/>.</summary>
    public Vec3 Velocity { get; set; }

    /// <summary>Half-extents of the random box added to <see cref="Velocity"/> at birth.</summary>
    public Vec3 VelocitySpread { get; set; }

    /// <summary>Particles are born within this distance of the emission point (a ball).</summary>
    public float SpawnRadius { get; set; }

    /// <summary>Downward acceleration, units per second squared (world -y).</summary>
    public float Gravity { get; set; }

    /// <summary>Fraction of the velocity lost per second (0 none).</summary>
    public float Drag { get; set; }

    /// <summary>Edge length of a particle at birth, world units, chosen in [min, max].</summary>
    public float SizeMin { get; set; } = 0.1f;
    public float SizeMax { get; set; } = 0.1f;

    /// <summary>Size at the end of life as a multiple of the size at birth (blended linearly).</summary>
    public float EndSize { get; set; } = 1f;

    /// <summary>Colour at birth and at death (blended linearly), times each particle's tint.</summary>
    public Color4 StartColor { get; set; } = Color4.White;
    public Color4 EndColor { get; set; } = Color4.White;

    /// <summary>Largest spin, degrees per second either way, chosen at birth.</summary>
    public float MaxSpin { get; set; }

    /// <summary>
    /// When set, each particle ends its life here: its free flight is pulled toward the point more and
    /// more (square of its age over its life). World space; may move every frame.
    /// </summary>
    public Vec3? Destination { get; set; }

    /// <summary>Particles alive now.</summary>
    public int AliveCount => _alive;

    /// <summary>The mesh the particles are drawn from (one quad per pool slot; dead slots are empty).</summary>
    public Mesh Mesh => _mesh;

    /// <summary>Bursts count particles at the emitter's position with no tint.</summary>
    public int Emit(int count) => Emit(count, Transform.Position, Color4.White);

    /// <summary>
    /// Bursts up to count particles at a world point, each tinted (multiplied with the colour over life).
    /// Returns how many fitted into the pool.
    /// </summary>
    public int Emit(int count, Vec3 position, Color4 tint, float speed = 1f)
    {
        if (_pool.Length != _capacity)
            Capacity = _capacity;
        int made = 0;
        for (; made < count && _alive < _pool.Length; made++)
        {
            ref Particle p = ref _pool[_alive++];
            p.Position = position + RandomInBall() * SpawnRadius;
            p.Start = p.Position;
            p.Velocity = (Velocity + new Vec3(_random.Range(-1f, 1f) * VelocitySpread.x, _random.Range(-1f, 1f) * VelocitySpread.y, _random.Range(-1f, 1f) * VelocitySpread.z)) * speed;
            p.Tint = tint;
            p.Age = 0f;
            p.Life = MathF.Max(1e-3f, _random.Range(LifetimeMin, LifetimeMax));
            p.Size = _random.Range(SizeMin, SizeMax);
            p.Angle = _random.Range(0f, 360f);
            p.Spin = _random.Range(-MaxSpin, MaxSpin);
        }
        return made;
    }

    /// <summary>Kills every particle at once.</summary>
    public void Clear() => _alive = 0;

    private Vec3 RandomInBall()
    {
        // Rejection keeps the points even; four tries in five land at once.
        for (int i = 0; i < 8; i++)
        {
            var v = new Vec3(_random.Range(-1f, 1f), _random.Range(-1f, 1f), _random.Range(-1f, 1f));
            if (v.SqrMagnitude <= 1f)
                return v;
        }
        return Vec3.Zero;
    }

    /// <summary>Ages, moves and emits for dt scaled seconds; dead particles leave the pool (their slot is reused).</summary>
    public void Simulate(float dt)
    {
        if (_pool.Length != _capacity)
            Capacity = _capacity;
        if (Emitting && Rate > 0f && dt > 0f)
        {
            _rateCarry += Rate * dt;
            int due = (int)_rateCarry;
            _rateCarry -= due;
            Emit(due, Transform.Position, Color4.White);
        }
        else
        {
            _rateCarry = 0f;
        }
        if (dt <= 0f)
            return;
        float drag = MathF.Max(0f, 1f - Drag * dt);
        Vec3 fall = new(0f, -Gravity * dt, 0f);
        Vec3? destination = Destination;
        for (int i = 0; i < _alive;)
        {
            ref Particle p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last living particle takes the dead one's slot: the living stay packed at the front.
                p = _pool[--_alive];
                continue;
            }
            p.Velocity = (p.Velocity + fall) * drag;
            p.Start += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            if (destination is Vec3 d)
            {
                float t = p.Age / p.Life;
                p.Position = Vec3.Lerp(p.Start, d, t * t);
            }
            else
            {
                p.Position = p.Start;
            }
            i++;
        }
    }

    /// <summary>
    /// Writes the living particles into the mesh as quads facing along the camera's right and up axes,
    /// and shows the draw object only while something lives. Called by the host after <see cref="Simulate"/>.
    /// </summary>
    public void Build(Vec3 right, Vec3 up)
    {
        if (_renderer is null)
            return;
        int quads = Math.Max(_alive, _builtQuads);
        if (quads == 0)
        {
            _renderer.Enabled = false;
            return;
        }
        Vec3[] vertices = _mesh.Vertices;
        Color4[] colors = _mesh.Colors;
        Vec3 min = new(float.MaxValue, float.MaxValue, float.MaxValue);
        Vec3 max = new(float.MinValue, float.MinValue, float.MinValue);
        for (int i = 0; i < _alive; i++)
        {
            min = Vec3.Min(min, _pool[i].Position);
            max = Vec3.Max(max, _pool[i].Position);
        }
        // The draw object sits in the middle of the cloud so that blended draws sort by where it is.
        Vec3 centre = _alive > 0 ? (min + max) * 0.5f : Vec3.Zero;
        for (int i = 0; i < _alive; i++)
        {
            ref Particle p = ref _pool[i];
            float t = p.Age / p.Life;
            float half = 0.5f * p.Size * (1f + (EndSize - 1f) * t);
            float radians = p.Angle * (MathF.PI / 180f);
            float c = MathF.Cos(radians) * half, s = MathF.Sin(radians) * half;
            Vec3 a = right * c + up * s;
            Vec3 b = up * c - right * s;
            Vec3 at = p.Position - centre;
            int v = i * 4;
            vertices[v] = at - a - b;
            vertices[v + 1] = at + a - b;
            vertices[v + 2] = at + a + b;
            vertices[v + 3] = at - a + b;
            Color4 colour = Color4.Lerp(StartColor, EndColor, t) * p.Tint;
            colors[v] = colour;
            colors[v + 1] = colour;
            colors[v + 2] = colour;
            colors[v + 3] = colour;
        }
        // Slots that died since the last build fold to a point, which draws nothing.
        for (int i = _alive; i < _builtQuads; i++)
        {
            int v = i * 4;
            vertices[v] = vertices[v + 1] = vertices[v + 2] = vertices[v + 3] = Vec3.Zero;
        }
        _mesh.MarkChanged(MeshChanges.Positions | MeshChanges.Colors, 0, quads * 4);
        float reach = MathF.Max(SizeMax, SizeMax * EndSize);
        var pad = new Vec3(reach, reach, reach);
        _mesh.Bounds = _alive > 0 ? Bounds.FromMinMax(min - centre - pad, max - centre + pad) : default;
        _builtQuads = _alive;
        _drawObject!.Transform.Position = centre;
        _renderer.SharedMaterial = Material;
        _renderer.Enabled = _alive > 0 && Material is not null;
    }

    // One quad per slot, two triangles each, UVs 0..1 across the quad for round or textured sprites.
    private void BuildMesh()
    {
        int n = _capacity;
        var vertices = new Vec3[n * 4];
        var colors = new Color4[n * 4];
        var normals = new Vec3[n * 4];
        var uvs = new Vec2[n * 4];
        var triangles = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            int v = i * 4, t = i * 6;
            uvs[v] = new Vec2(0, 0);
            uvs[v + 1] = new Vec2(1, 0);
            uvs[v + 2] = new Vec2(1, 1);
            uvs[v + 3] = new Vec2(0, 1);
            normals[v] = normals[v + 1] = normals[v + 2] = normals[v + 3] = Vec3.Up;
            // Both windings, so a quad shows from either side whatever the camera's handedness.
            triangles[t] = v;
            triangles[t + 1] = v + 2;
            triangles[t + 2] = v + 1;
            triangles[t + 3] = v;
            triangles[t + 4] = v + 3;
            triangles[t + 5] = v + 2;
        }
        _mesh.Clear();
        _mesh.Vertices = vertices;
        _mesh.Colors = colors;
        _mesh.Normals = normals;
        _mesh.UVs = uvs;
        _mesh.Triangles = triangles;
        _builtQuads = 0;
    }

    protected override void OnCreate()
    {
        if (_pool.Length != _capacity)
            Capacity = _capacity;
        _drawObject = new SceneObject(SceneObject.Name + " particles", SceneObject.Host) { Layer = SceneObject.Layer };
        _drawObject.AddComponent<MeshFilter>().Mesh = _mesh;
        _renderer = _drawObject.AddComponent<MeshRenderer>();
        _renderer.CastShadows = false;
        _renderer.ReceiveShadows = false;
        _renderer.Enabled = false;
    }

    protected override void OnEnable()
    {
        _drawObject?.SetActive(true);
        SceneObject.Host.Particles.Add(this);
    }

    protected override void OnDisable()
    {
        SceneObject.Host.Particles.Remove(this);
        if (_drawObject is not null && _drawObject.IsAlive)
            _drawObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_drawObject is not null && _drawObject.IsAlive)
            SceneObject.Destroy(_drawObject);
        _drawObject = null;
    }
}
