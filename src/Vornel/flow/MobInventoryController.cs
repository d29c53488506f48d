using Vornel;
using Vornel.Platform;

/// <summary>
/// The bench: five slots on which drafted units wait until the player drags them onto the board. Its slots
/// are the one record of which unit waits where: the slot containers and the count read them, and only
/// <see cref="UnitPlaces"/> moves a unit on or off a slot. It puts a new unit on its first empty slot and
/// makes it draggable.
/// </summary>
public class MobInventoryController : Component
{
    public SceneObject? mobInventorySlot1;
    public SceneObject? mobInventorySlot2;
    public SceneObject? mobInventorySlot3;
    public SceneObject? mobInventorySlot4;
    public SceneObject? mobInventorySlot5;
    public const int inventorySlotsMaxAmount = 5;

    // The unit on each slot, in slot order; a destroyed unit reads as none.
    readonly Mob?[] slotUnits = new Mob?[inventorySlotsMaxAmount];

    /// <summary>The units on the bench: the slots that hold one.</summary>
    public int MobsOnInventoryCount
    {
        get
        {
            int count = 0;
            foreach (var unit in slotUnits)
                if (unit != null)
                    count++;
            return count;
        }
    }

    /// <summary>Room for one more: a slot is free.</summary>
    public bool CanAddNewMob() => MobsOnInventoryCount < inventorySlotsMaxAmount;

    /// <summary>Puts a unit on the bench: on the given slot when it is free, else on the first empty one.</summary>
    public void AddMob(Mob mob, SceneObject? slot = null)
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
        PlaceOnInventorySlot(mob, slot);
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

    /// <summary>Puts a unit on the preferred slot when it is free, else on the next empty one, centred on it at the bench's scale.</summary>
    public void PlaceOnInventorySlot(Mob mob, SceneObject? preferred = null)
    {
        var slot = preferred != null && !IsOccupied(preferred) ? preferred : GetNextEmptySlot();
        if (slot != null)
            UnitPlaces.ToSlot(mob, slot, this);
    }

    /// <summary>The unit on a slot, or none.</summary>
    public Mob? UnitOn(SceneObject? slot)
    {
        int i = IndexOf(slot);
        return i < 0 || slotUnits[i] == null ? null : slotUnits[i];
    }

    /// <summary>The slot a unit waits on, or none.</summary>
    public SceneObject? SlotOf(Mob mob)
    {
        if (mob == null)
            return null;
        for (int i = 0; i < inventorySlotsMaxAmount; i++)
            if (ReferenceEquals(slotUnits[i], mob))
                return SlotAt(i);
        return null;
    }

    // Only UnitPlaces writes the slots: it takes the unit off its old place before it puts it here.
    internal void Put(Mob mob, SceneObject slot)
    {
        int i = IndexOf(slot);
        if (i >= 0)
            slotUnits[i] = mob;
    }

    internal bool TakeOff(Mob mob)
    {
        bool found = false;
        for (int i = 0; i < slotUnits.Length; i++)
        {
            if (ReferenceEquals(slotUnits[i], mob))
            {
                slotUnits[i] = null;
                found = true;
            }
        }
        return found;
    }

    int IndexOf(SceneObject? slot)
    {
        if (slot == null)
            return -1;
        for (int i = 0; i < inventorySlotsMaxAmount; i++)
            if (ReferenceEquals(SlotAt(i), slot))
                return i;
        return -1;
    }

    /// <summary>
    /// Takes a unit off the bench without destroying it (a merge used it up): its slot is free at once and it
    /// is hidden. A unit on no slot is left alone.
    /// </summary>
    public bool RemoveMob(Mob mob)
    {
        if (!TakeOff(mob))
            return false;
        mob.SceneObject.SetActive(false);
        return true;
    }

    public SceneObject? GetNextEmptySlot()
    {
        for (int i = 0; i < inventorySlotsMaxAmount; i++)
            if (SlotAt(i) is { } slot && !IsOccupied(slot))
                return slot;
        return null;
    }

    /// <summary>The slot of a place in the order they are filled (0 to 4), without the iterator <see cref="Slots"/> makes.</summary>
    public SceneObject? SlotAt(int index) => index switch
    {
        0 => mobInventorySlot1,
        1 => mobInventorySlot2,
        2 => mobInventorySlot3,
        3 => mobInventorySlot4,
        4 => mobInventorySlot5,
        _ => null,
    };

    /// <summary>The five slots in the order they are filled.</summary>
    public IEnumerable<SceneObject?> Slots()
    {
        yield return mobInventorySlot1;
        yield return mobInventorySlot2;
        yield return mobInventorySlot3;
        yield return mobInventorySlot4;
        yield return mobInventorySlot5;
    }

    bool IsOccupied(SceneObject slot) => UnitOn(slot) != null;

    // The count is read from the slots, so a crossing between bench and board needs no bookkeeping here: the
    // two handlers stay the listeners of a unit's drag events, and every move already updated the slots.
    public void IncrementMobsOnInventoryCount() { }

    public void DecrementMobsOnInventoryCount() { }
}
