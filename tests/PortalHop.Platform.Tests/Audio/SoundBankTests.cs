/*
 * Holds each clip that SoundBank synthesizes to limits on loudness, length and silence at the
 * edges, and checks the bank's caching, its refusal of unknown names and the 16-bit export of
 * samples. Names feeds one theory case per clip name, so a clip added to SoundBank.Names is tested
 * without a change here. Synthesize is called directly where two separate results must be
 * compared, while Get is expected to return one shared clip.
 */
using PortalHop.Platform.Audio;

namespace PortalHop.Platform.Tests;

public class SoundBankTests
{
    public static TheoryData<string> Names() => [.. SoundBank.Names];

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_clip_is_audible_within_range_the_same_each_time_and_begins_and_ends_in_silence(string name)
    {
        var clip = SoundBank.Synthesize(name);
        var again = SoundBank.Synthesize(name);
        Assert.True(clip.Samples.SequenceEqual(again.Samples), "synthesis is not deterministic");

        var s = clip.Samples;
        double sum = 0;
        float peak = 0;
        foreach (var v in s)
        {
            sum += v * v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        // The root mean square measures loudness over the whole clip. The peak alone would let
        // through a clip with one loud sample and silence around it.
        double rms = Math.Sqrt(sum / s.Length);
        Assert.InRange(peak, 0.5f, 1f);
        Assert.True(rms > 0.05, $"{name} is nearly silent (rms {rms:0.000})");
        // A sound that starts or stops away from zero clicks, and a loop would click at its seam.
        Assert.InRange(MathF.Abs(s[0]), 0f, 0.02f);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 0.02f);
        // The music gets the higher limit because its 16 beats at 140 a minute last about 6.86 s.
        Assert.InRange(clip.Length, 0.03, name == SoundBank.Music ? 10 : 1.6);
    }

    [Fact]
    public void Clips_are_made_once_and_unknown_names_are_refused()
    {
        Assert.Same(SoundBank.Get(SoundBank.Star), SoundBank.Get(SoundBank.Star));
        Assert.False(SoundBank.TryGet("nope", out _));
        Assert.Throws<KeyNotFoundException>(() => SoundBank.Get("nope"));
    }

    [Fact]
    public void The_music_is_four_whole_bars_at_140_beats_a_minute()
    {
        // 16 beats of 60/140 s; a loop that is not a whole number of bars drifts off the beat.
        Assert.Equal(16 * AudioClip.SampleRate * 60 / 140, SoundBank.Get(SoundBank.Music).FrameCount);
    }

    [Fact]
    public void Pcm_and_wav_hold_the_samples_as_16_bit_clamped_values()
    {
        var clip = new AudioClip("t", [0f, 1f, -1f, 0.5f, 2f]);
        // Full scale is 32767 on both sides, so -1 gives -32767 and not -32768. 0.5 gives 16383.5,
        // which rounds to 16384, and 2 is clamped to 1 first.
        short[] expected = [0, 32767, -32767, 16384, 32767];
        Assert.Equal(expected, clip.ToPcm16());

        var wav = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(AudioClip.SampleRate, BitConverter.ToInt32(wav, 24));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(expected.Length * 2, BitConverter.ToInt32(wav, 40));
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(i => BitConverter.ToInt16(wav, 44 + 2 * i)));
        Assert.Throws<ArgumentException>(() => new AudioClip("empty", []));
    }
}
