/*
 * Checks sound loading, volumes, music and device handling against small files written to a
 * temporary content folder. The constructor starts a headless host on that folder, and Dispose
 * takes both down again. Tests of paths and volumes use the host's own audio and read what its
 * silent device was told to play. Tests of a missing device or an undecodable file build a
 * separate Audio over a hand-written device, but still read the log through the host.
 */
namespace Vornel.Platform.Tests;

public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own folder
    /// and host.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("vornel-sound-").FullName;
    readonly HeadlessHost host;

    public AudioTests()
    {
        host = new HeadlessHost(contentRoot: root);
        Write("sounds/beep.wav", Wav());
        // The same name exists as .wav and .ogg, so a path without an extension has to choose
        // between them; the cases below expect the .ogg.
        Write("sounds/both.wav", Wav());
        Write("sounds/both.ogg", "OggS\0\u0002rest of a stream"u8.ToArray());
        Write("sounds/text.wav", "not a sound"u8.ToArray());
        // Three bytes, shorter than the four-letter mark at the start of a WAV or OGG file, so the
        // format check has to cope with a file that ends early.
        Write("sounds/short.wav", "RIF"u8.ToArray());
    }

    /// <summary>
    /// Only the first 16 bytes of a WAV header, with no samples. That is enough to be recognised as
    /// WAV, and the devices used here decode nothing.
    /// </summary>
    static byte[] Wav() => [.. "RIFF"u8, 36, 0, 0, 0, .. "WAVEfmt "u8];

    void Write(string path, byte[] bytes)
    {
        var file = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public void Dispose()
    {
        // The host goes first, so it is no longer running on the content folder when that is
        // deleted.
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData("sounds/beep", "beep.wav", null)]
    [InlineData("sounds/beep.wav", "beep.wav", null)]
    [InlineData("sounds/both", "both.ogg", null)]
    [InlineData("sounds/both.wav", "both.wav", null)]
    [InlineData("sounds/none", null, "Missing sound \"sounds/none\"")]
    [InlineData("sounds/text", null, "is not a WAV or OGG file")]
    [InlineData("sounds/short", null, "is not a WAV or OGG file")]
    [InlineData("../outside", null, "leaves the content folder")]
    public void A_sound_is_found_by_its_path_and_a_missing_or_broken_one_is_named_once(string path, string? file, string? error)
    {
        var clip = host.Audio.LoadSound(path);
        // Asking twice has to give the same clip. For a failing path both answers are null, and
        // the single error expected below shows that the second request logged nothing more.
        Assert.Same(clip, host.Audio.LoadSound(path));
        if (file is null)
        {
            Assert.Null(clip);
            Assert.Contains(error!, Assert.Single(host.Log.Errors));
            // Playing a null clip is allowed and starts nothing, so callers need not check the
            // result of a failed load.
            host.Audio.Play(clip);
            Assert.Empty(host.SilentAudio.Sounds);
            return;
        }
        Assert.Empty(host.Log.Errors);
        Assert.Equal(file, Path.GetFileName(clip!.File));
        host.Audio.Play(clip);
        Assert.Equal(clip.File, Assert.Single(host.SilentAudio.Sounds).File);
    }

    /// <summary>
    /// The heard volume is the product of the three, for example 1 * 0.8 * 0.5 = 0.4. A product of
    /// zero, the mute or a NaN volume means the device is not called at all, and "heard" is then
    /// not compared.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, false, 1, 1)]
    [InlineData(0.5f, 0.5f, 1, false, 0.25f, 1)]
    [InlineData(1, 0.8f, 0.5f, false, 0.4f, 1)]
    [InlineData(0.5f, 1, 1, true, 0, 0)]
    [InlineData(0, 1, 1, false, 0, 0)]
    [InlineData(1.5f, float.NaN, 1, false, 0, 0)]
    public void A_sound_plays_at_the_master_times_the_effects_volume_times_its_own_and_not_at_all_when_silent(float master, float effects, float own, bool muted, float heard, int plays)
    {
        var audio = host.Audio;
        audio.MasterVolume = master;
        audio.EffectsVolume = effects;
        audio.Muted = muted;
        audio.Play(audio.LoadSound("sounds/beep"), own, 1.05f);
        Assert.Equal(plays, host.SilentAudio.Sounds.Count);
        if (plays > 0)
        {
            Assert.Equal(heard, host.SilentAudio.Sounds[0].Volume, 4);
            Assert.Equal(1.05f, host.SilentAudio.Sounds[0].Pitch, 4);
        }
    }

    [Fact]
    public void The_music_follows_the_volumes_its_level_and_the_mute_and_one_stream_plays_at_a_time()
    {
        var audio = host.Audio;
        var device = host.SilentAudio;
        var first = audio.LoadMusic("sounds/beep");
        var second = audio.LoadMusic("sounds/both");
        audio.PlayMusic(first);
        Assert.Equal(first!.File, device.PlayingMusic);
        Assert.True(device.MusicLoops);
        audio.MasterVolume = 0.5f;
        audio.MusicVolume = 0.8f;
        audio.MusicLevel = 0.5f;
        // Master 0.5 * music 0.8 * level 0.5 = 0.2. The changes reach the stream that is already
        // playing, without starting it again.
        Assert.Equal(0.2f, device.MusicVolume, 4);
        audio.Muted = true;
        // Muting sets the stream's volume to zero; the three settings are kept, which is why the
        // second stream below starts at 0.2 again.
        Assert.Equal(0, device.MusicVolume);
        audio.Muted = false;
        audio.PlayMusic(second, loop: false);
        Assert.Equal(second!.File, device.PlayingMusic);
        Assert.False(device.MusicLoops);
        Assert.Equal(0.2f, device.MusicVolume, 4);
        audio.StopMusic();
        Assert.Null(device.PlayingMusic);
    }

    /// <summary>
    /// A device that fails to open: the string returned by Open is the reason, and null would mean
    /// success. Each other method counts its call, so the test can show that none was made.
    /// </summary>
    sealed class NoDevice : IAudioDevice
    {
        public int Calls;
        public string? Open() => "no sound card";
        public object? LoadSound(string file) => Calls++;
        public object? LoadMusic(string file) => Calls++;
        public void PlaySound(object sound, float volume, float pitch) => Calls++;
        public void StopSound(object sound) => Calls++;
        public void PlayMusic(object music, bool loop) => Calls++;
        public void StopMusic(object music) => Calls++;
        public void SetMusicVolume(object music, float volume) => Calls++;
        public void UpdateMusic(object music) => Calls++;
        public void Unload(object handle) => Calls++;
        public void Close() => Calls++;
    }

    [Fact]
    public void Without_a_device_one_information_line_says_so_and_nothing_after_it_reaches_the_device_or_the_log()
    {
        var device = new NoDevice();
        var audio = new Audio(device);
        var beep = audio.LoadSound("sounds/beep");
        audio.PlayMusic(audio.LoadMusic("sounds/beep"));
        // Opened twice on purpose: the failure may be logged only once.
        audio.Open();
        audio.Open();
        for (int i = 0; i < 100; i++)
        {
            audio.Play(beep);
            audio.Update();
        }
        audio.Close();
        Assert.True(audio.IsUnavailable);
        Assert.Equal(0, device.Calls);
        Assert.Empty(host.Log.Errors);
        Assert.Equal("[Audio] -> No audio device (no sound card); the game goes on without sound", Assert.Single(host.Log.Infos, l => l.Contains("Audio")));
    }

    /// <summary>
    /// A device that opens but cannot decode one file, for which LoadSound returns null. The
    /// handles are the file paths themselves, so the list of unloaded handles can be compared by
    /// file name.
    /// </summary>
    sealed class UndecodableDevice : IAudioDevice
    {
        public readonly List<string> Unloaded = [];
        public bool Closed;
        public string? Open() => null;
        public object? LoadSound(string file) => file.EndsWith("both.wav", StringComparison.Ordinal) ? null : file;
        public object? LoadMusic(string file) => file;
        public void PlaySound(object sound, float volume, float pitch) { }
        public void StopSound(object sound) { }
        public void PlayMusic(object music, bool loop) { }
        public void StopMusic(object music) { }
        public void SetMusicVolume(object music, float volume) { }
        public void UpdateMusic(object music) { }
        public void Unload(object handle) => Unloaded.Add((string)handle);
        public void Close() => Closed = true;
    }

    [Fact]
    public void Sounds_asked_for_before_the_device_opens_are_decoded_when_it_does_an_undecodable_one_is_named_and_closing_frees_them_all()
    {
        var device = new UndecodableDevice();
        var audio = new Audio(device);
        audio.LoadSound("sounds/beep");
        audio.LoadSound("sounds/both.wav");
        audio.LoadMusic("sounds/both");
        // No error yet: both.wav exists and has a valid header, so the failure can only show once
        // the open device tries to decode it.
        Assert.Empty(host.Log.Errors);
        audio.Open();
        Assert.Contains("\"sounds/both.wav\"", Assert.Single(host.Log.Errors));
        Assert.Contains("could not be decoded", host.Log.Errors.Single());
        audio.Close();
        Assert.True(device.Closed);
        // both.wav never got a handle, so there is nothing of it to unload. The names are sorted
        // because the order of unloading is not part of the check.
        Assert.Equal(["beep.wav", "both.ogg"], device.Unloaded.Select(Path.GetFileName).Order());
    }
}
