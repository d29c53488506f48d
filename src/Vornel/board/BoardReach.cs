using System.Numerics;

namespace Vornel.Board;

public partial class BoardController
{
    /// <summary>
    /// The range rule: a unit standing at <paramref name="from"/> with reach <paramref name="range"/> reaches
    /// <paramref name="to"/> when their straight-line distance, cut toward zero, is at most the reach. The fight's
    /// range test and the drag preview both ask this.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool IsInReach(Vector2 from, Vector2 to, int range) => (int)Vector2.Distance(from, to) <= range;

    /// <summary>The board's cells a unit of the given reach would reach from a position, in board order, appended to a caller's list.</summary>
    public void GetCellsInReach(Vector2 position, int range, List<Cell> result)
    {
        var from = new Vector2((int)position.X, (int)position.Y);
        foreach (var cell in cellList)
            if (IsInReach(from, cell.position, range))
                result.Add(cell);
    }
}
