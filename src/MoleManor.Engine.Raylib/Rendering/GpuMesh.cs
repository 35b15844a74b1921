using System.Runtime.InteropServices;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using EngineMesh = MoleManor.Engine.Rendering.Mesh;
using NativeMesh = Raylib_cs.Mesh;
using RL = Raylib_cs.Raylib;

namespace MoleManor.Engine.Raylib.Rendering;

/// <summary>
/// The GPU copy of one engine mesh (kept in <see cref="EngineMesh.DeviceData"/>). Every vertex always has
/// a position, texture coordinate, normal and colour on the GPU (missing ones are filled with zero UVs,
/// computed normals and white), so a mesh keeps one buffer layout for life. Re-uploads with
/// UpdateMeshBuffer only what the mesh's change log holds since this copy last caught up; buffers are
/// re-created only when the vertex or index count changes.
/// </summary>
internal sealed unsafe class GpuMesh
{
    private const int PositionBuffer = 0, TexCoordBuffer = 1, NormalBuffer = 2, ColorBuffer = 3, IndexBuffer = 6;

    private NativeMesh _native;
    private bool _uploaded;
    private bool _dynamic;
    private int _vertexCount;
    private int _indexCount;
    private bool _invalidReported;
    // The mesh's change-log serial this copy is up to date with.
    private int _seenSerial;

    [ThreadStatic]
    private static Vec3[]? _normalScratch;
    [ThreadStatic]
    private static float[]? _floatScratch;
    [ThreadStatic]
    private static byte[]? _byteScratch;

    public GpuMesh(RaylibRenderDevice owner, EngineMesh mesh)
    {
        Owner = owner;
        Mesh = mesh;
    }

    public RaylibRenderDevice Owner { get; }
    public EngineMesh Mesh { get; }
    public long LastDrawnFrame { get; set; }
    public bool IsUploaded => _uploaded;
    public NativeMesh Native => _native;

    /// <summary>Brings the GPU copy up to date. False when the mesh has nothing drawable (or bad indices).</summary>
    public bool Sync()
    {
        EngineMesh m = Mesh;
        int vertexCount = m.VertexCount;
        int indexCount = m.Triangles.Length / 3 * 3;
        if (vertexCount == 0 || indexCount == 0)
            return false;
        if (vertexCount > ushort.MaxValue)
        {
            if (!_invalidReported)
                Log.Error("Mesh {0} has {1} vertices, more than 16-bit indices reach; it is not drawn", Mesh.Name, vertexCount);
            _invalidReported = true;
            return false;
        }
        MeshChanges changes = m.GetChangesSince(_seenSerial, MeshChanges.All, out int first, out int count);
        bool recreate = !_uploaded || vertexCount != _vertexCount || indexCount != _indexCount || m.IsDynamic != _dynamic;
        if (recreate || (changes & MeshChanges.Triangles) != 0)
        {
            if (!IndicesValid(m.Triangles, indexCount, vertexCount))
                return false;
        }
        if (recreate)
        {
            Recreate(vertexCount, indexCount, m.IsDynamic);
            _seenSerial = m.Serial;
            Owner.NoteMeshUpload(created: true);
            return true;
        }
        if (changes == MeshChanges.None)
            return true;
        Owner.NoteMeshUpload(created: false);
        bool computedNormals = m.Normals.Length != vertexCount;
        // Only the vertices that changed (a dig's rows) go up, straight from the mesh's own arrays;
        // normals the backend computes itself are whole.
        if ((changes & MeshChanges.Positions) != 0)
        {
            fixed (Vec3* positions = m.Vertices)
                Update(PositionBuffer, positions + first, count * sizeof(Vec3), first * sizeof(Vec3));
        }
        if (computedNormals && (changes & (MeshChanges.Positions | MeshChanges.Triangles | MeshChanges.Normals)) != 0)
        {
            fixed (Vec3* normals = ComputedNormals())
                Update(NormalBuffer, normals, vertexCount * sizeof(Vec3), 0);
        }
        else if (!computedNormals && (changes & MeshChanges.Normals) != 0)
        {
            fixed (Vec3* normals = m.Normals)
                Update(NormalBuffer, normals + first, count * sizeof(Vec3), first * sizeof(Vec3));
        }
        if ((changes & MeshChanges.Colors) != 0)
        {
            fixed (byte* colors = ColorBytes())
                Update(ColorBuffer, colors, vertexCount * 4, 0);
        }
        if ((changes & MeshChanges.UVs) != 0)
        {
            fixed (float* uvs = TexCoords())
                Update(TexCoordBuffer, uvs, vertexCount * 2 * sizeof(float), 0);
        }
        if ((changes & MeshChanges.Triangles) != 0)
        {
            WriteIndices();
            Update(IndexBuffer, _native.Indices, indexCount * sizeof(ushort), 0);
        }
        _seenSerial = m.Serial;
        return true;
    }

    private void Update(int buffer, void* data, int bytes, int offset)
    {
        if (bytes > 0)
            RL.UpdateMeshBuffer(_native, buffer, data, bytes, offset);
    }

    private void Recreate(int vertexCount, int indexCount, bool dynamic)
    {
        Release();
        _native = new NativeMesh { VertexCount = vertexCount, TriangleCount = indexCount / 3 };
        _vertexCount = vertexCount;
        _indexCount = indexCount;
        _dynamic = dynamic;
        _native.AllocIndices();
        WriteIndices();
        // The vertex arrays go up from the mesh's own arrays (or the scratch that converts them) and
        // are not kept in native memory: the GPU buffers hold them, and later updates are uploaded from
        // the managed arrays again. The index copy stays, as raylib draws indexed only while it exists.
        fixed (Vec3* positions = Mesh.Vertices)
        fixed (float* uvs = TexCoords())
        fixed (Vec3* normals = Mesh.Normals.Length == vertexCount ? Mesh.Normals : ComputedNormals())
        fixed (byte* colors = ColorBytes())
        {
            _native.Vertices = (float*)positions;
            _native.TexCoords = uvs;
            _native.Normals = (float*)normals;
            _native.Colors = colors;
            RL.UploadMesh(ref _native, dynamic);
            _native.Vertices = null;
            _native.TexCoords = null;
            _native.Normals = null;
            _native.Colors = null;
        }
        _uploaded = true;
    }

    // The mesh's UVs, or zeros for a mesh without them (scratch, valid until the next call).
    private float[] TexCoords()
    {
        float[] scratch = Scratch(ref _floatScratch, _vertexCount * 2);
        Vec2[] uvs = Mesh.UVs;
        if (uvs.Length == _vertexCount)
            MemoryMarshal.Cast<Vec2, float>(uvs.AsSpan()).CopyTo(scratch);
        else
            Array.Clear(scratch, 0, _vertexCount * 2);
        return scratch;
    }

    // Smooth normals for a mesh that has none (scratch, valid until the next call).
    private Vec3[] ComputedNormals()
    {
        Vec3[] scratch = Scratch(ref _normalScratch, _vertexCount);
        SmoothNormals(Mesh.Vertices, Mesh.Triangles, _indexCount, scratch.AsSpan(0, _vertexCount));
        return scratch;
    }

    // The mesh's colours as RGBA bytes, or white for a mesh without them (scratch, valid until the next call).
    private byte[] ColorBytes()
    {
        byte[] scratch = Scratch(ref _byteScratch, _vertexCount * 4);
        var dst = scratch.AsSpan(0, _vertexCount * 4);
        Color4[] colors = Mesh.Colors;
        if (colors.Length != _vertexCount)
        {
            dst.Fill(255);
            return scratch;
        }
        for (int i = 0, o = 0; i < colors.Length; i++, o += 4)
        {
            Color4 c = colors[i];
            dst[o] = RaylibConvert.ToByte(c.r);
            dst[o + 1] = RaylibConvert.ToByte(c.g);
            dst[o + 2] = RaylibConvert.ToByte(c.b);
            dst[o + 3] = RaylibConvert.ToByte(c.a);
        }
        return scratch;
    }

    // Grow-only and shared by all meshes of the device thread, so a mesh that keeps changing its vertex
    // count does not allocate each time, and no mesh keeps a converted copy for life.
    private static T[] Scratch<T>(ref T[]? scratch, int length)
    {
        if (scratch is null || scratch.Length < length)
            scratch = new T[Math.Max(length, (scratch?.Length ?? 0) * 2)];
        return scratch;
    }

    // The mirror into OpenGL's right-handed space flips the apparent winding: reverse each triangle.
    private void WriteIndices()
    {
        var dst = new Span<ushort>(_native.Indices, _indexCount);
        int[] t = Mesh.Triangles;
        for (int i = 0; i < _indexCount; i += 3)
        {
            dst[i] = (ushort)t[i];
            dst[i + 1] = (ushort)t[i + 2];
            dst[i + 2] = (ushort)t[i + 1];
        }
    }

    private bool IndicesValid(int[] triangles, int indexCount, int vertexCount)
    {
        for (int i = 0; i < indexCount; i++)
        {
            if ((uint)triangles[i] >= (uint)vertexCount)
            {
                if (!_invalidReported)
                    Log.Error("Mesh {0} has triangle index {1} outside its {2} vertices; it is not drawn", Mesh.Name, triangles[i], vertexCount);
                _invalidReported = true;
                return false;
            }
        }
        _invalidReported = false;
        return true;
    }

    private static void SmoothNormals(Vec3[] v, int[] t, int indexCount, Span<Vec3> result)
    {
        result.Clear();
        for (int i = 0; i < indexCount; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            Vec3 face = Vec3.Cross(v[b] - v[a], v[c] - v[a]);
            result[a] += face;
            result[b] += face;
            result[c] += face;
        }
        for (int i = 0; i < result.Length; i++)
            result[i] = result[i].SqrMagnitude > 1e-20f ? result[i].Normalized : Vec3.Up;
    }

    /// <summary>Frees the GPU buffers and the native index copy; the next Sync uploads everything again.</summary>
    public void Release()
    {
        if (!_uploaded)
            return;
        RL.UnloadMesh(_native);
        _native = default;
        _uploaded = false;
    }
}
