using PortalHop.Audio;
using PortalHop.Game.Art;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;

namespace PortalHop.Tests;

/// <summary>
/// The sound device as the window uses it. A machine with no sound card runs silently; one with a
/// device (ALSA_CONFIG_PATH pointing at a file with "pcm.!default { type null }" gives a silent
/// one) plays every call of the device for real.
/// </summary>
public class RaylibAudioTests
{
    [Fact]
    public void Sounds_play_through_a_device_when_there_is_one_and_silently_when_there_is_none()
    {
        GameArt.Register();
        using var world = new TestWorld();
        AudioListener.Of(world.Engine).Volume = 0; // never loud on a developer's speakers
        var engine = world.Engine;
        AudioSource music = null!, star = null!;
        world.Load(s =>
        {
            var o = s.Create("Speaker");
            music = o.Add(new AudioSource { Clip = SoundBank.Music, Loop = true, PlayOnAwake = true });
            star = o.Add(new AudioSource { Clip = SoundBank.Star });
        });

        using (var audio = RaylibAudio.TryAttach(engine))
        {
            var system = engine.GetSystem<AudioSystem>();
            if (audio == null)
            {
                Assert.Null(system);
                Assert.Equal([(LogLevel.Info, "No sound device was found: the game runs silently.")], world.LogLines.Lines);
            }
            else Assert.Same(audio, system!.Backend);

            // Every kind of call a game makes, through whatever device there is.
            for (int frame = 0; frame < 90; frame++)
            {
                if (frame % 20 == 0) star.Play();
                if (frame == 30) music.Pause();
                if (frame == 40) music.UnPause();
                if (frame == 50) music.PlaybackTime = 3f;
                if (frame == 60) AudioListener.Of(engine).Volume = 0.001f;
                engine.Step();
            }
            Assert.True(music.IsPlaying);
            Assert.Equal(3f + 40 / 60f, music.PlaybackTime, 1e-3f);
            engine.Remove(music.Entity);
            engine.Step();
            engine.Step();
        }
        Assert.Null(engine.GetSystem<AudioSystem>()?.Backend);
    }
}
