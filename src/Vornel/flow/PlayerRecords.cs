using System.Globalization;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// What the game remembers between launches: the settings and the records, in one small JSON file in the
/// user's data folder. Loading never fails (defaults stand in for anything missing, broken or out of range,
/// each with a log line); the record operations change memory only, and <see cref="Save"/> writes the file.
/// </summary>
public sealed class PlayerRecords
{
    public const string FileName = "vornel-save.json";
    const string DateFormat = "yyyy-MM-dd";

    readonly JsonFileStore<SaveFile> store;
    readonly TimeProvider clock;
    readonly SaveFile data;

    // More than the game's hints.
    const int HintsAhead = 16;

    PlayerRecords(JsonFileStore<SaveFile> store, TimeProvider clock, SaveFile data, SavedRun run)
    {
        this.store = store;
        this.clock = clock;
        this.data = data;
        Run = run;
    }

    /// <summary>
    /// Reads "vornel-save.json" in the folder; the clock dates the best run (the system clock when none is given).
    /// The run in progress is kept beside it; <paramref name="files"/> lets a test stop either file's save half-way.
    /// With <paramref name="savingOff"/> (why the folder cannot be written) both files are read but never written.
    /// </summary>
    public static PlayerRecords Load(string folder, TimeProvider? clock = null, IStoreFiles? files = null, string? savingOff = null, bool inBackground = false)
    {
        var store = new JsonFileStore<SaveFile>(Path.Combine(folder, FileName), SaveFileJson.Default.Options, files, inBackground: inBackground);
        if (savingOff is not null)
            store.TurnOffSaving(savingOff);
        var data = store.Load();
        Correct(data, store.FilePath);
        store.PrepareSaving();
        // A save file that turned saving off (a folder in its place) stops the run's file too: the menu says nothing is saved.
        var run = new SavedRun(folder, files, store.SavingOff, inBackground);
        run.PrepareSaving();
        return new PlayerRecords(store, clock ?? TimeProvider.System, data, run);
    }

    /// <summary>
    /// The records of the running engine: the desktop program installs the player's; a headless test installs
    /// its own (in a folder of its own) or none, and then the game remembers nothing.
    /// </summary>
    public static PlayerRecords? Current => Engine.Current?.GetService<PlayerRecords>();

    /// <summary>Makes these the records the game on this engine reads and changes; the saved volumes and mute go to its sound.</summary>
    public void Install(Engine engine)
    {
        engine.SetService(this);
        if (engine.GetService<Audio>() is { } audio)
            SoundBoard.Apply(data.Settings, audio);
    }

    public string FilePath => store.FilePath;

    /// <summary>Why progress is not saved until the game starts again (the main menu says so); null while it is.</summary>
    public string? SavingOff => store.SavingOff;

    /// <summary>The run in progress, in its own file beside this one.</summary>
    public SavedRun Run { get; }

    public GameSettings Settings => data.Settings;

    public RunRecords Records => data.Records;

    public void RecordRunStarted()
    {
        if (data.Records.Runs < int.MaxValue)
            data.Records.Runs++;
    }

    public void RecordRunAbandoned()
    {
        if (data.Records.AbandonedRuns < int.MaxValue)
            data.Records.AbandonedRuns++;
    }

    /// <summary>Whether the hint of this name was shown before, in any run kept by this file.</summary>
    public bool HasSeenHint(string name) => data.SeenHints.Contains(name);

    public void RecordHintSeen(string name)
    {
        if (!data.SeenHints.Contains(name))
            data.SeenHints.Add(name);
    }

    /// <summary>Answers true when the stage beats the furthest one so far; the best-run date becomes today.</summary>
    public bool RecordStageReached(int stage)
    {
        if (stage < 1)
        {
            Log.Error("[PlayerRecords] -> Stage " + stage + " cannot be reached; stages count from 1");
            return false;
        }
        if (stage <= data.Records.FurthestStage)
            return false;
        data.Records.FurthestStage = stage;
        data.Records.BestRunDate = DateOnly.FromDateTime(clock.GetLocalNow().DateTime).ToString(DateFormat, CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>Changes the combat speed; a speed that is not 0, 1, 2 or 4 is refused with an error line.</summary>
    public bool SetCombatSpeed(float speed)
    {
        if (!GameSettings.IsCombatSpeed(speed))
        {
            Log.Error("[PlayerRecords] -> Combat speed " + speed.ToString(CultureInfo.InvariantCulture) + " is not one of " + SpeedList() + "; the speed stays " + data.Settings.CombatSpeed.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        data.Settings.CombatSpeed = speed;
        return true;
    }

    /// <summary>Changes the remembered window size; a size outside the readable range is refused with an error line.</summary>
    public bool SetWindowSize(int width, int height)
    {
        if (!GameSettings.IsWindowSize(width, height))
        {
            Log.Error("[PlayerRecords] -> Window size " + width + " × " + height + " is outside " + GameSettings.MinWindowSide + " to " + GameSettings.MaxWindowSide + " pixels a side; the size stays " + data.Settings.WindowWidth + " × " + data.Settings.WindowHeight);
            return false;
        }
        data.Settings.WindowWidth = width;
        data.Settings.WindowHeight = height;
        return true;
    }

    /// <summary>Writes the file atomically; answers false (with an error line) when it could not.</summary>
    public bool Save() => store.Save(data);

    // A value the game could not use falls back to its default, so a hand-edited or older file still starts the game.
    static void Correct(SaveFile data, string path)
    {
        void Fallback(string what) => Log.Error("[PlayerRecords] -> " + path + ": " + what);

        if (data.Settings is null)
        {
            Fallback("the settings are null; using the default settings");
            data.Settings = new GameSettings();
        }
        if (data.SeenHints is null)
        {
            Fallback("the list of seen hints is null; every hint shows again");
            data.SeenHints = [];
        }
        data.SeenHints.RemoveAll(h => string.IsNullOrEmpty(h));
        // Room for the hints still to be seen, made with the records: a hint is first shown in a fight.
        data.SeenHints.EnsureCapacity(data.SeenHints.Count + HintsAhead);
        if (data.Records is null)
        {
            Fallback("the records are null; starting with no records");
            data.Records = new RunRecords();
        }

        var settings = data.Settings;
        if (!GameSettings.IsCombatSpeed(settings.CombatSpeed))
        {
            Fallback("combat speed " + settings.CombatSpeed.ToString(CultureInfo.InvariantCulture) + " is not one of " + SpeedList() + "; using " + GameSettings.DefaultCombatSpeed);
            settings.CombatSpeed = GameSettings.DefaultCombatSpeed;
        }
        if (!GameSettings.IsWindowSize(settings.WindowWidth, settings.WindowHeight))
        {
            Fallback("window size " + settings.WindowWidth + " × " + settings.WindowHeight + " is outside " + GameSettings.MinWindowSide + " to " + GameSettings.MaxWindowSide + " pixels a side; using " + GameSettings.DefaultWindowWidth + " × " + GameSettings.DefaultWindowHeight);
            settings.WindowWidth = GameSettings.DefaultWindowWidth;
            settings.WindowHeight = GameSettings.DefaultWindowHeight;
        }

        void Volume(string what, int volume, int fallback, Action<int> set)
        {
            if (GameSettings.IsVolume(volume))
                return;
            Fallback(what + " volume " + volume + " is outside 0 to " + GameSettings.MaxVolume + "; using " + fallback);
            set(fallback);
        }
        Volume("master", settings.MasterVolume, GameSettings.DefaultMasterVolume, v => settings.MasterVolume = v);
        Volume("effects", settings.EffectsVolume, GameSettings.DefaultEffectsVolume, v => settings.EffectsVolume = v);
        Volume("music", settings.MusicVolume, GameSettings.DefaultMusicVolume, v => settings.MusicVolume = v);

        var records = data.Records;
        if (records.FurthestStage < 0)
        {
            Fallback("furthest stage " + records.FurthestStage + " is negative; using 0");
            records.FurthestStage = 0;
        }
        if (records.AbandonedRuns < 0)
        {
            Fallback("abandoned run count " + records.AbandonedRuns + " is negative; using 0");
            records.AbandonedRuns = 0;
        }
        if (records.Runs < 0)
        {
            Fallback("run count " + records.Runs + " is negative; using 0");
            records.Runs = 0;
        }
        if (records.BestRunDate != null && !DateOnly.TryParseExact(records.BestRunDate, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
        {
            Fallback("best-run date \"" + records.BestRunDate + "\" is not a date written as " + DateFormat + "; forgetting it");
            records.BestRunDate = null;
        }
    }

    static string SpeedList() => string.Join(", ", GameSettings.CombatSpeeds.Select(s => s.ToString(CultureInfo.InvariantCulture)));
}
