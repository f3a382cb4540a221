using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.UI;

/// <summary>
/// Lays the active children out as cells in rows of <see cref="columns"/>, left to right and top to
/// bottom from the top edge of this element. Each row is centred, so a short last row sits in the
/// middle, and a child that is hidden gives its place to the next. With <see cref="fitHeight"/>
/// the element takes the height of the rows it fills, keeping its top edge where it is.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public int columns = 1;
    public bool fitHeight;

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        if (transform is not RectTransform own) return;
        int perRow = Math.Max(1, columns);
        var children = transform.children;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform && children[i].gameObject.activeSelf) count++;

        if (fitHeight) Fit(own, count, perRow);
        var r = own.rect;
        float centreX = r.x + r.width * 0.5f;
        int k = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.gameObject.activeSelf) continue;
            int row = k / perRow, col = k % perRow;
            int inRow = Math.Min(perRow, count - row * perRow);
            float rowWidth = inRow * cellSize.X + (inRow - 1) * spacing.X;
            float x = centreX - rowWidth * 0.5f + col * (cellSize.X + spacing.X) + cellSize.X * 0.5f;
            float y = r.yMax - row * (cellSize.Y + spacing.Y) - cellSize.Y * 0.5f;
            // The child's own rectangle is centred on the cell, whatever its pivot.
            var cr = rt.rect;
            var s = rt.localScale;
            var want = new Vector3(x - (cr.x + cr.width * 0.5f) * s.X, y - (cr.y + cr.height * 0.5f) * s.Y, rt.localPosition.Z);
            if (rt.localPosition != want) rt.localPosition = want;
            k++;
        }
    }

    void Fit(RectTransform own, int count, int perRow)
    {
        int rows = (count + perRow - 1) / perRow;
        float height = rows == 0 ? 0f : rows * cellSize.Y + (rows - 1) * spacing.Y;
        var size = own.size;
        if (size.Y == height) return;
        // Grow or shrink below the top edge.
        var pos = own.localPosition;
        float topEdge = pos.Y + (1f - own.pivot.Y) * size.Y * own.localScale.Y;
        own.size = new Vector2(size.X, height);
        own.localPosition = new Vector3(pos.X, topEdge - (1f - own.pivot.Y) * height * own.localScale.Y, pos.Z);
    }
}
