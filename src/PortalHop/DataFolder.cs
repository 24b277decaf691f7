using PortalHop.Platform.Core;

namespace PortalHop;

/// <summary>
/// Checks, before the first frame, that the data folder can hold the game's files: a run that only
/// found out at its first write would play on and lose its progress.
/// </summary>
internal static class DataFolder
{
    /// <summary>The files the game keeps in the folder; each must be a file if it exists.</summary>
    static readonly string[] files = [StoredSettings.FileName, "playerData.dat"];

    /// <summary>Creates the folder if it is missing. Returns what makes it unusable, or null if it can be used.</summary>
    public static string? Problem(string dir)
    {
        if (File.Exists(dir)) return $"the data folder '{dir}' is a file, not a folder.";
        for (var up = Path.GetDirectoryName(Path.GetFullPath(dir)); up != null; up = Path.GetDirectoryName(up))
            if (File.Exists(up)) return $"the data folder '{dir}' cannot be created: '{up}' is a file, not a folder.";
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the data folder '{dir}' cannot be created: {e.Message}";
        }
        foreach (var name in files)
        {
            string path = Path.Combine(dir, name);
            if (Directory.Exists(path)) return $"'{path}' is a folder, where the game keeps a file; move it out of the data folder.";
        }
        try
        {
            // A file of this check's own, gone again when it is closed.
            using var probe = new FileStream(Path.Combine(dir, $".write-check-{Guid.NewGuid():N}"), FileMode.CreateNew, FileAccess.Write,
                FileShare.None, bufferSize: 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder '{dir}' cannot be written: {e.Message}";
        }
        return null;
    }

    /// <summary>What keeps the file of <paramref name="option"/> (a screenshot, a recording) from
    /// being written at <paramref name="path"/>, or null.</summary>
    public static string? OutputFileProblem(string option, string path)
    {
        if (Directory.Exists(path)) return $"{option}: '{path}' is a folder.";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            bool existed = File.Exists(path);
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{option}: '{path}' cannot be written: {e.Message}";
        }
    }
}
