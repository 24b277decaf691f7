namespace PortalHop.Platform.Audio;

/// <summary>
/// A sound: mono samples in −1..1 at <see cref="SampleRate"/>. Clips are made once and shared, so
/// their samples are read-only.
/// </summary>
public sealed class AudioClip
{
    public const int SampleRate = 44100;

    readonly float[] samples;

    public AudioClip(string name, float[] samples)
    {
        if (samples.Length == 0) throw new ArgumentException($"Sound clip '{name}' has no samples.", nameof(samples));
        Name = name;
        this.samples = samples;
    }

    public string Name { get; }
    public ReadOnlySpan<float> Samples => samples;
    public int FrameCount => samples.Length;
    /// <summary>Length in seconds.</summary>
    public double Length => (double)samples.Length / SampleRate;

    /// <summary>The samples as signed 16-bit PCM.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = Wav.ToPcm16(samples[i]);
        return pcm;
    }

    /// <summary>The clip as a 16-bit mono WAV file, for audio devices that load sounds from memory.</summary>
    public byte[] ToWav()
    {
        var wav = new byte[Wav.HeaderBytes + samples.Length * 2];
        Wav.WriteHeader(wav, samples.Length * 2);
        Wav.WriteSamples(samples, wav.AsSpan(Wav.HeaderBytes));
        return wav;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
