using System.Globalization;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Progress;

/// <summary>
/// The best run of each level, "ghosts/Level_n.ghost" in the data folder (<see cref="GhostRun"/>
/// gives the layout). The path comes from the level's number alone, never from a file's contents.
/// Like the settings and the save, every read and write happens under the file's lock
/// (<see cref="DataFileLock"/>), and a new version is written beside the file and renamed into
/// place, so a crash never leaves half a ghost. A file that cannot be read is kept aside as
/// "Level_n.ghost.bad-" and the UTC time, with a warning, and the level plays with no ghost.
/// </summary>
public static class GhostFile
{
    public const string Folder = "ghosts";
    public const string Extension = ".ghost";

    public static string PathOf(string dataDir, int level) => Path.Combine(dataDir, Folder, SceneNames.Level(level) + Extension);

    /// <summary>The kept run of level <paramref name="level"/>, or null when there is none or it cannot be read.</summary>
    public static GhostRun? Load(string dataDir, int level, int skins, TimeProvider? clock = null)
    {
        string path = PathOf(dataDir, level);
        if (!File.Exists(path)) return null;
        try
        {
            using var held = DataFileLock.Take(path);
            held.RemoveLeftTemporaries();
            return Read(held.TargetPath, level, skins, clock);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The ghost of level {level} in '{path}' could not be read ({e.Message}); the level plays without it.");
            return null;
        }
    }

    /// <summary>
    /// Keeps <paramref name="run"/> as the level's ghost if it beats the one on disk now (which
    /// another game sharing the folder may have written since the level started). True when it was written.
    /// </summary>
    public static bool SaveIfBest(string dataDir, GhostRun run, int skins, TimeProvider? clock = null)
    {
        string path = PathOf(dataDir, run.Level);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(DataFileLock.FinalTarget(path))!);
            using var held = DataFileLock.Take(path);
            var kept = File.Exists(held.TargetPath) ? Read(held.TargetPath, run.Level, skins, clock) : null;
            if (!run.Beats(kept)) return false;
            Write(held, run.Encoded());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The ghost of level {run.Level} could not be written to '{path}': {e.Message}");
            return false;
        }
    }

    static GhostRun? Read(string path, int level, int skins, TimeProvider? clock)
    {
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > GhostRun.MaxFileBytes)
                return KeepAside(path, level, $"it is {stream.Length} bytes long; a ghost file is at most {GhostRun.MaxFileBytes}", clock);
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        try
        {
            return GhostRun.Decode(bytes, level, skins);
        }
        catch (GhostFileException e)
        {
            return KeepAside(path, level, e.Message, clock);
        }
    }

    static void Write(DataFileLock held, ReadOnlySpan<byte> bytes)
    {
        string temp = held.NewTemporaryPath();
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // On disk before the rename, so the rename never puts an empty file in place.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, held.TargetPath, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Renames an unreadable ghost beside itself, never over an earlier kept copy; returns null (no ghost).</summary>
    static GhostRun? KeepAside(string path, int level, string reason, TimeProvider? clock)
    {
        string stamp = (clock ?? TimeProvider.System).GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseName = $"{path}.bad-{stamp}";
        for (int n = 1; n <= 1000; n++)
        {
            string kept = n == 1 ? baseName : $"{baseName}-{n}";
            if (File.Exists(kept)) continue;
            try
            {
                File.Move(path, kept, overwrite: false);
                Log.Warning($"The ghost of level {level} in '{path}' could not be read ({reason}); it was kept as '{kept}' and the level plays without it.");
                return null;
            }
            catch (IOException) when (File.Exists(kept))
            {
                // Another game kept its copy under this name a moment ago: try the next one.
            }
        }
        Log.Warning($"The ghost of level {level} in '{path}' could not be read ({reason}) nor kept aside; the level plays without it.");
        return null;
    }
}
