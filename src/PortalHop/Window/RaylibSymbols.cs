using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace PortalHop.Window;

/// <summary>
/// Functions inside the raylib library this process loaded that it does not export, found by name in
/// the library file's own symbol table. The glfw that raylib is built with is linked in privately, so
/// its functions are there but not exported. Only ELF libraries (Linux) are read; elsewhere, or when
/// the library has been stripped of its symbol table, nothing is found.
/// </summary>
static class RaylibSymbols
{
    /// <summary>The addresses of <paramref name="names"/> (all of them, or null).</summary>
    public static nint[]? Find(params string[] names)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || !BitConverter.IsLittleEndian) return null;
        // An exported function of the same library ties the file's addresses to the loaded ones.
        const string Anchor = "InitWindow";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, Anchor, out var anchor)
            || MappedFile(anchor) is not { } path)
            return null;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
        ulong[]? values;
        try
        {
            values = SymbolValues(file, [Anchor, .. names]);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // Not a well-formed ELF file after all.
            return null;
        }
        if (values == null) return null;
        nint bias = anchor - (nint)values[0];
        var found = new nint[names.Length];
        for (int i = 0; i < names.Length; i++) found[i] = bias + (nint)values[i + 1];
        return found;
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    static string? MappedFile(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset device inode path
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6) continue;
            var range = fields[0].Split('-');
            ulong start = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong end = ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if ((ulong)address >= start && (ulong)address < end) return fields[5].Trim();
        }
        return null;
    }

    /// <summary>The values of the named functions in an ELF64 file's symbol table, or null unless all are there.</summary>
    static ulong[]? SymbolValues(byte[] file, string[] names)
    {
        var elf = file.AsSpan();
        const uint SymbolTable = 2;
        const int FunctionType = 2;
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1) return null;
        long sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        Span<byte> Section(int index) => file.AsSpan((int)(sections + (long)index * sectionSize), sectionSize);
        var wanted = names.Select(n => Encoding.ASCII.GetBytes(n)).ToArray();
        var values = new ulong[names.Length];
        int left = names.Length;
        for (int s = 0; s < sectionCount && left > 0; s++)
        {
            var header = Section(s);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            var symbols = elf.Slice((int)BinaryPrimitives.ReadUInt64LittleEndian(header[24..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(header[32..]));
            var stringsHeader = Section((int)BinaryPrimitives.ReadUInt32LittleEndian(header[40..]));
            var strings = elf.Slice((int)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[24..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[32..]));
            int entrySize = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[56..]);
            for (int at = 0; at + entrySize <= symbols.Length && left > 0; at += entrySize)
            {
                var symbol = symbols.Slice(at, entrySize);
                if ((symbol[4] & 0xF) != FunctionType) continue;
                var name = strings[(int)BinaryPrimitives.ReadUInt32LittleEndian(symbol)..];
                name = name[..name.IndexOf((byte)0)];
                for (int i = 0; i < names.Length; i++)
                {
                    if (values[i] != 0 || !name.SequenceEqual(wanted[i])) continue;
                    values[i] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    left--;
                }
            }
        }
        return left == 0 ? values : null;
    }
}
