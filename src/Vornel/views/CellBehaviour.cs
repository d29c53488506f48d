using Vornel;
using Vornel.Platform;

/// <summary>A cell view: the board cell it shows and its three colours.</summary>
public sealed class CellBehaviour : Component
{
    public Cell? cell;
    public Color defaultColor = new(1f, 1f, 1f, 0.25f);
    public Color dropHighlightColor = new(0.6f, 1f, 0.6f, 0.6f);
    public Color rangeHighlightColor = new(1f, 0.9f, 0.4f, 0.6f);
}
