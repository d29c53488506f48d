using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel.Tests.Robustness;

/// <summary>
/// The rules the live game scene keeps every frame, whatever the player does: each player unit stands on at
/// most one cell, a cell holds a live unit or none, the views follow the board model and the bench, no unit is
/// both on the bench and on a cell, every owned unit not carried can be pressed during the setup, no player unit
/// can be dragged during a fight, and a fight ends in time. <see cref="Check"/> answers the first rule broken, or none.
/// </summary>
static class Invariants
{
    /// <summary>Game seconds a fight may run past its limit before it counts as never ending.</summary>
    const float CombatGrace = 2f;

    public static string? Check()
    {
        var scene = Engine.Current?.ActiveScene;
        // The gallery's picture rests in a slot whenever no pointer carries it.
        if (scene != null)
        {
            foreach (var picture in scene.FindObjectsOfType<GalleryDrag>())
            {
                if (picture.CarriedBy.HasValue)
                    continue;
                var parent = picture.SceneObject.Parent;
                if (parent == null || parent.GetComponent<GalleryDrop>() == null)
                    return "the gallery's picture rests under " + (parent == null ? "nothing" : parent.Name) + ", not in a slot";
            }
        }
        var board = BoardController.Instance;
        if (board == null || scene == null || SceneFinder.FindObjectOfType<BoardView>() == null)
            return null;

        foreach (var cell in board.cellList)
        {
            // A destroyed unit compares equal to null; a kept reference to one is a dead entry.
            if (cell.entity is not null && cell.entity == null)
                return "cell " + BoardPositions.Format(cell.position) + " holds a destroyed unit";
            if (cell.entity != null && (cell.entity.SceneObject.Scene != scene))
                return "cell " + BoardPositions.Format(cell.position) + " holds a unit outside the scene";
        }

        var combat = CombatController.Instance;
        var loop = CoreLoopController.Instance;
        bool fighting = (combat != null && combat.IsCombatEnabled) || (loop != null && loop.CurrentPhase == CoreLoopPhases.CombatPhase);
        if (combat != null && combat.IsCombatEnabled && combat.CombatTicks * combat.deltaTime > combat.MaxCombatSeconds + CombatGrace)
            return "the fight has run " + combat.CombatTicks * combat.deltaTime + " s, past its limit of " + combat.MaxCombatSeconds + " s";

        var bench = SceneFinder.FindObjectOfType<MobInventoryController>();
        var arena = SceneFinder.FindObjectOfType<ArenaDirector>();
        bool settingUp = !fighting && ((loop != null && loop.CurrentPhase == CoreLoopPhases.SetupPhase) || (arena != null && arena.SettingUp));

        foreach (var unit in scene.FindObjectsOfType<Mob>(includeInactive: true))
        {
            if (unit.Team != 0 || unit.SceneObject.IsTemplate)
                continue;
            int cells = 0;
            Cell? on = null;
            foreach (var cell in board.cellList)
            {
                if (ReferenceEquals(cell.entity, unit))
                {
                    cells++;
                    on = cell;
                }
            }
            if (cells > 1)
                return unit.Name + " stands on " + cells + " cells";
            var drag = unit.GetComponent<UIDrag>();
            bool carried = drag != null && drag.IsBeingDragged;
            var parent = unit.SceneObject.Parent;
            var cellView = parent == null ? null : parent.GetComponent<CellBehaviour>();
            var benchSlot = bench == null ? null : bench.SlotOf(unit);
            if (benchSlot != null && on != null)
                return unit.Name + " is on the bench and on cell " + on;
            if (fighting && carried)
                return unit.Name + " is being dragged during the fight";
            if (carried)
                continue;
            if (on != null)
            {
                if (cellView == null || cellView.cell == null || !BoardPositions.Same(cellView.cell.position, on.position))
                    return unit.Name + " is on " + on + " in the board model but its view is under " + (parent == null ? "nothing" : parent.Name);
                if (!unit.IsOnBoard || !BoardPositions.Same(unit.Position, on.position))
                    return unit.Name + " is on " + on + " but thinks it is at " + BoardPositions.Format(unit.Position) + (unit.IsOnBoard ? "" : " off the board");
            }
            else if (benchSlot == null && unit.SceneObject.ActiveInHierarchy && IsOwned(unit))
            {
                return unit.Name + " is on neither a cell nor a slot but under " + (parent == null ? "nothing" : parent.Name);
            }
            if (benchSlot != null && !ReferenceEquals(parent, benchSlot))
                return unit.Name + " waits on " + benchSlot.Name + " but its view is under " + (parent == null ? "nothing" : parent.Name);
            if (settingUp && drag != null && unit.SceneObject.ActiveInHierarchy && IsOwned(unit) && !HoveredByACarriedUnit(scene, unit)
                && !(InputGroup.IsInteractableAt(unit.SceneObject) && InputGroup.BlocksRaycastsAt(unit.SceneObject)))
                return unit.Name + " cannot be pressed during the setup";
            if (fighting && on != null && drag != null && InputGroup.IsInteractableAt(unit.SceneObject))
                return unit.Name + " can be dragged during the fight";
        }
        return null;
    }

    // A carried unit hovering the cell or slot of another makes that one let presses through, until the hover ends.
    static bool HoveredByACarriedUnit(Scene scene, Mob unit)
    {
        var container = UnitPlaces.ContainerOf(unit);
        if (container == null)
            return false;
        foreach (var drag in scene.FindObjectsOfType<UIDrag>())
            if (drag.IsBeingDragged && drag.Hovered.Contains(container))
                return true;
        return false;
    }

    static bool IsOwned(Mob unit)
    {
        var owned = SceneFinder.FindObjectOfType<PlayerOwnedMobsController>();
        if (owned == null)
            return true;
        foreach (var mob in owned.GetOwnedMobs())
            if (ReferenceEquals(mob, unit))
                return true;
        return false;
    }

    /// <summary>Objects alive in the active scene, counted through the whole tree, leaving out the subtrees with the given name.</summary>
    public static int LiveObjects(string? except = null)
    {
        var scene = Engine.Current?.ActiveScene;
        if (scene == null)
            return 0;
        int count = 0;
        foreach (var root in scene.RootObjects)
            count += Count(root, except);
        return count;
    }

    static int Count(SceneObject o, string? except)
    {
        if (except != null && o.Name == except)
            return 0;
        int n = 1;
        foreach (var child in o.Children)
            n += Count(child, except);
        return n;
    }
}
