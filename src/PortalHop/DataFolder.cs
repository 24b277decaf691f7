using PortalHop.Platform.Core;

namespace PortalHop;

/// <summary>
/// Checks, before the first frame, that the data folder can hold the game's files: a run that only
/// found out at its first write would play on and lose its progress.
/// </summary>
static class DataFolder
{
    /// <summary>The files the game keeps in the folder; each must be a regular file (or a link to one) if it exists.</summary>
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
            // A pipe or a device in a file's place would hold the run on its first read for ever.
            if (FileKind.NotRegular(path) is { } what) return $"'{path}' is {what}, where the game keeps a regular file; move it out of the data folder.";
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
        // Opening a pipe to write waits for a reader.
        if (FileKind.NotRegular(path) is { } what) return $"{option}: '{path}' is {what}, not a regular file.";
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

    /// <summary>File systems whose files are the system's own switches and reports, not files to log into.</summary>
    static readonly string[] systemFileSystems = ["proc", "sysfs", "cgroup", "cgroup2", "debugfs", "tracefs", "securityfs", "configfs", "efivarfs", "bpf", "pstore"];

    /// <summary>What keeps <paramref name="path"/> from taking the engine log, or null. A log is a
    /// regular file: a pipe would hold the run until something reads it, and a file under /proc or
    /// /sys changes the system or refuses a line halfway through a run.</summary>
    public static string? LogFileProblem(string path)
    {
        if (FileKind.NotRegular(path) is { } what) return $"--log: '{path}' is {what}, not a regular file.";
        try
        {
            // A link is judged by where it leads.
            var folder = Path.GetDirectoryName(DataFileLock.FinalTarget(path))!;
            if (!Directory.Exists(folder)) return $"--log: '{path}' cannot be written: the folder '{folder}' does not exist.";
            string format = new DriveInfo(folder).DriveFormat;
            if (systemFileSystems.Contains(format)) return $"--log: '{path}' is on the system's {format} file system, which holds no log files.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--log: '{path}' cannot be written: {e.Message}";
        }
        return null;
    }
}
