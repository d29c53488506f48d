namespace Vornel.Platform;

/// <summary>
/// What the game's sound needs from a sound backend: a device to open, sounds and music streams loaded from
/// files, played with a volume and a pitch. The handles are the backend's own; <see cref="Audio"/> keeps them.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Opens the device; answers null when it is open, else why it is not (the game then goes on silent).</summary>
    string? Open();

    /// <summary>A short sound decoded whole into memory; null when the file could not be decoded.</summary>
    object? LoadSound(string file);

    /// <summary>A music stream read from the file as it plays; null when the file could not be opened as one.</summary>
    object? LoadMusic(string file);

    /// <summary>Plays the sound from its start; <paramref name="volume"/> 0 to 1, <paramref name="pitch"/> 1 is as recorded.</summary>
    void PlaySound(object sound, float volume, float pitch);

    /// <summary>Stops every voice of the sound that is playing.</summary>
    void StopSound(object sound);

    void PlayMusic(object music, bool loop);

    void StopMusic(object music);

    void SetMusicVolume(object music, float volume);

    /// <summary>Feeds the playing stream its next samples; called once a window frame.</summary>
    void UpdateMusic(object music);

    /// <summary>Frees a sound or a music stream.</summary>
    void Unload(object handle);

    void Close();
}

/// <summary>
/// The device of the headless host: it plays nothing and records what it was asked, in order, so tests can
/// read which sounds a behaviour played, how loud, at which pitch and in which frame.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    /// <summary>One request to the device.</summary>
    public readonly record struct Played(string File, float Volume, float Pitch, long Frame);

    readonly List<Played> sounds = [];
    readonly List<string> loaded = [];

    /// <summary>Every sound played so far, oldest first.</summary>
    public IReadOnlyList<Played> Sounds => sounds;

    /// <summary>The files loaded so far (sounds and music).</summary>
    public IReadOnlyList<string> Loaded => loaded;

    /// <summary>The music stream playing now (its file), or none.</summary>
    public string? PlayingMusic { get; private set; }

    public float MusicVolume { get; private set; }

    public bool MusicLoops { get; private set; }

    /// <summary>How many times a sound was stopped.</summary>
    public int Stops { get; private set; }

    public bool IsOpen { get; private set; }

    /// <summary>False keeps no list of the sounds played (a long benchmark), only their count.</summary>
    public bool Recording { get; set; } = true;

    /// <summary>How many sounds were played, recorded or not.</summary>
    public long PlayCount { get; private set; }

    public bool IsClosed { get; private set; }

    /// <summary>Forgets the sounds played so far.</summary>
    public void ClearSounds() => sounds.Clear();

    /// <summary>How many times the sound of this file name (with or without its folder) was played.</summary>
    public int CountOf(string name) => sounds.Count(s => s.File.EndsWith(name, StringComparison.Ordinal) || Path.GetFileNameWithoutExtension(s.File) == name);

    public string? Open()
    {
        IsOpen = true;
        return null;
    }

    public object? LoadSound(string file)
    {
        loaded.Add(file);
        return file;
    }

    public object? LoadMusic(string file)
    {
        loaded.Add(file);
        return file;
    }

    public void PlaySound(object sound, float volume, float pitch)
    {
        PlayCount++;
        if (Recording)
            sounds.Add(new Played((string)sound, volume, pitch, Engine.Current?.FrameCount ?? 0));
    }

    public void StopSound(object sound) => Stops++;

    public void PlayMusic(object music, bool loop)
    {
        PlayingMusic = (string)music;
        MusicLoops = loop;
    }

    public void StopMusic(object music)
    {
        if (PlayingMusic == (string)music)
            PlayingMusic = null;
    }

    public void SetMusicVolume(object music, float volume) => MusicVolume = volume;

    public void UpdateMusic(object music) { }

    public void Unload(object handle) { }

    public void Close()
    {
        IsClosed = true;
        PlayingMusic = null;
    }
}
