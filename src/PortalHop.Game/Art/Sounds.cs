using PortalHop.Platform.Audio;

namespace PortalHop.Game.Art;

/// <summary>
/// The recipes of the game's short effects: bright square and triangle chirps, noise for hits. Each
/// peaks a little over half scale: over the level music (which peaks at about 0.36 at its volume)
/// an effect leaves the mix its headroom, and the mixer's limiter seldom has anything to do.
/// </summary>
static class Sounds
{
    /// <summary>A quick upward chirp.</summary>
    public static AudioClip Jump()
    {
        var b = new SynthBuffer(0.18);
        b.Tone(0, 0.18, 330, 760, Wave.Square, 0.5, new(0.003, 0.09, 0.03), duty: 0.25);
        b.Tone(0, 0.12, 165, 380, Wave.Triangle, 0.4, new(0.003, 0.06, 0.02));
        return b.ToClip(SoundBank.Jump, 0.56f);
    }

    /// <summary>A jumper's launch: a long rising sweep with a wobble, and a spring twang under it.</summary>
    public static AudioClip Launch()
    {
        var b = new SynthBuffer(0.45);
        b.Tone(0, 0.45, 220, 1500, Wave.Square, 0.45, new(0.004, 0.25, 0.06), duty: 0.5, vibratoHz: 22, vibratoDepth: 0.04);
        b.Tone(0, 0.3, 110, 440, Wave.Triangle, 0.5, new(0.002, 0.12, 0.04));
        b.Noise(0, 0.06, 0.3, new(0.001, 0.02, 0.01), lowPassHz: 5000, highPassHz: 800);
        return b.ToClip(SoundBank.Launch, 0.6f);
    }

    /// <summary>A falling wail over a crunchy burst.</summary>
    public static AudioClip Death()
    {
        var b = new SynthBuffer(0.75, seed: 7);
        b.Tone(0, 0.75, 660, 60, Wave.Square, 0.5, new(0.002, 0.4, 0.08), duty: 0.5, vibratoHz: 12, vibratoDepth: 0.05);
        b.Tone(0.02, 0.5, 440, 50, Wave.Triangle, 0.4, new(0.002, 0.25, 0.06));
        b.Noise(0, 0.3, 0.45, new(0.001, 0.1, 0.05), lowPassHz: 3000, holdHz: 6000);
        return b.ToClip(SoundBank.Death, 0.6f);
    }

    /// <summary>A two-note sparkle, high and short.</summary>
    public static AudioClip Star()
    {
        var b = new SynthBuffer(0.4);
        b.Note(0, 0.07, 83, Wave.Square, 0.45, new(0.002, 0, 0.01), duty: 0.25);       // B5
        b.Note(0.07, 0.33, 88, Wave.Square, 0.45, new(0.002, 0.12, 0.05), duty: 0.25);  // E6
        b.Note(0.07, 0.33, 100, Wave.Sine, 0.15, new(0.002, 0.08, 0.05));               // E7 shimmer
        return b.ToClip(SoundBank.Star, 0.53f);
    }

    /// <summary>A rising major arpeggio that lands on a held top note.</summary>
    public static AudioClip Checkpoint()
    {
        var b = new SynthBuffer(0.55);
        int[] notes = [72, 76, 79]; // C5 E5 G5, then C6 held
        for (int i = 0; i < notes.Length; i++)
            b.Note(i * 0.07, 0.07, notes[i], Wave.Square, 0.4, new(0.002, 0, 0.01), duty: 0.5);
        b.Note(0.21, 0.34, 84, Wave.Square, 0.4, new(0.002, 0.15, 0.06), duty: 0.5);
        b.Note(0.21, 0.34, 72, Wave.Triangle, 0.5, new(0.002, 0.2, 0.06));
        return b.ToClip(SoundBank.Checkpoint, 0.6f);
    }

    /// <summary>A chime as the character enters, then a swirl: two wobbling voices a fifth apart rise together and fade.</summary>
    public static AudioClip Portal()
    {
        var b = new SynthBuffer(1.0, seed: 3);
        b.Note(0, 0.3, 84, Wave.Triangle, 0.35, new(0.002, 0.08, 0.05));                // C6
        b.Note(0.05, 0.3, 91, Wave.Sine, 0.2, new(0.002, 0.08, 0.05));                  // G6
        b.Tone(0, 1.0, 180, 900, Wave.Triangle, 0.5, new(0.04, 0, 0.35), vibratoHz: 7, vibratoDepth: 0.06);
        b.Tone(0, 1.0, 270, 1350, Wave.Square, 0.18, new(0.06, 0, 0.4), duty: 0.125, vibratoHz: 9, vibratoDepth: 0.05);
        b.Noise(0, 1.0, 0.12, new(0.3, 0, 0.5), lowPassHz: 2500, highPassHz: 600);
        return b.ToClip(SoundBank.Portal, 0.56f);
    }

    /// <summary>A gun's pew: a fast falling zap on a noise crack.</summary>
    public static AudioClip Shot()
    {
        var b = new SynthBuffer(0.15, seed: 11);
        b.Tone(0, 0.15, 1200, 180, Wave.Square, 0.45, new(0.001, 0.05, 0.02), duty: 0.25);
        b.Noise(0, 0.06, 0.5, new(0.001, 0.015, 0.01), highPassHz: 1500, holdHz: 12000);
        return b.ToClip(SoundBank.Shot, 0.56f);
    }

    /// <summary>The character's blaster: a bright rising blip, each a major third above the last, with a soft puff.</summary>
    public static AudioClip GunShot(string name, int step)
    {
        var b = new SynthBuffer(0.12, seed: (uint)(21 + step));
        double from = SynthBuffer.Hz(76 + 4 * step);
        b.Tone(0, 0.12, from, from * 1.6, Wave.Triangle, 0.5, new(0.002, 0.05, 0.03));
        b.Tone(0, 0.08, from * 2, from * 2.4, Wave.Square, 0.12, new(0.001, 0.03, 0.02), duty: 0.125);
        b.Noise(0, 0.04, 0.18, new(0.001, 0.01, 0.01), highPassHz: 2500);
        return b.ToClip(name, 0.5f);
    }

    /// <summary>Four hand claps a second, each a quick triple smack of band-limited noise; made to loop.</summary>
    public static AudioClip Clap()
    {
        var b = new SynthBuffer(1.0, seed: 5);
        double[] hits = [0, 0.25, 0.5, 0.72];
        foreach (var t in hits)
        {
            for (int k = 0; k < 3; k++)
                b.Noise(t + k * 0.011, 0.011, 0.6, new(0.0005, 0.004, 0.002), lowPassHz: 2600, highPassHz: 900);
            b.Noise(t + 0.033, 0.15, 0.5, new(0.001, 0.04, 0.03), lowPassHz: 2400, highPassHz: 800);
        }
        return b.ToClip(SoundBank.Clap, 0.56f);
    }

    /// <summary>Pops at scattered moments, each with a crackle after it; made to loop.</summary>
    public static AudioClip FireCracker()
    {
        var b = new SynthBuffer(1.5, seed: 9);
        double[] pops = [0.02, 0.19, 0.31, 0.58, 0.66, 0.93, 1.12, 1.21];
        foreach (var t in pops)
        {
            b.Noise(t, 0.09, 0.9, new(0.0005, 0.02, 0.02), lowPassHz: 6000, holdHz: 9000);
            b.Tone(t, 0.06, 220, 70, Wave.Sine, 0.5, new(0.0005, 0.02, 0.01));
            for (int k = 1; k <= 4; k++)
                b.Noise(t + 0.05 + k * 0.023 * (1 + k % 2), 0.008, 0.35, new(0.0003, 0.002, 0.002), highPassHz: 2500);
        }
        return b.ToClip(SoundBank.FireCracker, 0.6f);
    }

    /// <summary>A hard rubber "tock": a short falling knock with a crack of noise on top.</summary>
    public static AudioClip PuckHit()
    {
        var b = new SynthBuffer(0.12, seed: 23);
        b.Tone(0, 0.1, 520, 180, Wave.Triangle, 0.7, new(0.0005, 0.02, 0.03));
        b.Noise(0, 0.02, 0.45, new(0.0003, 0.006, 0.008), highPassHz: 1800);
        return b.ToClip(SoundBank.PuckHit, 0.5f);
    }

    /// <summary>A tiny tick for buttons.</summary>
    public static AudioClip Click()
    {
        var b = new SynthBuffer(0.05, seed: 13);
        b.Tone(0, 0.05, 1800, 1400, Wave.Square, 0.4, new(0.0005, 0.012, 0.01), duty: 0.5);
        b.Noise(0, 0.01, 0.3, new(0.0005, 0.003, 0.004), highPassHz: 3000);
        return b.ToClip(SoundBank.Click, 0.5f);
    }

    /// <summary>A turret's shot: a low thump under a short buzzing zap.</summary>
    public static AudioClip TurretShot()
    {
        var b = new SynthBuffer(0.3, seed: 17);
        b.Tone(0, 0.3, 160, 45, Wave.Sine, 0.7, new(0.001, 0.09, 0.04));
        b.Tone(0, 0.16, 700, 140, Wave.Square, 0.35, new(0.001, 0.05, 0.02), duty: 0.125);
        b.Noise(0, 0.08, 0.45, new(0.001, 0.025, 0.02), lowPassHz: 2200);
        return b.ToClip(SoundBank.TurretShot, 0.5f);
    }

    /// <summary>A bullet bursting on a wall: a bright crack and a quick sizzle.</summary>
    public static AudioClip BulletHit()
    {
        var b = new SynthBuffer(0.22, seed: 19);
        b.Noise(0, 0.22, 0.6, new(0.0005, 0.05, 0.05), highPassHz: 1200, holdHz: 9000);
        b.Tone(0, 0.1, 900, 300, Wave.Triangle, 0.35, new(0.001, 0.03, 0.02));
        return b.ToClip(SoundBank.BulletHit, 0.5f);
    }
}
