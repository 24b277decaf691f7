namespace PortalHop.Platform.Audio;

/// <summary>
/// A mono 16-bit WAV file written as a run goes. The samples go to a temporary file beside it;
/// only <see cref="Finish"/> fills in the header's sizes and gives the file its name (replacing
/// what was there), and a writer disposed unfinished deletes its temporary file, so the path never
/// holds half a recording. Writing allocates nothing.
/// </summary>
public sealed class WavFileWriter : IDisposable
{
    readonly FileStream stream;
    /// <summary>Reused for every block of samples, and for the header.</summary>
    readonly byte[] bytes = new byte[8192];
    long dataBytes;
    bool finished;

    public WavFileWriter(string path)
    {
        Target = System.IO.Path.GetFullPath(path);
        TemporaryPath = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Target)!, $".{System.IO.Path.GetFileName(Target)}.{Guid.NewGuid():N}.tmp");
        stream = new FileStream(TemporaryPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        // Room for the header, written when the sizes are known.
        stream.Write(bytes, 0, Wav.HeaderBytes);
    }

    /// <summary>The full path the finished file gets.</summary>
    public string Target { get; }
    public string TemporaryPath { get; }
    public long SampleCount => dataBytes / 2;

    public void Write(ReadOnlySpan<float> samples)
    {
        ObjectDisposedException.ThrowIf(finished, this);
        if (dataBytes + 2L * samples.Length > Wav.MaxDataBytes)
            throw new IOException("the recording has grown past the 4 GiB a WAV file can hold");
        int perBlock = bytes.Length / 2;
        for (int start = 0; start < samples.Length; start += perBlock)
        {
            var block = samples.Slice(start, Math.Min(perBlock, samples.Length - start));
            Wav.WriteSamples(block, bytes);
            stream.Write(bytes, 0, block.Length * 2);
        }
        dataBytes += 2L * samples.Length;
    }

    public void Finish()
    {
        ObjectDisposedException.ThrowIf(finished, this);
        Wav.WriteHeader(bytes, dataBytes);
        stream.Position = 0;
        stream.Write(bytes, 0, Wav.HeaderBytes);
        stream.Dispose();
        File.Move(TemporaryPath, Target, overwrite: true);
        finished = true;
    }

    public void Dispose()
    {
        stream.Dispose();
        if (finished) return;
        try
        {
            File.Delete(TemporaryPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary file that cannot go stays behind under its own name; the target is untouched.
        }
    }
}
