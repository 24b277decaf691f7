using System.Buffers.Binary;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Player;
using PortalHop.Game.Progress.Keys;
using PortalHop.Game.Scenes;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Tests.Runner;

namespace PortalHop.Tests.Audio;

/// <summary>--audio-out: the run's mixed sound in a WAV file, a frame's worth of samples per frame.</summary>
public sealed class AudioOutTests : IDisposable
{
    const int FrameSamples = AudioClip.SampleRate / 60;
    static readonly string Replays = Path.Combine(AppContext.BaseDirectory, "content", "replays");
    static readonly string[] KeyboardLevel = ["--set", "isControlSelected=1", "--set", "isMobileKeyControlEnable=0"];

    readonly RunFixture run = new();

    string WavPath => Path.Combine(run.Dir, "out.wav");

    public void Dispose() => run.Dispose();

    /// <summary>The samples of a mono 16-bit 44.1 kHz WAV file, its header checked on the way.</summary>
    static short[] ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var b = bytes.AsSpan();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b[4..]));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal((short)1, BinaryPrimitives.ReadInt16LittleEndian(b[20..]));  // PCM
        Assert.Equal((short)1, BinaryPrimitives.ReadInt16LittleEndian(b[22..]));  // mono
        Assert.Equal(AudioClip.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(b[24..]));
        Assert.Equal((short)16, BinaryPrimitives.ReadInt16LittleEndian(b[34..]));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(bytes.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(b[40..]));
        var samples = new short[(bytes.Length - 44) / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b[(44 + i * 2)..]);
        return samples;
    }

    /// <summary>The loudness (root mean square, 0..1) of frame <paramref name="frame"/>'s samples (frames count from 1).</summary>
    static double FrameRms(short[] wav, long frame)
    {
        double sum = 0;
        for (long i = (frame - 1) * FrameSamples; i < frame * FrameSamples; i++) sum += (double)wav[i] * wav[i];
        return Math.Sqrt(sum / FrameSamples) / short.MaxValue;
    }

    /// <summary>Writes down, after every frame, the game's events that make a sound: the frame of each.
    /// With <see cref="KillAt"/> set it kills the character in that frame, as every hazard does.</summary>
    sealed class EventProbe : Behaviour
    {
        public static readonly List<(long Frame, string Event)> Seen = [];
        public static long KillAt;
        float lastRise;
        int stars, lives = -1;
        bool finished;

        bool Finished => Settings.GetInt(SettingsKeys.UnlockedLevel(2)) == 1;

        protected override void OnStart() => finished = Finished;

        protected override void OnFrame()
        {
            if (Time.FrameCount == KillAt) Engine.Scene!.FindFirst<PlayerController>()!.Restart();
        }

        protected override void OnLateFrame()
        {
            long frame = Time.FrameCount;
            var character = Engine.Scene!.FindFirst<PlayerController>();
            float rise = character?.rb?.Velocity.Y ?? 0;
            // A jump (Space, not a jumper's launch) sets the fall to zero and kicks the character up in one frame.
            if (Input.GetKeyDown(Key.Space) && rise - lastRise > 20) Seen.Add((frame, "jump"));
            lastRise = rise;
            int taken = LevelStars.Of(Engine).Collected;
            if (taken > stars) Seen.Add((frame, "star"));
            stars = taken;
            int left = Engine.Scene.FindFirst<Lifes>()?.lifesAvailable ?? -1;
            if (lives >= 0 && left < lives) Seen.Add((frame, "death"));
            lives = left;
            if (!finished && Finished) Seen.Add((frame, "portal"));
            finished = Finished;
        }
    }

    /// <summary>The game's scenes, each level with the probe and its music silenced, so that only the effects are heard.</summary>
    static void ProbedScenes(SceneManager scenes)
    {
        GameScenes.RegisterAll(scenes);
        scenes.Loaded += scene =>
        {
            if (!scene.Name.StartsWith("Level_", StringComparison.Ordinal)) return;
            scene.Create("EventProbe").Add<EventProbe>();
            scene.FindFirst<SmoothCameraController>()!.bgMusic!.Volume = 0;
        };
    }

    /// <summary>Level 1 with the probe: its events and the recording.</summary>
    (List<(long Frame, string Event)> Events, short[] Heard) ProbedRun(long killAt, params string[] args)
    {
        EventProbe.Seen.Clear();
        EventProbe.KillAt = killAt;
        var r = run.Run(ProbedScenes, ["--scene", "Level_1", .. KeyboardLevel, .. args, "--audio-out", WavPath]);
        Assert.True(r.Code == 0, r.Stderr);
        return (EventProbe.Seen.ToList(), ReadWav(WavPath));
    }

    [Fact]
    public void A_jump_a_star_a_death_and_the_portal_each_sound_within_a_frame_of_the_event()
    {
        // The solution jumps, takes stars and reaches the portal (its script quits after); the other run dies standing.
        var solution = ProbedRun(0, "--input", Path.Combine(Replays, "Level_1.txt"), "--frames", "9000");
        var death = ProbedRun(90, "--frames", "150");

        Assert.Contains(solution.Events, e => e.Event == "jump");
        Assert.Contains(solution.Events, e => e.Event == "star");
        Assert.Single(solution.Events, e => e.Event == "portal");
        Assert.Equal([(90, "death")], death.Events);
        var report = new List<string>();
        foreach (var (wav, (frame, name)) in solution.Events.Select(e => (solution.Heard, e)).Append((death.Heard, death.Events[0])))
        {
            // Quiet just before (or no louder than the tail of an earlier sound), loud in the event's frame or the next.
            double before = FrameRms(wav, frame - 1), at = Math.Max(FrameRms(wav, frame), FrameRms(wav, frame + 1));
            report.Add($"{name} at frame {frame}: {before:0.0000} before, {at:0.0000} at");
            Assert.True(at > 0.03 && at > 2 * before, string.Join("\n", report));
        }
    }

    static float musicVolume;

    [Fact]
    public void The_level_music_plays_from_the_level_start_and_loops_without_a_gap()
    {
        var music = SoundRegistry.Get(SoundBank.Music).Samples.ToArray();
        // Two passes and a bit of a level left standing: only its music sounds.
        long frames = 2 * music.Length / FrameSamples + 60;
        var r = run.Run(scenes =>
        {
            GameScenes.RegisterAll(scenes);
            scenes.Loaded += scene => musicVolume = scene.FindFirst<SmoothCameraController>()!.bgMusic!.Volume;
        }, ["--scene", "Level_1", .. KeyboardLevel, "--frames", frames.ToString(), "--audio-out", WavPath]);

        Assert.True(r.Code == 0, r.Stderr);
        var heard = ReadWav(WavPath);
        Assert.Equal(frames * FrameSamples, heard.Length);
        // The music starts as the level loads, before the first frame, so the first frame's samples are
        // its second 1/60 s; it fades in over the first few milliseconds, then every sample is the
        // clip's at the music's volume, through the seam and into the next pass.
        for (int i = SoundMixer.FadeFrames; i < heard.Length; i++)
        {
            short expected = Wav.ToPcm16(musicVolume * music[(i + FrameSamples) % music.Length]);
            if (heard[i] != expected) Assert.Fail($"sample {i} (pass {(i + FrameSamples) / music.Length + 1}) is {heard[i]}, the music's is {expected}");
        }
        // The seam itself has no click: the loop's end runs into its beginning as smoothly as anywhere inside.
        float seamStep = Math.Abs(music[0] - music[^1]);
        float largestStep = 0;
        for (int i = 1; i < music.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(music[i] - music[i - 1]));
        Assert.True(seamStep <= largestStep / 4, $"seam step {seamStep}, largest step inside {largestStep}");
    }

    [Theory]
    [InlineData("off from the start", "--set isVolumeOn=0", "", 1)]
    [InlineData("switched off in play", "", "2.00 click SettingsButton\n2.50 click VolumeButton\n", 151)]
    public void The_sound_switch_silences_everything(string _, string setting, string clicks, long silentFrom)
    {
        string[] set = setting.Length > 0 ? setting.Split(' ') : [];
        // The solution's first jump comes at 6.25 s, with the music under it.
        var script = run.Script(File.ReadAllText(Path.Combine(Replays, "Level_1.txt")) + clicks);
        var r = run.Run(GameScenes.RegisterAll, ["--scene", "Level_1", .. KeyboardLevel, .. set, "--input", script, "--frames", "420", "--audio-out", WavPath]);

        Assert.True(r.Code == 0, r.Stderr);
        var heard = ReadWav(WavPath);
        Assert.Equal(420 * FrameSamples, heard.Length);
        // Sound up to the switch; from the frame after it (the fade is a few milliseconds) nothing at all.
        if (silentFrom > 1) Assert.True(FrameRms(heard, silentFrom - 2) > 0.01);
        long loud = Array.FindIndex(heard, (int)((silentFrom - 1) * FrameSamples + SoundMixer.FadeFrames), s => s != 0);
        Assert.True(loud < 0, $"sample {loud} (frame {loud / FrameSamples + 1}) is {(loud < 0 ? 0 : heard[loud])}");
    }

    [Fact]
    public void Every_frame_adds_exactly_its_time_in_samples_and_a_failed_run_leaves_the_path_as_it_was()
    {
        var r = run.Run(TestScenes.Probe, "--scene", "Probe", "--frames", "7", "--audio-out", WavPath);
        Assert.True(r.Code == 0, r.Stderr);
        Assert.Equal(7 * 735, ReadWav(WavPath).Length);
        Assert.Single(Directory.GetFiles(run.Dir, "*out.wav*"));

        // A frame that throws: the run fails, and the recording is thrown away with nothing left beside the old file.
        var before = File.ReadAllBytes(WavPath);
        var failed = run.Run(s => s.Register("Breaks", sc => sc.Create("Breaks").Add<BreaksAtFrame3>()), "--scene", "Breaks", "--frames", "10", "--audio-out", WavPath);
        Assert.Equal(1, failed.Code);
        Assert.Equal(before, File.ReadAllBytes(WavPath));
        Assert.Single(Directory.GetFiles(run.Dir, "*out.wav*"));

        // A file that cannot take its name at the end (a folder has taken the path meanwhile) fails the run in one line.
        string taken = Path.Combine(run.Dir, "taken.wav");
        var blocked = run.Run(s => s.Register("Blocks", sc => sc.Create("Blocks").Add(new MakesAFolder { Path = taken })), "--scene", "Blocks", "--frames", "3", "--audio-out", taken);
        Assert.Equal(1, blocked.Code);
        Assert.Equal("error", blocked.Exit);
        Assert.StartsWith($"PortalHop: the sound could not be written to '{taken}': ", blocked.Stderr);
        Assert.Single(blocked.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Empty(Directory.GetFiles(run.Dir, "*taken.wav*"));
    }

    sealed class MakesAFolder : Behaviour
    {
        public string Path = "";
        protected override void OnFrame() => Directory.CreateDirectory(Path);
    }

    sealed class BreaksAtFrame3 : Behaviour
    {
        protected override void OnFrame()
        {
            if (Time.FrameCount == 3) throw new InvalidOperationException("broken");
        }
    }

    [Theory]
    [InlineData("/proc/self/out.wav", "PortalHop: --audio-out: '/proc/self/out.wav' cannot be written: ")]
    [InlineData("{dir}/a-file/out.wav", "PortalHop: --audio-out: '{dir}/a-file/out.wav' cannot be written: ")]
    [InlineData("{dir}/folder.wav", "PortalHop: --audio-out: '{dir}/folder.wav' is a folder.")]
    [InlineData("{dir}/out.mp3", "PortalHop: --audio-out needs a file name ending in .wav, not '{dir}/out.mp3'.")]
    public void A_sound_file_that_cannot_be_written_is_refused_before_the_first_frame(string path, string message)
    {
        File.WriteAllText(Path.Combine(run.Dir, "a-file"), "x");
        Directory.CreateDirectory(Path.Combine(run.Dir, "folder.wav"));

        var r = run.RunGame("--headless", "--frames", "5", "--data-dir", run.DataDir, "--audio-out", path.Replace("{dir}", run.Dir));

        Assert.Equal(2, r.Code);
        Assert.Equal("", r.Stdout);
        Assert.StartsWith(message.Replace("{dir}", run.Dir), r.Stderr);
        Assert.False(File.Exists(Path.Combine(run.DataDir, "settings.json")));
    }

    /// <summary>A sound device that writes down what it is told.</summary>
    sealed class Device : IAudioBackend
    {
        public readonly List<string> Calls = [];
        public IAudioVoice CreateVoice(AudioClip clip) => new Voice(Calls, clip.Name);
        public void Update() => Calls.Add("update");

        sealed class Voice(List<string> calls, string clip) : IAudioVoice
        {
            public bool Loop { set => calls.Add($"{clip} loop {value}"); }
            public float Volume { set => calls.Add($"{clip} volume {value:0.##}"); }
            public void Play(double seconds) => calls.Add($"{clip} play");
            public void Pause() => calls.Add($"{clip} pause");
            public void Resume() => calls.Add($"{clip} resume");
            public void Stop() => calls.Add($"{clip} stop");
            public void Dispose() => calls.Add($"{clip} dispose");
        }
    }

    [Fact]
    public void With_a_sound_device_the_sounds_play_on_it_and_into_the_file()
    {
        GameArt.Register();
        using var world = new TestWorld();
        var device = new Device();
        AudioSystem.Attach(world.Engine, device);
        AudioSource star = null!;
        world.Load(s => star = s.Create("Speaker").Add(new AudioSource { Clip = SoundBank.Star }));
        using (var recording = global::PortalHop.Audio.AudioOut.Start(world.Engine, WavPath))
        {
            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    world.Step();
                    recording.AfterFrame(world.Engine.Time.FrameCount / 60.0);
                }
            }
            star.Play();
            Frames(1);
            star.Pause();
            star.UnPause();
            star.Loop = true;
            star.Volume = 0.5f;
            Frames(1);
            star.Stop();
            Frames(1);
            world.Engine.Remove(star.Entity);
            Frames(2);
            recording.Finish();
        }

        Assert.Equal(["star loop False", "star volume 1", "star play", "update", "star loop True", "star volume 0.5", "update", "star stop", "update",
            "update", "star stop", "star dispose", "update"], device.Calls);
        var heard = ReadWav(WavPath);
        Assert.Equal(5 * FrameSamples, heard.Length);
        Assert.True(FrameRms(heard, 1) > 0.05 && FrameRms(heard, 2) > 0.02);
        Assert.Equal(0, FrameRms(heard, 4) + FrameRms(heard, 5));
    }
}
