namespace MoleManor.Engine.Rendering;

/// <summary>Which parts of a mesh changed: the kinds of entry in a mesh's change log.</summary>
[Flags]
public enum MeshChanges
{
    None = 0,
    Positions = 1,
    Normals = 2,
    Colors = 4,
    Triangles = 8,
    UVs = 16,
    All = Positions | Normals | Colors | Triangles | UVs,
}

public sealed partial class Mesh
{
    // The change log: the latest edits, oldest first, in a ring. Each entry covers the serials after the
    // one before it up to its own; a consumer that last saw a serial below _floor has fallen behind
    // what the log remembers and takes everything as changed.
    private const int LogCapacity = 16;
    private const MeshChanges VertexParts = MeshChanges.Positions | MeshChanges.Normals | MeshChanges.Colors | MeshChanges.UVs;

    private readonly LogEntry[] _log = new LogEntry[LogCapacity];
    private int _logStart;
    private int _logCount;
    private int _floor;
    private int _serial;

    // The newest serial any consumer may hold (read through Serial or GetChangesSince). Entries after it
    // are seen by nobody yet, so an edit of the same kind may widen the newest one instead of adding one.
    private int _lastRead;

    private struct LogEntry
    {
        public int Serial;
        public MeshChanges Changes;
        public int First;
        public int End;
    }

    /// <summary>
    /// The change log's newest serial, bumped by every change. Each consumer (a collider, a GPU copy, a
    /// coarse stand-in) keeps the serial it last caught up with and asks <see cref="GetChangesSince"/>.
    /// </summary>
    public int Serial
    {
        get
        {
            ResolveTopology();
            _lastRead = _serial;
            return _serial;
        }
    }

    /// <summary>
    /// The parts among <paramref name="kinds"/> that changed after serial <paramref name="seen"/>, and
    /// the vertices [first, first + count) those changes may have touched (every vertex after a
    /// whole-array change, or for a consumer further behind than the log remembers). A triangle change
    /// adds no vertices. Costs a walk of at most 16 entries; allocates nothing.
    /// </summary>
    public MeshChanges GetChangesSince(int seen, MeshChanges kinds, out int first, out int count)
    {
        ResolveTopology();
        _lastRead = _serial;
        int n = _vertices.Length;
        if (seen >= _serial)
        {
            first = 0;
            count = 0;
            return MeshChanges.None;
        }
        if (seen < _floor)
        {
            first = 0;
            count = n;
            return kinds & MeshChanges.All;
        }
        MeshChanges changes = MeshChanges.None;
        int lo = int.MaxValue, hi = 0;
        for (int k = _logCount - 1; k >= 0; k--)
        {
            ref LogEntry entry = ref _log[(_logStart + k) % LogCapacity];
            if (entry.Serial <= seen)
                break;
            if ((entry.Changes & kinds) == 0)
                continue;
            changes |= entry.Changes & kinds;
            if (entry.First < entry.End)
            {
                lo = Math.Min(lo, entry.First);
                hi = Math.Max(hi, entry.End);
            }
        }
        first = Math.Clamp(lo, 0, n);
        count = Math.Clamp(hi, first, n) - first;
        return changes;
    }

    /// <summary>
    /// Records a change made by writing into the arrays directly, limited to the vertices
    /// [firstVertex, firstVertex + vertexCount) (a dig's rows): normals, colliders and the GPU upload
    /// then look at those only. Triangle changes are always whole.
    /// </summary>
    public void MarkChanged(MeshChanges changes, int firstVertex, int vertexCount)
    {
        if ((changes & MeshChanges.Triangles) != 0)
        {
            MarkChanged(changes);
            return;
        }
        int first = Math.Clamp(firstVertex, 0, _vertices.Length);
        int end = Math.Clamp(firstVertex + Math.Max(vertexCount, 0), first, _vertices.Length);
        Append(changes, first, end);
    }

    /// <summary>Records a change made by writing into the arrays directly (all vertices).</summary>
    public void MarkChanged(MeshChanges changes)
    {
        // Judge what came before first: an edit of the held triangle array is then logged as this one.
        if ((changes & MeshChanges.Triangles) != 0)
            ResolveTopology();
        Touch(changes);
    }

    // A change of every vertex in the given parts (none for triangles alone).
    private void Touch(MeshChanges changes) =>
        Append(changes, 0, (changes & VertexParts) != 0 ? int.MaxValue : 0);

    private void Append(MeshChanges changes, int first, int end)
    {
        if (changes == MeshChanges.None)
            return;
        _serial++;
        if (_logCount > 0)
        {
            ref LogEntry newest = ref _log[(_logStart + _logCount - 1) % LogCapacity];
            if (newest.Serial > _lastRead && newest.Changes == changes)
            {
                newest.Serial = _serial;
                if (first < end)
                {
                    newest.First = newest.First < newest.End ? Math.Min(newest.First, first) : first;
                    newest.End = Math.Max(newest.End, end);
                }
                return;
            }
        }
        if (_logCount == LogCapacity)
        {
            _floor = _log[_logStart].Serial;
            _logStart = (_logStart + 1) % LogCapacity;
            _logCount--;
        }
        _log[(_logStart + _logCount) % LogCapacity] = new LogEntry { Serial = _serial, Changes = changes, First = first, End = end };
        _logCount++;
    }

    // A new topology is one whose vertex count or triangle list differs from what was last judged.
    // Judged lazily, so a Clear and refill in between two reads is compared as a whole; an array other
    // than the one seen is compared by content (once, then it becomes the one seen).
    private void ResolveTopology()
    {
        if (_vertices.Length == _seenVertexCount && ReferenceEquals(_triangles, _seenTriangles))
            return;
        bool same = _vertices.Length == _seenVertexCount && _triangles.AsSpan().SequenceEqual(_seenTriangles);
        _seenVertexCount = _vertices.Length;
        _seenTriangles = _triangles;
        if (!same)
            Append(MeshChanges.Triangles, 0, 0);
    }
}
