using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>
/// Lays the candidates out as a wrapping grid of square tiles as large as its view allows (up to
/// <see cref="maxCell"/>), so 4 candidates get big tiles and 20 still fit without crowding. The block
/// is centred and a short last row is centred under the others. With <see cref="grow"/> above 1 (the
/// larger-tiles setting) the tiles grow by that much: inside the view where they can, otherwise with
/// fewer a row, and the grid grows taller than the view so its scroll view shows the rest.
/// </summary>
public sealed class CandidateGrid : LayoutGroup
{
    private float maxCellValue = 280;
    private float spacingValue = 24;
    private float growValue = 1;
    private float viewHeightValue;

    public float maxCell { get => maxCellValue; set { maxCellValue = value; SetLayoutSettingDirty(); } }
    public float spacing { get => spacingValue; set { spacingValue = value; SetLayoutSettingDirty(); } }
    /// <summary>How much larger than their plain fit the tiles are asked to be; 1 is the plain fit.</summary>
    public float grow { get => growValue; set { growValue = Math.Max(1, value); SetLayoutSettingDirty(); } }
    /// <summary>The height the player sees the grid through (its scroll view, padding included); 0: the grid's own height.</summary>
    public float viewHeight { get => viewHeightValue; set { viewHeightValue = Math.Max(0, value); SetLayoutSettingDirty(); } }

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

    /// <summary>
    /// Columns and tile size for tiles <paramref name="grow"/> times their plain fit (capped at
    /// <paramref name="maxCell"/> × grow). A fit inside the area that gains at least half of that is
    /// taken as it is; otherwise as many columns as the grown tile allows, widened to fill the width,
    /// and the rows run on below the area.
    /// </summary>
    public static (int columns, float cell) Fit(int n, float width, float height, float maxCell, float spacing, float grow)
    {
        var plain = Fit(n, width, height, maxCell, spacing);
        if (grow <= 1 || n <= 0) return plain;
        var inside = Fit(n, width, height, maxCell * grow, spacing);
        if (inside.cell >= plain.cell * (1 + (grow - 1) / 2)) return inside;
        var target = MathF.Min(maxCell, plain.cell) * grow;
        var cols = Math.Clamp((int)MathF.Floor((width + spacing) / (target + spacing)), 1, n);
        var cell = MathF.Min(maxCell * grow, (width - (cols - 1) * spacing) / cols);
        return (cols, MathF.Max(0, MathF.Floor(cell)));
    }

    /// <summary>Height of the block of <paramref name="n"/> tiles in <paramref name="columns"/> columns.</summary>
    public static float BlockHeight(int n, int columns, float cell, float spacing)
    {
        if (n <= 0) return 0;
        var rows = (n + columns - 1) / columns;
        return rows * cell + (rows - 1) * spacing;
    }

    private (int columns, float cell) Layout(int n, float width, float innerHeight) =>
        Fit(n, width, viewHeightValue > 0 ? viewHeightValue - padding.vertical : innerHeight, maxCellValue, spacingValue, growValue);

    public override float GetPreferredSize(int axis)
    {
        var r = rectTransform.rect;
        if (axis == 0) return r.width;
        if (viewHeightValue <= 0) return r.height;
        var n = LaidOutChildren().Count;
        var w = r.width - padding.horizontal;
        var (cols, cell) = Layout(n, w, r.height - padding.vertical);
        return MathF.Max(viewHeightValue, BlockHeight(n, cols, cell, spacingValue) + padding.vertical);
    }

    public override void Arrange()
    {
        var kids = LaidOutChildren();
        if (kids.Count == 0) return;
        var own = rectTransform.rect;
        var w = own.width - padding.horizontal;
        var h = own.height - padding.vertical;
        var (cols, cell) = Layout(kids.Count, w, h);
        var blockH = BlockHeight(kids.Count, cols, cell, spacingValue);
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
