namespace MoleManor.Engine.Audio;

/// <summary>
/// The newest sounds started, oldest first, in a ring of fixed capacity sized when it is made: a long
/// session of digging keeps it at its capacity, and adding an entry neither allocates nor moves the others.
/// </summary>
internal sealed class SoundHistory : IReadOnlyList<PlayedSound>
{
    private PlayedSound[] _entries;
    private int _start;

    public SoundHistory(int capacity) => _entries = new PlayedSound[Math.Max(capacity, 0)];

    public int Capacity => _entries.Length;

    public int Count { get; private set; }

    public PlayedSound this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            return _entries[(_start + index) % _entries.Length];
        }
    }

    public void Add(PlayedSound sound)
    {
        if (_entries.Length == 0)
            return;
        if (Count < _entries.Length)
        {
            _entries[(_start + Count) % _entries.Length] = sound;
            Count++;
            return;
        }
        _entries[_start] = sound;
        _start = (_start + 1) % _entries.Length;
    }

    public void Clear()
    {
        Array.Clear(_entries);
        _start = 0;
        Count = 0;
    }

    /// <summary>A new capacity, keeping the newest entries that fit.</summary>
    public void Resize(int capacity)
    {
        capacity = Math.Max(capacity, 0);
        if (capacity == _entries.Length)
            return;
        int keep = Math.Min(Count, capacity);
        var entries = new PlayedSound[capacity];
        for (int i = 0; i < keep; i++)
            entries[i] = this[Count - keep + i];
        _entries = entries;
        _start = 0;
        Count = keep;
    }

    public IEnumerator<PlayedSound> GetEnumerator()
    {
        for (int i = 0; i < Count; i++)
            yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
