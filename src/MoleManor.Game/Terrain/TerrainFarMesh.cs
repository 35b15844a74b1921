namespace MoleManor.Game.Terrain;

/// <summary>
/// The coarse stand-in of a chunk seen from afar: every fourth row and column of its grid, with a skirt
/// hanging from its border that hides the slits where it meets a detailed neighbour. It is drawn with
/// the chunk's own material from <see cref="Distance"/> on, where the detailed chunk stops, and shares
/// the chunk's bounds so that exactly one of the two is drawn. <see cref="Refresh"/> copies the chunk's
/// positions and normals after a dig into the arrays made at creation (no allocation), when the chunk
/// mesh's change log holds any since the last copy.
/// </summary>
public sealed class TerrainFarMesh
{
    /// <summary>How far from the camera the chunk's bounds must be for the coarse grid to stand in.</summary>
    public const float Distance = 80f;

    /// <summary>Grid cells of the chunk in one cell of the coarse grid.</summary>
    public const int Step = 4;

    /// <summary>How far the skirt hangs below the coarse grid's border.</summary>
    public const float SkirtDepth = 2f;

    private readonly TerrainChunk _chunk;
    private readonly int _cells;
    // The chunk vertex each coarse vertex copies: the grid's, then the skirt's (one per border vertex).
    private readonly int[] _source;
    private readonly Vec3[] _vertices;
    private readonly Vec3[] _normals;
    private readonly int _gridCount;
    // The chunk mesh's change-log serial this copy is up to date with.
    private int _seenSerial;

    public TerrainFarMesh(TerrainChunk chunk)
    {
        if (!Fits(chunk.size))
            throw new ArgumentException("The chunk's grid does not divide into coarse cells.", nameof(chunk));
        _chunk = chunk;
        _cells = chunk.size / Step;
        int row = _cells + 1;
        _gridCount = row * row;
        int[] ring = Ring(_cells);
        _source = new int[_gridCount + ring.Length];
        for (int i = 0; i <= _cells; i++)
        {
            for (int j = 0; j <= _cells; j++)
                _source[i * row + j] = FineIndex(i, j);
        }
        for (int k = 0; k < ring.Length; k++)
            _source[_gridCount + k] = _source[ring[k]];
        _vertices = new Vec3[_source.Length];
        _normals = new Vec3[_source.Length];

        mesh = new Mesh(chunk.chunkObject.Name + "_Far") { IsDynamic = true };
        _seenSerial = chunk.mesh.Serial;
        Copy();
        mesh.SetVertices(_vertices);
        mesh.Normals = _normals;
        mesh.Triangles = Triangles(ring);
        mesh.Bounds = chunk.mesh.Bounds;

        farObject = new SceneObject(mesh.Name, chunk.chunkObject) { Layer = chunk.chunkObject.Layer };
        farObject.AddComponent<MeshFilter>().Mesh = mesh;
        meshRenderer = farObject.AddComponent<MeshRenderer>();
        meshRenderer.SharedMaterial = chunk.meshRenderer.SharedMaterial;
        meshRenderer.MinDrawDistance = Distance;
        meshRenderer.CastShadows = false;
        chunk.meshRenderer.DrawDistance = Distance;
    }

    public SceneObject farObject { get; }
    public MeshRenderer meshRenderer { get; }
    public Mesh mesh { get; }

    /// <summary>Whether a chunk of size cells has a coarse stand-in (its size a multiple of <see cref="Step"/>, larger than one).</summary>
    public static bool Fits(int size) => size > Step && size % Step == 0;

    /// <summary>Copies the chunk's current positions, normals and bounds when they changed since the last copy.</summary>
    public void Refresh()
    {
        Mesh source = _chunk.mesh;
        if (source.GetChangesSince(_seenSerial, MeshChanges.Positions | MeshChanges.Normals, out _, out _) == MeshChanges.None)
            return;
        _seenSerial = source.Serial;
        Copy();
        mesh.MarkChanged(MeshChanges.Positions | MeshChanges.Normals);
        mesh.Bounds = _chunk.mesh.Bounds;
    }

    private void Copy()
    {
        Vec3[] vertices = _chunk.vertices;
        Vec3[] normals = _chunk.mesh.Normals;
        bool haveNormals = normals.Length == vertices.Length;
        for (int k = 0; k < _source.Length; k++)
        {
            int s = _source[k];
            _vertices[k] = vertices[s];
            _normals[k] = haveNormals ? normals[s] : Vec3.Up;
        }
        for (int k = _gridCount; k < _source.Length; k++)
            _vertices[k] -= new Vec3(0f, SkirtDepth, 0f);
    }

    private int FineIndex(int i, int j) => i * Step * (_chunk.size + 1) + j * Step;

    // The coarse grid's border vertices once round: south, east, north, west.
    private static int[] Ring(int cells)
    {
        int row = cells + 1;
        var ring = new int[4 * cells];
        int k = 0;
        for (int j = 0; j < cells; j++)
            ring[k++] = j;
        for (int i = 0; i < cells; i++)
            ring[k++] = i * row + cells;
        for (int j = cells; j > 0; j--)
            ring[k++] = cells * row + j;
        for (int i = cells; i > 0; i--)
            ring[k++] = i * row;
        return ring;
    }

    // The grid's triangles, then two a skirt quad, each wound to face away from the chunk's middle.
    private int[] Triangles(int[] ring)
    {
        int[] grid = Primitives.AlternatingGridTriangles(_cells, _cells);
        var t = new int[grid.Length + ring.Length * 6];
        grid.CopyTo(t, 0);
        int n = grid.Length;
        Vec3 middle = (_vertices[0] + _vertices[_gridCount - 1]) * 0.5f;
        for (int k = 0; k < ring.Length; k++)
        {
            int next = (k + 1) % ring.Length;
            int a = ring[k], b = ring[next], c = _gridCount + k, d = _gridCount + next;
            Vec3 edge = (_vertices[a] + _vertices[b]) * 0.5f - middle;
            var outward = new Vec3(edge.x, 0f, edge.z);
            n = Face(t, n, a, b, c, outward);
            n = Face(t, n, b, d, c, outward);
        }
        return t;
    }

    private int Face(int[] t, int n, int a, int b, int c, Vec3 outward)
    {
        if (Vec3.Dot(Vec3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]), outward) < 0f)
            (b, c) = (c, b);
        t[n] = a;
        t[n + 1] = b;
        t[n + 2] = c;
        return n + 3;
    }
}
