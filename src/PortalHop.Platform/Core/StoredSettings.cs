using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PortalHop.Platform.Core;

/// <summary>
/// The persistent key–value store of ints, floats and strings, kept in memory and in settings.json.
/// A key that was never written reads as 0, 0.0 or "" unless the reader passes a default.
///
/// Several games may share one data folder, so a write is a merge: under the file's lock
/// (<see cref="DataFileLock"/>) the store reads what is on disk now, puts over it only the keys this
/// store changed (set or deleted) since it last read the file, writes the result and keeps it, which
/// takes in whatever the other games wrote meanwhile. Each game's changes survive the others'
/// writes; when two change the same key, the later write wins. The file is written atomically (a
/// temporary file of its own, then a rename), so a crash never leaves half a file. A file that cannot
/// be read is kept aside as "settings.json.bad-" and the UTC time; the defaults apply.
/// </summary>
public sealed class StoredSettings
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "settings.json";

    /// <summary>Settings are a few hundred keys; a file far larger than that is not one we wrote.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    /// <summary>Keys set or deleted since the file was last read: what the next write puts over it.</summary>
    readonly HashSet<string> changed = new(StringComparer.Ordinal);

    readonly TimeProvider clock;

    /// <summary>Reads the settings at <paramref name="path"/>; <paramref name="clock"/> names kept-aside files.</summary>
    public StoredSettings(string path, TimeProvider? clock = null)
    {
        Path = path;
        this.clock = clock ?? TimeProvider.System;
        Load();
    }

    public string Path { get; }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>True when something was set or deleted since the file was last read or written.</summary>
    public bool HasChanges => changed.Count > 0;

    /// <summary>A key holds one type at a time: writing it as another type replaces the old value.</summary>
    public void SetInt(string key, int value)
    {
        CheckText(key, nameof(key));
        floats.Remove(key);
        strings.Remove(key);
        ints[key] = value;
        changed.Add(key);
    }

    /// <summary>Only finite numbers can be stored: settings.json has no way to write NaN or infinity.</summary>
    public void SetFloat(string key, float value)
    {
        CheckText(key, nameof(key));
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"The stored setting '{Log.Escape(key)}' can only hold a finite number.");
        ints.Remove(key);
        strings.Remove(key);
        floats[key] = value;
        changed.Add(key);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        CheckText(key, nameof(key));
        CheckText(value, nameof(value));
        ints.Remove(key);
        floats.Remove(key);
        strings[key] = value;
        changed.Add(key);
    }

    /// <summary>Deletes the key here and, at the next write, in the file, even where another game wrote it.</summary>
    public void DeleteKey(string key)
    {
        ints.Remove(key);
        floats.Remove(key);
        strings.Remove(key);
        changed.Add(key);
    }

    /// <summary>
    /// Under the file's lock, puts the keys changed here over what the file holds now, writes that,
    /// and keeps it: what other games wrote meanwhile is then read here too. With nothing changed the
    /// file is only read. A symlinked settings.json stays a link: the file it points to is replaced.
    /// On failure the file stays as it was, no temporary file is left behind, and the changes wait for
    /// the next write.
    /// </summary>
    public void Flush()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(DataFileLock.FinalTarget(Path))!);
        using var held = DataFileLock.Take(Path);
        var onDisk = new Values();
        var read = Read(held.TargetPath, onDisk, "this game's settings were written in its place");
        if (read == ReadResult.Unreadable)
        {
            // What this game knows is all that is left: it is written whole.
            onDisk.CopyFrom(ints, floats, strings);
        }
        else
        {
            foreach (var key in changed)
            {
                onDisk.Remove(key);
                if (ints.TryGetValue(key, out int i)) onDisk.Ints[key] = i;
                else if (floats.TryGetValue(key, out float f)) onDisk.Floats[key] = f;
                else if (strings.TryGetValue(key, out string? s)) onDisk.Strings[key] = s;
            }
        }
        if (changed.Count > 0 || read == ReadResult.Unreadable) Write(held, onDisk);
        Replace(ints, onDisk.Ints);
        Replace(floats, onDisk.Floats);
        Replace(strings, onDisk.Strings);
        changed.Clear();
    }

    /// <summary>Writes only if something changed since the file was last read.</summary>
    public void FlushIfDirty()
    {
        if (HasChanges) Flush();
    }

    /// <summary>
    /// <see cref="Flush"/> for progress that must reach the disk the moment it is earned, from code
    /// that cannot stop for a failure: one that happens is logged as a warning and the changes wait
    /// for the next write.
    /// </summary>
    public void FlushOrWarn()
    {
        try
        {
            Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The stored settings could not be written to '{Path}': {e.Message}");
        }
    }

    static void Replace<T>(Dictionary<string, T> into, Dictionary<string, T> from)
    {
        into.Clear();
        foreach (var (k, v) in from) into[k] = v;
    }

    /// <summary>Writes the file whole beside its target, then renames it into place.</summary>
    static void Write(DataFileLock held, Values values)
    {
        string temp = held.NewTemporaryPath();
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    WriteSection(writer, "ints", values.Ints, (w, k, v) => w.WriteNumber(k, v));
                    WriteSection(writer, "floats", values.Floats, (w, k, v) => w.WriteNumber(k, v));
                    WriteSection(writer, "strings", values.Strings, (w, k, v) => w.WriteString(k, v));
                    writer.WriteEndObject();
                }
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

    static void WriteSection<T>(Utf8JsonWriter writer, string name, Dictionary<string, T> values, Action<Utf8JsonWriter, string, T> write)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        writer.WriteStartObject(name);
        foreach (var k in keys) write(writer, k, values[k]);
        writer.WriteEndObject();
    }

    /// <summary>Text the JSON writer cannot encode (a lone surrogate) would make every later write fail.</summary>
    static void CheckText(string text, string paramName)
    {
        ArgumentNullException.ThrowIfNull(text, paramName);
        if (!IsWholeText(text)) throw new ArgumentException($"'{Log.Escape(text)}' holds a broken UTF-16 character and cannot be stored.", paramName);
    }

    static bool IsWholeText(string text)
    {
        try
        {
            strictUtf8.GetByteCount(text);
            return true;
        }
        catch (EncoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads the file under its lock, clearing the temporary files of writers that died. Without the
    /// lock (its file cannot be made, or a stuck game holds it) the file is still read: a rename puts
    /// each version in place whole.
    /// </summary>
    void Load()
    {
        if (!Directory.Exists(System.IO.Path.GetDirectoryName(DataFileLock.FinalTarget(Path)))) return;
        var values = new Values();
        try
        {
            using var held = DataFileLock.Take(Path);
            held.RemoveLeftTemporaries();
            Read(held.TargetPath, values, "the defaults apply");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The stored settings in '{Path}' are read without their lock ({e.Message}).");
            values = new Values();
            Read(Path, values, "the defaults apply");
        }
        Replace(ints, values.Ints);
        Replace(floats, values.Floats);
        Replace(strings, values.Strings);
    }

    enum ReadResult { Missing, Read, Unreadable }

    /// <summary>Reads the file at <paramref name="path"/> into <paramref name="into"/>; a file that cannot be
    /// read is kept aside, with a warning that ends in <paramref name="then"/>, and leaves it empty.</summary>
    ReadResult Read(string path, Values into, string then)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return ReadResult.Missing;
            bytes = ReadBounded(path);
        }
        catch (FileNotFoundException)
        {
            return ReadResult.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SettingsFileException)
        {
            KeepAside(path, e.Message, then);
            return ReadResult.Unreadable;
        }
        try
        {
            Decode(bytes, into);
            return ReadResult.Read;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or SettingsFileException)
        {
            into.Clear();
            KeepAside(path, e.Message, then);
            return ReadResult.Unreadable;
        }
    }

    static byte[] ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length > MaxFileBytes) throw new SettingsFileException($"the file is larger than {MaxFileBytes} bytes");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Reads the three sections. Anything this class would not have written makes the whole file
    /// unreadable: a repeated key or section, a key in two sections, a number its type cannot hold.
    /// </summary>
    static void Decode(byte[] bytes, Values into)
    {
        var json = bytes.AsMemory();
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new SettingsFileException("the file does not hold a JSON object");
        var sections = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            if (!sections.Add(section.Name)) throw new SettingsFileException($"\"{Log.Escape(section.Name)}\" appears twice");
            switch (section.Name)
            {
                case "ints": ReadSection(section.Value, "ints", into, into.Ints, ReadInt); break;
                case "floats": ReadSection(section.Value, "floats", into, into.Floats, ReadFloat); break;
                case "strings": ReadSection(section.Value, "strings", into, into.Strings, ReadString); break;
            }
        }
    }

    delegate bool Reader<T>(JsonElement element, out T value);

    static void ReadSection<T>(JsonElement section, string name, Values all, Dictionary<string, T> into, Reader<T> read)
    {
        if (section.ValueKind != JsonValueKind.Object) throw new SettingsFileException($"\"{name}\" is not an object");
        foreach (var entry in section.EnumerateObject())
        {
            string key = entry.Name;
            // Named only for a message: a file read whole builds no text for its good entries.
            string Where() => $"\"{name}\".\"{Log.Escape(key)}\"";
            if (!IsWholeText(key)) throw new SettingsFileException($"{Where()} holds a broken UTF-16 character");
            if (all.HasKey(key)) throw new SettingsFileException($"{Where()} appears more than once");
            if (!read(entry.Value, out var value)) throw new SettingsFileException($"{Where()} is not a {TypeName<T>()}");
            into[key] = value;
        }
    }

    static string TypeName<T>() => typeof(T) == typeof(int) ? "whole number that fits 32 bits"
        : typeof(T) == typeof(float) ? "number in the float range"
        : "string";

    static bool ReadInt(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    /// <summary>A number beyond the float range would load as infinity, which no later write could store.</summary>
    static bool ReadFloat(JsonElement e, out float value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d)) return false;
        value = (float)d;
        return float.IsFinite(value);
    }

    static bool ReadString(JsonElement e, out string value)
    {
        value = "";
        if (e.ValueKind != JsonValueKind.String) return false;
        value = e.GetString()!;
        return IsWholeText(value);
    }

    /// <summary>
    /// Renames the unreadable file (a link's target: the link stays) to "settings.json.bad-" and the
    /// UTC second, with "-2", "-3" … when that second already has one, so no earlier copy is ever
    /// overwritten.
    /// </summary>
    void KeepAside(string path, string reason, string then)
    {
        string stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseName = $"{path}.bad-{stamp}";
        const int attempts = 1000;
        for (int n = 1; n <= attempts; n++)
        {
            string kept = n == 1 ? baseName : $"{baseName}-{n}";
            if (File.Exists(kept) || Directory.Exists(kept)) continue;
            try
            {
                File.Move(path, kept, overwrite: false);
                Log.Warning($"The stored settings in '{path}' could not be read ({Log.Escape(reason)}); they were kept as '{kept}' and {then}.");
                return;
            }
            catch (IOException) when (File.Exists(kept))
            {
                // Another run kept its copy under this name a moment ago: try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The stored settings in '{path}' could not be read ({Log.Escape(reason)}) nor moved aside ({e.Message}); {then}.");
                return;
            }
        }
        Log.Warning($"The stored settings in '{path}' could not be read ({Log.Escape(reason)}) nor moved aside ({attempts} copies of this second exist); {then}.");
    }

    sealed class SettingsFileException(string message) : Exception(message);

    /// <summary>The three sections of one version of the file.</summary>
    sealed class Values
    {
        public readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
        public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);

        public bool HasKey(string key) => Ints.ContainsKey(key) || Floats.ContainsKey(key) || Strings.ContainsKey(key);

        public void Remove(string key)
        {
            Ints.Remove(key);
            Floats.Remove(key);
            Strings.Remove(key);
        }

        public void Clear()
        {
            Ints.Clear();
            Floats.Clear();
            Strings.Clear();
        }

        public void CopyFrom(Dictionary<string, int> ints, Dictionary<string, float> floats, Dictionary<string, string> strings)
        {
            Replace(Ints, ints);
            Replace(Floats, floats);
            Replace(Strings, strings);
        }
    }
}
