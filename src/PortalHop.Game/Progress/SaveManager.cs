using System.Buffers;
using System.Globalization;
using PortalHop.Game.Progress.SaveData;
using PortalHop.Game.Progress.SaveFile;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Progress;

/// <summary>
/// Reads and writes the player's save file, "playerData.dat" in the persistent data folder. Every
/// read and write happens under the file's lock (<see cref="Hold"/>), which games sharing the folder
/// take in turn; a caller that reads, changes and writes holds it across all three.
/// </summary>
public sealed class SaveManager
{
    const int TailBlockBytes = 1 << 20;

    DataFileLock? _held;
    int _holds;

    public SaveManager(string persistentDataPath)
    {
        dataFilePath = persistentDataPath + "/playerData.dat";
    }

    public string dataFilePath { get; }

    /// <summary>
    /// Writes the whole graph over the start of the file. The file is never shortened: when the new
    /// image is shorter, the old bytes after it stay behind the end record, where no reader looks.
    /// </summary>
    /// <exception cref="SaveFileTooLargeException">The data is more than a save file may hold; nothing was written.</exception>
    /// <exception cref="IOException">The file cannot be created or written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be created or written.</exception>
    public void savePlayerData(PlayerData playerData)
    {
        byte[] image = PlayerDataWriter.Encode(playerData);
        // The new file is the image followed by whatever the old file held past the image's length,
        // as an in-place rewrite would leave it; it is put in place whole, so a crash never leaves a
        // half-written save.
        using (Hold())
        using (var replacement = new ReplacementFile(_held!))
        {
            replacement.Stream.Write(image);
            CopyOldTail(replacement.TargetPath, image.Length, replacement.Stream);
            replacement.Commit();
        }
        Log.Info("Player Data Saved");
    }

    /// <summary>
    /// Copies the old file's bytes from <paramref name="start"/> on, a block at a time, so a long
    /// tail costs one block of memory. Blocks of zeros are skipped rather than written, which keeps
    /// a sparse file sparse.
    /// </summary>
    static void CopyOldTail(string path, long start, FileStream output)
    {
        FileStream old;
        try
        {
            old = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        }
        catch (FileNotFoundException)
        {
            return;
        }
        using (old)
        {
            if (old.Length <= start)
            {
                return;
            }
            old.Position = start;
            byte[] block = ArrayPool<byte>.Shared.Rent(TailBlockBytes);
            try
            {
                int read;
                while ((read = old.Read(block, 0, TailBlockBytes)) > 0)
                {
                    var bytes = block.AsSpan(0, read);
                    if (bytes.ContainsAnyExcept((byte)0))
                    {
                        output.Write(bytes);
                    }
                    else
                    {
                        output.Seek(read, SeekOrigin.Current);
                    }
                }
                // A tail that ends in skipped zeros still ends where the old file did.
                output.SetLength(output.Position);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(block);
            }
        }
    }

    /// <summary>The saved data; null when there is no file or its root object is not <see cref="PlayerData"/>.</summary>
    /// <exception cref="SaveFileException">The file cannot be decoded.</exception>
    /// <exception cref="IOException">The file cannot be opened or read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be opened.</exception>
    public PlayerData? loadPlayerData()
    {
        if (!SaveFileExist())
        {
            Log.Info("Save Game does not exist");
            return null;
        }
        var data = ReadSaved();
        Log.Info("Save Game Loaded");
        return data;
    }

    /// <summary>
    /// The saved data as <see cref="loadPlayerData"/> reads it, with no log line: for the look at
    /// what other games wrote that comes before each save.
    /// </summary>
    /// <exception cref="SaveFileException">The file cannot be decoded.</exception>
    /// <exception cref="IOException">The file cannot be opened or read; <see cref="FileNotFoundException"/> when there is none.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be opened.</exception>
    public PlayerData? ReadSaved()
    {
        // The lock keeps other games out; other readers (the save tool) are welcome. Write access is
        // asked for all the same: a save the player made read-only fails here and is left alone.
        using (Hold())
        using (var stream = new FileStream(dataFilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read))
        {
            return PlayerDataReader.Read(stream);
        }
    }

    /// <summary>
    /// Takes the save file's lock (making the file's folder if need be), or counts one more hold when
    /// this manager has it already, so a save made inside a longer read-change-write keeps it. The
    /// last hold disposed lets go.
    /// </summary>
    /// <exception cref="IOException">The lock cannot be made, or another game held it too long.</exception>
    /// <exception cref="UnauthorizedAccessException">The lock cannot be made.</exception>
    public IDisposable Hold()
    {
        if (_holds == 0)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(DataFileLock.FinalTarget(dataFilePath))!);
            _held = DataFileLock.Take(dataFilePath);
        }
        _holds++;
        return new Holding(this);
    }

    /// <summary>Deletes the temporary files that games killed while saving left; see <see cref="DataFileLock.RemoveLeftTemporaries"/>.</summary>
    /// <exception cref="IOException">The lock cannot be had.</exception>
    /// <exception cref="UnauthorizedAccessException">The lock cannot be made.</exception>
    public void RemoveLeftTemporaries()
    {
        using (Hold())
        {
            _held!.RemoveLeftTemporaries();
        }
    }

    /// <summary>Where the save file's link leads when it is a symbolic link to nothing; null otherwise.</summary>
    public string? DanglingLinkTarget()
    {
        var file = new FileInfo(dataFilePath);
        if (file.LinkTarget is null)
        {
            return null;
        }
        string target = DataFileLock.FinalTarget(dataFilePath);
        return File.Exists(target) || Directory.Exists(target) ? null : target;
    }

    sealed class Holding(SaveManager owner) : IDisposable
    {
        bool _released;

        public void Dispose()
        {
            if (_released)
            {
                return;
            }
            _released = true;
            if (--owner._holds == 0)
            {
                owner._held!.Dispose();
                owner._held = null;
            }
        }
    }

    /// <summary>
    /// Reads a save file at any path without taking it from other readers, for tools that look into
    /// saves; null when its root object is not <see cref="PlayerData"/>.
    /// </summary>
    /// <exception cref="SaveFileException">The file cannot be decoded.</exception>
    /// <exception cref="IOException">The file cannot be opened or read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be opened.</exception>
    public static PlayerData? ReadFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return PlayerDataReader.Read(stream);
    }

    public bool SaveFileExist() => File.Exists(dataFilePath);

    /// <summary>Deletes the file; a missing file is no error.</summary>
    public bool DeletePlayerData()
    {
        using (Hold())
        {
            if (SaveFileExist())
            {
                File.Delete(dataFilePath);
            }
        }
        return true;
    }

    /// <summary>
    /// Renames a file that cannot be read to "playerData.dat.bad-" and the UTC time, so that the
    /// player's bytes survive the fresh data written next. Returns the new path. A save that is a
    /// symbolic link stays one: the file it leads to is renamed, beside itself, and the fresh data
    /// goes where it was.
    /// </summary>
    /// <exception cref="IOException">The file cannot be renamed, or a kept file of that name exists.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be renamed.</exception>
    public string KeepUnreadableFile(DateTime utcNow)
    {
        string file = new FileInfo(dataFilePath).LinkTarget is null ? dataFilePath : DataFileLock.FinalTarget(dataFilePath);
        string keptPath = file + ".bad-" + utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        using (Hold())
        {
            File.Move(file, keptPath, overwrite: false);
        }
        return keptPath;
    }
}
