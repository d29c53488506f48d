namespace Vornel;

/// <summary>
/// Placeholder for the entity record; the combat code extends this partial class.
/// </summary>
public partial class Entity : Vornel.Platform.Component
{
}
