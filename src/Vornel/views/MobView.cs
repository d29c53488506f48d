using Vornel;
using Vornel.Board;
using Vornel.Platform;

/// <summary>The look of a unit: its side's picture and life bar colour, the life bar, hit effect, slide and death.</summary>
public class MobView : Component
{
    public VFXController? vfxController;

    Mob? mob;

    protected override void OnCreate()
    {
        mob = GetComponent<Mob>();
        if (mob == null)
        {
            Log.Error("[MobView:OnCreate] -> " + Name + " has no Mob", this);
            return;
        }
        mob.CombatSystem.OnAttack += SetMobToAttack;
        mob.CombatSystem.OnTakeDamage += SetMobToBeAttacked;
        mob.CombatSystem.OnDie += SetMobToDie;
    }

    public void SetMobToPlayer() { }

    public void SetMobToEnemy() { }

    public void MoveMobToCurrentCell() { }

    public void SetMobToAttack(Entity target) { }

    public void SetMobToBeAttacked(DamageApplication dmgApp)
    {
        vfxController?.PlayHit();
    }

    public void SetMobToDie()
    {
        if (mob != null)
            BoardController.Instance?.RemoveMobFromBoard(mob, true);
    }
}
