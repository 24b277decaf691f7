using System.Runtime.InteropServices;

namespace PortalHop;

/// <summary>
/// What a path names, asked of the system without opening it: opening a pipe waits for the other
/// end for ever, and a device such as /dev/zero never ends, so the game reads only regular files (or
/// links to them) and must know which a path is before it opens it. Links are followed.
/// </summary>
static partial class FileKind
{
    /// <summary>What <paramref name="path"/> is when it is not a regular file: "a folder", "a pipe",
    /// "a device" or "a socket"; null for a regular file, a link to one, or nothing at all.</summary>
    public static string? NotRegular(string path)
    {
        if (Directory.Exists(path)) return "a folder";
        // Elsewhere a path the game is given is a file or a folder in practice.
        if (!OperatingSystem.IsLinux()) return null;
        var status = new byte[StatxSize];
        try
        {
            // Not there, or not to be looked at: opening it will say why.
            if (statx(AtCurrentFolder, path, 0, StatxType, status) != 0) return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library older than statx (before 2017): the game reads the file as it is.
            return null;
        }
        // A file system that does not tell the type leaves the file to be read as it is.
        if ((BitConverter.ToUInt32(status, 0) & StatxType) == 0) return null;
        return (BitConverter.ToUInt16(status, StatxModeOffset) & TypeMask) switch
        {
            PipeType => "a pipe",
            SocketType => "a socket",
            CharDeviceType or BlockDeviceType => "a device",
            _ => null,
        };
    }

    // statx(2) lays its buffer out the same on every Linux architecture, where stat(2) does not.
    const int AtCurrentFolder = -100, StatxType = 0x1, StatxSize = 256, StatxModeOffset = 28;
    const int TypeMask = 0xF000, PipeType = 0x1000, CharDeviceType = 0x2000, BlockDeviceType = 0x6000, SocketType = 0xC000;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
}
