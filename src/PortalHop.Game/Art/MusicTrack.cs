using PortalHop.Platform.Audio;

namespace PortalHop.Game.Art;

/// <summary>
/// The background music: four bars of upbeat chiptune at 140 beats a minute (C, G, Am, F) with a
/// square-wave lead, a quiet arpeggio, a triangle bass and noise drums. Every note fades out inside
/// its own step, so the end meets the beginning without a click and the clip loops seamlessly.
/// </summary>
static class MusicTrack
{
    const int Bars = 4;
    const int StepsPerBar = 16;
    /// <summary>At 140 beats a minute a sixteenth note is exactly 4725 samples.</summary>
    const int StepFrames = AudioClip.SampleRate * 60 / 140 / 4;
    const double Step = (double)StepFrames / AudioClip.SampleRate;
    /// <summary>The length of one bar in seconds: the beat the level's glow pulses to.</summary>
    public const float BarSeconds = (float)(StepsPerBar * Step);

    static readonly int[] roots = [48, 43, 45, 41];                                   // C3 G2 A2 F2
    static readonly int[][] chords = [[72, 76, 79], [71, 74, 79], [72, 76, 81], [72, 77, 81]];

    /// <summary>The lead: (note, length in eighths) per bar; 0 is a rest.</summary>
    static readonly (int Note, int Eighths)[][] melody =
    [
        [(76, 1), (79, 1), (84, 1), (79, 1), (76, 1), (79, 1), (81, 1), (79, 1)],
        [(74, 1), (79, 1), (83, 1), (79, 1), (74, 1), (79, 1), (83, 1), (86, 1)],
        [(84, 1), (83, 1), (81, 1), (76, 1), (81, 1), (83, 1), (84, 1), (88, 1)],
        [(84, 1), (81, 1), (77, 1), (81, 1), (79, 2), (0, 1), (83, 1)],
    ];

    public static AudioClip Make()
    {
        var b = new SynthBuffer(Bars * StepsPerBar * StepFrames, seed: 21);
        for (int bar = 0; bar < Bars; bar++)
        {
            double barStart = bar * StepsPerBar * Step;
            Lead(b, barStart, melody[bar]);
            Arpeggio(b, barStart, chords[bar]);
            Bass(b, barStart, roots[bar]);
            Drums(b, barStart, bar);
        }
        return b.ToClip(SoundBank.Music, 0.8f);
    }

    static void Lead(SynthBuffer b, double barStart, (int Note, int Eighths)[] notes)
    {
        double t = barStart;
        foreach (var (note, eighths) in notes)
        {
            double length = eighths * 2 * Step;
            if (note != 0) b.Note(t, length, note, Wave.Square, 0.22, new(0.003, 0.35, 0.03), duty: 0.25);
            t += length;
        }
    }

    static void Arpeggio(SynthBuffer b, double barStart, int[] chord)
    {
        for (int s = 0; s < StepsPerBar; s++)
            b.Note(barStart + s * Step, Step, chord[s % chord.Length] + 12, Wave.Square, 0.06, new(0.002, 0.05, 0.01), duty: 0.125);
    }

    /// <summary>Root and octave, alternating in eighths.</summary>
    static void Bass(SynthBuffer b, double barStart, int root)
    {
        for (int e = 0; e < StepsPerBar / 2; e++)
            b.Note(barStart + e * 2 * Step, 2 * Step, root + (e % 2) * 12, Wave.Triangle, 0.34, new(0.003, 0.2, 0.02));
    }

    /// <summary>Kick on the beats 1 and 3 (and a skip before 3 in the last bar), snare on 2 and 4, hats on the off-eighths.</summary>
    static void Drums(SynthBuffer b, double barStart, int bar)
    {
        for (int s = 0; s < StepsPerBar; s++)
        {
            double t = barStart + s * Step;
            bool kick = s is 0 or 8 || (bar == Bars - 1 && s == 6) || (s == 10 && bar % 2 == 1);
            if (kick) b.Tone(t, 2 * Step, 160, 45, Wave.Sine, 0.6, new(0.001, 0.06, 0.02));
            if (s is 4 or 12)
            {
                b.Noise(t, 2 * Step, 0.3, new(0.001, 0.05, 0.02), lowPassHz: 7000, highPassHz: 1000, holdHz: 15000);
                b.Tone(t, Step, 220, 160, Wave.Triangle, 0.2, new(0.001, 0.03, 0.01));
            }
            if (s % 4 == 2) b.Noise(t, Step, 0.1, new(0.0005, 0.012, 0.005), highPassHz: 6000);
        }
    }
}
