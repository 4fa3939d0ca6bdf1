using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>
/// Lays the candidates out as a wrapping grid of square tiles as large as its rectangle allows (up to
/// <see cref="maxCell"/>), so 4 candidates get big tiles and 20 still fit without crowding. The block
/// is centred and a short last row is centred under the others.
/// </summary>
public sealed class CandidateGrid : LayoutGroup
{
    private float maxCellValue = 280;
    private float spacingValue = 24;

    public float maxCell { get => maxCellValue; set { maxCellValue = value; RectTransform.MarkLayoutDirty(); } }
    public float spacing { get => spacingValue; set { spacingValue = value; RectTransform.MarkLayoutDirty(); } }

    /// <summary>Columns and tile size for <paramref name="n"/> tiles in an area: the largest tile wins, then the fewest empty places.</summary>
    public static (int columns, float cell) Fit(int n, float width, float height, float maxCell, float spacing)
    {
        if (n <= 0) return (1, 0);
        var bestColumns = 1;
        float bestCell = -1;
        var bestEmpty = int.MaxValue;
        for (var cols = 1; cols <= n; cols++)
        {
            var rows = (n + cols - 1) / cols;
            var cell = MathF.Min(maxCell, MathF.Min((width - (cols - 1) * spacing) / cols, (height - (rows - 1) * spacing) / rows));
            var empty = cols * rows - n;
            if (cell > bestCell + 0.5f || (MathF.Abs(cell - bestCell) <= 0.5f && empty < bestEmpty))
            {
                bestColumns = cols;
                bestCell = cell;
                bestEmpty = empty;
            }
        }
        return (bestColumns, MathF.Max(0, MathF.Floor(bestCell)));
    }

    public override float GetPreferredSize(int axis)
    {
        var r = rectTransform.rect;
        return axis == 0 ? r.width : r.height;
    }

    public override void Arrange()
    {
        var kids = LaidOutChildren();
        if (kids.Count == 0) return;
        var own = rectTransform.rect;
        var w = own.width - padding.horizontal;
        var h = own.height - padding.vertical;
        var (cols, cell) = Fit(kids.Count, w, h, maxCellValue, spacingValue);
        var rows = (kids.Count + cols - 1) / cols;
        var blockH = rows * cell + (rows - 1) * spacingValue;
        var y0 = padding.top + AlignOffset(h - blockH, 1);
        for (var i = 0; i < kids.Count; i++)
        {
            var row = i / cols;
            var inRow = Math.Min(cols, kids.Count - row * cols);
            var rowW = inRow * cell + (inRow - 1) * spacingValue;
            var x0 = padding.left + AlignOffset(w - rowW, 0);
            Place(kids[i], x0 + (i % cols) * (cell + spacingValue), y0 + row * (cell + spacingValue), cell, cell);
        }
    }
}
