namespace MoleManor.Game.Creature;

/// <summary>
/// Shows a blow that lands: the creature's whole model flashes a hot red-white and fades back over
/// <see cref="flashSeconds"/> each time its health drops. Every renderer under the creature gets the
/// tint in a property block of its own; the shared materials are left alone.
/// </summary>
public sealed class CreatureHitFlash : Behaviour
{
    public const string ColorProperty = "_Color";

    public static readonly Color4 FLASH_COLOR = new(1f, 0.55f, 0.45f, 1f);

    /// <summary>Seconds the flash takes to fade.</summary>
    public float flashSeconds = 0.35f;

    /// <summary>The creature's stats; found on this object when unset.</summary>
    public AIBaseData? stats;

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<MaterialPropertyBlock> _blocks = new();
    private float _lastHealth = float.NaN;
    private float _flash;

    /// <summary>Strength of the flash now, 0 … 1.</summary>
    public float Flash => _flash;

    protected override void OnStart()
    {
        stats ??= GetComponent<AIBaseData>();
        SceneObject.GetComponentsInChildren(_renderers);
        for (int i = 0; i < _renderers.Count; i++)
            _blocks.Add(new MaterialPropertyBlock());
    }

    protected override void OnUpdate()
    {
        if (stats is null)
            return;
        float health = stats.currentHealth;
        if (health < _lastHealth)
            _flash = 1f;
        _lastHealth = health;
        if (_flash <= 0f)
            return;
        _flash = MathF.Max(0f, _flash - Time.Delta / MathF.Max(flashSeconds, 0.01f));
        for (int i = 0; i < _renderers.Count; i++)
        {
            MeshRenderer r = _renderers[i];
            if (!r.Exists())
                continue;
            if (_flash <= 0f)
            {
                r.SetPropertyBlock(null);
                continue;
            }
            Color4 own = r.SharedMaterial?.Color ?? Color4.White;
            _blocks[i].SetColor(ColorProperty, Color4.Lerp(own, FLASH_COLOR, _flash));
            r.SetPropertyBlock(_blocks[i]);
        }
    }
}
