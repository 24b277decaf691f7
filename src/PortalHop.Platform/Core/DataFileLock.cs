using System.Diagnostics;
using System.Text.RegularExpressions;

namespace PortalHop.Platform.Core;

/// <summary>
/// Keeps other games off one data file while this one reads, changes and writes it. Games that share
/// a data folder take the file's lock around every read-change-write, so none of them writes over
/// what another wrote since it last read, and none reads a change half made.
///
/// The lock is a file of its own beside the data file's final target ("settings.json.lock"), held
/// open without sharing. The system lets go of it when the holder closes it or dies, so a game killed
/// mid-write never leaves the folder locked. The lock file itself stays: a game that deleted it could
/// let the next two each lock a file of their own.
///
/// New versions of the data file are written under names made by <see cref="NewTemporaryPath"/>, and
/// only while the lock is held; so a temporary file found by the holder was left by a writer that died,
/// and <see cref="RemoveLeftTemporaries"/> clears those without touching a live game's.
/// </summary>
public sealed partial class DataFileLock : IDisposable
{
    const string Suffix = ".lock";

    /// <summary>A read-change-write takes milliseconds: a game that holds the lock this long is stuck.</summary>
    static readonly TimeSpan patience = TimeSpan.FromSeconds(10);

    /// <summary>How a held lock answers on Linux (EWOULDBLOCK) and on Windows (a sharing violation).</summary>
    const int HeldOnUnix = 11, HeldOnWindows = unchecked((int)0x80070020);

    FileStream? stream;

    DataFileLock(string target, FileStream stream)
    {
        TargetPath = target;
        this.stream = stream;
    }

    /// <summary>The data file the lock guards: the path it was taken for, or the file its links lead to.</summary>
    public string TargetPath { get; }

    /// <summary>Takes the lock of the data file at <paramref name="path"/>, waiting while another game holds it.</summary>
    /// <exception cref="IOException">The lock file cannot be made, or another game held it for ten seconds.</exception>
    /// <exception cref="UnauthorizedAccessException">The lock file cannot be made.</exception>
    public static DataFileLock Take(string path)
    {
        string target = FinalTarget(path);
        string lockPath = target + Suffix;
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new DataFileLock(target, new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1));
            }
            catch (IOException e) when (e.HResult is HeldOnUnix or HeldOnWindows)
            {
                if (waited.Elapsed > patience)
                    throw new IOException($"another game has held '{lockPath}' for more than {patience.TotalSeconds:0} s", e);
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>The file that <paramref name="path"/> names once its symbolic links are followed, as a full path; it need not exist.</summary>
    public static string FinalTarget(string path)
    {
        var file = new FileInfo(Path.GetFullPath(path));
        return file.LinkTarget is null ? file.FullName : file.ResolveLinkTarget(returnFinalTarget: true)!.FullName;
    }

    /// <summary>A name beside the target that no other writer uses, for the target's next version.</summary>
    public string NewTemporaryPath()
    {
        ObjectDisposedException.ThrowIf(stream is null, this);
        return $"{TargetPath}.{Guid.NewGuid():N}.tmp";
    }

    /// <summary>
    /// Deletes the temporary files that writers of this target left when they died. A file that
    /// cannot be deleted is left for a later run: it harms nothing.
    /// </summary>
    public void RemoveLeftTemporaries()
    {
        ObjectDisposedException.ThrowIf(stream is null, this);
        string? dir = Path.GetDirectoryName(TargetPath);
        if (dir is null || !Directory.Exists(dir)) return;
        string prefix = Path.GetFileName(TargetPath) + ".";
        try
        {
            foreach (var temp in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                if (!TemporaryName().IsMatch(Path.GetFileName(temp)[prefix.Length..])) continue;
                try
                {
                    File.Delete(temp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Left for a later run.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder cannot be listed: nothing is removed this time.
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }

    [GeneratedRegex("^[0-9a-f]{32}\\.tmp$")]
    private static partial Regex TemporaryName();
}
