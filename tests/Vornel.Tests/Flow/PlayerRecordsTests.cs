/*
 * Checks how settings and records are loaded from, changed in and saved to one JSON file. Each
 * test gets its own folder, a log that captures lines and a clock it can move, and most write a
 * file by hand, load it and compare both the values and the error lines. Three kinds of damage are
 * told apart: a bad value falls back alone, a malformed file is set aside as a .bad copy, and a
 * folder in the file's place turns saving off.
 */
using Vornel.Platform;

namespace Vornel.Tests;

public sealed class PlayerRecordsTests : IDisposable
{
    /// <summary>A clock that shows whatever day the test sets, in UTC.</summary>
    sealed class StepClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Settable, so a test can let days pass between two records and see which of them dates
        /// the best run.
        /// </summary>
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;

        /// <summary>
        /// Fixing the zone keeps the expected dates the same on every machine. The clock starts at
        /// 21:30 on 4 March, which is already 5 March in a zone three hours ahead.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("vornel-records-");
    readonly CaptureLogSink log = new();
    /// <summary>
    /// The sinks that were active before the test, taken in the constructor and put back by
    /// Dispose.
    /// </summary>
    readonly ILogSink[] previousSinks;
    readonly StepClock clock = new(new DateTimeOffset(2025, 3, 4, 21, 30, 0, TimeSpan.Zero));

    public PlayerRecordsTests() => previousSinks = Log.SetSinks(log);

    public void Dispose()
    {
        Log.SetSinks(previousSinks);
        folder.Delete(recursive: true);
    }

    string SavePath => Path.Combine(folder.FullName, PlayerRecords.FileName);

    /// <summary>
    /// Reads the file anew on each call, so a second call stands for the next start of the game.
    /// </summary>
    PlayerRecords Load() => PlayerRecords.Load(folder.FullName, clock);

    static void AssertDefaults(PlayerRecords records)
    {
        Assert.Equal(1f, records.Settings.CombatSpeed);
        Assert.Equal((540, 960), (records.Settings.WindowWidth, records.Settings.WindowHeight));
        Assert.True(records.Settings.SoundOn);
        // A null date goes with a furthest stage of 0: no run has set a record yet.
        Assert.Equal((0, 0, null), (records.Records.FurthestStage, records.Records.Runs, records.Records.BestRunDate));
    }

    [Fact]
    public void Settings_and_records_survive_a_save_and_a_new_start()
    {
        var first = Load();
        AssertDefaults(first);
        Assert.True(first.SetCombatSpeed(4));
        Assert.True(first.SetWindowSize(720, 1280));
        first.Settings.SoundOn = false;
        first.RecordRunStarted();
        first.RecordRunStarted();
        first.RecordStageReached(6);
        Assert.True(first.Save());

        var text = File.ReadAllText(SavePath);
        // Reading the raw text pins the member names and the date format, which a plain save and
        // load would not notice changing.
        Assert.Contains("\"bestRunDate\": \"2025-03-04\"", text);
        Assert.Contains("\"combatSpeed\": 4", text);

        // Cleared so that the "Loaded" line checked below can only come from the second load.
        log.Clear();
        var second = Load();
        Assert.Equal(4f, second.Settings.CombatSpeed);
        Assert.Equal((720, 1280), (second.Settings.WindowWidth, second.Settings.WindowHeight));
        Assert.False(second.Settings.SoundOn);
        Assert.Equal((6, 2, "2025-03-04"), (second.Records.FurthestStage, second.Records.Runs, second.Records.BestRunDate));
        Assert.Contains("[Storage] -> Loaded " + SavePath, log.Infos);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Only_a_stage_beyond_the_record_moves_it_and_dates_the_best_run()
    {
        var records = Load();
        Assert.True(records.RecordStageReached(3));

        // A day later a lower stage, an equal stage and zero are all refused, so the date must
        // stay at 4 March and not move to 5 March.
        clock.Now = clock.Now.AddDays(1);
        Assert.False(records.RecordStageReached(2));
        Assert.False(records.RecordStageReached(3));
        Assert.False(records.RecordStageReached(0));
        Assert.Equal((3, "2025-03-04"), (records.Records.FurthestStage, records.Records.BestRunDate));

        clock.Now = clock.Now.AddDays(30);
        Assert.True(records.RecordStageReached(4));
        // One day and then thirty more after 4 March make 4 April, since March has 31 days.
        Assert.Equal((4, "2025-04-04"), (records.Records.FurthestStage, records.Records.BestRunDate));
    }

    [Theory]
    [InlineData("{\"settings\": {\"combatSpeed\": 3}}", "combat speed 3")]
    [InlineData("{\"settings\": {\"combatSpeed\": -1}}", "combat speed -1")]
    [InlineData("{\"settings\": {\"combatSpeed\": 0.5}}", "combat speed 0.5")]
    [InlineData("{\"settings\": {\"windowWidth\": 10}}", "window size 10 × 960")]
    [InlineData("{\"settings\": {\"windowHeight\": 100000}}", "window size 540 × 100000")]
    [InlineData("{\"settings\": null}", "settings are null")]
    [InlineData("{\"records\": null}", "records are null")]
    [InlineData("{\"records\": {\"furthestStage\": -2}}", "furthest stage -2")]
    [InlineData("{\"records\": {\"runs\": -5}}", "run count -5")]
    [InlineData("{\"records\": {\"bestRunDate\": \"last Tuesday\"}}", "best-run date \"last Tuesday\"")]
    [InlineData("{\"records\": {\"bestRunDate\": \"2025-02-30\"}}", "best-run date \"2025-02-30\"")]
    [InlineData("{\"records\": {\"furthestStage\": 2147483648}}", "$.records.furthestStage: 2147483648 is not a whole number")]
    [InlineData("{\"records\": {\"runs\": 2.5}}", "$.records.runs: 2.5 is not a whole number")]
    [InlineData("{\"settings\": {\"combatSpeed\": \"fast\"}}", "$.settings.combatSpeed: \"fast\" is not a number; using the default 1")]
    [InlineData("{\"settings\": [1, 2]}", "$.settings: [1,2] is not a GameSettings")]
    [InlineData("{\"settings\": {\"soundOn\": 1}}", "$.settings.soundOn: 1 is not true or false")]
    [InlineData("{\"settings\": {\"musicVolume\": 0.25}}", "$.settings.musicVolume: 0.25 is not a whole number")]
    public void A_value_out_of_range_falls_back_to_its_default_with_an_error_line_naming_the_file(string json, string fault)
    {
        File.WriteAllText(SavePath, json);

        var records = Load();

        // Each row spoils one thing and leaves the other members out, so the bad value and the
        // absent ones must all end at their defaults.
        AssertDefaults(records);
        var error = Assert.Single(log.Errors);
        // The path is escaped because its dots and backslashes mean something in a pattern. The
        // space or colon required after it keeps a longer name, such as that of the .bad copy,
        // from matching.
        Assert.Matches(@"^\[(PlayerRecords|Storage)\] -> " + System.Text.RegularExpressions.Regex.Escape(SavePath) + "[ :]", error);
        Assert.Contains(fault, error);
        // The file was readable, so it stays where it is and the next save corrects it.
        Assert.False(File.Exists(SavePath + ".bad"));
    }

    [Theory]
    [InlineData("{\"settings\": {\"combatSpeed\": 7, \"soundOn\": false, \"windowWidth\": 700}, \"records\": {\"runs\": 12, \"furthestStage\": 5, \"bestRunDate\": \"2025-01-02\"}}", "combatSpeed")]
    [InlineData("{\"settings\": {\"combatSpeed\": 4, \"soundOn\": false, \"windowWidth\": 700}, \"records\": {\"runs\": 12, \"furthestStage\": 2147483648, \"bestRunDate\": \"2025-01-02\"}}", "furthestStage")]
    [InlineData("{\"settings\": {\"combatSpeed\": 4, \"soundOn\": false, \"windowWidth\": 1e99}, \"records\": {\"runs\": 12, \"furthestStage\": 5, \"bestRunDate\": \"2025-01-02\"}}", "windowWidth")]
    public void Good_values_beside_a_bad_one_are_kept(string json, string broken)
    {
        File.WriteAllText(SavePath, json);

        var records = Load();

        // The row names its one bad member, and only that member may be at its default. In the
        // first row speed 7 becomes 1, while width 700, sound off and 12 runs are kept from the
        // file.
        Assert.Equal(broken == "combatSpeed" ? 1f : 4f, records.Settings.CombatSpeed);
        Assert.False(records.Settings.SoundOn);
        Assert.Equal(broken == "windowWidth" ? 540 : 700, records.Settings.WindowWidth);
        Assert.Equal((broken == "furthestStage" ? 0 : 5, 12, "2025-01-02"), (records.Records.FurthestStage, records.Records.Runs, records.Records.BestRunDate));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_newer_games_members_survive_a_save_by_this_one()
    {
        // Unknown members sit at the root, in the settings and in the records, because each level
        // has to carry its own through a save.
        File.WriteAllText(SavePath, "{\"futureThing\": 1, \"settings\": {\"combatSpeed\": 2, \"ambienceLevel\": 0.25}, \"records\": {\"runs\": 3, \"trophies\": [\"gold\"]}}");

        var records = Load();
        // Changes the run count from 3 to 4, so the saved file differs from the one loaded and the
        // unknown members have to be written out again.
        records.RecordRunStarted();
        Assert.True(records.Save());

        var text = File.ReadAllText(SavePath);
        Assert.Contains("\"futureThing\": 1", text);
        Assert.Contains("\"ambienceLevel\": 0.25", text);
        Assert.Contains("\"trophies\": [", text);
        Assert.Equal((4, 2f), (Load().Records.Runs, Load().Settings.CombatSpeed));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_folder_where_the_save_file_should_be_turns_saving_off_and_keeps_the_folder()
    {
        // A folder at this path can be neither read nor replaced as a file. Save has to report
        // that by returning false, without throwing.
        Directory.CreateDirectory(SavePath);

        var records = Load();
        records.RecordRunStarted();

        Assert.False(records.Save());
        // The run recorded above lived only in memory, so a new load finds no trace of it.
        AssertDefaults(Load());
        Assert.Contains(SavePath + " is a folder", records.SavingOff);
        Assert.True(Directory.Exists(SavePath));
    }

    [Theory]
    [InlineData("{\"settings\": {\"combatSpeed\": 2}, \"records\": {\"runs\": 1")]
    [InlineData("[{\"settings\": {\"combatSpeed\": 2}}]")]
    public void A_broken_save_file_starts_the_game_on_defaults_and_is_kept_for_the_player(string json)
    {
        // One row is cut off in the middle of an object; the other is valid JSON with a list where
        // the object belongs. In both the whole content is given up, even the usable combat speed
        // of 2.
        File.WriteAllText(SavePath, json);

        var records = Load();

        AssertDefaults(records);
        Assert.Contains(log.Errors, line => line.Contains(SavePath + " is malformed"));
        Assert.Equal(json, File.ReadAllText(SavePath + ".bad"));
        // Once the broken text is kept aside, saving works again and writes a file that loads as
        // plain defaults.
        Assert.True(records.Save());
        AssertDefaults(Load());
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(2f, true)]
    [InlineData(3f, false)]
    [InlineData(float.NaN, false)]
    public void Only_the_offered_combat_speeds_can_be_set(float speed, bool accepted)
    {
        var records = Load();

        Assert.Equal(accepted, records.SetCombatSpeed(speed));

        // A refused speed leaves the earlier value, here the default 1, and logs one error. 3 is
        // refused although 2 and 4 are accepted, so the check is for listed values and not for a
        // range.
        Assert.Equal(accepted ? speed : 1f, records.Settings.CombatSpeed);
        Assert.Equal(accepted ? 0 : 1, log.Errors.Count());
    }
}
