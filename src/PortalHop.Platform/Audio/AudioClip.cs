using System.Buffers.Binary;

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
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToShort(samples[i]);
        return pcm;
    }

    /// <summary>The clip as a 16-bit mono WAV file, for audio devices that load sounds from memory.</summary>
    public byte[] ToWav()
    {
        int dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        var w = wav.AsSpan();
        "RIFF"u8.CopyTo(w);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);          // size of the format block
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);           // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], 1);           // mono
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], SampleRate * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], 2);           // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);          // bits per sample
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(w[(44 + i * 2)..], ToShort(samples[i]));
        return wav;
    }

    static short ToShort(float s) => (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
