namespace Vornel;

/// <summary>The two sides of a combat; entities keep the value as a plain integer.</summary>
public enum Teams
{
    Player = 0,
    Enemy = 1,
}

/// <summary>Selects a unit's behaviour in the unit AI.</summary>
public enum MobClass
{
    Default = 0,
    MeleeTank = 1,
    RangedSingle = 2,
    RangedMulti = 3,
    Support = 4,
    MeleeOffensive = 5,
}
