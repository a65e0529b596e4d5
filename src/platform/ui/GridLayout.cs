using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// Arranges the active children of its object in a grid centred in its rectangle, row by row from the top-left:
/// each child is centred in its cell and given the cell size. Columns ≤ 0 puts every child in one row.
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 cellSize = new(200, 200);
    public Vector2 spacing = new(20, 20);
    public int columns = 3;
    /// <summary>When false, children keep their own size and are only positioned.</summary>
    public bool resizeChildren = true;

    internal void Apply()
    {
        var children = transform.children;
        int count = 0;
        for (int i = 0; i < children.Count; i++) if (children[i].owner.activeSelf) count++;
        if (count == 0) return;
        int cols = columns <= 0 ? count : Math.Min(columns, count);
        int rows = (count + cols - 1) / cols;
        Vector2 step = cellSize + spacing;
        float width = cols * cellSize.X + (cols - 1) * spacing.X;
        float height = rows * cellSize.Y + (rows - 1) * spacing.Y;
        int k = 0;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i].owner;
            if (!child.activeSelf) continue;
            RectTransform? rt = child.GetComponent<RectTransform>();
            int col = k % cols, row = k / cols;
            k++;
            if (rt == null) continue;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            if (resizeChildren) rt.sizeDelta = cellSize;
            Vector2 cellCenter = new(-width * 0.5f + cellSize.X * 0.5f + col * step.X, height * 0.5f - cellSize.Y * 0.5f - row * step.Y);
            // Centre the child in its cell whatever its pivot.
            Vector2 childSize = rt.sizeDelta;
            rt.anchoredPosition = cellCenter + (rt.pivot - new Vector2(0.5f, 0.5f)) * childSize;
        }
    }
}
