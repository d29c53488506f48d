namespace Vornel;

/// <summary>The player's settings, as kept in the save file.</summary>
public sealed class GameSettings
{
    public const float DefaultCombatSpeed = 1;
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;

    // Smaller than this the board cannot be read; larger than this no screen shows it.
    public const int MinWindowSide = 240;
    public const int MaxWindowSide = 8192;

    /// <summary>Volumes are whole percentages: 0 is silent, 100 as loud as the sound was made.</summary>
    public const int MaxVolume = 100;
    public const int DefaultMasterVolume = 100;
    public const int DefaultEffectsVolume = 100;
    public const int DefaultMusicVolume = 70;

    /// <summary>The speeds the combat can run at: 0 pauses it.</summary>
    public static readonly IReadOnlyList<float> CombatSpeeds = [0, 1, 2, 4];

    public float CombatSpeed { get; set; } = DefaultCombatSpeed;

    public int WindowWidth { get; set; } = DefaultWindowWidth;

    public int WindowHeight { get; set; } = DefaultWindowHeight;

    /// <summary>False while the player has muted the game (the "m" key): the volumes are kept, nothing is heard.</summary>
    public bool SoundOn { get; set; } = true;

    public int MasterVolume { get; set; } = DefaultMasterVolume;

    public int EffectsVolume { get; set; } = DefaultEffectsVolume;

    public int MusicVolume { get; set; } = DefaultMusicVolume;

    public static bool IsVolume(int volume) => volume >= 0 && volume <= MaxVolume;

    public static bool IsCombatSpeed(float speed) => CombatSpeeds.Contains(speed);

    public static bool IsWindowSize(int width, int height) =>
        width >= MinWindowSide && width <= MaxWindowSide && height >= MinWindowSide && height <= MaxWindowSide;
}

/// <summary>What the player has achieved across runs.</summary>
public sealed class RunRecords
{
    /// <summary>The furthest stage any run reached (stages count from 1; 0 means none yet).</summary>
    public int FurthestStage { get; set; }

    public int Runs { get; set; }

    /// <summary>The day the furthest stage was first reached, as an ISO-8601 date ("2025-03-04"); null before that.</summary>
    public string? BestRunDate { get; set; }
}

/// <summary>The save file's shape.</summary>
public sealed class SaveFile
{
    /// <summary>Lets a later game tell an older file apart when the shape changes.</summary>
    public int Version { get; set; } = 1;

    public GameSettings Settings { get; set; } = new();

    public RunRecords Records { get; set; } = new();
}

/// <summary>
/// The save file's JSON shape, generated when the game is compiled: reading it at start-up then needs no
/// reflection over the types. The same rules as any stored record: camelCase names, indented, unknown members kept out.
/// </summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(
    PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase,
    WriteIndented = true,
    UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip)]
[System.Text.Json.Serialization.JsonSerializable(typeof(SaveFile))]
internal sealed partial class SaveFileJson : System.Text.Json.Serialization.JsonSerializerContext;
