/*
 * Checks the playing, paused and stopped states of a sound source purely by stepping frames and
 * reading its state and PlaybackTime. Speaker builds a world with one source and steps it once, so
 * each test begins with a source that has already started. Expected times come from frame counts
 * at 60 frames a second, for example 30 frames for 0.5 s. The caller owns the returned world and
 * disposes it.
 */
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Tests;

/// <summary>Sources keep their playing state with no audio device at all (these engines have none).</summary>
public class AudioSourceTests
{
    static (TestWorld World, AudioSource Source) Speaker(string clip, bool loop = false, bool playOnAwake = false)
    {
        // Registration is repeated for each test; the recipes are the same ones each time, so the
        // registry keeps the clips it has already made.
        TestClips.Register();
        var w = new TestWorld();
        AudioSource source = null!;
        w.Load(s => source = s.Create("Speaker").Add(new AudioSource { Clip = clip, Loop = loop, PlayOnAwake = playOnAwake }));
        w.Step();
        return (w, source);
    }

    static double Length(string clip) => SoundRegistry.Get(clip).Length;

    [Fact]
    public void A_clip_that_does_not_loop_plays_for_its_length_then_stops_even_when_game_time_is_paused()
    {
        var (w, source) = Speaker(TestClips.Blip);
        using var _ = w;
        w.Engine.Time.TimeScale = 0; // sounds run in real time, like a sound device
        // The cast rounds down to the last whole frame before the end: 0.18 s is 10.8 frames, so
        // 10. After 10 frames the time is about 0.167 s and the clip still plays; the 11th passes
        // 0.18 s and stops it.
        int frames = (int)(Length(TestClips.Blip) * 60);
        // Guards the test's own premise. With a clip of a whole number of frames, the end would
        // fall on the last of these steps and not on the one after.
        Assert.NotEqual(frames, Length(TestClips.Blip) * 60);

        source.Play();
        w.Step(frames);
        Assert.True(source.IsPlaying);
        Assert.Equal(frames / 60f, source.PlaybackTime, 1e-4f);

        w.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(AudioSourceState.Stopped, source.State);
        Assert.Equal(0f, source.PlaybackTime);
    }

    [Fact]
    public void A_looping_clip_plays_on_past_its_length_and_its_time_wraps()
    {
        var (w, source) = Speaker(TestClips.Tune, loop: true);
        using var _ = w;
        double length = Length(TestClips.Tune);
        source.Play();
        w.Step(480); // 8 s, beyond the end of the music
        Assert.True(source.IsPlaying);
        // One pass of 6.5 s has been used up, so 8 s of playing leaves the position at 1.5 s.
        Assert.Equal(8 - length, source.PlaybackTime, 1e-3);

        // Turning looping off plays the current pass to its end, then stops.
        source.Loop = false;
        Assert.True(source.IsPlaying);
        // From 1.5 s this goes on to 0.05 s before the end of the pass, about 6.45 s. The next 0.1
        // s crosses the end, which now stops the source instead of wrapping.
        w.StepSeconds(length - (8 - length) - 0.05);
        Assert.True(source.IsPlaying);
        w.StepSeconds(0.1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_place_and_both_unpause_and_play_continue_from_it()
    {
        var (w, source) = Speaker(TestClips.Tune, loop: true);
        using var _ = w;
        source.Play();
        w.Step(30);
        source.Pause();
        w.Step(60);
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);
        // Only the 30 frames before the pause count; the 60 paused ones add nothing.
        Assert.Equal(0.5f, source.PlaybackTime, 1e-4f);

        source.UnPause();
        w.Step(30);
        Assert.Equal(1f, source.PlaybackTime, 1e-4f);

        source.Pause();
        w.Step(30);
        source.Play(); // the pause menu's "play" carries the music on
        w.Step(30);
        Assert.True(source.IsPlaying);
        Assert.Equal(1.5f, source.PlaybackTime, 1e-4f);

        // Pause and unpause do nothing to a stopped source.
        source.Stop();
        source.Pause();
        source.UnPause();
        Assert.Equal(AudioSourceState.Stopped, source.State);
    }

    [Fact]
    public void Restarting_a_sound_plays_it_again_from_its_beginning()
    {
        var (w, source) = Speaker(TestClips.Swirl);
        using var _ = w;
        source.Play();
        w.Step(20);
        if (source.IsPlaying) source.Stop();
        source.Play();
        Assert.Equal(0f, source.PlaybackTime);
        w.Step(20);
        Assert.Equal(20 / 60f, source.PlaybackTime, 1e-4f);

        source.Play(); // playing already: from the beginning again
        Assert.Equal(0f, source.PlaybackTime);

        source.Stop();
        // The next Play takes this as its starting point, so 6 frames later the time is 0.25 + 0.1
        // = 0.35 s.
        source.PlaybackTime = 0.25f; // while stopped: where the next start begins
        Assert.False(source.IsPlaying);
        source.Play();
        w.Step(6);
        Assert.Equal(0.35f, source.PlaybackTime, 1e-4f);
    }

    [Fact]
    public void Play_on_awake_plays_whenever_enabled_and_disabling_stops_the_sound()
    {
        var (w, source) = Speaker(TestClips.Tune, loop: true, playOnAwake: true);
        using var _ = w;
        Assert.True(source.IsPlaying);
        w.Step(30);

        source.Entity.SetActive(false);
        Assert.Equal(AudioSourceState.Stopped, source.State);
        source.Entity.SetActive(true);
        Assert.True(source.IsPlaying);
        // The source was about half a second in when it was disabled, so zero shows that enabling
        // starts afresh and does not resume.
        Assert.Equal(0f, source.PlaybackTime);

        // A copy of a playing source starts out stopped.
        source.PlayOnAwake = false;
        var copy = w.Scene.Instantiate(source.Entity).Get<AudioSource>()!;
        Assert.Equal(AudioSourceState.Stopped, copy.State);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_source_without_a_known_clip_logs_a_warning_and_stays_stopped()
    {
        var (w, source) = Speaker("nope");
        using var _ = w;
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains((LogLevel.Warning, "'Speaker' has no sound clip named 'nope' to play."), w.LogLines.Lines);
    }
}
