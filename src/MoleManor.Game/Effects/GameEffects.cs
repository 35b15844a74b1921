using MoleManor.Engine.Particles;
using MoleManor.Game.Minerals;

namespace MoleManor.Game.Effects;

/// <summary>
/// The game scene's particles: clods and dust from every dig in the colour of the layer dug (sparks off
/// the bedrock), a sparkle at each find, coins flying from the counter into the HUD's coin label at a
/// sale, the jetpack's exhaust, a flourish round the player at a purchase, and dirt thrown up where the
/// mole breaks out or dives. One emitter per look, made when the behaviour is created, each a fixed pool.
/// </summary>
public sealed class GameEffects : Behaviour
{
    public static GameEffects? Instance { get => HostRegistry.Find<GameEffects>(); private set => HostRegistry.Put(value); }

    public static readonly Color4 GRASS_COLOR = new(0.30f, 0.52f, 0.18f);
    public static readonly Color4 SOIL_COLOR = new(0.45f, 0.31f, 0.18f);
    public static readonly Color4 ROCK_COLOR = new(0.52f, 0.50f, 0.47f);
    public static readonly Color4 BEDROCK_COLOR = new(0.24f, 0.23f, 0.26f);
    public static readonly Color4 SPARK_COLOR = new(1f, 0.78f, 0.35f);
    public static readonly Color4 COIN_COLOR = new(1f, 0.82f, 0.2f);

    /// <summary>Clods from a dig of the base size; a bigger shovel throws more.</summary>
    public int digClods = 18;
    public int digDust = 5;
    public int bedrockSparks = 18;
    public int collectSparkles = 36;

    /// <summary>Most coins that fly at one sale; fewer for a small sale (one per 10 coins, at least 6).</summary>
    public int maxSaleCoins = 40;

    /// <summary>Exhaust puffs per second at full thrust.</summary>
    public float exhaustRate = 90f;

    /// <summary>The HUD's coin label that sale coins fly into; none lets them fly up and fade.</summary>
    public UiRect? coinLabel;

    /// <summary>The camera the coin label's point is found through; the main camera when unset.</summary>
    public Camera? view;

    // The effects' own variety: a seeded game finds the same things however many clods fly.
    private readonly RandomStream _random = new();

    public ParticleEmitter? clods;
    public ParticleEmitter? dust;
    public ParticleEmitter? sparks;
    public ParticleEmitter? glints;
    public ParticleEmitter? coins;
    public ParticleEmitter? exhaust;

    protected override void OnCreate()
    {
        Instance = this;
        clods = Emitter("Clods", 320, Shaders.Particle, 0.08f);
        clods.LifetimeMin = 0.55f;
        clods.LifetimeMax = 1.0f;
        clods.Velocity = new Vec3(0f, 4.6f, 0f);
        clods.VelocitySpread = new Vec3(2.6f, 1.8f, 2.6f);
        clods.SpawnRadius = 0.35f;
        clods.Gravity = 11f;
        clods.SizeMin = 0.1f;
        clods.SizeMax = 0.28f;
        clods.EndSize = 0.8f;
        clods.MaxSpin = 360f;

        dust = Emitter("Dust", 160, Shaders.Particle, 1f);
        dust.LifetimeMin = 0.8f;
        dust.LifetimeMax = 1.6f;
        dust.Velocity = new Vec3(0f, 0.7f, 0f);
        dust.VelocitySpread = new Vec3(0.9f, 0.4f, 0.9f);
        dust.SpawnRadius = 0.5f;
        dust.Gravity = -0.2f;
        dust.Drag = 1.5f;
        dust.SizeMin = 0.45f;
        dust.SizeMax = 0.8f;
        dust.EndSize = 2.6f;
        dust.StartColor = new Color4(1f, 1f, 1f, 0.5f);
        dust.EndColor = new Color4(1f, 1f, 1f, 0f);

        sparks = Emitter("Sparks", 240, Shaders.ParticleAdditive, 0.6f);
        sparks.LifetimeMin = 0.25f;
        sparks.LifetimeMax = 0.6f;
        sparks.Velocity = new Vec3(0f, 2.5f, 0f);
        sparks.VelocitySpread = new Vec3(3.5f, 2.5f, 3.5f);
        sparks.SpawnRadius = 0.15f;
        sparks.Gravity = 9f;
        sparks.SizeMin = 0.05f;
        sparks.SizeMax = 0.11f;
        sparks.EndSize = 0.3f;
        sparks.StartColor = Color4.White;
        sparks.EndColor = new Color4(1f, 0.5f, 0.2f, 0f);

        // Glints float up slowly and twinkle out: a find, a purchase.
        glints = Emitter("Glints", 160, Shaders.ParticleAdditive, 0.8f);
        glints.LifetimeMin = 0.7f;
        glints.LifetimeMax = 1.4f;
        glints.Velocity = new Vec3(0f, 0.8f, 0f);
        glints.VelocitySpread = new Vec3(1.6f, 1.2f, 1.6f);
        glints.SpawnRadius = 0.3f;
        glints.Gravity = -0.6f;
        glints.Drag = 1.8f;
        glints.SizeMin = 0.08f;
        glints.SizeMax = 0.2f;
        glints.EndSize = 0.2f;
        glints.MaxSpin = 180f;
        glints.StartColor = Color4.White;
        glints.EndColor = new Color4(1f, 1f, 1f, 0f);

        coins = Emitter("Coins", 64, Shaders.Particle, 0.12f);
        coins.LifetimeMin = 0.8f;
        coins.LifetimeMax = 1.3f;
        coins.Velocity = new Vec3(0f, 3f, 0f);
        coins.VelocitySpread = new Vec3(1.6f, 1.2f, 1.6f);
        coins.SpawnRadius = 0.2f;
        coins.Gravity = 1f;
        coins.SizeMin = 0.05f;
        coins.SizeMax = 0.07f;
        coins.EndSize = 0.5f;
        coins.StartColor = COIN_COLOR;
        coins.EndColor = new Color4(1f, 0.95f, 0.6f, 0.9f);

        exhaust = Emitter("Exhaust", 200, Shaders.Particle, 1f);
        exhaust.LifetimeMin = 0.45f;
        exhaust.LifetimeMax = 0.9f;
        exhaust.Velocity = new Vec3(0f, -5f, 0f);
        exhaust.VelocitySpread = new Vec3(0.6f, 1f, 0.6f);
        exhaust.SpawnRadius = 0.15f;
        exhaust.Gravity = -2f;
        exhaust.Drag = 2.5f;
        exhaust.SizeMin = 0.3f;
        exhaust.SizeMax = 0.45f;
        exhaust.EndSize = 3.5f;
        exhaust.StartColor = new Color4(1f, 0.7f, 0.35f, 0.95f);
        exhaust.EndColor = new Color4(0.7f, 0.7f, 0.74f, 0f);
    }

    private ParticleEmitter Emitter(string name, int capacity, string shader, float softness)
    {
        var obj = new SceneObject(name, SceneObject);
        ParticleEmitter emitter = obj.AddComponent<ParticleEmitter>();
        emitter.Capacity = capacity;
        var material = new Material(shader, name) { Transparent = true };
        material.SetFloat("_Softness", softness);
        emitter.Material = material;
        return emitter;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Clods and dust thrown out of a dig at a ground point, coloured by the layer; size is the shovel's multiplier.</summary>
    public void Dig(Vec3 point, GroundLayer layer, float size = 1f)
    {
        float scale = MathF.Max(0.5f, size);
        int count = (int)MathF.Round(digClods * scale * scale);
        Color4 earth = LayerColor(layer);
        if (layer == GroundLayer.Bedrock)
        {
            sparks?.Emit(bedrockSparks, point + Vec3.Up * 0.1f, SPARK_COLOR, 1.2f);
            clods?.Emit(count / 3, point, earth, 0.6f);
            dust?.Emit(2, point, Shade(earth, 1.6f));
            return;
        }
        if (clods is not null)
        {
            // Turf comes up with the soil under it; a few darker and lighter clods break up the colour.
            for (int i = 0; i < count; i++)
            {
                Color4 c = layer == GroundLayer.Grass && i % 3 == 2 ? SOIL_COLOR : earth;
                clods.Emit(1, point, Shade(c, _random.Range(0.75f, 1.15f)), scale);
            }
        }
        dust?.Emit((int)MathF.Round(digDust * scale), point, Shade(layer == GroundLayer.Grass ? SOIL_COLOR : earth, 1.5f));
    }

    /// <summary>Earth thrown up all round a crater's rim (radius from the dug point) with a glint of sparks: a bigger shovel's first dig.</summary>
    public void Rim(Vec3 point, float radius, GroundLayer layer)
    {
        if (clods is null)
            return;
        Color4 earth = LayerColor(layer);
        const int count = 36;
        for (int i = 0; i < count; i++)
        {
            float a = i * (MathF.PI * 2f / count);
            Vec3 at = point + new Vec3(MathF.Cos(a) * radius, 0.05f, MathF.Sin(a) * radius);
            clods.Emit(2, at, Shade(earth, _random.Range(0.8f, 1.2f)), 0.8f);
            if (i % 3 == 0)
                sparks?.Emit(1, at, COIN_COLOR, 0.5f);
        }
    }

    /// <summary>A burst and sparkle in the rarity's colour where a mineral was collected.</summary>
    public void Collect(Vec3 point, MineralRarity rarity)
    {
        Color4 colour = RarityColor(rarity);
        int count = collectSparkles * (rarity == MineralRarity.Legendary ? 2 : 1);
        sparks?.Emit(count / 2, point, colour, 0.7f);
        glints?.Emit(count, point, colour);
        dust?.Emit(4, point, Shade(colour, 0.9f).WithAlpha(0.6f));
    }

    /// <summary>Coins flying from a world point (the counter) into the HUD's coin label, about one per 10 coins.</summary>
    public void Sale(Vec3 from, int amount, float speed = 1f)
    {
        if (coins is null || amount <= 0)
            return;
        int count = Math.Clamp(amount / 10, 6, maxSaleCoins);
        coins.Emit(count, from, Color4.White, speed);
        // Glints only at a distance: right in front of the camera they would be blots.
        if (speed >= 1f)
            glints?.Emit(count / 2, from, COIN_COLOR, speed);
    }

    /// <summary>
    /// Coins flying from just left of a label on screen (the sale's total, on the counter's panel) into
    /// the coin label: the panel covers the counter itself, so the coins set off beside it, a metre in
    /// front of the camera, and never pass behind it. False when there is no camera to aim through.
    /// </summary>
    public bool Sale(UiRect from, int amount)
    {
        Camera? camera = view ?? Camera.Main;
        if (camera is null || !from.IsActiveAndEnabled)
            return false;
        Rect r = from.ScreenRect;
        Ray ray = camera.ScreenPointToRay(new Vec2(r.x - r.height * 0.6f, r.y + r.height * 0.5f));
        Sale(ray.origin + ray.direction.Normalized * 1.2f, amount, 0.25f);
        return true;
    }

    /// <summary>A ring of sparks round a point (the player at a purchase).</summary>
    public void Flourish(Vec3 at, Color4 colour)
    {
        if (glints is null)
            return;
        for (int i = 0; i < 24; i++)
        {
            float a = i * (MathF.PI * 2f / 24f);
            glints.Emit(1, at + new Vec3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.9f, colour, 1.5f);
        }
    }

    /// <summary>Earth thrown up round a point where the mole breaks out or goes down.</summary>
    public void MoleBurst(Vec3 ground, float radius)
    {
        if (clods is null)
            return;
        for (int i = 0; i < 40; i++)
        {
            float a = _random.Range(0f, MathF.PI * 2f);
            float r = _random.Range(0.2f, 1f) * radius;
            Color4 c = i % 4 == 0 ? GRASS_COLOR : SOIL_COLOR;
            clods.Emit(1, ground + new Vec3(MathF.Cos(a) * r, 0.2f, MathF.Sin(a) * r), Shade(c, _random.Range(0.7f, 1.1f)), 1.8f);
        }
        dust?.Emit(10, ground + Vec3.Up * 0.3f, Shade(SOIL_COLOR, 1.5f), 1.5f);
    }

    /// <summary>Exhaust from a nozzle while the jetpack pushes; thrust 0..1 of full (0 stops it).</summary>
    public void Exhaust(Vec3 nozzle, float thrust)
    {
        if (exhaust is null)
            return;
        exhaust.Transform.Position = nozzle;
        exhaust.Rate = exhaustRate * Mathf.Clamp01(thrust);
        exhaust.Emitting = thrust > 0.02f;
    }

    protected override void OnLateUpdate()
    {
        if (coins is null)
            return;
        // The coins head for the label's point just in front of the camera, wherever the view turns.
        Camera? camera = view ?? Camera.Main;
        if (camera is null || coinLabel is null || !coinLabel.IsActiveAndEnabled)
        {
            coins.Destination = null;
            return;
        }
        Rect r = coinLabel.ScreenRect;
        Ray ray = camera.ScreenPointToRay(new Vec2(r.x + r.width * 0.3f, r.y + r.height * 0.5f));
        coins.Destination = ray.origin + ray.direction.Normalized * 0.6f;
    }

    public static Color4 LayerColor(GroundLayer layer) => layer switch
    {
        GroundLayer.Grass => GRASS_COLOR,
        GroundLayer.Soil => SOIL_COLOR,
        GroundLayer.Rock => ROCK_COLOR,
        _ => BEDROCK_COLOR,
    };

    public static Color4 RarityColor(MineralRarity rarity) => rarity switch
    {
        MineralRarity.Legendary => new Color4(1f, 0.84f, 0.2f),
        MineralRarity.Rare => new Color4(0.4f, 0.6f, 1f),
        _ => new Color4(0.5f, 1f, 0.5f),
    };

    private static Color4 Shade(Color4 c, float f) => new(MathF.Min(1f, c.r * f), MathF.Min(1f, c.g * f), MathF.Min(1f, c.b * f), c.a);
}
