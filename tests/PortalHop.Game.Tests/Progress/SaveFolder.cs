using PortalHop.Platform;

namespace PortalHop.Game.Tests.Progress;

/// <summary>A fresh temporary data folder and an engine log kept in memory, both cleared at the end.</summary>
internal sealed class TempDataDir : IDisposable
{
    public TempDataDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "portalhop-progress-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Log.ClearSinks();
        Log.Level = LogLevel.Info;
        Log.AddSink(LogLines);
    }

    public string Path { get; }

    public string SaveFile => System.IO.Path.Combine(Path, "playerData.dat");

    public MemoryLogSink LogLines { get; } = new();

    public void Dispose()
    {
        Log.ClearSinks();
        Log.Level = LogLevel.Warning;
        Directory.Delete(Path, recursive: true);
    }
}
