using PortalHop.Game.Art;
using PortalHop.Platform.Audio;

namespace PortalHop.Game.Tests.Art;

public class SoundBankTests
{
    public static TheoryData<string> Names() => [.. SoundBank.Recipes.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_clip_is_audible_within_range_the_same_each_time_centred_on_zero_and_begins_and_ends_in_silence(string name)
    {
        var clip = SoundBank.Recipes[name]();
        var again = SoundBank.Recipes[name]();
        Assert.True(clip.Samples.SequenceEqual(again.Samples), "synthesis is not deterministic");
        Assert.Equal(name, clip.Name);

        var s = clip.Samples;
        double sum = 0, offset = 0;
        float peak = 0;
        foreach (var v in s)
        {
            sum += v * v;
            offset += v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        double rms = Math.Sqrt(sum / s.Length);
        Assert.InRange(peak, 0.5f, 1f);
        Assert.True(rms > 0.05, $"{name} is nearly silent (rms {rms:0.000})");
        // A wave that sits off zero thumps as it starts and stops, and wastes the mix's headroom.
        Assert.True(Math.Abs(offset / s.Length) < 0.005, $"{name} sits {offset / s.Length:0.0000} off zero");
        // A sound that starts or stops away from zero clicks, and a loop would click at its seam.
        Assert.InRange(MathF.Abs(s[0]), 0f, 0.02f);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 0.02f);
        Assert.InRange(clip.Length, 0.03, name == SoundBank.Music ? 10 : 1.6);
    }

    [Fact]
    public void A_high_square_note_has_its_edges_rounded_so_it_does_not_fold_back_harsh_tones()
    {
        // The star's E6 pulse: a bare pulse jumps its whole swing, up to 1.6 times its peak, between two samples.
        var s = SoundBank.Recipes[SoundBank.Star]().Samples;
        float peak = 0, step = 0;
        for (int i = 1; i < s.Length; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(s[i]));
            step = MathF.Max(step, MathF.Abs(s[i] - s[i - 1]));
        }
        Assert.True(step < 1.1f * peak, $"a step of {step / peak:0.00} times the peak");
    }

    [Fact]
    public void Once_registered_every_sound_plays_by_name_from_one_shared_clip()
    {
        GameArt.Register();
        foreach (var name in SoundBank.Recipes.Keys)
            Assert.Same(SoundRegistry.Get(name), SoundRegistry.Get(name));
    }

    [Fact]
    public void The_music_is_four_whole_bars_at_140_beats_a_minute()
    {
        // 16 beats of 60/140 s; a loop that is not a whole number of bars drifts off the beat.
        Assert.Equal(16 * AudioClip.SampleRate * 60 / 140, SoundBank.Recipes[SoundBank.Music]().FrameCount);
    }
}
