using System.Runtime.CompilerServices;
using Vornel.Board;
using Vornel.Platform;

namespace Vornel;

/// <summary>Holds a unit's current target and answers the target queries of its AI.</summary>
public sealed class TargetSystem
{
    Entity Parent = null!;
    AttributeSystem AttributeSystem = null!;

    /// <summary>An enemy to attack, or for a support unit the ally it helps; a destroyed unit reads as none.</summary>
    public Entity? CurrentTarget;


    public void Init(Entity parent, AttributeSystem attributeSystem)
    {
        Parent = parent;
        AttributeSystem = attributeSystem;
    }

    public void Update(float time, float deltaTime) { }

    static BoardController? Board => BoardController.Instance;

    /// <summary>The first enemy in the range square, in scan order; the range argument is not consulted.</summary>
    [MethodImpl(HotCode.Inlined)]
    public Entity? GetFirstTargetInRange(Entity startingEntity, Attribute? range)
    {
        var unit = Board?.FirstOnRange(startingEntity, startingEntity.Team, sameTeam: false);
        if (unit != null)
            CurrentTarget = unit;
        return unit;
    }

    [MethodImpl(HotCode.Inlined)]
    public Entity? GetFirstAllyInRange(Mob self, Attribute? range)
    {
        var unit = Board?.FirstOnRange(self, self.Team, sameTeam: true, except: self);
        if (unit != null)
            CurrentTarget = unit;
        return unit;
    }

    /// <summary>The units on the board, in board order, of the other side.</summary>
    public List<Entity> GetEnemies(Mob self)
    {
        var result = new List<Entity>();
        FillEnemies(self, result);
        return result;
    }

    void FillEnemies(Mob self, List<Entity> result)
    {
        result.Clear();
        var board = Board;
        if (board == null)
            return;
        foreach (var cell in board.cellList)
        {
            var unit = cell.entity;
            if (unit != null && unit.Team != self.Team)
                result.Add(unit);
        }
    }

    /// <summary>The enemy at the smallest board distance; ties go to the earliest in the list.</summary>
    public Entity? GetTheNearestEnemy(Mob self, List<Entity> enemies)
    {
        Entity? chosen = null;
        int best = int.MaxValue;
        var board = Board;
        if (board == null)
            return null;
        foreach (var enemy in enemies)
        {
            int d = board.GetDistance(self, enemy);
            if (d < best)
            {
                chosen = enemy;
                best = d;
            }
        }
        return chosen;
    }

    public void TargetNearestEnemy(Mob self) => CurrentTarget = NearestEnemyOnBoard(self);

    // The same choice as the nearest of the enemy list (board order, the first of equal distances), from one
    // walk over the board without collecting the list: a unit with no free step asks for it every tick.
    Entity? NearestEnemyOnBoard(Mob self) => Board?.NearestNotOf(self);

    [MethodImpl(HotCode.Optimised)]
    public void Retarget(Mob self)
    {
        if (CurrentTarget == null)
        {
            CurrentTarget = NearestEnemyOnBoard(self);
            return;
        }
        CurrentTarget = Board?.FirstOnRange(self, CurrentTarget.Team, sameTeam: true);
    }

    /// <summary>The enemy whose own range square holds the most of its side; ties go to the earliest in board order.</summary>
    [MethodImpl(HotCode.Optimised)]
    public Entity? GetEnemyInACrowdedPosition(Mob self, Attribute? range)
    {
        // Without enemies (or without a board) the current target stays as it was.
        var chosen = Board?.MostCrowdedNotOf(self.Team);
        if (chosen is not null)
            CurrentTarget = chosen;
        return chosen;
    }
}
