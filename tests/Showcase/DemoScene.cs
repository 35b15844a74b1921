using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Scenes;
using MoleManor.Engine.Timing;
using MoleManor.Game.Minerals;
using MoleManor.Game.Terrain;
using MoleManor.Scenes;

namespace MoleManor.Showcase;

/// <summary>
/// A rendering showcase and the smoke test's subject: 16 terrain chunks of 33 x 33 vertices with a dug
/// pit (grass, soil, rock) and one that keeps being dug, the primitives with lit, glowing and unlit
/// materials, a property-block override and a Chinese label. Red stands at +x and blue at -x of a
/// camera looking along +z, so a screenshot shows whether the axes come out right.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public const string Title = "鼹鼠庄园 · 渲染演示";
    public const string MineralLabel = "金矿石  价值: 120";

    /// <summary>The shader name of one prop's material, which no renderer knows.</summary>
    public const string UnknownShader = "Mobile/Diffuse";

    /// <summary>Where the title panel sits on screen (pixels from the top-left) and its colours.</summary>
    public static readonly Rect TitlePanel = new(24, 24, 460, 72);
    public static readonly Color4 TitlePanelColor = new(0.07f, 0.09f, 0.14f);
    public static readonly Color4 TitleColor = new(1f, 0.84f, 0.2f);

    public static readonly Vec3 CameraPosition = new(0, 7, -12);
    public static readonly Vec3 CameraTarget = new(0, 1, 12);

    private const int ChunkCells = 32;
    private const int ChunksPerSide = 4;

    public static SceneDefinition Definition => new(Name, Build);

    public static void Build(EngineHost host)
    {
        GameScenes.ApplyDaylight(host.Graphics.Settings);
        // The showcase always shows the sun's shadows, whatever the player's setting.
        host.Graphics.Settings.Shadows = true;

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.LookAt(CameraTarget);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClip = 0.1f;
        camera.FarClip = 400f;
        GameScenes.ApplySky(camera);

        BuildTerrain();
        BuildProps();

        var morph = new SceneObject("Morph");
        morph.Transform.Position = new Vec3(3.5f, 3.2f, 9f);
        morph.AddComponent<MeshFilter>().Mesh = new Mesh("Morph") { IsDynamic = true };
        morph.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shaders.Standard, "Morph") { Color = new Color4(1f, 0.55f, 0.1f) };
        morph.AddComponent<DemoMorph>();

        var hud = new SceneObject("DemoHud");
        hud.AddComponent<DemoOverlay>();
    }

    private static void BuildTerrain()
    {
        var terrain = new SceneObject("Terrain");
        terrain.Transform.Position = new Vec3(-ChunkCells * ChunksPerSide / 2f, 0, -24);
        var material = TerrainShader.CreateMaterial("Terrain");
        int[] triangles = Primitives.GridTriangles(ChunkCells);
        for (int cz = 0; cz < ChunksPerSide; cz++)
        {
            for (int cx = 0; cx < ChunksPerSide; cx++)
            {
                var chunk = new SceneObject($"Chunk_{cx}_{cz}", terrain);
                chunk.Transform.LocalPosition = new Vec3(cx * ChunkCells, 0, cz * ChunkCells);
                var mesh = new Mesh(chunk.Name) { IsDynamic = true };
                var vertices = new Vec3[(ChunkCells + 1) * (ChunkCells + 1)];
                for (int z = 0, i = 0; z <= ChunkCells; z++)
                {
                    for (int x = 0; x <= ChunkCells; x++, i++)
                    {
                        Vec3 world = terrain.Transform.Position + chunk.Transform.LocalPosition + new Vec3(x, 0, z);
                        vertices[i] = new Vec3(x, Height(world.x, world.z), z);
                    }
                }
                mesh.Vertices = vertices;
                mesh.Triangles = triangles;
                mesh.Colors = Enumerable.Repeat(Color4.White, vertices.Length).ToArray();
                mesh.RecalculateNormals();
                mesh.RecalculateBounds();
                chunk.AddComponent<MeshFilter>().Mesh = mesh;
                MeshRenderer renderer = chunk.AddComponent<MeshRenderer>();
                renderer.SharedMaterial = material;
                Material own = renderer.Material!;
                own.SetFloat("_TransitionHeight", 0.1f);
                own.SetFloat("_TextureScale", 1f);
                Vec3 origin = terrain.Transform.Position + chunk.Transform.LocalPosition;
                if (DemoDigger.Centre.x >= origin.x && DemoDigger.Centre.x < origin.x + ChunkCells &&
                    DemoDigger.Centre.z >= origin.z && DemoDigger.Centre.z < origin.z + ChunkCells)
                    chunk.AddComponent<DemoDigger>();
            }
        }
    }

    /// <summary>The ground's height at a world point: gentle hills around 0 and a deep pit in front of the camera that shows soil and rock.</summary>
    public static float Height(float x, float z)
    {
        float h = 0.6f * MathF.Sin(x * 0.11f) * MathF.Cos(z * 0.09f) + 0.3f * MathF.Sin(x * 0.23f + z * 0.17f);
        h = MathF.Max(h, 0f) * 0.8f + MathF.Min(h, 0f) * 0.1f;
        float d = MathF.Sqrt(x * x + (z - 12f) * (z - 12f));
        const float pitRadius = 7f, pitDepth = 8f;
        if (d < pitRadius)
            h = MathF.Min(h, -pitDepth * MathF.Sqrt(1f - d * d / (pitRadius * pitRadius)));
        return h;
    }

    private static void BuildProps()
    {
        Prop(PrimitiveType.Cube, "RightCube", new Vec3(4.5f, 1.2f, 4f), new Color4(0.9f, 0.12f, 0.1f)).AddComponent<DemoSpinner>();
        Prop(PrimitiveType.Cube, "LeftCube", new Vec3(-4.5f, 1.2f, 4f), new Color4(0.12f, 0.3f, 0.95f)).AddComponent<DemoSpinner>();
        Prop(PrimitiveType.Cylinder, "Cylinder", new Vec3(9f, 1.5f, 16f), new Color4(0.3f, 0.75f, 0.35f)).Transform.LocalScale = new Vec3(1.2f, 0.75f, 1.2f);
        // A shader this renderer does not have: drawn with Standard after one warning.
        Prop(PrimitiveType.Capsule, "Capsule", new Vec3(-9f, 1.5f, 16f), new Color4(0.7f, 0.4f, 0.85f)).GetComponent<MeshRenderer>()!.Material!.Shader = UnknownShader;

        SceneObject gold = Prop(PrimitiveType.Sphere, "GoldOre", new Vec3(0f, 1.6f, 6.5f), new Color4(1f, 0.78f, 0.25f));
        gold.Transform.LocalScale = new Vec3(1.6f, 1.6f, 1.6f);
        SceneObject glow = Primitives.Create(PrimitiveType.Sphere, "GlowEffect", gold.Transform);
        glow.Transform.LocalScale = new Vec3(1.05f, 1.05f, 1.05f);
        var glowMaterial = new Material(GlowShader.Name, "Glow");
        glowMaterial.SetColor("_GlowColor", new Color4(1f, 0.84f, 0f));
        glowMaterial.SetFloat("_GlowIntensity", 2.5f);
        glowMaterial.SetFloat("_PulseSpeed", 4f);
        glowMaterial.SetFloat("_RimPower", 3f);
        glow.GetComponent<MeshRenderer>()!.SharedMaterial = glowMaterial;

        // Two signal lights sharing one unlit material; the second is recoloured by a property block only.
        var lightMaterial = new Material(Shaders.Unlit, "SignalLight") { Color = new Color4(0f, 1f, 1f) };
        for (int i = 0; i < 2; i++)
        {
            SceneObject light = Primitives.Create(PrimitiveType.Quad, "SignalLight" + i);
            light.Transform.Position = new Vec3(-1f + 2f * i, 4.2f, 10f);
            light.Transform.LocalScale = new Vec3(1.2f, 1.2f, 1f);
            light.GetComponent<MeshRenderer>()!.SharedMaterial = lightMaterial;
            if (i == 1)
            {
                var block = new MaterialPropertyBlock();
                block.SetColor("_Color", new Color4(1f, 0f, 1f));
                light.GetComponent<MeshRenderer>()!.SetPropertyBlock(block);
            }
        }
    }

    private static SceneObject Prop(PrimitiveType type, string name, Vec3 position, Color4 color)
    {
        SceneObject obj = Primitives.Create(type, name);
        obj.Transform.Position = position;
        obj.GetComponent<MeshRenderer>()!.Material!.Color = color;
        return obj;
    }
}

/// <summary>Keeps digging and refilling a pit in its chunk, so the demo exercises partial mesh re-uploads.</summary>
public sealed class DemoDigger : Behaviour
{
    public static readonly Vec3 Centre = new(-14f, 0f, 20f);
    private const float Radius = 5f;

    private Mesh? _mesh;
    private Vec3[] _rest = Array.Empty<Vec3>();

    protected override void OnCreate()
    {
        _mesh = SceneObject.GetComponent<MeshFilter>()?.Mesh;
        if (_mesh is not null)
            _rest = (Vec3[])_mesh.Vertices.Clone();
    }

    protected override void OnUpdate()
    {
        if (_mesh is null)
            return;
        float depth = 2.5f + 2f * MathF.Sin(Time.Elapsed * 1.3f);
        Vec3 centre = Transform.InverseTransformPoint(Centre);
        Vec3[] v = _mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            Vec3 rest = _rest[i];
            float dx = rest.x - centre.x, dz = rest.z - centre.z;
            float d2 = (dx * dx + dz * dz) / (Radius * Radius);
            v[i] = d2 < 1f ? rest.WithY(MathF.Min(rest.y, -depth * MathF.Sqrt(1f - d2))) : rest;
        }
        _mesh.MarkChanged(MeshChanges.Positions);
        _mesh.RecalculateNormals();
        _mesh.RecalculateBounds();
    }
}

/// <summary>
/// A disc that changes shape every few frames: more or fewer vertices (new GPU buffers), emptied,
/// with and without colours and normals. Exercises the renderer's re-creation paths.
/// </summary>
public sealed class DemoMorph : Behaviour
{
    // (sides, colours, normals) of each shape in turn; a zero-sided shape is the emptied mesh.
    private static readonly (int Sides, bool Colours, bool Normals)[] Shapes =
    {
        (6, true, true), (12, false, true), (0, false, false), (12, true, false), (24, false, false),
    };

    private readonly (Vec3[] Vertices, int[] Triangles, Color4[] Colours, Vec3[] Normals)[] _shapes = new (Vec3[], int[], Color4[], Vec3[])[Shapes.Length];
    private Mesh? _mesh;

    protected override void OnCreate()
    {
        _mesh = SceneObject.GetComponent<MeshFilter>()?.Mesh;
        // Built once: the demo's frames measure the renderer, not this behaviour's garbage.
        for (int i = 0; i < Shapes.Length; i++)
            _shapes[i] = Disc(Shapes[i].Sides);
    }

    protected override void OnUpdate()
    {
        if (_mesh is null || Time.FrameCount % 6 != 1)
            return;
        int index = (int)(Time.FrameCount / 6 % Shapes.Length);
        var shape = _shapes[index];
        _mesh.Clear();
        if (Shapes[index].Sides == 0)
            return;
        _mesh.Vertices = shape.Vertices;
        _mesh.Triangles = shape.Triangles;
        if (Shapes[index].Colours)
            _mesh.Colors = shape.Colours;
        if (Shapes[index].Normals)
            _mesh.Normals = shape.Normals;
        _mesh.RecalculateBounds();
    }

    // A flat disc facing -z (toward the demo camera), centre first, then the rim.
    private static (Vec3[], int[], Color4[], Vec3[]) Disc(int sides)
    {
        var v = new Vec3[sides == 0 ? 0 : sides + 1];
        var t = new int[sides * 3];
        var c = new Color4[v.Length];
        var n = new Vec3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            c[i] = i == 0 ? Color4.White : new Color4(1f, 0.9f, 0.5f);
            n[i] = Vec3.Back;
        }
        for (int i = 0; i < sides; i++)
        {
            float a = 2f * MathF.PI * i / sides;
            v[i + 1] = new Vec3(MathF.Cos(a) * 0.7f, MathF.Sin(a) * 0.7f, 0);
            t[i * 3] = 0;
            t[i * 3 + 1] = 1 + (i + 1) % sides;
            t[i * 3 + 2] = 1 + i;
        }
        return (v, t, c, n);
    }
}

/// <summary>Turns its object slowly about y.</summary>
public sealed class DemoSpinner : Behaviour
{
    protected override void OnUpdate() => Transform.Rotate(new Vec3(0, 40f * Time.Delta, 0));
}

/// <summary>The demo's 2D layer: the title panel, a label over the gold ore, a detector-like dial and a clipped strip.</summary>
public sealed class DemoOverlay : Behaviour
{
    private SceneObject? _gold;

    protected override void OnStart() => _gold = FindObject("GoldOre");

    private SceneObject? FindObject(string name)
    {
        foreach (SceneObject o in SceneObject.Host.Objects)
        {
            if (o.Name == name && o.IsAlive)
                return o;
        }
        return null;
    }

    protected override void OnOverlay(Overlay overlay)
    {
        Rect panel = DemoScene.TitlePanel;
        overlay.DrawRect(panel, DemoScene.TitlePanelColor);
        overlay.DrawText(DemoScene.Title, new Vec2(panel.x + 20, panel.y + 16), 40, DemoScene.TitleColor);

        Camera? camera = Camera.Main;
        if (camera is not null && _gold.Exists())
        {
            Vec3 p = camera.WorldToScreenPoint(_gold!.Transform.Position + new Vec3(0, 1.3f, 0));
            if (p.z > 0)
            {
                Vec2 size = overlay.MeasureText(DemoScene.MineralLabel, 22);
                // Screen points count from the bottom-left; the overlay from the top-left.
                var topLeft = new Vec2(p.x - size.x / 2, overlay.ScreenHeight - p.y - size.y);
                overlay.DrawRect(new Rect(topLeft.x - 8, topLeft.y - 4, size.x + 16, size.y + 8), new Color4(0, 0, 0, 0.55f));
                overlay.DrawText(DemoScene.MineralLabel, topLeft, 22, new Color4(1f, 0.84f, 0f));
            }
        }

        var dial = new Vec2(overlay.ScreenWidth - 90, overlay.ScreenHeight - 90);
        float level = 0.5f + 0.5f * MathF.Sin(Time.Elapsed * 2f);
        overlay.DrawRing(dial, 48, 60, new Color4(1, 1, 1, 0.35f));
        overlay.FillCircleSector(dial, 44, 0, 360 * level, new Color4(0.2f, 0.9f, 0.4f, 0.8f));

        var strip = new Rect(24, overlay.ScreenHeight - 56, 260, 32);
        overlay.DrawRect(strip, new Color4(0, 0, 0, 0.4f));
        overlay.PushClip(strip);
        float offset = (Time.Elapsed * 60f) % 300f;
        overlay.DrawText("信号强度: 42  信号强度: 42", new Vec2(strip.x + 260 - offset, strip.y + 4), 24, Color4.White);
        overlay.PopClip();
    }
}
