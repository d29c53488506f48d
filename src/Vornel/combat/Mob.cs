using System.Runtime.CompilerServices;
using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel;

/// <summary>A unit: an entity with a kind identifier, a class and a decision maker.</summary>
public sealed class Mob : Entity
{
    /// <summary>The unit kind; every copy of a template carries the template's id.</summary>
    public int id;

    public AI ai = null!;

    public MobClass MobClass;

    protected override void OnCreate()
    {
        base.OnCreate();
        ai = new AI(this);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryToAttack() => ai.AttackBehaviour();

    // The unit's look, found once: a unit that steps asks for it every time.
    MobView? view;

    /// <summary>The unit's view component, or none.</summary>
    internal MobView? View
    {
        get
        {
            if (IsDestroyed)
                return null;
            var known = view;
            if (known is null || known.IsDestroyed)
                view = known = GetComponent<MobView>();
            return known;
        }
    }

    /// <summary>The unit's combat step: only a unit on the board acts, and only while combat is on.</summary>
    [MethodImpl(HotCode.Inlined)]
    public void StartCombat()
    {
        var board = BoardController.Instance;
        if (board == null || board.GetEntityCellOnBoard(this) == null)
            return;
        var combat = CombatController.Instance;
        if (combat == null || !combat.IsCombatEnabled)
            return;
        if (TryToAttack())
            return;
        MoveTowardsTarget();
    }

    [MethodImpl(HotCode.Inlined)]
    public void MoveTowardsTarget()
    {
        if (TargetSystem.CurrentTarget == null)
            TargetSystem.Retarget(this);
        ai.MoveToRange();
    }

    public void AllowMobDrag() => SetDrag(true);

    public void BlockMobDrag() => SetDrag(false);

    void SetDrag(bool allowed)
    {
        var group = GetComponentInChildren<InputGroup>(includeInactive: true);
        if (group == null)
            group = SceneObject.AddComponent<InputGroup>();
        group.Interactable = allowed;
        group.BlocksRaycasts = allowed;
        // A unit a pointer is carrying when dragging stops goes back to where it was picked up.
        if (!allowed)
            GetComponent<UIDrag>()?.CancelDrag();
    }
}
