using System.Globalization;

namespace MoleManor.Game.Terrain;

/// <summary>
/// One square of the diggable ground: a scene object on the "Terrain" layer with a renderer, a mesh
/// holder and a mesh collider, drawing its own dynamic copy of the terrain's grid mesh. Digging writes
/// into <see cref="vertices"/> in place, marks the chunk dirty and calls <see cref="UpdateMesh"/>.
/// A plain class created and held by <see cref="TerrainManager"/>; it gets no per-frame calls.
/// </summary>
public sealed class TerrainChunk
{
    public SceneObject chunkObject;
    public MeshFilter meshFilter;
    public MeshRenderer meshRenderer;
    public MeshCollider meshCollider;
    public Mesh mesh;

    /// <summary>Working vertex positions in chunk space; digging reads and writes these, never the mesh's.</summary>
    public Vec3[] vertices { get; set; }

    /// <summary>One white colour per vertex; uploaded once at creation only.</summary>
    public Color4[] colors { get; set; }

    public int[] triangles { get; set; }

    /// <summary>True when <see cref="vertices"/> changed and the mesh has not been re-uploaded.</summary>
    public bool isDirty { get; set; }

    /// <summary>World-space box of the chunk (full size S x 1 x S), computed once at creation.</summary>
    public Bounds bounds { get; set; }

    public Vec2i chunkPosition;
    public float cellSize;
    public int size;

    public TerrainChunk(Vec2i position, int size, float cellSize, SceneObject parent, Material? material, Mesh sharedMesh)
    {
        chunkPosition = position;
        this.size = size;
        this.cellSize = cellSize;

        chunkObject = new SceneObject(string.Format(CultureInfo.InvariantCulture, "Chunk_{0}_{1}", position.x, position.y), parent);
        chunkObject.Layer = GameLayers.Terrain;

        // Integer products first, as the mineral spawner places its minerals the same way.
        chunkObject.Transform.LocalPosition = new Vec3((size * position.x) * cellSize, 0f, (size * position.y) * cellSize);

        meshFilter = chunkObject.AddComponent<MeshFilter>();
        meshRenderer = chunkObject.AddComponent<MeshRenderer>();
        meshCollider = chunkObject.AddComponent<MeshCollider>();

        meshRenderer.SharedMaterial = material;
        Material? own = meshRenderer.Material;
        own?.SetFloat("_TransitionHeight", 0.1f);
        own?.SetFloat("_TextureScale", 1.0f);
        // Until its first dig the chunk lies level at height 0: the shader's level form draws it the same for less.
        if (own is { Shader: TerrainShader.Name } && chunkObject.Transform.Position.y == 0f)
            own.Shader = TerrainShader.LevelName;

        mesh = new Mesh(chunkObject.Name) { IsDynamic = true };
        mesh.SetVertices((Vec3[])sharedMesh.Vertices.Clone());
        // The grid's index list is never written: the mesh reads the template's until the first upload
        // hands it the chunk's own.
        mesh.Triangles = sharedMesh.Triangles;
        mesh.RecalculateBounds();

        colors = new Color4[mesh.VertexCount];
        Array.Fill(colors, new Color4(1f, 1f, 1f, 1f));
        mesh.Colors = colors;

        vertices = (Vec3[])mesh.Vertices.Clone();
        triangles = (int[])mesh.Triangles.Clone();

        meshFilter.Mesh = mesh;
        meshCollider.Mesh = mesh;

        float s = size * cellSize;
        Vec3 p = chunkObject.Transform.Position;
        bounds = new Bounds(new Vec3(p.x + s / 2f, p.y, p.z + s / 2f), new Vec3(s, 1f, s));

        // The ground takes the shadows of what stands on it but casts none: a dig would redraw the sun's map.
        meshRenderer.CastShadows = false;
        meshRenderer.ReceiveShadows = true;

        // No reordering for the vertex cache: the grid order is already row by row, and the next
        // UpdateMesh uploads the working arrays in that order anyway.
        mesh.RecalculateNormals();
        far = TerrainFarMesh.Fits(size) ? new TerrainFarMesh(this) : null;
    }

    /// <summary>The coarse grid drawn in the chunk's place far from the camera (none for grids too small to thin out).</summary>
    public TerrainFarMesh? far { get; }

    /// <summary>The chunk object's transform (chunk space to world space).</summary>
    public Transform transform => chunkObject.Transform;

    // The vertices [first, end) the pending upload covers: a dig's rows, or the whole grid.
    private int _dirtyFirst;
    private int _dirtyEnd = int.MaxValue;

    /// <summary>Limits the next <see cref="UpdateMesh"/> to the vertices [first, end) (the rows a dig moved).</summary>
    internal void MarkDirtyVertices(int first, int end)
    {
        _dirtyFirst = first;
        _dirtyEnd = end;
    }

    /// <summary>
    /// When dirty: uploads the working arrays to the mesh, recomputes normals and bounds, refreshes the
    /// collision shape and the far stand-in, then clears <see cref="isDirty"/>. The vertex count and
    /// triangle list never change after creation, so the renderer re-uploads positions and normals only
    /// and the collider refits its shape in place; after a dig only the rows it moved are compared and
    /// uploaded.
    /// </summary>
    public void UpdateMesh()
    {
        if (WriteMesh())
            RefreshFromMesh();
    }

    /// <summary>
    /// The first half of <see cref="UpdateMesh"/>: when dirty, the working arrays go into the mesh with
    /// new normals and bounds, and <see cref="isDirty"/> clears. False when the chunk was clean.
    /// </summary>
    internal bool WriteMesh()
    {
        if (!isDirty)
            return false;
        // Dug, it is level no longer (its far stand-in shares the material and follows).
        if (meshRenderer.SharedMaterial is { Shader: TerrainShader.LevelName } level)
            level.Shader = TerrainShader.Name;

        int first = Math.Clamp(_dirtyFirst, 0, vertices.Length);
        int end = Math.Clamp(_dirtyEnd, first, vertices.Length);
        _dirtyFirst = 0;
        _dirtyEnd = int.MaxValue;
        bool rows = end - first < vertices.Length && mesh.Colors.Length == 0
                    && ReferenceEquals(mesh.Vertices, vertices) && ReferenceEquals(mesh.Triangles, triangles);
        if (rows)
        {
            // The mesh already holds the working arrays (no copy): name the rows that moved.
            mesh.MarkChanged(MeshChanges.Positions, first, end - first);
            mesh.RecalculateNormals();
            // Digging only lowers: the box takes in the moved rows and never shrinks.
            Bounds b = mesh.Bounds;
            Vec3 min = b.min, max = b.max;
            for (int i = first; i < end; i++)
            {
                min = Vec3.Min(min, vertices[i]);
                max = Vec3.Max(max, vertices[i]);
            }
            mesh.Bounds = Bounds.FromMinMax(min, max);
        }
        else
        {
            // The first upload drops the creation colours with the rest: the mesh takes the arrays themselves.
            mesh.Clear();
            mesh.SetVertices(vertices);
            mesh.Triangles = triangles;
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
        }
        isDirty = false;
        return true;
    }

    /// <summary>
    /// The second half of <see cref="UpdateMesh"/>: the collider and the far stand-in take what the
    /// mesh's change log holds since they last looked (after a dig, with the border normals stitched).
    /// </summary>
    internal void RefreshFromMesh()
    {
        meshCollider.Refresh();
        far?.Refresh();
    }
}
