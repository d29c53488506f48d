using System.Runtime.CompilerServices;
using Vornel.Board;
using Vornel.Platform;

namespace Vornel;

/// <summary>A unit's decision in each tick: act on a target, or step toward one.</summary>
public sealed class AI(Mob mob)
{
    readonly Mob self = mob;

    [MethodImpl(HotCode.Inlined)]
    public bool AttackBehaviour()
    {
        var range = self.AttributeSystem.GetAttributeByID(AttributeName.Range);
        Entity? target;
        switch (self.MobClass)
        {
            case MobClass.Support:
                if (TryGetNearestAlly(range, out var ally))
                {
                    if (self.SpellSystem.LearnedSpells.Count > 0)
                        self.SpellSystem.Cast(self.SpellSystem.LearnedSpells[0], ally!);
                    target = ally;
                }
                else
                {
                    target = self.TargetSystem.GetFirstTargetInRange(self, range);
                }
                break;
            case MobClass.MeleeTank:
            case MobClass.MeleeOffensive:
            case MobClass.RangedSingle:
                target = self.TargetSystem.GetFirstTargetInRange(self, range);
                break;
            case MobClass.RangedMulti:
                target = self.TargetSystem.GetEnemyInACrowdedPosition(self, range);
                break;
            default:
                target = null;
                break;
        }
        if (target == null)
            return false;
        AttackTarget();
        return true;
    }

    /// <summary>The first ally in scan order of the range square (not the nearest), which also becomes the current target.</summary>
    [MethodImpl(HotCode.Inlined)]
    public bool TryGetNearestAlly(Attribute? range, out Entity? target)
    {
        target = self.TargetSystem.GetFirstAllyInRange(self, range);
        return target != null;
    }

    public void AttackTarget() => self.CombatSystem.StartAttacking();

    [MethodImpl(HotCode.Inlined)]
    public void MoveToRange()
    {
        var board = BoardController.Instance;
        if (board == null)
            return;
        var target = self.TargetSystem.CurrentTarget;
        var cell = board.GetNextFreeCellNearestToTarget(self, target);
        if (cell == null)
        {
            self.TargetSystem.TargetNearestEnemy(self);
            // With a target, no step means every neighbour is taken, whatever the target: asking again would find none.
            if (target == null)
                cell = board.GetNextFreeCellNearestToTarget(self, self.TargetSystem.CurrentTarget);
        }
        if (cell == null)
            return;
        board.MoveEntity(self, cell.position);
    }
}
