namespace MoleManor.Game.Minerals;

/// <summary>The outline of a kind's model. Each reads apart from the others by shape alone, not only by colour.</summary>
public enum MineralShape
{
    /// <summary>A round, knobbly lump.</summary>
    Lump,

    /// <summary>An angular block of rock with square nodules sticking out.</summary>
    OreChunk,

    /// <summary>Slender pointed prisms fanning out of a small base.</summary>
    CrystalCluster,

    /// <summary>An open stone bowl lined with crystal teeth.</summary>
    Geode,

    /// <summary>Three trapezoid bars stacked two and one.</summary>
    IngotStack,

    /// <summary>A flat coil of growing chambers.</summary>
    Spiral,

    /// <summary>A cut stone: flat table on top, a point below.</summary>
    Gem,

    /// <summary>A long shaft with a double knob at each end.</summary>
    Bone,

    /// <summary>A ring band with tines and set stones.</summary>
    Crown,
}

/// <summary>
/// Builds the model templates of the mineral kinds: a root on the "Mineral" layer without behaviours,
/// whose first child "Model" carries the one merged, faceted mesh (so a glow shell copied from the
/// first child covers the whole piece). Models fit a ball of radius about 0.5 around the root, the
/// size of the trigger sphere the spawner's <see cref="Mineral"/> adds.
/// </summary>
public static class MineralModels
{
    /// <summary>The "Mineral" physics layer the detector's collection test looks on.</summary>
    public const int MINERAL_LAYER = GameLayers.Mineral;

    /// <summary>How near a piece must be to be drawn: further away it is a speck in the fog.</summary>
    public const float DrawDistance = 60f;

    /// <summary>
    /// A template whose instances show mesh with material, on the mineral layer; with glow, each instance
    /// also gets a glowing shell in its rarity's colour (<see cref="MineralGlowEffect"/>).
    /// </summary>
    public static Template CreateTemplate(string name, Mesh mesh, Material material, bool glow = false) =>
        new(name, host =>
        {
            var root = new SceneObject(name, host) { Layer = MINERAL_LAYER };
            var model = new SceneObject("Model", root) { Layer = MINERAL_LAYER };
            model.AddComponent<MeshFilter>().Mesh = mesh;
            MeshRenderer renderer = model.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            renderer.DrawDistance = DrawDistance;
            if (glow)
                root.AddComponent<MineralGlowEffect>().enableGlowEffect = true;
            return root;
        });

    /// <summary>The shared lit material of all minerals: vertex colours carry the look.</summary>
    public static Material CreateMaterial() => new(Shaders.Standard, "Mineral") { Color = Color4.White };

    /// <summary>The faceted mesh of a shape, its main surfaces in color.</summary>
    public static Mesh BuildMesh(MineralShape shape, Color4 color)
    {
        var b = new MineralMeshBuilder();
        switch (shape)
        {
            case MineralShape.Lump: Lump(b, color); break;
            case MineralShape.OreChunk: OreChunk(b, color); break;
            case MineralShape.CrystalCluster: CrystalCluster(b, color); break;
            case MineralShape.Geode: Geode(b, color); break;
            case MineralShape.IngotStack: IngotStack(b, color); break;
            case MineralShape.Spiral: Spiral(b, color); break;
            case MineralShape.Gem: Gem(b, color); break;
            case MineralShape.Bone: Bone(b, color); break;
            case MineralShape.Crown: Crown(b, color); break;
        }
        return b.Build(shape.ToString());
    }

    private static readonly Color4 Rock = new(0.46f, 0.43f, 0.40f);

    // A smooth-looking irregular surface from a few crossed waves; fixed, so every instance matches.
    private static Func<Vec3, float> Knobbly(float amount, float seed) => d =>
        amount * (MathF.Sin(d.x * 5.3f + seed) * MathF.Sin(d.y * 4.1f + seed * 1.7f)
                  + 0.6f * MathF.Sin(d.z * 6.9f + seed * 2.3f) * MathF.Cos(d.x * 3.7f - seed));

    private static Func<Vec3, Color4> Speckled(Color4 color, float seed) => p =>
    {
        float k = 0.8f + 0.2f * (0.5f + 0.5f * MathF.Sin(p.x * 37f + p.y * 23f + p.z * 31f + seed));
        return new Color4(color.r * k, color.g * k, color.b * k, color.a);
    };

    private static void Lump(MineralMeshBuilder b, Color4 color) =>
        b.Ellipsoid(Vec3.Zero, new Vec3(0.42f, 0.3f, 0.36f), Quat.Identity, 7, 10, Speckled(color, 1f), Knobbly(0.16f, 0.4f));

    private static void OreChunk(MineralMeshBuilder b, Color4 color)
    {
        // The rock: a squat block with its corners pulled about.
        Vec3[] jitter =
        {
            new(-0.04f, 0.02f, 0.05f), new(0.06f, -0.03f, 0.02f), new(0.03f, 0.04f, -0.05f), new(-0.05f, -0.02f, -0.03f),
            new(0.05f, 0.03f, 0.04f), new(-0.06f, -0.04f, 0.02f), new(-0.02f, 0.05f, -0.06f), new(0.04f, -0.02f, 0.03f),
        };
        b.Frustum(Vec3.Zero, Quat.Euler(new Vec3(0f, 20f, 0f)), new Vec2(0.34f, 0.26f), new Vec2(0.26f, 0.2f), 0.4f,
            Rock, MineralMeshBuilder.Darker(Rock, 1.1f), i => jitter[i]);
        // The ore: square nodules half sunk into the faces.
        (Vec3 at, Vec3 euler, float size)[] nodules =
        {
            (new(0.22f, 0.16f, 0.05f), new(25f, 10f, 35f), 0.13f),
            (new(-0.18f, 0.2f, -0.08f), new(-15f, 40f, 20f), 0.11f),
            (new(0.05f, 0.22f, 0.18f), new(30f, -25f, 10f), 0.1f),
            (new(-0.28f, -0.02f, 0.12f), new(10f, 60f, -30f), 0.12f),
            (new(0.12f, -0.05f, -0.26f), new(-35f, 15f, 45f), 0.1f),
        };
        for (int i = 0; i < nodules.Length; i++)
        {
            var (at, euler, size) = nodules[i];
            Color4 c = i % 3 == 2 ? new Color4(0.3f, 0.68f, 0.55f) : color; // a little green weathering
            b.Frustum(at, Quat.Euler(euler), new Vec2(size, size), new Vec2(size * 0.8f, size * 0.8f), size * 1.6f, c,
                MineralMeshBuilder.Darker(c, 1.15f));
        }
    }

    private static void CrystalCluster(MineralMeshBuilder b, Color4 color)
    {
        b.Ellipsoid(new Vec3(0f, -0.22f, 0f), new Vec3(0.3f, 0.12f, 0.28f), Quat.Identity, 4, 8, Speckled(Rock, 2f), Knobbly(0.12f, 1.3f));
        (float tilt, float yaw, float radius, float length)[] prisms =
        {
            (0f, 0f, 0.1f, 0.42f),
            (28f, 20f, 0.075f, 0.32f),
            (32f, 140f, 0.08f, 0.34f),
            (35f, 255f, 0.07f, 0.28f),
            (50f, 80f, 0.06f, 0.22f),
            (48f, 320f, 0.055f, 0.2f),
        };
        Color4 tip = MineralMeshBuilder.Darker(color, 1.12f);
        foreach (var (tilt, yaw, radius, length) in prisms)
        {
            Vec3 dir = Quat.Euler(new Vec3(0f, yaw, 0f)) * (Quat.Euler(new Vec3(tilt, 0f, 0f)) * Vec3.Up);
            Vec3 foot = new Vec3(dir.x, 0f, dir.z) * 0.1f + new Vec3(0f, -0.2f, 0f);
            b.Crystal(foot, dir, radius, length, radius * 1.6f, 6, color, tip);
        }
    }

    private static void Geode(MineralMeshBuilder b, Color4 color)
    {
        const float outer = 0.46f, inner = 0.34f;
        var lift = new Vec3(0f, 0.16f, 0f); // centres the bowl on the root
        Func<Vec3, float> rough = Knobbly(0.08f, 2.1f);
        // The shell's rim must meet the cut face exactly, so the rim ring stays unbumped.
        float Shell(Vec3 d) => d.y > -0.05f ? 0f : rough(d);
        b.Ellipsoid(lift, new Vec3(outer, outer * 0.8f, outer), Quat.Identity, 5, 12, Speckled(Rock, 3f), Shell, -90f, 0f);
        b.Ellipsoid(lift, new Vec3(inner, inner * 0.75f, inner), Quat.Identity, 4, 12, _ => MineralMeshBuilder.Darker(color, 0.55f),
            null, -90f, 0f, inward: true);
        // The cut face: a pale band between the shell and the hollow.
        Color4 band = new(0.86f, 0.82f, 0.9f);
        for (int s = 0; s < 12; s++)
        {
            float a0 = MineralMeshBuilder.Angle(s, 12), a1 = MineralMeshBuilder.Angle(s + 1, 12);
            Vec3 o0 = new(MathF.Cos(a0) * outer, 0f, MathF.Sin(a0) * outer), o1 = new(MathF.Cos(a1) * outer, 0f, MathF.Sin(a1) * outer);
            Vec3 i0 = new(MathF.Cos(a0) * inner, 0f, MathF.Sin(a0) * inner), i1 = new(MathF.Cos(a1) * inner, 0f, MathF.Sin(a1) * inner);
            b.Quad(lift + o0, lift + o1, lift + i1, lift + i0, MineralMeshBuilder.Shade(band, s), Vec3.Up);
        }
        // Crystal teeth growing from the lining towards the middle of the opening.
        Color4 tooth = MineralMeshBuilder.Darker(color, 1.15f);
        for (int i = 0; i < 9; i++)
        {
            float a = MathF.PI * 2f * i / 9 + 0.3f;
            float lat = (i % 3 == 0 ? -55f : -25f) * Mathf.Deg2Rad;
            var d = new Vec3(MathF.Cos(lat) * MathF.Cos(a), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(a));
            Vec3 foot = lift + Vec3.Scale(new Vec3(inner, inner * 0.75f, inner), d) * 0.95f;
            Vec3 dir = (lift + new Vec3(0f, 0.05f, 0f) - foot).Normalized;
            b.Crystal(foot, dir, 0.045f, 0.06f, 0.09f, 4, color, tooth);
        }
    }

    private static void IngotStack(MineralMeshBuilder b, Color4 color)
    {
        Color4 top = MineralMeshBuilder.Darker(color, 1.12f);
        var bottomHalf = new Vec2(0.11f, 0.3f);
        var topHalf = new Vec2(0.075f, 0.24f);
        b.Frustum(new Vec3(-0.125f, -0.09f, 0f), Quat.Identity, bottomHalf, topHalf, 0.16f, color, top);
        b.Frustum(new Vec3(0.125f, -0.09f, 0f), Quat.Identity, bottomHalf, topHalf, 0.16f, color, top);
        b.Frustum(new Vec3(0f, 0.075f, 0f), Quat.Identity, bottomHalf, topHalf, 0.16f, color, top);
    }

    private static void Spiral(MineralMeshBuilder b, Color4 color)
    {
        // Chambers along a logarithmic spiral, each a little larger than the last; the coil is tipped
        // up so it reads both from above and from the side.
        Quat tipUp = Quat.Euler(new Vec3(-50f, 0f, 0f));
        Color4 ridge = MineralMeshBuilder.Darker(color, 0.82f);
        const int chambers = 24;
        for (int i = 0; i < chambers; i++)
        {
            float theta = 0.45f * i;
            float r = 0.065f * MathF.Exp(0.15f * theta);
            var at = new Vec3(MathF.Cos(theta) * r, 0f, MathF.Sin(theta) * r);
            float size = 0.02f + r * 0.42f;
            b.Ellipsoid(tipUp * at, new Vec3(size, size * 0.8f, size), tipUp, 4, 7, _ => i % 2 == 0 ? color : ridge);
        }
    }

    private static void Gem(MineralMeshBuilder b, Color4 color) =>
        b.Gem(new Vec3(0f, 0.06f, 0f), 0.2f, 0.38f, 0.14f, 0.4f, 10, color);

    private static void Bone(MineralMeshBuilder b, Color4 color)
    {
        b.Cylinder(new Vec3(-0.3f, 0f, 0f), new Vec3(0.3f, 0f, 0f), 0.075f, 8, color);
        Func<Vec3, Color4> knob = Speckled(color, 4f);
        foreach (float x in new[] { -0.36f, 0.36f })
        {
            foreach (float z in new[] { -0.075f, 0.075f })
                b.Ellipsoid(new Vec3(x, 0f, z), new Vec3(0.11f, 0.1f, 0.11f), Quat.Identity, 5, 8, knob);
        }
    }

    private static void Crown(MineralMeshBuilder b, Color4 color)
    {
        const int segments = 10;
        const float outer = 0.32f, inner = 0.27f, bottom = -0.18f, rim = 0.04f, peak = 0.3f;
        Color4 inside = MineralMeshBuilder.Darker(color, 0.7f);
        Color4 ruby = new(0.85f, 0.08f, 0.14f);
        Color4 sapphire = new(0.12f, 0.3f, 0.9f);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MineralMeshBuilder.Angle(s, segments), a1 = MineralMeshBuilder.Angle(s + 1, segments);
            Vec3 o0 = new(MathF.Cos(a0) * outer, 0f, MathF.Sin(a0) * outer), o1 = new(MathF.Cos(a1) * outer, 0f, MathF.Sin(a1) * outer);
            Vec3 i0 = new(MathF.Cos(a0) * inner, 0f, MathF.Sin(a0) * inner), i1 = new(MathF.Cos(a1) * inner, 0f, MathF.Sin(a1) * inner);
            Vec3 up = new(0f, rim, 0f), down = new(0f, bottom, 0f);
            Vec3 mid = (o0 + o1) * 0.5f;
            b.Quad(o0 + down, o1 + down, o1 + up, o0 + up, MineralMeshBuilder.Shade(color, s), mid);
            b.Quad(i0 + down, i1 + down, i1 + up, i0 + up, inside, -mid);
            b.Quad(o0 + up, o1 + up, i1 + up, i0 + up, color, Vec3.Up);
            b.Quad(o0 + down, o1 + down, i1 + down, i0 + down, inside, Vec3.Down);
            if (s % 2 == 0)
            {
                // A tine on every other segment, a ruby on its point.
                Vec3 apex = (o0 + o1 + i0 + i1) * 0.25f + new Vec3(0f, peak, 0f);
                b.Pyramid(o0 + up, o1 + up, i1 + up, i0 + up, apex, color);
                b.Ellipsoid(apex, new Vec3(0.035f, 0.035f, 0.035f), Quat.Identity, 3, 5, _ => ruby);
            }
            else
            {
                // A sapphire set into the band between two tines.
                Vec3 at = mid.Normalized * (outer + 0.01f) + new Vec3(0f, (bottom + rim) * 0.5f, 0f);
                b.Ellipsoid(at, new Vec3(0.045f, 0.045f, 0.03f), Quat.LookRotation(mid), 3, 6, _ => sapphire);
            }
        }
    }
}
