using MoleManor.Game.Minerals;
using MoleManor.Game.Player;
using MoleManor.Game.Terrain;
using MoleManor.Publisher.Ui;

namespace MoleManor.Game.Hud;

/// <summary>
/// The survey map: a top-down view of the grounds, opened and closed with M (or the pad's Back button or
/// the touch map button). The dug ground is shaded by depth from the terrain's own heights, with the
/// player, the landmarks, the buildings, walls and gates the scene marked with a <see cref="MapFeature"/>,
/// and a pin at every spot where the detector called two or three beeps; pins fade
/// out over <see cref="pinLifetime"/>. While closed it costs nothing: the picture is brought up to date,
/// chunk by chunk, only while the map is open.
/// </summary>
public sealed class SurveyMap : Behaviour
{
    // It draws a screen of its own (UiLayer).
    public SurveyMap() => OverlaySortOrder = UiLayer.Screens;

    public const string TITLE = "勘测图";

    public TerrainManager? terrainManager;
    public PlayerController? player;

    /// <summary>The detector whose readings leave pins; found in the scene when not set.</summary>
    public MineralDetector? detector;

    /// <summary>Depth (world units below the lawn) drawn darkest; deeper ground looks the same.</summary>
    public float deepestDepth = 70f;

    /// <summary>Real seconds a pin stays on the map, fading over the last third.</summary>
    public float pinLifetime = 240f;

    /// <summary>Pins closer than this (world units) to an existing one replace it instead of adding another.</summary>
    public float pinMergeDistance = 2.5f;

    public int maxPins = 128;

    /// <summary>The map's side as a share of the screen height.</summary>
    public float screenShare = 0.82f;

    /// <summary>
    /// Lawn (world units) shown around the terrain and the map's features; the map covers them all.
    /// Ground outside the terrain is drawn as lawn.
    /// </summary>
    public float areaMargin = 6f;

    public Key toggleKey = Key.M;
    public GamepadButton toggleButton = GamepadButton.Select;

    public readonly List<Landmark> landmarks = new();

    /// <summary>A named place drawn on the map as a dot with its name.</summary>
    public readonly record struct Landmark(string Name, Vec3 Position, Color4 Color);

    /// <summary>One detector reading worth coming back to: where the player stood and the beep level (2 or 3).</summary>
    public readonly record struct Pin(Vec3 Position, int Level, double Time);

    private static readonly Color4 Lawn = new(0.38f, 0.62f, 0.27f);
    private static readonly Color4 Shallow = new(0.78f, 0.63f, 0.40f);
    private static readonly Color4 Soil = new(0.42f, 0.27f, 0.15f);
    private static readonly Color4 Rock = new(0.22f, 0.22f, 0.27f);
    private static readonly Color4 FieldEdge = new(0.93f, 0.88f, 0.7f, 0.8f);
    private static readonly Color4 Frame = new(0.06f, 0.05f, 0.04f, 0.82f);
    private static readonly Color4 TitleColor = new(1f, 0.96f, 0.86f);
    private static readonly Color4 PlayerColor = new(1f, 1f, 1f);
    private static readonly Color4 Level2Color = new(1f, 0.72f, 0.15f);
    private static readonly Color4 Level3Color = new(1f, 0.22f, 0.18f);
    private static readonly Color4 BuildingColor = new(0.62f, 0.3f, 0.24f);
    private static readonly Color4 BuildingEdge = new(0.3f, 0.14f, 0.1f);
    private static readonly Color4 WallColor = new(0.66f, 0.63f, 0.58f);
    private static readonly Color4 PillarColor = new(0.36f, 0.34f, 0.31f);

    private readonly List<Pin> _pins = new();
    private readonly List<MapFeature> _features = new();
    private (Vec2 Min, Vec2 Max)? _featureArea;
    private Texture? _texture;
    private int[] _chunkSerials = Array.Empty<int>();
    private string _titleText = TITLE;
    private float _lastReading = float.NaN;

    public static SurveyMap? Instance { get => HostRegistry.Find<SurveyMap>(); private set => HostRegistry.Put(value); }

    public bool IsOpen { get; private set; }

    /// <summary>The map's picture: one pixel a grid vertex, north (+z) up; null until the map is first opened.</summary>
    public Texture? Picture => _texture;

    public IReadOnlyList<Pin> Pins => _pins;

    /// <summary>The buildings, walls and gates the map draws, found when the scene starts.</summary>
    public IReadOnlyList<MapFeature> Features => _features;

    protected override void OnCreate()
    {
        Instance = this;
        _titleText = TITLE + "  (" + toggleKey + ")";
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void OnStart()
    {
        detector ??= SceneObject.FindFirstOfType<MineralDetector>();
        FindFeatures();
        // The picture is made while the scene starts, behind the loading screen, not at the first M.
        Refresh();
    }

    protected override void OnUpdate()
    {
        TakeReading();
        // The map lies over the game, never under a screen: a screen that opens shuts it, and it does
        // not open over one.
        if (UiScreen.AnyOpen)
        {
            Close();
            return;
        }
        if (Input.GetKeyDown(toggleKey) || Input.GetButtonDown(toggleButton))
            Toggle();
        if (IsOpen)
            Refresh();
    }

    public void Toggle()
    {
        if (IsOpen)
            Close();
        else
            Open();
    }

    public void Open()
    {
        IsOpen = true;
        Refresh();
    }

    public void Close() => IsOpen = false;

    // A new measurement shows as a new next-measurement time; two or three beeps leave a pin where it was taken.
    private void TakeReading()
    {
        MineralDetector? d = detector;
        if (!d.Exists() || !d.IsEnabled || d.nextUpdateTime == _lastReading)
            return;
        _lastReading = d.nextUpdateTime;
        int level = d.GetSignalLevel(d.lastSignalStrength);
        if (level >= 2)
            AddPin(d.Transform.Position, level);
    }

    /// <summary>
    /// Marks a detector reading. A pin near an existing one replaces it (the newer level wins), so
    /// standing still and listening does not pile pins up; past <see cref="maxPins"/> the oldest goes.
    /// </summary>
    public void AddPin(Vec3 position, int level)
    {
        if (level < 2)
            return;
        double now = Time.RealElapsed;
        float merge2 = pinMergeDistance * pinMergeDistance;
        for (int i = 0; i < _pins.Count; i++)
        {
            Vec3 d = _pins[i].Position - position;
            if (d.x * d.x + d.z * d.z <= merge2)
            {
                _pins[i] = new Pin(position, level, now);
                return;
            }
        }
        if (_pins.Count >= maxPins && _pins.Count > 0)
            _pins.RemoveAt(OldestPin());
        _pins.Add(new Pin(position, level, now));
    }

    private int OldestPin()
    {
        int oldest = 0;
        for (int i = 1; i < _pins.Count; i++)
        {
            if (_pins[i].Time < _pins[oldest].Time)
                oldest = i;
        }
        return oldest;
    }

    /// <summary>A pin's opacity: full for the first two thirds of its life, then fading to 0.</summary>
    public float PinAlpha(Pin pin)
    {
        if (pinLifetime <= 0f)
            return 0f;
        float age = (float)(Time.RealElapsed - pin.Time);
        float fadeStart = pinLifetime * (2f / 3f);
        if (age <= fadeStart)
            return 1f;
        return Mathf.Clamp01(1f - (age - fadeStart) / (pinLifetime - fadeStart));
    }

    /// <summary>Takes the scene's <see cref="MapFeature"/>s (again, after the scene built more) and fits the map's area to them.</summary>
    public void FindFeatures()
    {
        _features.Clear();
        SceneObject.Host.FindAllOfType(_features);
        _featureArea = null;
        foreach (MapFeature feature in _features)
        {
            (Vec2 min, Vec2 max) = feature.Footprint();
            _featureArea = _featureArea is (Vec2 lo, Vec2 hi) ? (Vec2.Min(lo, min), Vec2.Max(hi, max)) : (min, max);
        }
    }

    /// <summary>Brings the picture up to date: repaints only the chunks whose mesh changed since the last look.</summary>
    public void Refresh()
    {
        TerrainManager? terrain = terrainManager;
        if (!terrain.Exists())
            return;
        int width = terrain.GridVertexColumns, height = terrain.GridVertexRows;
        if (width == 0 || height == 0)
            return;
        int n = terrain.chunkSize;
        int columns = (width - 1) / n, rows = (height - 1) / n;
        if (_texture is null || _texture.Width != width || _texture.Height != height)
        {
            _texture = new Texture("SurveyMap", width, height, new byte[width * height * 4]);
            _chunkSerials = new int[columns * rows];
            Array.Fill(_chunkSerials, -1);
        }

        bool changed = false;
        for (int cz = 0; cz < rows; cz++)
        {
            for (int cx = 0; cx < columns; cx++)
            {
                if (!terrain.chunks.TryGetValue(new Vec2i(cx, cz), out TerrainChunk? chunk))
                    continue;
                int serial = chunk.mesh.Serial;
                int slot = cz * columns + cx;
                if (_chunkSerials[slot] == serial)
                    continue;
                _chunkSerials[slot] = serial;
                PaintChunk(terrain, cx, cz, n);
                changed = true;
            }
        }
        if (changed)
            _texture.MarkChanged();
    }

    private void PaintChunk(TerrainManager terrain, int cx, int cz, int n)
    {
        byte[] pixels = _texture!.Pixels;
        int width = _texture.Width, height = _texture.Height;
        for (int gi = cz * n; gi <= (cz + 1) * n; gi++)
        {
            int row = height - 1 - gi; // north up
            for (int gj = cx * n; gj <= (cx + 1) * n; gj++)
            {
                Color4 c = DepthColor(-terrain.GetGridHeight(gi, gj));
                int p = (row * width + gj) * 4;
                pixels[p] = (byte)(c.r * 255f + 0.5f);
                pixels[p + 1] = (byte)(c.g * 255f + 0.5f);
                pixels[p + 2] = (byte)(c.b * 255f + 0.5f);
                pixels[p + 3] = 255;
            }
        }
    }

    /// <summary>The map colour of ground <paramref name="depth"/> units below the lawn: green lawn, sand, soil, then rock.</summary>
    public Color4 DepthColor(float depth)
    {
        if (!(depth > 0.1f))
            return Lawn;
        // A square-root scale, so that the first shallow craters already stand out from the lawn.
        float t = deepestDepth > 0f ? MathF.Sqrt(Mathf.Clamp01(depth / deepestDepth)) : 1f;
        return t < 0.35f ? Color4.Lerp(Shallow, Soil, t / 0.35f) : Color4.Lerp(Soil, Rock, (t - 0.35f) / 0.65f);
    }

    protected override void OnOverlay(Overlay overlay)
    {
        if (!IsOpen || _texture is null || !terrainManager.Exists() || UiScreen.AnyOpen)
            return;
        (Vec2 min, Vec2 max) = Area();
        // A share of the height, or of the width in a portrait window, so the frame stays on screen.
        float side = MathF.Min(overlay.ScreenHeight, overlay.ScreenWidth * 0.9f) * screenShare;
        float aspect = (max.x - min.x) / MathF.Max(max.y - min.y, 1e-3f);
        float w = aspect >= 1f ? side : side * aspect, h = aspect >= 1f ? side / aspect : side;
        float titleSize = MathF.Max(14f, MathF.Round(side * 0.04f));
        float pad = side * 0.025f;
        var map = new Rect((overlay.ScreenWidth - w) * 0.5f, (overlay.ScreenHeight - h + titleSize * 1.4f) * 0.5f, w, h);
        overlay.DrawRect(new Rect(map.x - pad, map.y - pad - titleSize * 1.4f, map.width + 2f * pad, map.height + 2f * pad + titleSize * 1.4f), Frame);
        overlay.DrawText(_titleText, new Vec2(map.x, map.y - pad * 0.5f - titleSize * 1.3f), titleSize, TitleColor);
        overlay.DrawRect(map, Lawn);
        (Vec3 terrainMin, Vec3 terrainMax) = TerrainCorners();
        Vec2 a = ToMap(map, terrainMin), b = ToMap(map, terrainMax);
        var field = new Rect(a.x, b.y, b.x - a.x, a.y - b.y);
        float line = MathF.Max(1f, MathF.Round(side * 0.003f));
        overlay.DrawRect(new Rect(field.x - line, field.y - line, field.width + 2f * line, field.height + 2f * line), FieldEdge);
        overlay.DrawTexture(field, _texture, new Color4(1f, 1f, 1f, 1f));
        DrawFeatures(overlay, map, line);

        float dot = MathF.Max(4f, side * 0.012f);
        for (int i = 0; i < _pins.Count; i++)
        {
            Pin pin = _pins[i];
            float alpha = PinAlpha(pin);
            if (alpha <= 0f)
                continue;
            Color4 c = pin.Level >= 3 ? Level3Color : Level2Color;
            Vec2 at = ToMap(map, pin.Position);
            overlay.FillCircleSector(at, dot * 1.1f, 0f, 360f, new Color4(0f, 0f, 0f, 0.6f * alpha));
            overlay.FillCircleSector(at, dot * 0.8f, 0f, 360f, new Color4(c.r, c.g, c.b, alpha));
        }

        float labelSize = MathF.Max(12f, MathF.Round(side * 0.028f));
        foreach (Landmark landmark in landmarks)
        {
            Vec2 at = ToMap(map, landmark.Position);
            overlay.FillCircleSector(at, dot * 1.3f, 0f, 360f, new Color4(0f, 0f, 0f, 0.7f));
            overlay.FillCircleSector(at, dot, 0f, 360f, landmark.Color);
            overlay.DrawText(landmark.Name, new Vec2(at.x + dot * 1.8f, at.y - labelSize * 0.6f), labelSize, TitleColor);
        }

        if (player.Exists() && player.Transform is Transform body)
        {
            Vec2 at = ToMap(map, body.Position);
            Vec3 forward = body.Rotation * Vec3.Forward;
            // Clockwise from 12 o'clock on screen is clockwise from north (+z) on the map.
            float heading = MathF.Atan2(forward.x, forward.z) * Mathf.Rad2Deg;
            overlay.FillCircleSector(at, dot * 4f, heading - 28f, heading + 28f, new Color4(1f, 1f, 1f, 0.35f));
            overlay.FillCircleSector(at, dot * 1.2f, 0f, 360f, new Color4(0f, 0f, 0f, 0.8f));
            overlay.FillCircleSector(at, dot * 0.85f, 0f, 360f, PlayerColor);
        }
    }

    // Buildings first, then the walls, then the gates: an opening in the wall's line between two pillars.
    private void DrawFeatures(Overlay overlay, Rect map, float line)
    {
        for (int pass = 0; pass < 3; pass++)
        {
            var kind = (MapFeature.Kind)pass;
            foreach (MapFeature feature in _features)
            {
                if (feature.kind != kind || !feature.Exists())
                    continue;
                (Vec2 min, Vec2 max) = feature.Footprint();
                Vec2 a = ToMap(map, new Vec3(min.x, 0f, min.y)), b = ToMap(map, new Vec3(max.x, 0f, max.y));
                var footprint = new Rect(a.x, b.y, b.x - a.x, a.y - b.y);
                Rect r = Thick(footprint, 2f * line);
                switch (kind)
                {
                    case MapFeature.Kind.Building:
                        overlay.DrawRect(new Rect(r.x - line, r.y - line, r.width + 2f * line, r.height + 2f * line), BuildingEdge);
                        overlay.DrawRect(r, BuildingColor);
                        break;
                    case MapFeature.Kind.Wall:
                        overlay.DrawRect(r, WallColor);
                        break;
                    default:
                        overlay.DrawRect(Thick(footprint, 2f * line + 2f), Lawn);
                        float post = 3f * line;
                        bool acrossX = footprint.width >= footprint.height;
                        Vec2 p0 = acrossX ? new Vec2(r.x, r.center.y) : new Vec2(r.center.x, r.y);
                        Vec2 p1 = acrossX ? new Vec2(r.xMax, r.center.y) : new Vec2(r.center.x, r.yMax);
                        overlay.DrawRect(new Rect(p0.x - post / 2f, p0.y - post / 2f, post, post), PillarColor);
                        overlay.DrawRect(new Rect(p1.x - post / 2f, p1.y - post / 2f, post, post), PillarColor);
                        break;
                }
            }
        }
    }

    // The rectangle grown about its centre to at least the given width and height.
    private static Rect Thick(Rect r, float least)
    {
        float w = MathF.Max(r.width, least), h = MathF.Max(r.height, least);
        return new Rect(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
    }

    // The terrain's world corners: the first grid vertex and the last.
    private (Vec3 Min, Vec3 Max) TerrainCorners()
    {
        TerrainManager terrain = terrainManager!;
        float c = terrain.cellSize;
        Vec3 first = terrain.Transform.TransformPoint(Vec3.Zero);
        Vec3 last = terrain.Transform.TransformPoint(new Vec3(c * (terrain.GridVertexColumns - 1), 0f, c * (terrain.GridVertexRows - 1)));
        return (new Vec3(MathF.Min(first.x, last.x), 0f, MathF.Min(first.z, last.z)), new Vec3(MathF.Max(first.x, last.x), 0f, MathF.Max(first.z, last.z)));
    }

    // The terrain and the features, with the margin of lawn around them.
    private (Vec2 Min, Vec2 Max) Area()
    {
        (Vec3 t0, Vec3 t1) = TerrainCorners();
        var min = new Vec2(t0.x, t0.z);
        var max = new Vec2(t1.x, t1.z);
        if (_featureArea is (Vec2 lo, Vec2 hi))
        {
            min = Vec2.Min(min, lo);
            max = Vec2.Max(max, hi);
        }
        var margin = new Vec2(areaMargin, areaMargin);
        return (min - margin, max + margin);
    }

    /// <summary>Screen pixel (from the top-left) of a world point on the map drawn in <paramref name="map"/>; points off the grounds sit on its edge.</summary>
    public Vec2 ToMap(Rect map, Vec3 world)
    {
        (Vec2 min, Vec2 max) = Area();
        float u = Mathf.Clamp01((world.x - min.x) / MathF.Max(max.x - min.x, 1e-3f));
        float v = Mathf.Clamp01((world.z - min.y) / MathF.Max(max.y - min.y, 1e-3f));
        return new Vec2(map.x + u * map.width, map.y + (1f - v) * map.height);
    }
}
