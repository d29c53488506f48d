/*
 * Tints the views of a square of cells and keeps them in highlightedCellList, so that the next
 * highlight or a separate removal can set them back to their default colour.
 */
using Vornel.Platform;

namespace Vornel.Board;

public partial class BoardController
{
    /// <summary>Colours the cell views of the square around a position; offered for showing a reach.</summary>
    public void HighlightCellsOnRange(System.Numerics.Vector2 pos, int range)
    {
        // The earlier square is restored first, because the list is replaced below and its views
        // would otherwise keep their tint.
        if (highlightedCellList != null)
            RemoveHighlightFromCells();
        highlightedCellList = [];
        int px = (int)pos.X, py = (int)pos.Y;
        for (int y = py - range; y <= py + range; y++)
        {
            for (int x = px - range; x <= px + range; x++)
            {
                // Cuts the square to the board: range 1 around (0, 0) visits nine positions and
                // keeps four.
                if (x < 0 || y < 0 || x >= GridX || y >= GridY)
                    continue;
                var cell = CellAt(x, y);
                var view = cell != null && boardView != null ? boardView.GetCellBehaviourForCell(cell) : null;
                if (view == null)
                    continue;
                highlightedCellList.Add(view);
                var image = view.GetComponent<Image>();
                if (image != null)
                    image.Color = view.rangeHighlightColor;
            }
        }
    }

    public void RemoveHighlightFromCells()
    {
        if (highlightedCellList == null)
            return;
        foreach (var view in highlightedCellList)
        {
            var image = view != null ? view.GetComponent<Image>() : null;
            if (image != null)
                image.Color = view!.defaultColor;
        }
        // Null means nothing is highlighted, so a repeated call returns at once.
        highlightedCellList = null;
    }
}
