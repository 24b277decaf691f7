using PortalHop.Platform.Core;

namespace PortalHop.TestSupport;

/// <summary>
/// A fresh temporary data folder, and the engine log kept in memory from Info up. At the end the
/// folder is deleted and the log is put back as it stands between tests: no sinks, warnings and up.
/// </summary>
public sealed class TempDataDir : IDisposable
{
    public TempDataDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "portalhop-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Log.ClearSinks();
        Log.Level = LogLevel.Info;
        Log.AddSink(LogLines);
    }

    public string Path { get; }

    public MemoryLogSink LogLines { get; } = new();

    public void Dispose()
    {
        Log.ClearSinks();
        Log.Level = LogLevel.Warning;
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
