using Vornel.Platform;

namespace Vornel;

/// <summary>
/// Marks an element that stands for a unit without being one (an offer option, a recap entry): the unit
/// card opens on it for <see cref="Unit"/>, a unit or a unit template.
/// </summary>
public class UnitCardSource : Component
{
    public Mob? Unit;

    /// <summary>The side the card names, for a template that is not on either side yet.</summary>
    public Teams Side = Teams.Player;
}
