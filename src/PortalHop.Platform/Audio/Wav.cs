using System.Buffers.Binary;

namespace PortalHop.Platform.Audio;

/// <summary>
/// The pieces of a 16-bit PCM WAV file: its 44-byte header (a RIFF chunk holding a format chunk and
/// a data chunk) and the samples as little-endian signed 16-bit integers.
/// </summary>
public static class Wav
{
    public const int HeaderBytes = 44;
    /// <summary>The most sample bytes a WAV file can hold: its chunk sizes are 32-bit.</summary>
    public const long MaxDataBytes = uint.MaxValue - (HeaderBytes - 8);

    /// <summary>Writes the header of a mono file at <see cref="AudioClip.SampleRate"/> whose samples
    /// take <paramref name="dataBytes"/> bytes.</summary>
    public static void WriteHeader(Span<byte> header, long dataBytes)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(dataBytes, MaxDataBytes);
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(HeaderBytes - 8 + dataBytes));
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);                          // size of the format block
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);                           // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], 1);                           // mono
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], AudioClip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], AudioClip.SampleRate * 2);    // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], 2);                           // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);                          // bits per sample
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)dataBytes);
    }

    /// <summary>Writes <paramref name="samples"/> (−1..1, beyond it clamped) as 16-bit PCM, two bytes each.</summary>
    public static void WriteSamples(ReadOnlySpan<float> samples, Span<byte> bytes)
    {
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes[(i * 2)..], ToPcm16(samples[i]));
    }

    public static short ToPcm16(float sample) => (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);
}
