namespace Vornel;

/// <summary>The stat an attribute is; the key by which attributes are found.</summary>
public enum AttributeName
{
    HitPoints = 0,
    ManaPoints = 1,
    Damage = 2,
    AreaOfEffect = 3,
    Defense = 4,
    Evasion = 5,
    Range = 6,
    AttackSpeed = 7,
    Ricochet = 8,
    AttackType = 9,
    SpellPower = 10,
    Heal = 11,
    Cooldown = 12,
    Level = 13,
}

/// <summary>A stat of its own set, or a modifier attached to the stats of another set.</summary>
public enum AttributeType
{
    Attribute = 0,
    Modifier = 1,
}

/// <summary>The test of a modifier condition.</summary>
public enum AttributeModOperator
{
    Equals = 0,
    Greater = 1,
    Less = 2,
    GreaterOrEquals = 3,
    LessOrEquals = 4,
    NotEquals = 5,
    ContainsFlag = 6,
    NotContainsFlag = 7,
}

/// <summary>How a modifier of a flag stat combines with the bits it is applied to.</summary>
public enum AttributeFlagModOperator
{
    AddFlag = 0,
    RemoveFlag = 1,
    Set = 2,
}
