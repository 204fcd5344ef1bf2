namespace Quellspire.Desktop.Map;

/// <summary>
/// Space for labels in one texture page: rows (shelves) of equal slots, a row's slots as wide as the
/// power of two that holds its labels. A freed slot is taken by the next label of its row's kind, and
/// a row left empty by any label of its height or less; so freeing never leaves the page in pieces.
/// </summary>
internal sealed class LabelAtlas(int width, int height)
{
    public const int MinSlotWidth = 32;

    public readonly record struct Slot(int x, int y, int width, int height, int shelf, int index);

    private sealed class Shelf(int y, int height)
    {
        public readonly int y = y, height = height;
        public int slotWidth;
        public bool[] used = [];
        public int usedCount;
    }

    private readonly List<Shelf> _shelves = new();
    private int _top;

    public int width { get; } = width;
    public int height { get; } = height;

    /// <summary>The slot width a label of this width takes.</summary>
    public static int SlotWidth(int w)
    {
        int s = MinSlotWidth;
        while (s < w) s *= 2;
        return s;
    }

    /// <summary>A free slot of at least <paramref name="w"/> × <paramref name="h"/>, or false when the page is full (or the label larger than it).</summary>
    public bool TryAdd(int w, int h, out Slot slot)
    {
        slot = default;
        int sw = SlotWidth(w);
        if (sw > width || h > height || w <= 0 || h <= 0) return false;
        Shelf? empty = null;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.height == h && s.slotWidth == sw && s.usedCount < s.used.Length) return Take(i, out slot);
            if (s.usedCount == 0 && s.height >= h && (empty == null || s.height < empty.height)) empty = s;
        }
        int shelf;
        if (empty != null) shelf = _shelves.IndexOf(empty);
        else if (_top + h <= height)
        {
            _shelves.Add(new Shelf(_top, h));
            _top += h;
            shelf = _shelves.Count - 1;
        }
        else return false;
        var e = _shelves[shelf];
        e.slotWidth = sw;
        e.used = new bool[width / sw];
        return Take(shelf, out slot);
    }

    private bool Take(int shelf, out Slot slot)
    {
        var s = _shelves[shelf];
        int k = Array.IndexOf(s.used, false);
        s.used[k] = true;
        s.usedCount++;
        slot = new Slot(k * s.slotWidth, s.y, s.slotWidth, s.height, shelf, k);
        return true;
    }

    public void Remove(Slot slot)
    {
        var s = _shelves[slot.shelf];
        if (s.slotWidth != slot.width || !s.used[slot.index]) return;
        s.used[slot.index] = false;
        s.usedCount--;
    }
}
