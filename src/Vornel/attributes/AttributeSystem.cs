using System.Runtime.CompilerServices;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The attribute set of one owner: its attributes with a lookup by stat name.
/// Every entity owns one, and so does every spell asset.
/// </summary>
public sealed class AttributeSystem
{
    /// <summary>The owner's attributes, authored in the template or asset; owned by this set.</summary>
    public List<Attribute> Attributes = [];

    /// <summary>The owning entity; none for the set of a spell asset.</summary>
    Entity? Parent;

    // The lookup cache by stat: an array indexed by the stat's number, since a fight reads stats every tick;
    // a number outside the named stats goes to the dictionary.
    Attribute?[] foundByName = new Attribute?[NamedStats];
    Dictionary<AttributeName, Attribute>? foundOutsideNames;

    const int NamedStats = (int)AttributeName.Level + 1;

    /// <summary>
    /// Called once by the owning entity when it is created. A second attribute with a name already
    /// entered is reported and left out of the cache (the first one is kept); an attribute without a
    /// configuration stays in the list, reads 0 and is reported.
    /// </summary>
    public void Init(Entity parent)
    {
        Parent = parent;
        var attributes = Attributes ??= [];
        foreach (var attribute in attributes)
            attribute?.Init(this);
        updateAttributeCache();
    }

    /// <summary>The attribute of the given stat, or null after an error line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Attribute? GetAttributeByID(AttributeName attributeName)
    {
        var found = FindAttribute(attributeName);
        if (found is null)
            Log.Error(NotFoundLine(attributeName), Parent);
        return found;
    }

    // One line text per stat, made once: a lookup repeated every tick (a single-target heal asks its spell
    // for an area) writes its line through the log's repeat counting without allocating.
    static readonly Dictionary<AttributeName, string> notFoundLines = [];

    // Every stat's line made with the type (a static constructor runs before the first unit's stats), not at the
    // first fight's first missing stat.
    static AttributeSystem()
    {
        foreach (var name in Enum.GetValues<AttributeName>())
            NotFoundLine(name);
    }

    static string NotFoundLine(AttributeName attributeName)
    {
        lock (notFoundLines)
        {
            if (!notFoundLines.TryGetValue(attributeName, out var line))
                notFoundLines[attributeName] = line = "[AttributeSystem:GetAttributeByID(" + attributeName + ") -> Not found";
            return line;
        }
    }

    /// <summary>
    /// The same lookup without the error line, for rules and content checks that treat a missing stat
    /// themselves: from the cache, else the last attribute of that stat in the list, which is then cached.
    /// </summary>
    // The fight reads stats every tick: the cached answer is inlined, the search behind it is not.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Attribute? FindAttribute(AttributeName attributeName)
    {
        var cache = foundByName;
        uint index = (uint)attributeName;
        if (cache is not null && index < (uint)cache.Length && cache[index] is { } cached)
            return cached;
        return FindUncached(attributeName);
    }

    Attribute? FindUncached(AttributeName attributeName)
    {
        var cache = foundByName ??= new Attribute?[NamedStats];
        uint index = (uint)attributeName;
        if (index < (uint)cache.Length)
        {
            var cached = cache[index];
            if (cached is not null)
                return cached;
        }
        else if (foundOutsideNames is not null && foundOutsideNames.TryGetValue(attributeName, out var cachedOutside))
        {
            return cachedOutside;
        }

        Attribute? found = null;
        var attributes = Attributes;
        if (attributes is not null)
        {
            for (int i = 0; i < attributes.Count; i++)
            {
                var a = attributes[i];
                if (a?.AttributeInfo is not null && a.AttributeInfo.Name == attributeName)
                    found = a;
            }
        }
        if (found is not null)
            Remember(attributeName, found);
        return found;
    }

    /// <summary>Attaches the modifiers of another set to the matching stats of this one.</summary>
    public void AddModifiers(AttributeSystem attributeSystem)
    {
        var others = attributeSystem?.Attributes;
        if (others is null)
            return;
        foreach (var modifier in others)
        {
            if (modifier is null || modifier.Type != AttributeType.Modifier || modifier.TargetAttributeModifier is null)
                continue;
            foreach (var entry in modifier.TargetAttributeModifier)
            {
                if (entry is null)
                    continue;
                var target = GetAttributeByID(entry.TargetAttributeName);
                target?.AddModifier(modifier, entry);
            }
        }
    }

    /// <summary>Detaches from this set's stats every modifier that belongs to the other set. No event is raised.</summary>
    public void RemoveModifiers(AttributeSystem attributeSystem)
    {
        if (attributeSystem is null || Attributes is null)
            return;
        foreach (var attribute in Attributes)
        {
            if (attribute?.Modifiers is not null && attribute.Modifiers.Count > 0)
                attribute.RemoveModifiers(attributeSystem);
        }
    }

    /// <summary>Called on every combat tick; does nothing.</summary>
    public void Update(float time, float deltaTime)
    {
    }

    // Enters a stat in the cache unless one is there; false when one was.
    bool Remember(AttributeName attributeName, Attribute attribute)
    {
        var cache = foundByName ??= new Attribute?[NamedStats];
        uint index = (uint)attributeName;
        if (index < (uint)cache.Length)
        {
            if (cache[index] is not null)
                return false;
            cache[index] = attribute;
            return true;
        }
        return (foundOutsideNames ??= []).TryAdd(attributeName, attribute);
    }

    void updateAttributeCache()
    {
        Array.Clear(foundByName ??= new Attribute?[NamedStats]);
        foundOutsideNames?.Clear();
        for (int i = 0; i < Attributes.Count; i++)
        {
            var attribute = Attributes[i];
            if (attribute is null)
            {
                Log.Error("[AttributeSystem:Init()] -> " + OwnerName(Parent) + ": attribute " + i + " is empty (null)", Parent);
                continue;
            }
            var config = attribute.AttributeInfo;
            if (config is null)
            {
                Log.Error("[AttributeSystem:Init()] -> " + OwnerName(Parent) + ": attribute " + i + " has no configuration; it reads 0", Parent);
                continue;
            }
            if (!Remember(config.Name, attribute))
                Log.Error("[AttributeSystem:Init()] -> " + OwnerName(Parent) + " holds two attributes named " + config.Name + "; the first one is used", Parent);
        }
    }

    internal static string OwnerName(Entity? owner)
    {
        if (owner == null)
            return "(no owner)";
        var name = owner.Name;
        return string.IsNullOrEmpty(name) ? owner.GetType().Name : name;
    }
}

/// <summary>Content checks on attribute sets that loaders share.</summary>
public static class AttributeChecks
{
    /// <summary>
    /// Whether the set holds a Level attribute (configuration named Level). When it does not, writes
    /// "[AttributeChecks:HasLevel(" + owner + ")] -> Unit template " + owner + " has no Level attribute" and answers false.
    /// Does not go through GetAttributeByID, so no "Not found" line is added.
    /// </summary>
    public static bool HasLevel(AttributeSystem? attributeSystem, string ownerName)
    {
        if (attributeSystem?.FindAttribute(AttributeName.Level) is not null)
            return true;
        Log.Error("[AttributeChecks:HasLevel(" + ownerName + ")] -> Unit template " + ownerName + " has no Level attribute");
        return false;
    }
}
