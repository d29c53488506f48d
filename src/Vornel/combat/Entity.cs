using System.Numerics;
using System.Runtime.CompilerServices;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// A fighter on the board: a component of the unit's scene object bundling its stats, combat,
/// targeting and spells. The systems come with the unit template; a copy gets its own.
/// </summary>
public partial class Entity : Component
{
    public AttributeSystem AttributeSystem = new();
    public CombatSystem CombatSystem = new();
    public TargetSystem TargetSystem = new();
    public SpellSystem SpellSystem = new();

    /// <summary>A <see cref="Teams"/> value, kept as a plain integer.</summary>
    public int Team;

    /// <summary>The identifier of the unit's scene object.</summary>
    public int uid;

    /// <summary>The board cell the unit stands on: x the column, y the row.</summary>
    public Vector2 Position;

    public bool IsOnBoard;

    // The board's last answers to this unit's range-square questions, of the other side and of its own.
    internal Board.BoardController.RangeSquareAnswer firstOfOtherSide;
    internal Board.BoardController.RangeSquareAnswer firstOfSameSide;

    protected override void OnCreate()
    {
        AttributeSystem.Init(this);
        CombatSystem.Init(this, AttributeSystem, TargetSystem);
        TargetSystem.Init(this, AttributeSystem);
        SpellSystem.Init(this, AttributeSystem);
        CombatSystem.RestoreAllHitPoints();
        uid = SceneObject.InstanceId;
    }

    /// <summary>One combat tick of the unit's systems.</summary>
    [MethodImpl(HotCode.Inlined)]
    public void UpdateMe(float time, float deltaTime)
    {
        AttributeSystem.Update(time, deltaTime);
        CombatSystem.Update(time, deltaTime);
        TargetSystem.Update(time, deltaTime);
        SpellSystem.Update(time, deltaTime);
    }

    /// <summary>A new entity record sharing the given entity's four systems (the same objects).</summary>
    public static Entity Setup(Entity entity) => new()
    {
        AttributeSystem = entity.AttributeSystem,
        CombatSystem = entity.CombatSystem,
        TargetSystem = entity.TargetSystem,
        SpellSystem = entity.SpellSystem,
        Team = entity.Team,
        uid = entity.uid,
        Position = entity.Position,
    };
}
