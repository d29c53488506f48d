namespace Vornel;

/// <summary>One hit, made by the attacker and handed to the entity hit.</summary>
public class DamageApplication(Entity source, Entity target)
{
    public Entity Source = source;
    public Entity Target = target;
    public Dictionary<AttributeName, float> DamagesByTypes = [];
}
