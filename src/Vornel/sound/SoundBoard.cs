using Vornel.Platform;

namespace Vornel;

/// <summary>Every sound the game makes, one per thing the player does or sees happen.</summary>
public enum GameSound
{
    ButtonPress,
    OfferOpen,
    Pick,
    DragLift,
    DropAccepted,
    DropRefused,
    TapSelect,
    CountdownTick,
    FightStart,
    MeleeHit,
    RangedShot,
    Heal,
    PlayerDeath,
    FoeDeath,
    Merge,
    StageWon,
    RunLost,
    WorldCleared,
}

/// <summary>
/// The game's sounds on one engine: each <see cref="GameSound"/> loaded from "sounds/effects/", the two music
/// loops, and the rule that keeps a crowded moment from becoming noise: each sound plays at most a few times a
/// frame (a fight's sounds <see cref="FightSoundsPerFrame"/>, the others once), a fight's at a pitch a little
/// off its recording each time, so a row of hits does not sound like one machine.
/// </summary>
public sealed class SoundBoard
{
    public const string EffectsFolder = "sounds/effects/";
    public const string MenuMusicPath = "sounds/music/menu-loop";
    public const string GameMusicPath = "sounds/music/game-loop";

    /// <summary>The most times one fight sound plays in a frame, however many hits land in it.</summary>
    public const int FightSoundsPerFrame = 3;

    /// <summary>How far a fight sound's pitch strays from its recording, in hundredths, either way.</summary>
    public const int PitchSpreadPercent = 6;

    /// <summary>A fight's sounds play at this share of the effects volume: a few of them ring together, and together they must not clip.</summary>
    public const float FightSoundVolume = 0.5f;

    static readonly int Count = Enum.GetValues<GameSound>().Length;

    readonly Audio audio;
    readonly SoundClip?[] clips = new SoundClip?[Count];
    readonly long[] frameOfLastPlay = new long[Count];
    readonly int[] playsThisFrame = new int[Count];
    long interfaceSoundFrame = -1;

    public SoundBoard(Audio audio)
    {
        this.audio = audio;
        for (int i = 0; i < Count; i++)
        {
            clips[i] = audio.LoadSound(PathOf((GameSound)i));
            frameOfLastPlay[i] = -1;
        }
        MenuMusic = audio.LoadMusic(MenuMusicPath);
        GameMusic = audio.LoadMusic(GameMusicPath);
    }

    /// <summary>
    /// The sounds of the running engine, made the first time they are asked for; none when the engine has no sound.
    /// The desktop program makes them on its start-up thread (<see cref="Install"/>), so no frame checks the files.
    /// </summary>
    public static SoundBoard? Current
    {
        get
        {
            var engine = Engine.Current;
            if (engine is null)
                return null;
            return engine.GetService<SoundBoard>() ?? Install(engine);
        }
    }

    /// <summary>Makes the engine's sounds, when it has sound: each is checked now and decoded once the device opens.</summary>
    public static SoundBoard? Install(Engine engine)
    {
        if (engine.GetService<Audio>() is not { } audio)
            return null;
        var board = new SoundBoard(audio);
        engine.SetService(board);
        return board;
    }

    public Audio Audio => audio;

    public MusicStream? MenuMusic { get; }

    public MusicStream? GameMusic { get; }

    /// <summary>The resource path of a sound: its name in lower case, words joined by dashes ("sounds/effects/drop-refused").</summary>
    public static string PathOf(GameSound sound) => EffectsFolder + FileNames[(int)sound];

    static readonly string[] FileNames = Enum.GetNames<GameSound>().Select(Dashed).ToArray();

    static string Dashed(string name) =>
        string.Concat(name.Select((c, i) => char.IsUpper(c) && i > 0 ? "-" + char.ToLowerInvariant(c) : char.ToLowerInvariant(c).ToString()));

    /// <summary>Sounds of the fight: capped at a few a frame, pitch spread, stopped by a pause.</summary>
    public static bool IsFightSound(GameSound sound) => sound is GameSound.MeleeHit or GameSound.RangedShot or GameSound.Heal or GameSound.PlayerDeath or GameSound.FoeDeath;

    /// <summary>Plays a sound on the running engine, if it has sound.</summary>
    public static void PlayNow(GameSound sound) => Current?.Play(sound);

    /// <summary>Plays the sound unless it already played as often as allowed this frame.</summary>
    public void Play(GameSound sound)
    {
        int i = (int)sound;
        long frame = GameTime.FrameCount;
        if (frameOfLastPlay[i] != frame)
        {
            frameOfLastPlay[i] = frame;
            playsThisFrame[i] = 0;
        }
        bool fight = IsFightSound(sound);
        if (playsThisFrame[i] >= (fight ? FightSoundsPerFrame : 1))
            return;
        playsThisFrame[i]++;
        if (sound != GameSound.ButtonPress)
            interfaceSoundFrame = frame;
        float pitch = fight ? 1 + GameRandom.PresentationRange(-PitchSpreadPercent, PitchSpreadPercent + 1) / 100f : 1;
        audio.Play(clips[i], fight ? FightSoundVolume : 1, pitch);
    }

    /// <summary>Whether a sound other than the button press already played this frame (it speaks for the press).</summary>
    public bool PlayedThisFrame => interfaceSoundFrame == GameTime.FrameCount;

    /// <summary>Stops the fight's sounds that are still ringing (a pause).</summary>
    public void StopFightSounds()
    {
        for (int i = 0; i < Count; i++)
            if (IsFightSound((GameSound)i))
                audio.Stop(clips[i]);
    }

    /// <summary>The saved volumes (0 to 100) and the mute, on the sound.</summary>
    public static void Apply(GameSettings settings, Audio audio)
    {
        audio.MasterVolume = settings.MasterVolume / 100f;
        audio.EffectsVolume = settings.EffectsVolume / 100f;
        audio.MusicVolume = settings.MusicVolume / 100f;
        audio.Muted = !settings.SoundOn;
    }
}
