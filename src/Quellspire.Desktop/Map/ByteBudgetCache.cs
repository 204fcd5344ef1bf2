namespace Quellspire.Desktop.Map;

/// <summary>
/// A cache bounded in bytes: each entry says what it costs, and <see cref="Trim"/> releases the least
/// recently used entries until the total is within the budget, never one used in the current frame.
/// </summary>
internal sealed class ByteBudgetCache<TKey, TValue>(long budget, Action<TValue> release) where TKey : notnull
{
    private sealed class Entry(TValue value, long bytes, int lastUsed)
    {
        public readonly TValue value = value;
        public readonly long bytes = bytes;
        public int lastUsed = lastUsed;
    }

    private readonly Dictionary<TKey, Entry> _entries = new();

    public long budget { get; } = budget;
    public long bytes { get; private set; }
    public int count => _entries.Count;

    public bool TryGet(TKey key, int frame, out TValue value)
    {
        if (_entries.TryGetValue(key, out var e))
        {
            e.lastUsed = frame;
            value = e.value;
            return true;
        }
        value = default!;
        return false;
    }

    public void Add(TKey key, TValue value, long cost, int frame)
    {
        if (_entries.Remove(key, out var old))
        {
            bytes -= old.bytes;
            release(old.value);
        }
        _entries[key] = new Entry(value, Math.Max(0, cost), frame);
        bytes += Math.Max(0, cost);
    }

    /// <summary>Releases the least recently used entries (not those of <paramref name="frame"/>) while over the budget.</summary>
    public void Trim(int frame)
    {
        while (bytes > budget && ReleaseOldest(frame)) { }
    }

    /// <summary>Releases the least recently used entry not used in <paramref name="frame"/>; false when every entry is in use now.</summary>
    public bool ReleaseOldest(int frame)
    {
        TKey oldest = default!;
        Entry? victim = null;
        foreach (var kv in _entries)
            if (kv.Value.lastUsed < frame && (victim == null || kv.Value.lastUsed < victim.lastUsed)) { victim = kv.Value; oldest = kv.Key; }
        if (victim == null) return false;
        _entries.Remove(oldest);
        bytes -= victim.bytes;
        release(victim.value);
        return true;
    }

    public void Clear()
    {
        foreach (var e in _entries.Values) release(e.value);
        _entries.Clear();
        bytes = 0;
    }
}
