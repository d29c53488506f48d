namespace Vornel;

/// <summary>Copies an authored attribute, so a learned spell or a built template owns its own.</summary>
static class AttributeCopy
{
    internal static Attribute Of(Attribute source) => new()
    {
        AttributeInfo = source.AttributeInfo,
        Type = source.Type,
        Flat = source.Flat,
        Factor = source.Factor,
        Capacity = source.Capacity,
    };
}
