using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Tests;

public class AudioSystemTests
{
    /// <summary>A device that writes down what it is told, one line per call.</summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = [];
        public IAudioVoice CreateVoice(AudioClip clip)
        {
            Calls.Add("create " + clip.Name);
            return new RecordingVoice(this, clip.Name);
        }
        public void Update() { }
        public List<string> Take()
        {
            var taken = Calls.ToList();
            Calls.Clear();
            return taken;
        }
    }

    sealed class RecordingVoice(RecordingBackend backend, string clip) : IAudioVoice
    {
        void Note(string call) => backend.Calls.Add($"{clip} {call}");
        public bool Loop { set => Note($"loop {value}"); }
        public float Volume { set => Note($"volume {value:0.##}"); }
        public void Play(double seconds) => Note($"play {seconds:0.##}");
        public void Pause() => Note("pause");
        public void Resume() => Note("resume");
        public void Stop() => Note("stop");
        public void Dispose() => Note("dispose");
    }

    sealed class PlayInNextFrame : Behaviour
    {
        public AudioSource Source = null!;
        protected internal override void OnFrame()
        {
            Source.Play();
            Destroy(this);
        }
    }

    sealed class Fixture : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly RecordingBackend Device = new();
        public AudioSource Source = null!;

        public Fixture(bool attachFirst = true)
        {
            TestClips.Register();
            if (attachFirst) AudioSystem.Attach(World.Engine, Device);
            World.Load(s => Source = s.Create("Speaker").Add(new AudioSource { Clip = TestClips.Chime }));
            World.Step();
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_device_follows_start_pause_resume_restart_and_the_natural_end()
    {
        using var f = new Fixture();
        var (w, source, device) = (f.World, f.Source, f.Device);
        Assert.Empty(device.Take()); // nothing is made until a sound plays

        // Played by a frame hook, it starts on the device in the same frame, from the beginning.
        source.Entity.Add(new PlayInNextFrame { Source = source });
        w.Step();
        Assert.Equal(["create chime", "chime loop False", "chime volume 1", "chime play 0"], device.Take());

        source.Pause();
        w.Step();
        source.UnPause();
        w.Step();
        Assert.Equal(["chime pause", "chime resume"], device.Take());

        // Restarting within one frame still reaches the device as a fresh start (played between
        // frames, it is a frame into the clip when the device hears of it).
        source.Stop();
        source.Play();
        w.Step();
        Assert.Equal(["chime play 0.02"], device.Take());

        w.StepSeconds(SoundRegistry.Get(TestClips.Chime).Length);
        Assert.Equal(["chime stop"], device.Take());
        w.Step(5);
        Assert.Empty(device.Take());

        // The voice is kept for the next start and let go with its object.
        source.Play();
        w.Step();
        w.Engine.Remove(source.Entity); // gone at the end of the frame, heard of in the next
        w.Step(2);
        Assert.Equal(["chime play 0.02", "chime stop", "chime dispose"], device.Take());
        Assert.Equal(0, w.Engine.GetSystem<AudioSystem>()!.SourceCount);
    }

    [Fact]
    public void The_listener_volume_scales_every_voice_within_0_and_1()
    {
        using var f = new Fixture();
        var (w, source, device) = (f.World, f.Source, f.Device);
        var audioListener = AudioListener.Of(w.Engine);
        source.Volume = 0.5f;
        source.Loop = true;
        source.Play();
        w.Step();
        device.Take();

        (float Listener, float Source, string Heard)[] cases = [(0, 0.5f, "0"), (1, 0.5f, "0.5"), (3, 0.5f, "0.5"), (1, 2, "1"), (0.5f, -1, "0")];
        foreach (var (listener, own, heard) in cases)
        {
            audioListener.Volume = 1; // a change only reaches the device when the heard volume changes
            source.Volume = 0.25f;
            w.Step();
            device.Take();
            audioListener.Volume = listener;
            source.Volume = own;
            w.Step();
            Assert.Equal([$"chime volume {heard}"], device.Take());
        }
        audioListener.Volume = 3;
        Assert.Equal(1f, audioListener.Volume);
        Assert.Throws<ArgumentOutOfRangeException>(() => audioListener.Volume = float.NaN);
    }

    [Fact]
    public void A_device_attached_late_picks_up_sounds_already_playing_where_they_are()
    {
        using var f = new Fixture(attachFirst: false);
        var (w, source, device) = (f.World, f.Source, f.Device);
        source.Play();
        w.Step(12);
        AudioSystem.Attach(w.Engine, device);
        w.Step();
        Assert.Equal(["create chime", "chime loop False", "chime volume 1", "chime play 0.22"], device.Take());
    }
}
