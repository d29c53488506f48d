using Vornel.Platform;

namespace Vornel.Board;

/// <summary>Snapshots and resets: the player's arrangement comes back on the next stage's fresh board.</summary>
public partial class BoardController
{
    // The snapshot's record of each board position, kept from fight to fight: a record (a cell view may hold it)
    // always stands for the same position, so taking the snapshot at each fight's start makes none anew.
    Cell?[] snapshotRecords = [];

    /// <summary>Records, in board order, which player unit stands on which cell.</summary>
    public void CreateBoardSnapshot()
    {
        cellListSnapshot.Clear();
        foreach (var cell in cellList)
        {
            if (cell.entity == null || cell.entity.Team != (int)Teams.Player)
                continue;
            var record = SnapshotRecordAt(cell.position);
            record.SetMob(cell.entity as Mob);
            cellListSnapshot.Add(record);
        }
    }

    Cell SnapshotRecordAt(System.Numerics.Vector2 position)
    {
        int x = (int)position.X, y = (int)position.Y;
        if (x < 0 || y < 0 || x >= GridX || y >= GridY || x != position.X || y != position.Y)
            return new Cell { position = position };
        if (snapshotRecords.Length != GridX * GridY)
            snapshotRecords = new Cell?[GridX * GridY];
        return snapshotRecords[x * GridY + y] ??= new Cell { position = position };
    }

    /// <summary>Empties the board's cells (kept for the next stage, as their views are), and with the view destroys every unit that stood on the board.</summary>
    public void ResetStage()
    {
        foreach (var cell in cellList)
            cell.SetMob(null);
        ForgetUnits();
        if (boardView != null)
            boardView.ResetStage();
        // The board's units are kept for the next copies of their templates: none of them stays the player's.
        SceneFinder.FindObjectOfType<PlayerOwnedMobsController>()?.ForgetGone();
    }

    // The bench's units kept through a restore, in a list kept from stage to stage.
    readonly List<Mob> stillOwned = [];

    /// <summary>Recreates the recorded player units, fresh from their templates, and registers them as owned.</summary>
    public void ResetFromSnapshot()
    {
        if (cellListSnapshot.Count == 0)
            return;
        var owned = SceneFinder.FindObjectOfType<PlayerOwnedMobsController>();
        var bench = SceneFinder.FindObjectOfType<MobInventoryController>();

        if (owned != null)
        {
            // Units still waiting on the bench were not on the board, so they survived the reset: they stay owned.
            var stillOwned = this.stillOwned;
            stillOwned.Clear();
            foreach (var mob in owned.GetOwnedMobs())
                if (mob != null && !IsEntityOnBoard(mob) && !stillOwned.Contains(mob))
                    stillOwned.Add(mob);
            owned.ResetOwnedMobs();
            foreach (var mob in stillOwned)
                owned.RegisterOwnedMob(mob);
            stillOwned.Clear();
        }

        foreach (var record in cellListSnapshot)
        {
            var template = mobConfig?.FindTemplate(record.entityId);
            if (template == null)
            {
                Log.Error("[BoardController:ResetFromSnapshot] -> No unit template with id " + record.entityId + "; the unit at " + BoardPositions.Format(record.position) + " is not restored");
                continue;
            }
            template.Team = (int)Teams.Player;
            var cell = GetCellAtPosition(record.position);
            if (cell == null)
                continue;
            cell.SetMob(template);
            AddMobToBoard(cell, true);
            var created = cell.entity as Mob;
            // The record now names the unit it brought back, so that a merge can take that unit out of the snapshot.
            if (created != null && !ReferenceEquals(created, template))
                record.SetMob(created);
            if (owned != null && created != null && !ReferenceEquals(created, template))
                owned.RegisterOwnedMob(created);
            // A restored unit is the player's like a drafted one: the bench counts it when it is dragged there.
            if (bench != null && created != null && !ReferenceEquals(created, template))
                bench.RegisterDragEvents(created);
        }
    }

    /// <summary>Takes a unit out of the snapshot (a merge used it up); answers whether it had a record.</summary>
    public bool ForgetInSnapshot(Entity unit) => cellListSnapshot.RemoveAll(r => r.entity != null && ReferenceEquals(r.entity, unit)) > 0;

    /// <summary>Records a unit standing on the board in the snapshot, in board order, replacing a record of its cell.</summary>
    public void RecordInSnapshot(Mob unit)
    {
        var cell = GetEntityCellOnBoard(unit);
        if (cell == null)
            return;
        cellListSnapshot.RemoveAll(r => r.position == cell.position);
        var record = new Cell { position = cell.position };
        record.SetMob(unit);
        int index = cellList.IndexOf(cell);
        int at = cellListSnapshot.FindIndex(r => IndexOfPosition(r.position) > index);
        cellListSnapshot.Insert(at < 0 ? cellListSnapshot.Count : at, record);
    }

    int IndexOfPosition(System.Numerics.Vector2 position) => cellList.FindIndex(c => c.position == position);

    /// <summary>Forgets the used enemy patterns and clears the view; the snapshot is kept.</summary>
    public void ResetPlaythrough()
    {
        pastPatterns = [];
        if (boardView != null)
            boardView.ResetPlayhrough();
    }
}
