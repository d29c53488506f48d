using Raylib_cs;

namespace Vornel.Platform.Raylib;

/// <summary>
/// Sound through raylib's audio device. Each sound has a few voices (raylib's aliases of one decoded sound), so
/// hits landing together overlap instead of cutting each other off.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    const int VoicesPerSound = 4;

    sealed class Voices(Sound source)
    {
        public readonly Sound Source = source;
        public readonly Sound[] All = new Sound[VoicesPerSound];
        public int Next;
    }

    sealed class Stream(Music music)
    {
        public Music Music = music;
    }

    bool open;

    public string? Open()
    {
        // raylib writes a warning for every step of a failed start; the game says it once, in its own words.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            AlsaErrorLines.Silenced(Raylib_cs.Raylib.InitAudioDevice);
        }
        finally
        {
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            return "raylib found no playback device it could open";
        open = true;
        return null;
    }

    public object? LoadSound(string file)
    {
        var sound = Raylib_cs.Raylib.LoadSound(file);
        if (!Raylib_cs.Raylib.IsSoundValid(sound) || sound.FrameCount == 0)
        {
            if (Raylib_cs.Raylib.IsSoundValid(sound))
                Raylib_cs.Raylib.UnloadSound(sound);
            return null;
        }
        var voices = new Voices(sound);
        voices.All[0] = sound;
        for (int i = 1; i < VoicesPerSound; i++)
            voices.All[i] = Raylib_cs.Raylib.LoadSoundAlias(sound);
        return voices;
    }

    public object? LoadMusic(string file)
    {
        var music = Raylib_cs.Raylib.LoadMusicStream(file);
        if (!Raylib_cs.Raylib.IsMusicValid(music))
            return null;
        return new Stream(music);
    }

    public void PlaySound(object sound, float volume, float pitch)
    {
        var voices = (Voices)sound;
        // A free voice if there is one, else the one that started longest ago.
        int chosen = voices.Next;
        for (int i = 0; i < VoicesPerSound; i++)
        {
            int candidate = (voices.Next + i) % VoicesPerSound;
            if (!Raylib_cs.Raylib.IsSoundPlaying(voices.All[candidate]))
            {
                chosen = candidate;
                break;
            }
        }
        voices.Next = (chosen + 1) % VoicesPerSound;
        var voice = voices.All[chosen];
        Raylib_cs.Raylib.SetSoundVolume(voice, volume);
        Raylib_cs.Raylib.SetSoundPitch(voice, pitch);
        Raylib_cs.Raylib.PlaySound(voice);
    }

    public void StopSound(object sound)
    {
        foreach (var voice in ((Voices)sound).All)
            Raylib_cs.Raylib.StopSound(voice);
    }

    public void PlayMusic(object music, bool loop)
    {
        var stream = (Stream)music;
        stream.Music.Looping = loop;
        Raylib_cs.Raylib.PlayMusicStream(stream.Music);
    }

    public void StopMusic(object music) => Raylib_cs.Raylib.StopMusicStream(((Stream)music).Music);

    public void SetMusicVolume(object music, float volume) => Raylib_cs.Raylib.SetMusicVolume(((Stream)music).Music, volume);

    public void UpdateMusic(object music) => Raylib_cs.Raylib.UpdateMusicStream(((Stream)music).Music);

    public void Unload(object handle)
    {
        if (handle is Voices voices)
        {
            for (int i = 1; i < VoicesPerSound; i++)
                Raylib_cs.Raylib.UnloadSoundAlias(voices.All[i]);
            Raylib_cs.Raylib.UnloadSound(voices.Source);
        }
        else if (handle is Stream stream)
        {
            Raylib_cs.Raylib.UnloadMusicStream(stream.Music);
        }
    }

    public void Close()
    {
        if (!open)
            return;
        open = false;
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// The window's side of the sound: the device opens once the first frame is on the screen (opening it takes a
/// while, and the player sees the window meanwhile), and the playing music stream is fed once every frame.
/// </summary>
public sealed class RaylibAudioHook : IHostFrameHook
{
    public void BeforeStep(Engine engine) => engine.GetService<Audio>()?.Update();

    public void AfterDraw(Engine engine, long frame)
    {
        if (frame == 1)
            engine.GetService<Audio>()?.Open();
    }
}
