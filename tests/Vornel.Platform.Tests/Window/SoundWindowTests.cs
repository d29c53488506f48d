using System.Diagnostics;

namespace Vornel.Platform.Tests.Window;

/// <summary>Runs where PulseAudio's server and recorder are installed (with Xvfb and xdotool), and says why it is skipped otherwise.</summary>
public sealed class PulseAudioFactAttribute : FactAttribute
{
    public PulseAudioFactAttribute()
    {
        var missing = new[] { "Xvfb", "xdotool", "pulseaudio", "parecord" }.FirstOrDefault(p => WindowTestSupport.FindOnPath(p) is null);
        if (missing is null)
            return;
        Skip = "no " + missing + " on this machine (apt-get install xvfb xdotool pulseaudio pulseaudio-utils), so the game's sound cannot be recorded";
        if (Environment.GetEnvironmentVariable("VORNEL_WINDOW_TESTS") == "1")
            Skip = null;
    }
}

/// <summary>
/// The game's sound in the real window: silent with one line where no device opens, and heard where one does (a
/// private PulseAudio server with a sink that plays to nothing, whose sound is recorded).
/// </summary>
public class SoundWindowTests
{
    static readonly string[] SoundWords = ["audio", "alsa", "pulse", "sound"];

    [WindowFact]
    public void Without_a_sound_device_the_game_plays_a_stage_silent_and_says_so_in_one_line_and_no_error()
    {
        var output = new List<string>();
        // Named without the words about sound the test counts lines by.
        var data = Directory.CreateTempSubdirectory("vornel-quiet-").FullName;
        var game = WindowTestSupport.StartGame(540, 960, new Dictionary<string, string>
        {
            ["VORNEL_DATA_DIR"] = data,
            ["VORNEL_SCENE"] = "Arena",
            ["VORNEL_QUIT_AFTER_FRAMES"] = "900",
            // No server to reach, and none started for the game: there is no sound card here either.
            ["PULSE_SERVER"] = "unix:/nonexistent/vornel-no-sound",
            ["JACK_NO_START_SERVER"] = "1",
        }, line => { lock (output) output.Add(line); });
        try
        {
            Assert.True(game.WaitForExit(120_000), "the game did not close within two minutes");
            game.WaitForExit();
            Assert.Equal(0, game.ExitCode);
            List<string> lines;
            lock (output)
                lines = [.. output];
            var aboutSound = lines.Where(l => SoundWords.Any(w => l.Contains(w, StringComparison.OrdinalIgnoreCase))).ToList();
            Assert.True(aboutSound.Count == 1, "lines about sound:\n" + string.Join("\n", aboutSound));
            Assert.StartsWith("[Audio] -> No audio device (", aboutSound[0]);
            Assert.EndsWith("; the game goes on without sound", aboutSound[0]);
            // A heal without an area or a power names the missing stat at every cast, as the rules ask: that is no fault.
            static bool SpellLookup(string l) => l.Contains("GetAttributeByID(AreaOfEffect) -> Not found", StringComparison.Ordinal)
                || l.Contains("GetAttributeByID(SpellPower) -> Not found", StringComparison.Ordinal);
            Assert.DoesNotContain(lines, l => (l.Contains("error", StringComparison.OrdinalIgnoreCase) && !SpellLookup(l)) || l.StartsWith("WARNING", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("has died", StringComparison.Ordinal));
            // Standard output and error are two pipes read apart, so their lines may arrive in either order:
            // the log file, written in one stream, says which line came last.
            var logLines = File.ReadAllLines(Path.Combine(data, "vornel.log"));
            Assert.EndsWith("I Vornel closed", logLines[^1]);
        }
        finally
        {
            WindowTestSupport.Stop(game);
            Directory.Delete(data, recursive: true);
        }
    }

    [PulseAudioFact]
    public void Through_a_recorded_sound_device_a_pick_and_the_fights_hits_are_heard()
    {
        var folder = Directory.CreateTempSubdirectory("vornel-sound-window-").FullName;
        var socket = Path.Combine(folder, "native");
        var recording = Path.Combine(folder, "game.wav");
        var dumpPath = Path.Combine(folder, "ui.json");
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // No music: what is heard is the effects alone.
        File.WriteAllText(Path.Combine(data, "vornel-save.json"), "{\"settings\": {\"musicVolume\": 0}}");
        var server = Run("pulseaudio", ["-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "-L", "module-null-sink sink_name=vornel",
            "-L", "module-native-protocol-unix auth-anonymous=1 socket=" + socket], folder);
        Process? recorder = null, game = null;
        try
        {
            var waited = Stopwatch.StartNew();
            while (!File.Exists(socket) && waited.Elapsed < TimeSpan.FromSeconds(20))
                Thread.Sleep(50);
            Assert.True(File.Exists(socket), "the sound server did not start");
            recorder = Run("parecord", ["--server=unix:" + socket, "-d", "vornel.monitor", "--file-format=wav", "--rate=22050", "--channels=1", "--format=s16le", "--latency-msec=20", recording], folder);
            // The recording's first sample is the zero of the test's clock: the file's length, once it holds a second, says when that was.
            var clock = Stopwatch.StartNew();
            long written = 0;
            while ((written = File.Exists(recording) ? new FileInfo(recording).Length : 0) < 44 + 2 * 22050 && clock.Elapsed < TimeSpan.FromSeconds(20))
                Thread.Sleep(20);
            Assert.True(written >= 44 + 2 * 22050, "the recorder wrote nothing");
            double recordingStart = clock.Elapsed.TotalSeconds - (written - 44) / (2.0 * 22050);
            using var xvfb = VirtualDisplay.Start(540, 960);
            game = WindowTestSupport.StartGameOnDisplay(xvfb.Display, new Dictionary<string, string>
            {
                ["VORNEL_DATA_DIR"] = data,
                ["VORNEL_UI_DUMP"] = dumpPath,
                ["VORNEL_SETUP_SECONDS"] = "6",
                ["VORNEL_SEED"] = "3",
                ["PULSE_SERVER"] = "unix:" + socket,
            });
            var ui = new GameWindow(xvfb.Display, dumpPath, folder);
            ui.WaitFor(d => d.Shows("playScreenButton"), "the main menu never showed");
            ui.Click("playScreenButton");
            ui.WaitFor(d => d.Shows("TutorialPanel") && d.Text("TutorialText").StartsWith("Every round", StringComparison.Ordinal), "the first message never showed");
            ui.Click("TutorialCloseButton");
            ui.WaitFor(d => d.Shows("mobOption1Button"), "the offer never showed");
            // The offer's own sound rings out first.
            Thread.Sleep(1500);
            double pick = clock.Elapsed.TotalSeconds - recordingStart;
            ui.Click("mobOption1Button");
            foreach (var start in new[] { "Drag your", "Beware" })
            {
                ui.WaitFor(d => d.Shows("TutorialPanel") && d.Text("TutorialText").StartsWith(start, StringComparison.Ordinal), "the message \"" + start + "...\" never showed");
                ui.Click("TutorialCloseButton");
            }
            var onBench = ui.WaitFor(d => !d.Shows("TutorialPanel") && d.UnitUnder("mobInventorySlot1") is not null, "the pick never reached the bench");
            ui.Drag(onBench.UnitUnder("mobInventorySlot1")!.Value, onBench.Find("Cell (2, 4)")!.Value);
            ui.WaitFor(d => !d.Shows("SetupPhaseTimerObject"), "the countdown never ran out", seconds: 20);
            double fight = clock.Elapsed.TotalSeconds - recordingStart;
            Thread.Sleep(7000);
            WindowTestSupport.Stop(game);
            Thread.Sleep(300);
            Interrupt(recorder);

            var (rate, samples) = ReadWav(recording);
            double Loudest(double from, double to) => samples.Skip((int)(from * rate)).Take((int)((to - from) * rate)).Select(Math.Abs).DefaultIfEmpty(0).Max();
            // Before the game has a window nothing plays: the recording is silent there, so what is heard later is the game.
            Assert.True(Loudest(0.1, 0.9) < 0.01, "the recording is not silent before the game starts: " + Loudest(0.1, 0.9));
            Assert.True(Loudest(pick - 0.3, pick + 1.0) > 0.05, "no pick is heard around " + pick.ToString("0.00") + " s: " + Loudest(pick - 0.3, pick + 1.0));
            // After the fight's own opening sound: the hits and shots of the fight.
            Assert.True(Loudest(fight + 1.2, fight + 6.5) > 0.03, "no hit is heard in the fight from " + fight.ToString("0.00") + " s: " + Loudest(fight + 1.2, fight + 6.5));
        }
        finally
        {
            if (game is not null)
                WindowTestSupport.Stop(game);
            if (recorder is not null)
                WindowTestSupport.Stop(recorder);
            WindowTestSupport.Stop(server);
            Directory.Delete(folder, recursive: true);
        }
    }

    static Process Run(string program, string[] arguments, string folder)
    {
        var info = new ProcessStartInfo(program, arguments) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        // The server keeps its runtime files in the test's folder, never in the user's.
        info.Environment["PULSE_RUNTIME_PATH"] = folder;
        info.Environment["HOME"] = folder;
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    // The recorder writes its file's lengths when it is stopped by an interrupt, as from the keyboard.
    static void Interrupt(Process process)
    {
        Process.Start("kill", ["-INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        process.WaitForExit(5000);
    }

    // 16-bit mono samples as -1 to 1, from the data chunk (whose length a stopped recorder may leave unset).
    static (int Rate, double[] Samples) ReadWav(string file)
    {
        var bytes = File.ReadAllBytes(file);
        int rate = BitConverter.ToInt32(bytes, 24);
        int at = 12;
        while (at + 8 <= bytes.Length && !bytes.AsSpan(at, 4).SequenceEqual("data"u8))
            at += 8 + BitConverter.ToInt32(bytes, at + 4);
        at += 8;
        var samples = new double[(bytes.Length - at) / 2];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BitConverter.ToInt16(bytes, at + 2 * i) / 32768.0;
        return (rate, samples);
    }
}
