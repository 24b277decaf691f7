using System.Collections.Frozen;

namespace PortalHop.Platform.Assets;

/// <summary>
/// Counts the changes to a set of files: written, created, renamed into place or away, deleted.
/// The system reports them on the folders that hold the files (nothing is polled), on a thread of
/// its own, and all this does there is count; the game reads <see cref="Changes"/> once a frame,
/// which costs one memory read and allocates nothing. An editor that saves by writing a new file
/// and renaming it over the old one is seen like one that writes in place. When the system drops
/// reports (too many at once), that counts as a change too, so a save is never missed.
/// </summary>
public sealed class FileWatch : IDisposable
{
    static readonly StringComparer PathComparer = OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase;

    readonly Dictionary<string, FileSystemWatcher> folders = new(PathComparer);
    FrozenSet<string> files = FrozenSet<string>.Empty;
    int changes;

    /// <summary>How many changes have been seen since the watch began; it only grows.</summary>
    public int Changes => Volatile.Read(ref changes);

    /// <summary>The files watched now, by full path.</summary>
    public IReadOnlySet<string> Files => files;

    /// <summary>Watches exactly <paramref name="paths"/> from now on. A file whose folder does not exist
    /// cannot be watched and is left out.</summary>
    public void Watch(IEnumerable<string> paths)
    {
        var set = paths.Select(Path.GetFullPath).Where(p => Directory.Exists(Path.GetDirectoryName(p))).ToFrozenSet(PathComparer);
        var wanted = set.Select(p => Path.GetDirectoryName(p)!).ToHashSet(PathComparer);
        foreach (var gone in folders.Keys.Where(f => !wanted.Contains(f)).ToList())
        {
            folders[gone].Dispose();
            folders.Remove(gone);
        }
        Volatile.Write(ref files, set);
        foreach (var folder in wanted)
        {
            if (folders.ContainsKey(folder)) continue;
            var watcher = new FileSystemWatcher(folder)
            {
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
                IncludeSubdirectories = false,
            };
            watcher.Changed += OnChange;
            watcher.Created += OnChange;
            watcher.Deleted += OnChange;
            watcher.Renamed += OnRename;
            watcher.Error += (_, _) => Interlocked.Increment(ref changes);
            watcher.EnableRaisingEvents = true;
            folders[folder] = watcher;
        }
    }

    void OnChange(object sender, FileSystemEventArgs e) => Count(e.FullPath);

    void OnRename(object sender, RenamedEventArgs e)
    {
        if (!Count(e.FullPath)) Count(e.OldFullPath);
    }

    bool Count(string path)
    {
        if (!Volatile.Read(ref files).Contains(path)) return false;
        Interlocked.Increment(ref changes);
        return true;
    }

    public void Dispose()
    {
        foreach (var w in folders.Values) w.Dispose();
        folders.Clear();
    }
}
