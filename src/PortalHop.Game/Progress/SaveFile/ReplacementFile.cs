using PortalHop.Platform.Core;

namespace PortalHop.Game.Progress.SaveFile;

/// <summary>
/// The next version of a file, written beside it under a name no other writer uses and put in its
/// place by one rename once it is whole and on disk. Readers see the whole old file or the whole
/// new one, never a mix. It is made while the file's lock is held, so no other game replaces the
/// file meanwhile. A path that is a symbolic link is replaced at the link's final target, so the
/// link stays a link. Disposing a replacement that was not committed removes its temporary file.
/// </summary>
sealed class ReplacementFile : IDisposable
{
    readonly string temporaryPath;
    FileStream? stream;

    /// <exception cref="IOException">The temporary file cannot be created beside the target.</exception>
    /// <exception cref="UnauthorizedAccessException">The temporary file cannot be created beside the target.</exception>
    public ReplacementFile(DataFileLock held)
    {
        TargetPath = held.TargetPath;
        temporaryPath = held.NewTemporaryPath();
        stream = new FileStream(temporaryPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    /// <summary>The file that the commit replaces: the path itself, or the file its links lead to.</summary>
    public string TargetPath { get; }

    /// <summary>Where the new version is written.</summary>
    public FileStream Stream => stream ?? throw new ObjectDisposedException(nameof(ReplacementFile));

    /// <summary>Puts the new version on disk, then in place of the target.</summary>
    /// <exception cref="IOException">The file cannot be flushed or renamed.</exception>
    /// <exception cref="UnauthorizedAccessException">The target cannot be replaced.</exception>
    public void Commit()
    {
        var written = Stream;
        written.Flush(flushToDisk: true);
        written.Dispose();
        stream = null;
        File.Move(temporaryPath, TargetPath, overwrite: true);
    }

    public void Dispose()
    {
        if (stream is null)
        {
            return;
        }
        stream.Dispose();
        stream = null;
        try
        {
            File.Delete(temporaryPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What went wrong before is what the caller hears about; a stray temporary file beside
            // the target is harmless, since no reader looks at it.
        }
    }
}
