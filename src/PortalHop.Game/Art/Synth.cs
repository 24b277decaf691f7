using PortalHop.Platform.Audio;

namespace PortalHop.Game.Art;

enum Wave { Square, Triangle, Sine }

/// <summary>
/// How a note's loudness moves: a linear rise over <see cref="Attack"/>, an exponential fall with
/// time constant <see cref="Decay"/> (0: none), and a linear fade over the last
/// <see cref="Release"/> seconds, so every note ends at silence and never clicks.
/// </summary>
readonly record struct Envelope(double Attack = 0.004, double Decay = 0, double Release = 0.01)
{
    public double At(double t, double duration)
    {
        if (t < 0 || t >= duration) return 0;
        double rise = Attack > 0 && t < Attack ? t / Attack : 1;
        double fall = Decay > 0 ? Math.Exp(-t / Decay) : 1;
        double fade = Release > 0 && duration - t < Release ? (duration - t) / Release : 1;
        return rise * fall * fade;
    }
}

/// <summary>
/// A sound being built: tones and noise are mixed into it, then it is scaled to a peak and becomes a
/// clip. Noise comes from a seeded generator, so a recipe makes the same samples every time.
/// </summary>
sealed class SynthBuffer(int frames, uint seed = 1)
{
    const double Rate = AudioClip.SampleRate;

    readonly float[] data = new float[frames];
    uint noise = seed == 0 ? 1u : seed;

    public SynthBuffer(double seconds, uint seed = 1) : this((int)Math.Round(seconds * Rate), seed) { }

    public static double Hz(int midiNote) => 440 * Math.Pow(2, (midiNote - 69) / 12.0);

    /// <summary>A tone whose pitch slides exponentially from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/>, with an optional vibrato (depth as a fraction of the pitch).</summary>
    public void Tone(double start, double duration, double fromHz, double toHz, Wave wave, double gain, Envelope envelope,
        double duty = 0.5, double vibratoHz = 0, double vibratoDepth = 0)
    {
        var (first, count) = Span(start, duration);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            double t = i / Rate;
            double hz = fromHz * Math.Pow(toHz / fromHz, t / duration);
            if (vibratoDepth > 0) hz *= 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            double advance = hz / Rate;
            phase += advance;
            phase -= Math.Floor(phase);
            data[first + i] += (float)(gain * envelope.At(t, duration) * Oscillator(wave, phase, advance, duty));
        }
    }

    public void Note(double start, double duration, int midiNote, Wave wave, double gain, Envelope envelope, double duty = 0.5)
    {
        double hz = Hz(midiNote);
        Tone(start, duration, hz, hz, wave, gain, envelope, duty);
    }

    /// <summary>Noise through a one-pole low pass and high pass (0: off). With
    /// <paramref name="holdHz"/> each random value is held that often a second, the gritty noise of
    /// old sound chips.</summary>
    public void Noise(double start, double duration, double gain, Envelope envelope, double lowPassHz = 0, double highPassHz = 0, double holdHz = 0)
    {
        var (first, count) = Span(start, duration);
        double low = lowPassHz > 0 ? 1 - Math.Exp(-2 * Math.PI * lowPassHz / Rate) : 1;
        double high = highPassHz > 0 ? 1 - Math.Exp(-2 * Math.PI * highPassHz / Rate) : 0;
        double held = 0, hold = 1, lowState = 0, highState = 0;
        for (int i = 0; i < count; i++)
        {
            hold += holdHz > 0 ? holdHz / Rate : 1;
            if (hold >= 1)
            {
                hold -= Math.Floor(hold);
                held = NextNoise();
            }
            lowState += low * (held - lowState);
            highState += high * (lowState - highState);
            double t = i / Rate;
            data[first + i] += (float)(gain * envelope.At(t, duration) * (lowState - highState));
        }
    }

    /// <summary>Scales the sound so that its loudest sample reaches <paramref name="peak"/>.</summary>
    public AudioClip ToClip(string name, float peak = 0.85f)
    {
        float max = 0;
        foreach (var s in data) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0)
            for (int i = 0; i < data.Length; i++) data[i] *= peak / max;
        return new AudioClip(name, data);
    }

    (int First, int Count) Span(double start, double duration)
    {
        int first = Math.Clamp((int)Math.Round(start * Rate), 0, data.Length);
        int end = Math.Clamp((int)Math.Round((start + duration) * Rate), first, data.Length);
        return (first, end - first);
    }

    /// <param name="advance">The phase the wave moves on by each sample (its pitch over the sample rate).</param>
    static double Oscillator(Wave wave, double phase, double advance, double duty) => wave switch
    {
        Wave.Square => Square(phase, advance, duty),
        Wave.Triangle => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase,
        _ => Math.Sin(2 * Math.PI * phase),
    };

    /// <summary>
    /// A pulse wave with its two edges rounded over a sample each way (a polynomial band-limited
    /// step), so high notes do not fold harsh tones back under the pitch, and moved to sit around
    /// zero: a narrow pulse is mostly low, and that offset would thump as its note starts and stops.
    /// </summary>
    static double Square(double phase, double advance, double duty)
    {
        double naive = phase < duty ? 1 : -1;
        double fall = phase - duty;
        if (fall < 0) fall += 1;
        return naive + EdgeCorrection(phase, advance) - EdgeCorrection(fall, advance) - (2 * duty - 1);
    }

    /// <summary>What rounds a rising edge at phase 0 of a wave moving <paramref name="advance"/> a sample.</summary>
    static double EdgeCorrection(double phase, double advance)
    {
        if (phase < advance)
        {
            double t = phase / advance;
            return 2 * t - t * t - 1;
        }
        if (phase > 1 - advance)
        {
            double t = (phase - 1) / advance;
            return t * t + 2 * t + 1;
        }
        return 0;
    }

    /// <summary>A xorshift generator: the same seed gives the same noise on every machine.</summary>
    double NextNoise()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return noise / (double)uint.MaxValue * 2 - 1;
    }
}
