using Vornel;
using Vornel.Platform;

/// <summary>A cell view: the board cell it shows and its three colours.</summary>
public class CellBehaviour : Component
{
    public Cell? cell;
}
