using PortalHop.Platform.Audio;

namespace PortalHop.Platform.Tests;

/// <summary>The sounds these tests play: plain tones registered under names of their own, with the lengths the tests lean on.</summary>
static class TestClips
{
    /// <summary>0.18 s: not a whole number of 1/60 s frames.</summary>
    public const string Blip = "blip";
    /// <summary>0.4 s.</summary>
    public const string Chime = "chime";
    /// <summary>1 s.</summary>
    public const string Swirl = "swirl";
    /// <summary>6.5 s, for looping.</summary>
    public const string Tune = "tune";

    public static void Register()
    {
        SoundRegistry.Register(Blip, static () => Tone(Blip, 0.18));
        SoundRegistry.Register(Chime, static () => Tone(Chime, 0.4));
        SoundRegistry.Register(Swirl, static () => Tone(Swirl, 1.0));
        SoundRegistry.Register(Tune, static () => Tone(Tune, 6.5));
    }

    public static AudioClip Tone(string name, double seconds)
    {
        var samples = new float[(int)Math.Round(seconds * AudioClip.SampleRate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(i * 2 * MathF.PI * 440 / AudioClip.SampleRate);
        return new AudioClip(name, samples);
    }
}
