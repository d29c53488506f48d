using Vornel;
using Vornel.Platform;

/// <summary>
/// The bench: five slots on which drafted units wait until the player drags them onto the board. It puts
/// a new unit on its first empty slot, makes it draggable and counts its units, following each unit's
/// drags between bench and board through the unit's drag handle.
/// </summary>
public class MobInventoryController : Component
{
    public SceneObject? mobInventorySlot1;
    public SceneObject? mobInventorySlot2;
    public SceneObject? mobInventorySlot3;
    public SceneObject? mobInventorySlot4;
    public SceneObject? mobInventorySlot5;
    public const int inventorySlotsMaxAmount = 5;
    int mobsOnInventoryCount;

    /// <summary>The units on the bench as counted.</summary>
    public int MobsOnInventoryCount => mobsOnInventoryCount;

    /// <summary>Room for one more: the count is below five and a slot is free.</summary>
    public bool CanAddNewMob() => mobsOnInventoryCount < inventorySlotsMaxAmount && GetNextEmptySlot() != null;

    public void AddMob(Mob mob)
    {
        if (mob == null)
        {
            Log.Error("[MobInventoryController:AddMob] -> No unit was given", this);
            return;
        }
        if (GetNextEmptySlot() == null)
        {
            Log.Error("[MobInventoryController:AddMob] -> No empty slot for " + mob.Name + "; the bench is full", this);
            return;
        }
        AllowDragInteraction(mob);
        RegisterDragEvents(mob);
        PlaceOnInventorySlot(mob);
        mob.SceneObject.LocalScale = SceneObject.LocalScale;
        IncrementMobsOnInventoryCount();
    }

    public void AllowDragInteraction(Mob mob)
    {
        var group = mob.SceneObject.GetOrAddComponent<InputGroup>();
        group.Interactable = true;
        group.BlocksRaycasts = true;
    }

    /// <summary>Adds the bench's two handlers to the unit; a unit that has them already keeps one of each.</summary>
    public void RegisterDragEvents(Mob mob)
    {
        var drag = mob == null ? null : mob.GetComponent<UIMobInventoryDrag>();
        if (drag == null)
        {
            Log.Error("[MobInventoryController:RegisterDragEvents] -> " + (mob == null ? "no unit" : mob.Name) + " has no UIMobInventoryDrag; the bench cannot follow its drags", this);
            return;
        }
        drag.OnDraggedToInventory -= IncrementMobsOnInventoryCount;
        drag.OnDraggedToBoard -= DecrementMobsOnInventoryCount;
        drag.OnDraggedToInventory += IncrementMobsOnInventoryCount;
        drag.OnDraggedToBoard += DecrementMobsOnInventoryCount;
    }

    public void PlaceOnInventorySlot(Mob mob)
    {
        var slot = GetNextEmptySlot();
        if (slot == null)
            return;
        var obj = mob.SceneObject;
        obj.SetParent(slot, keepWorldPlacement: true);
        obj.LocalPosition = System.Numerics.Vector3.Zero;
        // The slot's container stores the unit, so that its first drag starts from this slot.
        var drop = slot.GetComponent<UIDrop>();
        var drag = mob.GetComponent<UIDrag>();
        if (drop != null && drag != null)
            drop.Hold(drag);
    }

    public SceneObject? GetNextEmptySlot()
    {
        foreach (var slot in Slots())
            if (slot != null && !IsOccupied(slot))
                return slot;
        return null;
    }

    /// <summary>The five slots in the order they are filled.</summary>
    public IEnumerable<SceneObject?> Slots()
    {
        yield return mobInventorySlot1;
        yield return mobInventorySlot2;
        yield return mobInventorySlot3;
        yield return mobInventorySlot4;
        yield return mobInventorySlot5;
    }

    // A unit below the slot, or one its container still stores while a pointer carries it around.
    static bool IsOccupied(SceneObject slot)
    {
        if (slot.GetComponentInChildren<Mob>() != null)
            return true;
        var drop = slot.GetComponent<UIDrop>();
        return drop != null && drop.Stored != null;
    }

    public void IncrementMobsOnInventoryCount() => mobsOnInventoryCount++;

    public void DecrementMobsOnInventoryCount() => mobsOnInventoryCount--;
}
