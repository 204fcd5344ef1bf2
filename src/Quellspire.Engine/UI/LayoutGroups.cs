using System.Numerics;

namespace Quellspire.Engine;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public sealed class RectOffset
{
    public float left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>
/// Base of the groups that place their active children. Layout runs in LateUpdate, and before the UI
/// is drawn, hit-tested or measured (<see cref="UiSystem.UpdateLayout"/>); <see cref="SetLayout"/> runs it now.
/// Children are taken in sibling order; inactive children are skipped. Children get top-left anchors.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding { get; set; } = new();
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _kids = new();

    protected override void OnEnable() => UiSystem.Of(runtime).Register(this);
    protected override void OnDisable() => UiSystem.Of(runtime).Unregister(this);
    protected override void LateUpdate() => SetLayout();

    /// <summary>Places the children now.</summary>
    public void SetLayout()
    {
        var rt = gameObject.rectTransform;
        if (rt == null) return;
        _kids.Clear();
        var ch = rt.children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i] is RectTransform c && c.gameObject.activeSelf && !c.gameObject.destroyed) _kids.Add(c);
        Arrange(rt.rect, _kids);
    }

    protected abstract void Arrange(Rect area, List<RectTransform> children);

    /// <summary>Puts a child's top-left corner at (x, y) below the top-left of the group's rect, with a size.</summary>
    protected static void PlaceChild(RectTransform child, float x, float yDown, Vector2 size)
    {
        var p = child.pivot;
        child.Set(new Vector2(0, 1), new Vector2(0, 1), p,
            new Vector2(x + size.X * p.X, -yDown - size.Y * (1 - p.Y)), size);
    }
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Places children in a grid of equal cells. With a flexible constraint as many columns fit as the width
/// allows (at least one). Cells fill along <see cref="startAxis"/> from <see cref="startCorner"/>;
/// the whole block is aligned in the padded area by <see cref="LayoutGroup.childAlignment"/>.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private int _count = 2;

    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    public GridCorner startCorner { get; set; } = GridCorner.UpperLeft;
    public GridAxis startAxis { get; set; } = GridAxis.Horizontal;
    public GridConstraint constraint { get; set; } = GridConstraint.Flexible;
    public int constraintCount { get => _count; set => _count = Math.Max(1, value); }

    /// <summary>Columns and rows for a number of children in an area.</summary>
    public (int columns, int rows) GridSize(int n, Rect area)
    {
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Min(_count, n); rows = (n + _count - 1) / _count; break;
            case GridConstraint.FixedRowCount:
                rows = Math.Min(_count, n); cols = (n + _count - 1) / _count; break;
            default:
            {
                float w = area.width - padding.horizontal + spacing.X, h = area.height - padding.vertical + spacing.Y;
                float cw = cellSize.X + spacing.X, chh = cellSize.Y + spacing.Y;
                if (startAxis == GridAxis.Horizontal)
                {
                    cols = cw > 0 ? Math.Max(1, (int)MathF.Floor((w + 0.001f) / cw)) : n;
                    cols = Math.Min(cols, n); rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = chh > 0 ? Math.Max(1, (int)MathF.Floor((h + 0.001f) / chh)) : n;
                    rows = Math.Min(rows, n); cols = (n + rows - 1) / rows;
                }
                break;
            }
        }
        return (cols, rows);
    }

    protected override void Arrange(Rect area, List<RectTransform> children)
    {
        int n = children.Count;
        if (n == 0) return;
        var (cols, rows) = GridSize(n, area);
        float blockW = cols * cellSize.X + (cols - 1) * spacing.X;
        float blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        float ox = padding.left + (area.width - padding.horizontal - blockW) * childAlignment.Horizontal();
        float oy = padding.top + (area.height - padding.vertical - blockH) * childAlignment.VerticalFromTop();
        bool fromRight = startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool fromBottom = startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int col, row;
            if (startAxis == GridAxis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            if (fromRight) col = cols - 1 - col;
            if (fromBottom) row = rows - 1 - row;
            PlaceChild(children[i], ox + col * (cellSize.X + spacing.X), oy + row * (cellSize.Y + spacing.Y), cellSize);
        }
    }
}

/// <summary>
/// Places children in a row (horizontal) or a column (vertical), in sibling order, <see cref="spacing"/> apart.
/// With child control a child's size on that axis is set: along the main axis to an equal share of the
/// space when force-expand is on (else its own size is kept), across it to the full padded extent.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }
    public bool childControlWidth { get; set; }
    public bool childControlHeight { get; set; }
    public bool childForceExpandWidth { get; set; }
    public bool childForceExpandHeight { get; set; }

    protected abstract bool vertical { get; }

    protected override void Arrange(Rect area, List<RectTransform> children)
    {
        int n = children.Count;
        if (n == 0) return;
        int main = vertical ? 1 : 0;
        float innerMain = (vertical ? area.height - padding.vertical : area.width - padding.horizontal);
        float innerCross = (vertical ? area.width - padding.horizontal : area.height - padding.vertical);
        bool controlMain = vertical ? childControlHeight : childControlWidth;
        bool controlCross = vertical ? childControlWidth : childControlHeight;
        bool expandMain = vertical ? childForceExpandHeight : childForceExpandWidth;
        float share = (innerMain - spacing * (n - 1)) / n;

        Span<Vector2> sizes = n <= 64 ? stackalloc Vector2[n] : new Vector2[n];
        float total = 0;
        for (int i = 0; i < n; i++)
        {
            var s = children[i].size;
            float m = controlMain && expandMain ? MathF.Max(0, share) : (main == 0 ? s.X : s.Y);
            float c = controlCross ? MathF.Max(0, innerCross) : (main == 0 ? s.Y : s.X);
            sizes[i] = main == 0 ? new Vector2(m, c) : new Vector2(c, m);
            total += m;
        }
        total += spacing * (n - 1);
        float alongMain = vertical ? childAlignment.VerticalFromTop() : childAlignment.Horizontal();
        float alongCross = vertical ? childAlignment.Horizontal() : childAlignment.VerticalFromTop();
        float pos = (innerMain - total) * alongMain;
        for (int i = 0; i < n; i++)
        {
            var s = sizes[i];
            float cross = (innerCross - (main == 0 ? s.Y : s.X)) * alongCross;
            if (vertical) PlaceChild(children[i], padding.left + cross, padding.top + pos, s);
            else PlaceChild(children[i], padding.left + pos, padding.top + cross, s);
            pos += (main == 0 ? s.X : s.Y) + spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool vertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool vertical => true;
}
