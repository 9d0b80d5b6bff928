/*
 * Arranges the active RectTransform children in equal cells and reports the size such a grid would
 * need. GridSize turns a child count into columns and rows, and both the preferred sizes and
 * Layout build on it, so they agree on the shape. LayoutIfChanged compares a hash of the settings,
 * the rectangle and the children with the one stored after the last layout, and calls Layout only
 * when they differ. Layout overwrites the anchors, size and position of the children it places, so
 * values set on them by other code do not last.
 */
using System.Numerics;

namespace Quorvel.Engine.UI;

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
/// <summary>
/// Horizontal fills a row before starting the next one; Vertical fills a column first. In Flexible
/// mode it also decides which dimension limits the grid.
/// </summary>
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

[Serializable]
public struct Padding
{
    public float left, right, top, bottom;
    public Padding(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
}

/// <summary>Places the active children in a grid of equal cells, in child order from the start corner.</summary>
public sealed class GridLayoutGroup : Behaviour, ILayoutElement
{
    public Padding padding;
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridCorner startCorner = GridCorner.UpperLeft;
    public GridAxis startAxis = GridAxis.Horizontal;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public GridConstraint constraint = GridConstraint.Flexible;
    /// <summary>
    /// Read only by the two fixed constraints, where a value below 1 counts as 1.
    /// </summary>
    public int constraintCount = 2;

    // What the last layout was made for; a frame where none of it changed does nothing.
    [NonSerialized] private int _lastHash;
    [NonSerialized] private bool _laidOnce;

    /// <summary>
    /// Moves nothing by itself: the next LayoutIfChanged skips the hash comparison and lays out
    /// again.
    /// </summary>
    public void SetLayoutDirty() => _laidOnce = false;

    private RectTransform? rt => transform as RectTransform;

    private int ActiveChildCount()
    {
        int n = 0;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i) is RectTransform c && c.gameObject.activeSelf) n++;
        return n;
    }

    /// <summary>Columns and rows for <paramref name="n"/> cells at the current width/height.</summary>
    public (int cols, int rows) GridSize(int n)
    {
        if (n == 0) return (0, 0);
        var r = rt?.rect ?? default;
        int cols, rows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount);
                // Integer division rounded up, so a partly filled last line still counts: 7 cells
                // in 3 columns give (7 + 2) / 3 = 3 rows.
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                if (startAxis == GridAxis.Horizontal)
                {
                    float w = r.width - padding.left - padding.right;
                    // N cells have only N - 1 gaps, so one gap is added to the width before
                    // dividing: width 320, cells 100 and spacing 10 give 330 / 110 = 3 columns.
                    // The 0.001 keeps rounding from losing a column that fits exactly, the lower
                    // bound on the divisor prevents division by zero, and one column remains even
                    // when none fits.
                    cols = Math.Max(1, (int)MathF.Floor((w + spacing.X + 0.001f) / MathF.Max(1e-3f, cellSize.X + spacing.X)));
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    float h = r.height - padding.top - padding.bottom;
                    rows = Math.Max(1, (int)MathF.Floor((h + spacing.Y + 0.001f) / MathF.Max(1e-3f, cellSize.Y + spacing.Y)));
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);
    }

    public float preferredWidth
    {
        get
        {
            // In Flexible mode with a horizontal start axis the column count comes from the
            // current width, so this value follows the rectangle. Without active children only the
            // padding remains.
            var (cols, _) = GridSize(ActiveChildCount());
            return padding.left + padding.right + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X;
        }
    }

    public float preferredHeight
    {
        get
        {
            var (_, rows) = GridSize(ActiveChildCount());
            return padding.top + padding.bottom + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        }
    }

    /// <summary>Called by the UI walk; lays out only when something it depends on changed.</summary>
    internal void LayoutIfChanged()
    {
        if (rt is null) return;
        if (_laidOnce && Hash() == _lastHash) return;
        Layout();
        _laidOnce = true;
        // Taken after the layout: a child moved or resized by anyone else since (a pooled row put back at zero) is
        // a change, and is laid out again.
        _lastHash = Hash();
    }

    private int Hash()
    {
        // Needs a RectTransform; LayoutIfChanged checks for one before calling.
        var r = rt!.rect;
        var h = new HashCode();
        h.Add(r.width); h.Add(r.height);
        h.Add(padding.left); h.Add(padding.right); h.Add(padding.top); h.Add(padding.bottom);
        h.Add(cellSize); h.Add(spacing); h.Add(startCorner); h.Add(startAxis); h.Add(childAlignment); h.Add(constraint); h.Add(constraintCount);
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            // Children are added in sibling order, so reordering, adding, removing or toggling one
            // changes the hash.
            h.Add(c.GetInstanceID());
            h.Add(c.gameObject.activeSelf);
            if (c is RectTransform cr) { h.Add(cr.anchoredPosition); h.Add(cr.sizeDelta); h.Add(cr.anchorMin); h.Add(cr.anchorMax); }
        }
        return h.ToHashCode();
    }

    /// <summary>Places every active child now.</summary>
    public void Layout()
    {
        var self = rt;
        if (self is null) return;
        int n = ActiveChildCount();
        var (cols, rows) = GridSize(n);
        if (n == 0) return;
        var r = self.rect;
        // Counts full lines even when children leave some empty: 2 children in 5 fixed columns are
        // aligned as a block five cells wide.
        float usedW = cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X;
        float usedH = rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        float innerW = r.width - padding.left - padding.right;
        float innerH = r.height - padding.top - padding.bottom;
        // Reads the anchor's value as row * 3 + column. Value 4 gives 1 and 1, so half of the free
        // space goes before the grid on both axes; when the grid is larger than the inner area,
        // that half is negative and the overhang is shared by both sides.
        int ha = (int)childAlignment % 3, va = (int)childAlignment / 3;
        float startX = padding.left + (innerW - usedW) * ha * 0.5f;
        float startY = padding.top + (innerH - usedH) * va * 0.5f;
        bool right = startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool bottom = startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        int k = 0;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is not RectTransform c || !c.gameObject.activeSelf) continue;
            int col, row;
            if (startAxis == GridAxis.Horizontal) { col = k % cols; row = k / cols; }
            else { row = k % rows; col = k / rows; }
            // Mirrors the index for a start on the right: with 3 columns, 0 becomes 2. The empty
            // cells of an incomplete row then fall on the left.
            if (right) col = cols - 1 - col;
            if (bottom) row = rows - 1 - row;
            k++;
            // Cell position from the top-left corner of the grid, y downwards.
            float x = startX + col * (cellSize.X + spacing.X);
            float y = startY + row * (cellSize.Y + spacing.Y);
            // Both anchors sit at the parent's top-left corner, which makes sizeDelta the real
            // size and lets the position below be measured from that corner.
            c.anchorMin = new Vector2(0, 1);
            c.anchorMax = new Vector2(0, 1);
            c.sizeDelta = cellSize;
            var p = c.pivot;
            // The position refers to the pivot, and y is negated because it runs upwards here. A
            // centred pivot in a 100 by 100 cell at (0, 0) gives (50, -50).
            c.anchoredPosition = new Vector2(x + p.X * cellSize.X, -(y + (1 - p.Y) * cellSize.Y));
        }
    }
}
