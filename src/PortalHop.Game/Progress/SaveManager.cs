using System.Globalization;
using PortalHop.Game.Progress.SaveFile;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Progress;

/// <summary>Reads and writes the player's save file, "playerData.dat" in the persistent data folder.</summary>
public sealed class SaveManager
{
    public SaveManager(string persistentDataPath)
    {
        dataFilePath = persistentDataPath + "/playerData.dat";
    }

    public string dataFilePath { get; }

    /// <summary>
    /// Writes the whole graph over the start of the file. The file is never shortened: when the new
    /// image is shorter, the old bytes after it stay behind the end record, where no reader looks.
    /// </summary>
    /// <exception cref="IOException">The file cannot be created or written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be created or written.</exception>
    public void savePlayerData(PlayerData playerData)
    {
        byte[] image = PlayerDataWriter.Encode(playerData);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(dataFilePath))!);
        // The new image overwrites the start of the old file and a shorter image leaves the old
        // tail behind, as an in-place rewrite would. It is written to a temporary file and renamed
        // over the old one, so a crash part-way through never leaves a half-written save.
        byte[] contents = image;
        if (File.Exists(dataFilePath))
        {
            byte[] old = File.ReadAllBytes(dataFilePath);
            if (old.Length > image.Length)
            {
                contents = old;
                image.CopyTo(contents, 0);
            }
        }
        string temp = dataFilePath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(contents);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, dataFilePath, overwrite: true);
        Log.Info("Player Data Saved");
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
        PlayerData? data;
        using (var stream = new FileStream(dataFilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            data = PlayerDataReader.Read(stream);
        }
        Log.Info("Save Game Loaded");
        return data;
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
        if (SaveFileExist())
        {
            File.Delete(dataFilePath);
        }
        return true;
    }

    /// <summary>
    /// Renames a file that cannot be read to "playerData.dat.bad-" and the UTC time, so that the
    /// player's bytes survive the fresh data written next. Returns the new path.
    /// </summary>
    /// <exception cref="IOException">The file cannot be renamed, or a kept file of that name exists.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be renamed.</exception>
    public string KeepUnreadableFile(DateTime utcNow)
    {
        string keptPath = dataFilePath + ".bad-" + utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        File.Move(dataFilePath, keptPath, overwrite: false);
        return keptPath;
    }
}
