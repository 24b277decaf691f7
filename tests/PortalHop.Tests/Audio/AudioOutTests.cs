using System.Buffers.Binary;
using PortalHop.Game.Level;
using PortalHop.Game.Player;
using PortalHop.Game.Progress;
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

    string Wav => Path.Combine(run.Dir, "out.wav");

    public void Dispose()
    {
        AudioListener.Volume = 1;
        run.Dispose();
    }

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

    /// <summary>Writes down, after every frame, the game's events that make a sound: the frame of each.</summary>
    sealed class EventProbe : Behaviour
    {
        public static readonly List<(long Frame, string Event)> Seen = [];
        float lastRise;
        int stars, lives = -1;
        bool finished;

        protected override void OnLateFrame()
        {
            long frame = Time.FrameCount;
            var character = Engine.Scene!.FindFirst<PlayerController>();
            float rise = character?.rb?.Velocity.Y ?? 0;
            // A jump (Space, not a jumper's launch) sets the fall to zero and kicks the character up in one frame.
            if (Input.GetKeyDown(Key.Space) && rise - lastRise > 20) Seen.Add((frame, "jump"));
            lastRise = rise;
            if (LevelStars.Collected > stars) Seen.Add((frame, "star"));
            stars = LevelStars.Collected;
            int left = Engine.Scene.FindFirst<Lifes>()?.lifesAvailable ?? -1;
            if (lives >= 0 && left < lives) Seen.Add((frame, "death"));
            lives = left;
            if (!finished && Settings.GetInt(SettingsKeys.UnlockedLevel(2)) == 1) Seen.Add((frame, "portal"));
            finished = Settings.GetInt(SettingsKeys.UnlockedLevel(2)) == 1;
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

    [Fact]
    public void A_jump_a_star_a_death_and_the_portal_each_sound_within_a_frame_of_the_event()
    {
        EventProbe.Seen.Clear();
        // The solution jumps, takes stars and reaches the portal; running right in level 4 dies on its first spikes.
        var solution = run.Run(ProbedScenes, ["--scene", "Level_1", .. KeyboardLevel, "--input", Path.Combine(Replays, "Level_1.txt"), "--frames", "4200", "--audio-out", Wav]);
        Assert.True(solution.Code == 0, solution.Stderr);
        var heard = ReadWav(Wav);
        var solutionEvents = EventProbe.Seen.ToList();

        EventProbe.Seen.Clear();
        var reckless = run.Run(ProbedScenes, ["--scene", "Level_4", .. KeyboardLevel, "--input", run.Script("0.5 key down Right\n"), "--frames", "900", "--audio-out", Wav]);
        Assert.True(reckless.Code == 0, reckless.Stderr);
        var deathHeard = ReadWav(Wav);
        var deaths = EventProbe.Seen.Where(e => e.Event == "death").ToList();

        Assert.Equal(6, solutionEvents.Count(e => e.Event == "jump"));
        Assert.Contains(solutionEvents, e => e.Event == "star");
        Assert.Single(solutionEvents, e => e.Event == "portal");
        Assert.NotEmpty(deaths);
        var report = new List<string>();
        foreach (var (wav, (frame, name)) in solutionEvents.Select(e => (heard, e)).Concat(deaths.Select(e => (deathHeard, e))))
        {
            // Quiet just before (or no louder than the tail of an earlier sound), loud in the event's frame or the next.
            double before = FrameRms(wav, frame - 1), at = Math.Max(FrameRms(wav, frame), FrameRms(wav, frame + 1));
            report.Add($"{name} at frame {frame}: {before:0.0000} before, {at:0.0000} at");
            Assert.True(at > 0.03 && at > 2 * before, string.Join("\n", report));
        }
    }
}
