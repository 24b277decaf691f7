/*
 * Checks that named sound recipes run on first use, that their clip is then shared, and what
 * happens when a name is registered again. The registry is static and outlives each test, so the
 * tests use clip names of their own to keep clear of one another. The last test covers AudioClip's
 * conversion to 16-bit samples and to a WAV file.
 */
using PortalHop.Platform.Audio;

namespace PortalHop.Platform.Tests;

public class SoundRegistryTests
{
    [Fact]
    public void A_clip_is_made_once_on_first_use_and_unknown_names_are_refused()
    {
        int made = 0;
        SoundRegistry.Register("counted", () =>
        {
            made++;
            return TestClips.Tone("counted", 0.1);
        });
        // Registering alone must not run the recipe; the two Get calls below then raise the count
        // to 1 between them.
        Assert.Equal(0, made);
        Assert.Same(SoundRegistry.Get("counted"), SoundRegistry.Get("counted"));
        Assert.Equal(1, made);

        Assert.False(SoundRegistry.TryGet("nope", out _));
        Assert.Throws<KeyNotFoundException>(() => SoundRegistry.Get("nope"));
        Assert.Throws<ArgumentException>(() => SoundRegistry.Register("", () => TestClips.Tone("x", 0.1)));
    }

    [Fact]
    public void Registering_the_same_recipe_again_keeps_the_clip_and_a_new_recipe_replaces_it()
    {
        static AudioClip Short() => TestClips.Tone("replaced", 0.1);
        SoundRegistry.Register("replaced", Short);
        var first = SoundRegistry.Get("replaced");
        // Both uses of Short make equal delegates, as they name the same static method, so the
        // registry can tell that nothing has changed. The lambda further down is a different
        // method and therefore replaces the clip.
        SoundRegistry.Register("replaced", Short);
        Assert.Same(first, SoundRegistry.Get("replaced"));

        SoundRegistry.Register("replaced", () => TestClips.Tone("replaced", 0.3));
        Assert.Equal(0.3, SoundRegistry.Get("replaced").Length, 1e-4);
    }

    [Fact]
    public void Pcm_and_wav_hold_the_samples_as_16_bit_clamped_values()
    {
        var clip = new AudioClip("t", [0f, 1f, -1f, 0.5f, 2f]);
        short[] expected = [0, 32767, -32767, 16384, 32767];
        Assert.Equal(expected, clip.ToPcm16());

        var wav = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // A RIFF size field leaves out the first 8 bytes, the tag and the field itself.
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(AudioClip.SampleRate, BitConverter.ToInt32(wav, 24));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(expected.Length * 2, BitConverter.ToInt32(wav, 40));
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(i => BitConverter.ToInt16(wav, 44 + 2 * i)));
        Assert.Throws<ArgumentException>(() => new AudioClip("empty", []));
    }
}
