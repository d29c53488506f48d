/// <summary>
/// The container settings of board cells and bench slots: each holds one unit and never swaps (a container
/// that replaces would destroy a player's unit), and a dropped unit becomes its child, centred on it.
/// </summary>
public static class UnitHolders
{
    public static T HoldOneUnit<T>(this T drop) where T : UIDrop
    {
        drop.Exclusive = true;
        drop.SwapItems = false;
        drop.ParentWithContainer = true;
        drop.RestoreAnchorAndPivot = true;
        drop.SnapAnchoring = false;
        drop.SnapTransformPosition = true;
        return drop;
    }
}
