namespace Vornel.Platform;

/// <summary>A sound file of the content folder, and the device's handle of it once decoded.</summary>
public abstract class SoundResource
{
    private protected SoundResource(string resourcePath, string file)
    {
        ResourcePath = resourcePath;
        File = file;
    }

    public string ResourcePath { get; }

    public string File { get; }

    internal object? Handle;
}

/// <summary>A short sound from the content folder ("sounds/effects/pick" reads sounds/effects/pick.wav or .ogg).</summary>
public sealed class SoundClip(string resourcePath, string file) : SoundResource(resourcePath, file);

/// <summary>A music stream from the content folder, read from its file as it plays.</summary>
public sealed class MusicStream(string resourcePath, string file) : SoundResource(resourcePath, file);

/// <summary>
/// The game's sound: sounds and music streams by resource path, played through an <see cref="IAudioDevice"/>
/// at the master, effects and music volumes (0 to 1) unless muted. Files are checked as they are asked for (a
/// missing or broken one is named once and answers none, and the game goes on without it) and decoded once the
/// device is open, so asking early costs nothing. Without a device (no sound card, a virtual screen) one line
/// says so and every call after it does nothing.
/// </summary>
public sealed class Audio
{
    readonly IAudioDevice device;
    readonly Dictionary<string, SoundClip?> sounds = new(StringComparer.Ordinal);
    readonly Dictionary<string, MusicStream?> streams = new(StringComparer.Ordinal);
    MusicStream? music;
    bool musicLoops = true;
    float master = 1, effects = 1, musicVolume = 1, musicLevel = 1;
    bool muted;

    public Audio(IAudioDevice device) => this.device = device;

    /// <summary>The sound of the running engine, or none when its host has no sound.</summary>
    public static Audio? Current => Engine.Current?.GetService<Audio>();

    public IAudioDevice Device => device;

    /// <summary>Makes this the sound the game on this engine plays through.</summary>
    public void Install(Engine engine) => engine.SetService(this);

    public bool IsOpen { get; private set; }

    /// <summary>True once the device was asked to open and could not: the game is silent for good.</summary>
    public bool IsUnavailable { get; private set; }

    public float MasterVolume
    {
        get => master;
        set
        {
            master = Level(value);
            ApplyMusicVolume();
        }
    }

    public float EffectsVolume
    {
        get => effects;
        set => effects = Level(value);
    }

    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            musicVolume = Level(value);
            ApplyMusicVolume();
        }
    }

    /// <summary>A share of the music volume the game sets by the moment (lower under a fight, lower still in a pause).</summary>
    public float MusicLevel
    {
        get => musicLevel;
        set
        {
            float level = Level(value);
            if (level == musicLevel)
                return;
            musicLevel = level;
            ApplyMusicVolume();
        }
    }

    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            ApplyMusicVolume();
        }
    }

    /// <summary>The loudness a sound played at full volume has now: 0 when muted.</summary>
    public float EffectLoudness => muted ? 0 : master * effects;

    /// <summary>The music stream asked for last (playing, or waiting for the device), or none.</summary>
    public MusicStream? Music => music;

    /// <summary>
    /// Opens the device and decodes every sound and stream asked for so far; the music asked for starts. When no
    /// device opens, one information line says why and the game goes on silent.
    /// </summary>
    public void Open()
    {
        if (IsOpen || IsUnavailable)
            return;
        string? why;
        try
        {
            why = device.Open();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            why = e.Message;
        }
        if (why is not null)
        {
            IsUnavailable = true;
            Log.Info("[Audio] -> No audio device (" + why + "); the game goes on without sound");
            return;
        }
        IsOpen = true;
        foreach (var resource in sounds.Values.Concat<SoundResource?>(streams.Values))
            if (resource is not null)
                Decode(resource);
        if (music is not null)
            StartMusic(music);
    }

    /// <summary>The sound at a resource path, or none after an error line naming its file (once per path).</summary>
    public SoundClip? LoadSound(string resourcePath) => Load(sounds, resourcePath, "sound", static (path, file) => new SoundClip(path, file));

    /// <summary>The music stream at a resource path, or none after an error line naming its file (once per path).</summary>
    public MusicStream? LoadMusic(string resourcePath) => Load(streams, resourcePath, "music stream", static (path, file) => new MusicStream(path, file));

    T? Load<T>(Dictionary<string, T?> known, string resourcePath, string what, Func<string, string, T> make) where T : SoundResource
    {
        if (known.TryGetValue(resourcePath, out var found))
            return found;
        var file = SoundFile(resourcePath, what);
        var resource = file is null ? null : make(resourcePath, file);
        known[resourcePath] = resource;
        if (resource is not null && IsOpen)
            Decode(resource);
        return resource;
    }

    /// <summary>Plays a sound at a share of the effects volume and a pitch (1 as recorded); none, or a muted game, plays nothing.</summary>
    public void Play(SoundClip? clip, float volume = 1, float pitch = 1)
    {
        if (clip?.Handle is not { } handle)
            return;
        float loudness = EffectLoudness * Level(volume);
        if (loudness <= 0)
            return;
        device.PlaySound(handle, loudness, pitch > 0 && float.IsFinite(pitch) ? pitch : 1);
    }

    /// <summary>Stops every voice of the sound.</summary>
    public void Stop(SoundClip? clip)
    {
        if (clip?.Handle is { } handle)
            device.StopSound(handle);
    }

    /// <summary>Plays the stream (looping unless asked not to) in place of the one playing; the one already playing goes on.</summary>
    public void PlayMusic(MusicStream? stream, bool loop = true)
    {
        if (ReferenceEquals(stream, music) && loop == musicLoops)
            return;
        StopMusic();
        music = stream;
        musicLoops = loop;
        if (stream is not null)
            StartMusic(stream);
    }

    public void StopMusic()
    {
        if (music?.Handle is { } handle)
            device.StopMusic(handle);
        music = null;
    }

    /// <summary>Feeds the playing music stream; the window host calls it once a frame.</summary>
    public void Update()
    {
        if (music?.Handle is { } handle)
            device.UpdateMusic(handle);
    }

    /// <summary>Frees every sound and stream and closes the device.</summary>
    public void Close()
    {
        StopMusic();
        if (!IsOpen)
            return;
        IsOpen = false;
        foreach (var resource in sounds.Values.Concat<SoundResource?>(streams.Values))
            if (resource?.Handle is { } handle)
            {
                device.Unload(handle);
                resource.Handle = null;
            }
        device.Close();
    }

    void StartMusic(MusicStream stream)
    {
        if (stream.Handle is not { } handle)
            return;
        device.PlayMusic(handle, musicLoops);
        ApplyMusicVolume();
    }

    void ApplyMusicVolume()
    {
        if (music?.Handle is { } handle)
            device.SetMusicVolume(handle, muted ? 0 : master * musicVolume * musicLevel);
    }

    void Decode(SoundResource resource)
    {
        bool music = resource is MusicStream;
        string what = music ? "music stream" : "sound";
        object? handle = null;
        try
        {
            handle = music ? device.LoadMusic(resource.File) : device.LoadSound(resource.File);
            if (handle is null)
                Log.Error("[Audio] -> The " + what + " \"" + resource.ResourcePath + "\" (" + resource.File + ") could not be decoded; the game goes on without it");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[Audio] -> Could not read " + what + " \"" + resource.ResourcePath + "\" (" + resource.File + "): " + e.Message + "; the game goes on without it");
        }
        resource.Handle = handle;
    }

    static float Level(float value) => float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0;

    /// <summary>
    /// The file of a sound ("sounds/pick", "sounds/pick.wav" or "sounds/pick.ogg"; without an extension an OGG file
    /// is preferred to a WAV one), or null after an error line when it is missing or neither a WAV nor an OGG file.
    /// </summary>
    static string? SoundFile(string resourcePath, string what)
    {
        string? file;
        if (resourcePath.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || resourcePath.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
        {
            file = Resources.ResolvePath(resourcePath[..^4], resourcePath[^4..]);
        }
        else
        {
            file = Resources.ResolvePath(resourcePath, ".ogg");
            if (file is not null && !System.IO.File.Exists(file))
                file = Resources.ResolvePath(resourcePath, ".wav");
        }
        if (file is null)
            return null;
        if (!System.IO.File.Exists(file))
        {
            Log.Error("[Audio] -> Missing " + what + " \"" + resourcePath + "\" (" + file + "); the game goes on without it");
            return null;
        }
        try
        {
            Span<byte> header = stackalloc byte[12];
            using var reader = System.IO.File.OpenRead(file);
            int read = reader.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            bool wav = read == 12 && header[..4].SequenceEqual("RIFF"u8) && header[8..12].SequenceEqual("WAVE"u8);
            bool ogg = read >= 4 && header[..4].SequenceEqual("OggS"u8);
            if (!wav && !ogg)
            {
                Log.Error("[Audio] -> The " + what + " \"" + resourcePath + "\" (" + file + ") is not a WAV or OGG file; the game goes on without it");
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Audio] -> Could not read " + what + " \"" + resourcePath + "\" (" + file + "): " + e.Message + "; the game goes on without it");
            return null;
        }
        return file;
    }
}
