namespace Vornel;

/// <summary>Which stat a modifier goes to, and the conditions under which it is accepted.</summary>
public sealed class TargetAttributeMod
{
    public AttributeName TargetAttributeName;

    public List<AttributeModifierCondition> ModApplicationConditions = [];
}

/// <summary>A test of one stat of the receiving set against an operand.</summary>
public sealed class AttributeModifierCondition
{
    public AttributeName AttributeName;

    public AttributeModOperator Operator;

    public float Value;
}
