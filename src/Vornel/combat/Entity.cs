namespace Vornel;

/// <summary>
/// Placeholder for the entity record of Part 3.1; the combat issue extends this partial class.
/// </summary>
public partial class Entity : Vornel.Platform.Component
{
}
