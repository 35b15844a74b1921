using MoleManor.Game.Hud;

namespace MoleManor.Game.Terrain;

/// <summary>
/// The diggable ground: a grid of <see cref="TerrainChunk"/>s under this object, built once from one
/// shared grid mesh when the object is created, each new chunk stocked by the mineral spawner.
/// <see cref="Dig"/> lowers the ground inside a ball into a bowl-shaped crater; digging only lowers.
/// Terrain space is this object's local space; chunk (x, y) covers terrain x from x*S to (x+1)*S and
/// z from y*S to (y+1)*S, S = chunkSize * cellSize. Neighbours each hold a copy of their border vertices.
/// </summary>
public sealed class TerrainManager : Behaviour
{
    // A chunk's grid must fit the mesh's 16-bit indices: (chunkSize + 1)^2 vertices.
    private const int MAX_CHUNK_SIZE = 254;

    /// <summary>Wanted extent along x, in cells; the grid rounds up to whole chunks.</summary>
    public int totalWidth = 100;

    /// <summary>Wanted extent along z, in cells.</summary>
    public int totalHeight = 100;

    public int chunkSize = 32;
    public float cellSize = 1.0f;
    public Material? terrainMaterial;
    public Dictionary<Vec2i, TerrainChunk> chunks = new();

    /// <summary>Terrain-space height of the bedrock: no dig lowers the ground below it (none by default).</summary>
    public float bedrockHeight = float.NegativeInfinity;

    /// <summary>
    /// Terrain-space height below which the vertices on the grid's outer edge never go (none by default):
    /// a pit dug against the edge keeps a side up to the ground beyond it.
    /// </summary>
    public float edgeHeight = float.NegativeInfinity;

    /// <summary>Shown when a dig reaches the bedrock after one that did not.</summary>
    public const string BEDROCK_TIP = "挖到基岩了！";

    /// <summary>The grid template every chunk copies; never drawn itself.</summary>
    public Mesh sharedMesh = new("TerrainGrid");

    // Grid extent as built, so that a dig never walks coordinates outside it.
    private int _columns;
    private int _rows;

    private bool _lastDigReachedBedrock;

    // Reused by every dig (valid until the next GetAffectedChunks call).
    // Sized up front: a set's first Add would allocate its buckets during the first dig.
    private readonly HashSet<TerrainChunk> _affected = new(16);
    private readonly HashSet<TerrainChunk> _changed = new(16);

    public int ChunkSize => chunkSize;
    public float CellSize => cellSize;

    protected override void OnCreate()
    {
        chunks = new Dictionary<Vec2i, TerrainChunk>();
        CreateSharedMesh();
        InitializeChunks();
    }

    /// <summary>
    /// Builds the grid template: (N+1)^2 vertices row by row along z, N^2 quads of two up-facing
    /// triangles whose diagonal alternates from quad to quad.
    /// </summary>
    public void CreateSharedMesh()
    {
        int n = Math.Clamp(chunkSize, 0, MAX_CHUNK_SIZE);
        float c = cellSize;
        int row = n + 1;
        var vertices = new Vec3[row * row];
        for (int i = 0; i <= n; i++)
        {
            for (int j = 0; j <= n; j++)
                vertices[i * row + j] = new Vec3(j * c, 0f, i * c);
        }

        sharedMesh.SetVertices(vertices);
        // Diagonals alternating cell by cell: with all of them one way, every crater's rim had a straight
        // step on the side where the rim runs along them.
        sharedMesh.Triangles = Primitives.AlternatingGridTriangles(n, n);
        sharedMesh.RecalculateBounds();
    }

    /// <summary>Lays out ceil(totalWidth / chunkSize) x ceil(totalHeight / chunkSize) chunks, row by row along z.</summary>
    public void InitializeChunks()
    {
        _columns = 0;
        _rows = 0;
        if (chunkSize <= 0)
            return; // no whole chunk fits: the grid stays empty
        if (chunkSize > MAX_CHUNK_SIZE)
        {
            Log.Error("TerrainManager: chunkSize {0} is larger than {1}, no chunks built", chunkSize, MAX_CHUNK_SIZE);
            return;
        }

        int columns = (int)MathF.Ceiling((float)totalWidth / chunkSize);
        int rows = (int)MathF.Ceiling((float)totalHeight / chunkSize);
        if (rows < 1)
            return;
        _columns = Math.Max(columns, 0);
        _rows = rows;

        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < columns; x++)
            {
                var position = new Vec2i(x, y);
                var chunk = new TerrainChunk(position, chunkSize, cellSize, SceneObject, terrainMaterial, sharedMesh);
                chunks[position] = chunk;

                IMineralSpawner? spawner = IMineralSpawner.Instance;
                bool spawnerExists = spawner is Component component ? component.Exists() : spawner is not null;
                if (spawnerExists)
                    spawner!.GenerateMineralsForChunk(chunk, position);
            }
        }
    }

    /// <summary>
    /// Lowers the ground onto the lower surface of a ball of <paramref name="radius"/> whose lowest point
    /// lies <paramref name="depth"/> below the world point <paramref name="position"/>. Only chunks in
    /// which a vertex moved are re-uploaded. Allocates nothing.
    /// </summary>
    public void Dig(Vec3 position, float radius, float depth)
    {
        Vec3 p = Transform.InverseTransformPoint(position);
        bool reachesBedrock = p.y - depth < bedrockHeight;
        if (reachesBedrock && !_lastDigReachedBedrock)
            TipManager.Instance?.ShowTip(BEDROCK_TIP, false);
        _lastDigReachedBedrock = reachesBedrock;
        float groundBefore = OnGroundDug is null ? 0f : FootprintHeightSum(p, radius);
        // Every touched chunk is lowered first and its mesh written, then the border normals are
        // stitched across chunks, and only then do the colliders and far stand-ins take the result,
        // each chunk once.
        _changed.Clear();
        foreach (TerrainChunk chunk in GetAffectedChunks(p, radius))
        {
            if (DeformChunk(chunk, p, radius, depth))
                _changed.Add(chunk);
        }
        if (_changed.Count == 0)
            return;
        foreach (TerrainChunk chunk in _changed)
            chunk.WriteMesh();
        StitchBorderNormals(p, radius);
        foreach (TerrainChunk chunk in _changed)
            chunk.RefreshFromMesh();
        if (OnGroundDug is not null)
            OnGroundDug((groundBefore - FootprintHeightSum(p, radius)) * cellSize * cellSize);
    }

    /// <summary>After a dig that moved the ground, with the volume it took away in cubic world units.</summary>
    public event Action<float>? OnGroundDug;

    // The heights of the grid vertices under a dig's footprint added up: each stands for one cell of ground.
    private float FootprintHeightSum(Vec3 p, float radius)
    {
        float c = cellSize;
        int giMin = Math.Max(0, (int)MathF.Floor((p.z - radius) / c)), giMax = Math.Min(GridVertexRows - 1, (int)MathF.Ceiling((p.z + radius) / c));
        int gjMin = Math.Max(0, (int)MathF.Floor((p.x - radius) / c)), gjMax = Math.Min(GridVertexColumns - 1, (int)MathF.Ceiling((p.x + radius) / c));
        float sum = 0f;
        for (int gi = giMin; gi <= giMax; gi++)
        {
            for (int gj = gjMin; gj <= gjMax; gj++)
                sum += GetGridHeight(gi, gj);
        }
        return sum;
    }

    /// <summary>
    /// Each chunk computes its normals from its own triangles, so a vertex on a chunk border sees only
    /// half of its faces and the light shows a crease along the border inside a crater. Near the dig,
    /// a border vertex gets the normal of all the faces around it, from every chunk that holds it. Only
    /// chunks this dig changed are written (an untouched chunk is never re-uploaded); where an untouched
    /// chunk shares the vertex, the changed ones take its normal, so the two sides still agree.
    /// </summary>
    private void StitchBorderNormals(Vec3 p, float radius)
    {
        int n = chunkSize;
        float c = cellSize;
        int giMin = Math.Max(0, (int)MathF.Floor((p.z - radius) / c) - 1), giMax = Math.Min(_rows * n, (int)MathF.Ceiling((p.z + radius) / c) + 1);
        int gjMin = Math.Max(0, (int)MathF.Floor((p.x - radius) / c) - 1), gjMax = Math.Min(_columns * n, (int)MathF.Ceiling((p.x + radius) / c) + 1);
        for (int gi = giMin; gi <= giMax; gi++)
        {
            bool rowBorder = gi % n == 0;
            for (int gj = gjMin; gj <= gjMax; gj++)
            {
                if (rowBorder || gj % n == 0)
                    StitchVertex(gi, gj);
            }
        }
    }

    private void StitchVertex(int gi, int gj)
    {
        int n = chunkSize;
        // The chunks holding grid vertex (gi, gj): one, two (an edge) or four (a corner).
        int czFirst = gi % n == 0 ? gi / n - 1 : gi / n, czLast = gi / n;
        int cxFirst = gj % n == 0 ? gj / n - 1 : gj / n, cxLast = gj / n;
        Vec3 sum = Vec3.Zero;
        Vec3? untouched = null;
        int holders = 0;
        for (int cz = czFirst; cz <= czLast; cz++)
        {
            for (int cx = cxFirst; cx <= cxLast; cx++)
            {
                if (!chunks.TryGetValue(new Vec2i(cx, cz), out TerrainChunk? chunk))
                    continue;
                holders++;
                int i = gi - cz * n, j = gj - cx * n;
                sum += FaceSum(chunk.vertices, i, j, n);
                if (!_changed.Contains(chunk))
                    untouched = chunk.mesh.Normals[i * (n + 1) + j];
            }
        }
        if (holders < 2)
            return;
        Vec3 normal = untouched ?? (sum.SqrMagnitude > 1e-20f ? sum.Normalized : Vec3.Up);
        for (int cz = czFirst; cz <= czLast; cz++)
        {
            for (int cx = cxFirst; cx <= cxLast; cx++)
            {
                if (!chunks.TryGetValue(new Vec2i(cx, cz), out TerrainChunk? chunk) || !_changed.Contains(chunk))
                    continue;
                int index = (gi - cz * n) * (n + 1) + (gj - cx * n);
                Vec3[] normals = chunk.mesh.Normals;
                if ((normals[index] - normal).SqrMagnitude > 1e-12f)
                {
                    normals[index] = normal;
                    chunk.mesh.MarkChanged(MeshChanges.Normals, index, 1);
                }
            }
        }
    }

    // Sum of the (area-weighted) face normals of the grid triangles around vertex (i, j) of one chunk,
    // cell by cell as the shared grid lays them (Primitives.AlternatingGridTriangles).
    private static Vec3 FaceSum(Vec3[] v, int i, int j, int n)
    {
        int vertex = i * (n + 1) + j;
        Vec3 sum = Vec3.Zero;
        for (int r = i - 1; r <= i; r++)
        {
            for (int k = j - 1; k <= j; k++)
            {
                if (r < 0 || k < 0 || r >= n || k >= n)
                    continue;
                int q = r * (n + 1) + k;
                if (((r + k) & 1) == 0)
                {
                    sum += Face(v, vertex, q, q + n + 1, q + 1);
                    sum += Face(v, vertex, q + 1, q + n + 1, q + n + 2);
                }
                else
                {
                    sum += Face(v, vertex, q, q + n + 1, q + n + 2);
                    sum += Face(v, vertex, q, q + n + 2, q + 1);
                }
            }
        }
        return sum;
    }

    private static Vec3 Face(Vec3[] v, int vertex, int a, int b, int c) =>
        vertex == a || vertex == b || vertex == c ? Vec3.Cross(v[b] - v[a], v[c] - v[a]) : Vec3.Zero;

    /// <summary>
    /// The chunks whose square the dig footprint's bounding rectangle reaches; <paramref name="position"/>
    /// in terrain space, its height ignored. The returned set is reused: valid until the next call.
    /// </summary>
    public HashSet<TerrainChunk> GetAffectedChunks(Vec3 position, float radius)
    {
        _affected.Clear();
        float s = cellSize * chunkSize;
        if (!(s > 0f) || float.IsInfinity(s))
            return _affected;

        // Clamped to the grid as built, so that a huge or non-finite reach cannot walk forever.
        int xMin = ClampToGrid(MathF.Floor((position.x - radius) / s), _columns);
        int xMax = ClampToGrid(MathF.Floor((position.x + radius) / s), _columns);
        int zMin = ClampToGrid(MathF.Floor((position.z - radius) / s), _rows);
        int zMax = ClampToGrid(MathF.Floor((position.z + radius) / s), _rows);
        for (int z = zMin; z <= zMax; z++)
        {
            for (int x = xMin; x <= xMax; x++)
            {
                if (chunks.TryGetValue(new Vec2i(x, z), out TerrainChunk? chunk))
                    _affected.Add(chunk);
            }
        }
        return _affected;
    }

    /// <summary>
    /// Lowers one chunk's working vertices onto the dig ball (position in terrain space). True when any
    /// moved: the chunk is then dirty, and <see cref="Dig"/> uploads it with its neighbours'.
    /// </summary>
    public bool DeformChunk(TerrainChunk chunk, Vec3 position, float radius, float depth)
    {
        Vec3 q = chunk.transform.InverseTransformPoint(Transform.TransformPoint(position));
        Vec3[] vertices = chunk.vertices;
        if (!LowerOntoBall(vertices, chunk.size, chunk.cellSize, q, radius, depth, out int first, out int end, bedrockHeight))
            return false;
        KeepEdge(chunk);

        chunk.isDirty = true;
        chunk.MarkDirtyVertices(first, end);
        return true;
    }

    // Lifts the chunk's vertices on the grid's outer edge back to edgeHeight (chunk y equals terrain y).
    private void KeepEdge(TerrainChunk chunk)
    {
        if (float.IsNegativeInfinity(edgeHeight))
            return;
        int n = chunk.size, row = n + 1;
        Vec2i c = chunk.chunkPosition;
        Vec3[] v = chunk.vertices;
        for (int k = 0; k <= n; k++)
        {
            if (c.x == 0)
                Lift(v, k * row);
            if (c.x == _columns - 1)
                Lift(v, k * row + n);
            if (c.y == 0)
                Lift(v, k);
            if (c.y == _rows - 1)
                Lift(v, n * row + k);
        }
    }

    private void Lift(Vec3[] v, int i)
    {
        if (v[i].y < edgeHeight)
            v[i] = new Vec3(v[i].x, edgeHeight, v[i].z);
    }

    /// <summary>
    /// <see cref="LowerOntoBall(Vec3[], Vec3, float, float, float)"/> on a chunk's grid ((size + 1)^2 vertices, row i
    /// along z, column j along x, at (j, i) x cellSize), visiting only the rows and columns under the
    /// footprint. [first, end) spans the vertices that moved. Any other array is walked whole.
    /// </summary>
    internal static bool LowerOntoBall(Vec3[] vertices, int size, float cellSize, Vec3 q, float radius, float depth, out int first, out int end, float floor = float.NegativeInfinity)
    {
        int row = size + 1;
        first = 0;
        end = vertices.Length;
        if (size <= 0 || vertices.Length != row * row || !(cellSize > 0f) || !float.IsFinite(q.x) || !float.IsFinite(q.z) || !float.IsFinite(radius))
            return LowerOntoBall(vertices, q, radius, depth, floor);

        // One cell beyond the footprint on each side: the loop still tests every distance exactly.
        int iMin = Cell(MathF.Floor((q.z - radius) / cellSize) - 1f, size), iMax = Cell(MathF.Ceiling((q.z + radius) / cellSize) + 1f, size);
        int jMin = Cell(MathF.Floor((q.x - radius) / cellSize) - 1f, size), jMax = Cell(MathF.Ceiling((q.x + radius) / cellSize) + 1f, size);
        float r2 = radius * radius;
        float rim = q.y + (radius - depth);
        int lo = int.MaxValue, hi = -1;
        for (int i = iMin; i <= iMax; i++)
        {
            for (int k = i * row + jMin, stop = i * row + jMax; k <= stop; k++)
            {
                Vec3 v = vertices[k];
                float dx = v.x - q.x;
                float dz = v.z - q.z;
                float d2 = dx * dx + dz * dz;
                if (d2 > r2)
                    continue;
                float target = MathF.Max(rim - MathF.Sqrt(r2 - d2), floor);
                if (v.y > target)
                {
                    vertices[k] = new Vec3(v.x, target, v.z);
                    lo = Math.Min(lo, k);
                    hi = k;
                }
            }
        }
        if (hi < 0)
            return false;
        first = lo;
        end = hi + 1;
        return true;
    }

    private static int Cell(float value, int size) => (int)Math.Clamp(value, 0f, size);

    /// <summary>
    /// Moves every vertex inside the ball's horizontal footprint that lies above the ball's lower surface
    /// straight down onto it (centre at q + (0, radius - depth, 0)), never below floor. True when at
    /// least one vertex moved.
    /// </summary>
    internal static bool LowerOntoBall(Vec3[] vertices, Vec3 q, float radius, float depth, float floor = float.NegativeInfinity)
    {
        float r2 = radius * radius;
        float rim = q.y + (radius - depth);
        bool changed = false;
        for (int i = 0; i < vertices.Length; i++)
        {
            Vec3 v = vertices[i];
            float dx = v.x - q.x;
            float dz = v.z - q.z;
            float d2 = dx * dx + dz * dz;
            if (d2 > r2)
                continue;
            float target = MathF.Max(rim - MathF.Sqrt(r2 - d2), floor);
            if (v.y > target)
            {
                vertices[i] = new Vec3(v.x, target, v.z);
                changed = true;
            }
        }
        return changed;
    }

    // Coordinates outside 0..count-1 hold no chunk, so the range is trimmed to one step beyond each
    // edge: a rectangle wholly outside the grid collapses onto an empty coordinate and finds nothing.
    private static int ClampToGrid(float cell, int count)
    {
        if (float.IsNaN(cell))
            return 0;
        return (int)Math.Clamp(cell, -1f, count);
    }
    /// <summary>Grid vertices along x over the whole terrain (columns * chunkSize + 1); 0 before the grid is built.</summary>
    public int GridVertexColumns => _columns > 0 && _rows > 0 ? _columns * chunkSize + 1 : 0;

    /// <summary>Grid vertices along z over the whole terrain (rows * chunkSize + 1); 0 before the grid is built.</summary>
    public int GridVertexRows => _columns > 0 && _rows > 0 ? _rows * chunkSize + 1 : 0;

    /// <summary>
    /// Terrain-space height of the grid vertex in row <paramref name="gi"/> (along z) and column
    /// <paramref name="gj"/> (along x), read from the chunk that holds it; 0 outside the grid.
    /// </summary>
    public float GetGridHeight(int gi, int gj)
    {
        int n = chunkSize;
        if (n <= 0 || (uint)gi >= (uint)GridVertexRows || (uint)gj >= (uint)GridVertexColumns)
            return 0f;
        int cz = Math.Min(gi / n, _rows - 1), cx = Math.Min(gj / n, _columns - 1);
        if (!chunks.TryGetValue(new Vec2i(cx, cz), out TerrainChunk? chunk))
            return 0f;
        int index = (gi - cz * n) * (n + 1) + (gj - cx * n);
        Vec3[] vertices = chunk.vertices;
        return (uint)index < (uint)vertices.Length ? vertices[index].y : 0f;
    }
}
