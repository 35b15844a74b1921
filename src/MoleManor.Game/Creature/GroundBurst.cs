namespace MoleManor.Game.Creature;

/// <summary>
/// Earth breaking open where the giant mole comes out or goes down: a ring of clods pushed up out of the
/// ground and dust puffs rising and spreading. <see cref="Play"/> shows it at a point for a while; the
/// pieces are made once, when the behaviour is created, and hidden between plays.
/// </summary>
public sealed class GroundBurst : Behaviour
{
    public const int CLOD_COUNT = 9;
    public const int PUFF_COUNT = 12;

    public static readonly Color4 EARTH_COLOR = new(0.36f, 0.25f, 0.15f);
    public static readonly Color4 DUST_COLOR = new(0.72f, 0.62f, 0.46f, 0.55f);

    /// <summary>Radius of the ring of clods, in world units.</summary>
    public float radius = 2.2f;

    /// <summary>How high the dust climbs over a play, in world units.</summary>
    public float dustHeight = 3f;

    private readonly Transform[] _clods = new Transform[CLOD_COUNT];
    private readonly Transform[] _puffs = new Transform[PUFF_COUNT];
    private readonly Vec3[] _puffDrift = new Vec3[PUFF_COUNT];
    private readonly float[] _clodSize = new float[CLOD_COUNT];
    private SceneObject? _pieces;
    private Transform? _mound;
    private float _time;
    private float _duration;

    /// <summary>True while a play runs.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds the running play has left.</summary>
    public float Remaining => IsPlaying ? MathF.Max(0f, _duration - _time) : 0f;

    protected override void OnCreate()
    {
        var earth = new Material(Shaders.Standard, "BurstEarth") { Color = EARTH_COLOR };
        var dust = new Material(Shaders.Unlit, "BurstDust") { Color = DUST_COLOR, Transparent = true };
        _pieces = new SceneObject("Pieces", SceneObject);
        _mound = Piece("Mound", earth);
        for (int i = 0; i < CLOD_COUNT; i++)
        {
            _clods[i] = Piece("Clod", earth);
            _clodSize[i] = Rng.Range(0.45f, 0.8f);
        }
        for (int i = 0; i < PUFF_COUNT; i++)
        {
            _puffs[i] = Piece("Dust", dust);
            float angle = Rng.Range(0f, 2f * MathF.PI);
            _puffDrift[i] = new Vec3(MathF.Cos(angle), Rng.Range(0.5f, 1f), MathF.Sin(angle));
        }
        _pieces.SetActive(false);
    }

    private Transform Piece(string name, Material material)
    {
        var piece = new SceneObject(name, _pieces);
        piece.AddComponent<MeshFilter>().Mesh = Primitives.GetMesh(PrimitiveType.Sphere);
        var renderer = piece.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastShadows = false;
        return piece.Transform;
    }

    /// <summary>Breaks the ground open at a point on it for a number of seconds (a play still running starts over).</summary>
    public void Play(Vec3 groundPoint, float duration)
    {
        Transform.Position = groundPoint;
        _time = 0f;
        _duration = MathF.Max(0.1f, duration);
        IsPlaying = true;
        _pieces?.SetActive(true);
        Effects.GameEffects.Instance?.MoleBurst(groundPoint, radius);
        Pose();
    }

    protected override void OnUpdate()
    {
        if (!IsPlaying)
            return;
        _time += Time.Delta;
        if (_time >= _duration)
        {
            IsPlaying = false;
            _pieces?.SetActive(false);
            return;
        }
        Pose();
    }

    private void Pose()
    {
        float t = Mathf.Clamp01(_time / _duration);
        // The clods heave up in the first quarter and settle back over the last third.
        float heave = Mathf.Clamp01(t * 4f) * (1f - Mathf.InverseLerp(0.67f, 1f, t));
        // A low dome of earth in the middle, the clods thrown out around it.
        float dome = radius * 1.3f;
        _mound!.LocalPosition = new Vec3(0f, -0.05f, 0f);
        _mound.LocalScale = new Vec3(dome, 0.05f + 0.7f * heave, dome);
        for (int i = 0; i < CLOD_COUNT; i++)
        {
            float angle = i * (2f * MathF.PI / CLOD_COUNT);
            float r = radius * (0.7f + 0.35f * heave) * (0.85f + 0.3f * _clodSize[i]);
            float s = _clodSize[i];
            _clods[i].LocalPosition = new Vec3(MathF.Cos(angle) * r, -0.3f + 0.45f * heave * s, MathF.Sin(angle) * r);
            _clods[i].LocalScale = new Vec3(0.9f * s, 0.6f * s * (0.3f + heave), 0.75f * s);
        }
        // Dust swells as it climbs and drifts outwards, and thins away at the end.
        for (int i = 0; i < PUFF_COUNT; i++)
        {
            float phase = (t * 1.6f + i * (1f / PUFF_COUNT)) % 1f;
            Vec3 d = _puffDrift[i];
            float spread = radius * (0.4f + 0.8f * phase);
            _puffs[i].LocalPosition = new Vec3(d.x * spread, 0.2f + dustHeight * phase * d.y, d.z * spread);
            float size = (0.5f + 1.1f * phase) * (1f - phase * phase) * (1f - Mathf.InverseLerp(0.8f, 1f, t));
            _puffs[i].LocalScale = new Vec3(size, size, size);
        }
    }
}
