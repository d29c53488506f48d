using System.Text.Json.Serialization;
using Vornel.Board;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The run in progress as written at the start of a setup phase: everything that stage's start was made from
/// (the world and stage, the army's snapshot, the bench's cats, the enemy patterns already used, the combat pace
/// and the random source's state), so continuing builds the same stage again, and the owned registry's groups as
/// they were once the stage was ready.
/// </summary>
public sealed class SavedRunFile
{
    /// <summary>The layout of this file; a file of another layout is not read.</summary>
    public const int CurrentFormat = 1;

    public int Format { get; set; }

    /// <summary>The game's version that wrote it, for a player's report.</summary>
    public string? GameVersion { get; set; }

    public int World { get; set; }

    public int Stage { get; set; }

    /// <summary>The player's units the stage put back on the board, in board order.</summary>
    public List<SavedBoardUnit> Army { get; set; } = [];

    /// <summary>The cats waiting on the bench, in the order the owned registry lists them.</summary>
    public List<SavedBenchUnit> Bench { get; set; } = [];

    /// <summary>The owned registry once the stage was ready (after its merges).</summary>
    public List<SavedOwnedGroup> Owned { get; set; } = [];

    /// <summary>The enemy patterns earlier stages used, by section and place in the world's lists.</summary>
    public List<SavedPattern> UsedPatterns { get; set; } = [];

    public int CombatSpeed { get; set; }

    public SavedRandom Random { get; set; } = new(0, 0);
}

public sealed record SavedBoardUnit(int X, int Y, int Unit);

/// <summary>A cat on the bench: its slot counted from 1, and its unit kind.</summary>
public sealed record SavedBenchUnit(int Slot, int Unit);

public sealed record SavedOwnedGroup([property: JsonConverter(typeof(JsonStringEnumConverter<MobClass>))] MobClass MobClass, int Level, int Count);

public sealed record SavedPattern(int Section, int Pattern);

public sealed record SavedRandom(int Seed, long Draws);

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    WriteIndented = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(SavedRunFile))]
internal sealed partial class SavedRunJson : JsonSerializerContext;

/// <summary>
/// The run in progress, kept in "vornel-run.json" beside the save file through the same atomic store. The game
/// writes it at every setup start and removes it when the run ends (a loss, the world cleared, leaving the run,
/// a new run). A file that cannot be continued (truncated, malformed, of another layout, naming a unit, stage or
/// pattern the content lacks) is kept aside as "vornel-run.json.bad" with one error line, and the menu offers a
/// new run; the save file is never touched.
/// </summary>
public sealed class SavedRun
{
    public const string FileName = "vornel-run.json";

    readonly JsonFileStore<SavedRunFile> store;

    /// <summary>With <paramref name="savingOff"/> the file is read but never written, set aside or removed (the records' line said why).</summary>
    public SavedRun(string folder, IStoreFiles? files = null, string? savingOff = null, bool inBackground = false)
    {
        // A run is continued exactly or not at all: a value that does not fit sets the whole file aside.
        store = new JsonFileStore<SavedRunFile>(Path.Combine(folder, FileName), SavedRunJson.Default.Options, files, memberByMember: false, inBackground: inBackground);
        if (savingOff is not null)
            store.TurnOffSaving(savingOff, quietly: true);
    }

    /// <summary>The run file of the running game's records; none when the game remembers nothing.</summary>
    public static SavedRun? Current => PlayerRecords.Current?.Run;

    /// <summary>Ends the run in progress for good (the player left it): nothing is left to continue.</summary>
    public static void Discard() => Current?.Remove();

    /// <summary>The run the menu's Continue chose, for the game scene to take up as it starts.</summary>
    public static SavedRunFile? Pending { get; set; }

    public string FilePath => store.FilePath;

    /// <summary>The run to continue, checked against the content; none when there is none or it is broken (then kept aside).</summary>
    public SavedRunFile? Find()
    {
        var run = store.Load();
        if (store.LastLoad != StoreLoadOutcome.Loaded)
            return null;
        var fault = Fault(run);
        if (fault == null)
            return run;
        store.SetAside(fault);
        return null;
    }

    /// <summary>Makes the first write of a run cheap (the serializer's first-time work done on the writer's thread).</summary>
    public void PrepareSaving() => store.PrepareSaving();

    /// <summary>Writes the run atomically; answers false (with an error line) when it could not.</summary>
    public bool Write(SavedRunFile run) => store.Save(run);

    /// <summary>Writes a snapshot made for this save, which nobody changes after: in the background it is also serialised there.</summary>
    public bool WriteHandedOver(SavedRunFile run) => store.SaveHandedOver(run);

    public void Remove() => store.Delete();

    /// <summary>What makes the run impossible to continue with this game's content, or null when it can be.</summary>
    public static string? Fault(SavedRunFile run)
    {
        if (run.Format != SavedRunFile.CurrentFormat)
            return "it was written by another version of the game (layout " + run.Format + "; this one reads " + SavedRunFile.CurrentFormat + ")";
        if (run.Army is null || run.Bench is null || run.Owned is null || run.UsedPatterns is null || run.Random is null)
            return "a part of the run is null";
        if (run.World < 1)
            return "world " + run.World + " does not exist";
        var world = Resources.Load<WorldConfig>(BoardController.WorldPathPrefix + run.World.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var units = Resources.Load<MobConfig>(BoardController.MobListPath);
        if (world == null || units == null)
            return "world " + run.World + " or the unit list could not be loaded";
        if (run.Stage < 1 || run.Stage > world.stageConfigs.Count)
            return "stage " + run.Stage + " is not one of world " + run.World + "'s " + world.stageConfigs.Count + " stages";

        var cells = new HashSet<(int, int)>();
        foreach (var unit in run.Army)
        {
            if (unit is null)
                return "the army names a null unit";
            if (units.FindTemplate(unit.Unit) == null)
                return "the army names unit " + unit.Unit + ", which the content lacks";
            if (unit.X < 0 || unit.X >= 6 || unit.Y < BoardController.FirstPlayerRow || unit.Y >= 6 || !cells.Add((unit.X, unit.Y)))
                return "the army's unit " + unit.Unit + " stands on (" + unit.X + ", " + unit.Y + "), not a free cell of the player's rows";
        }
        var slots = new HashSet<int>();
        foreach (var unit in run.Bench)
        {
            if (unit is null)
                return "the bench names a null unit";
            if (units.FindTemplate(unit.Unit) == null)
                return "the bench names unit " + unit.Unit + ", which the content lacks";
            if (unit.Slot < 1 || unit.Slot > MobInventoryController.inventorySlotsMaxAmount || !slots.Add(unit.Slot))
                return "the bench's unit " + unit.Unit + " sits on slot " + unit.Slot + ", not a free one of slots 1 to " + MobInventoryController.inventorySlotsMaxAmount;
        }
        var patterns = new HashSet<SavedPattern>();
        foreach (var used in run.UsedPatterns)
        {
            if (used is null || used.Section < 0 || used.Section >= world.mobPatternSections.Count
                || used.Pattern < 0 || used.Pattern >= world.mobPatternSections[used.Section].mobPatterns.Count || !patterns.Add(used))
                return "a used pattern " + used + " is not one of world " + run.World + "'s, or is listed twice";
        }
        if (Array.IndexOf(CombatSpeedController.Speeds, run.CombatSpeed) < 0)
            return "combat pace " + run.CombatSpeed + " is not one of " + string.Join(", ", CombatSpeedController.Speeds);
        if (run.Random.Draws < 0 || run.Random.Draws > GameRandom.MaxReplayedDraws)
            return "the random source's " + run.Random.Draws + " draws are no state it can be in";
        return null;
    }
}
