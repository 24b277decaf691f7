using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PortalHop.Platform.Core;

/// <summary>
/// The persistent key–value store of ints, floats and strings. Kept in memory and written to
/// settings.json atomically (a temporary file of its own, then a rename), so a crash never leaves half
/// a file and two runs on one folder never rename each other's half-written file into place: the last
/// writer wins. A key that was never written reads as 0, 0.0 or "" unless the reader passes a default.
/// A file that cannot be read is kept aside as "settings.json.bad-" and the UTC time, and the
/// defaults apply.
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
    readonly TimeProvider clock;
    bool dirty;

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

    /// <summary>A key holds one type at a time: writing it as another type replaces the old value.</summary>
    public void SetInt(string key, int value)
    {
        CheckText(key, nameof(key));
        floats.Remove(key);
        strings.Remove(key);
        ints[key] = value;
        dirty = true;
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
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        CheckText(key, nameof(key));
        CheckText(value, nameof(value));
        ints.Remove(key);
        floats.Remove(key);
        strings[key] = value;
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        dirty |= ints.Remove(key) | floats.Remove(key) | strings.Remove(key);
    }

    /// <summary>
    /// Writes everything to disk now. A symlinked settings.json stays a link: the file it points to
    /// is replaced. On failure the old file stays as it was and no temporary file is left behind.
    /// </summary>
    public void Flush()
    {
        var file = new FileInfo(Path);
        string target = file.LinkTarget != null ? file.ResolveLinkTarget(returnFinalTarget: true)!.FullName : file.FullName;
        string dir = System.IO.Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        // A name of this write's own: another run writing the same folder has a different one.
        string temp = System.IO.Path.Combine(dir, $"{System.IO.Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    WriteSection(writer, "ints", ints, (w, k, v) => w.WriteNumber(k, v));
                    WriteSection(writer, "floats", floats, (w, k, v) => w.WriteNumber(k, v));
                    WriteSection(writer, "strings", strings, (w, k, v) => w.WriteString(k, v));
                    writer.WriteEndObject();
                }
                // On disk before the rename, so the rename never puts an empty file in place.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        dirty = false;
    }

    /// <summary>Writes only if something changed since the last write.</summary>
    public void FlushIfDirty()
    {
        if (dirty) Flush();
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

    /// <summary>A write takes milliseconds: a temporary file this old was left by a run that died.</summary>
    static readonly TimeSpan staleTemporary = TimeSpan.FromMinutes(10);

    void Load()
    {
        SweepStaleTemporaries();
        byte[] bytes;
        try
        {
            if (!File.Exists(Path)) return;
            bytes = ReadBounded(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SettingsFileException)
        {
            KeepAside(e.Message);
            return;
        }
        try
        {
            Decode(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or SettingsFileException)
        {
            ints.Clear();
            floats.Clear();
            strings.Clear();
            KeepAside(e.Message);
        }
    }

    void SweepStaleTemporaries()
    {
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (dir == null || !Directory.Exists(dir)) return;
            var now = clock.GetUtcNow().UtcDateTime;
            foreach (var temp in Directory.EnumerateFiles(dir, System.IO.Path.GetFileName(Path) + ".*tmp"))
                if (now - File.GetLastWriteTimeUtc(temp) > staleTemporary) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for a later run: a stray temporary file harms nothing.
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
    void Decode(byte[] bytes)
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
                case "ints": ReadSection(section.Value, "ints", ints, ReadInt); break;
                case "floats": ReadSection(section.Value, "floats", floats, ReadFloat); break;
                case "strings": ReadSection(section.Value, "strings", strings, ReadString); break;
            }
        }
    }

    delegate bool Reader<T>(JsonElement element, out T value);

    void ReadSection<T>(JsonElement section, string name, Dictionary<string, T> into, Reader<T> read)
    {
        if (section.ValueKind != JsonValueKind.Object) throw new SettingsFileException($"\"{name}\" is not an object");
        foreach (var entry in section.EnumerateObject())
        {
            string key = entry.Name;
            string where = $"\"{name}\".\"{Log.Escape(key)}\"";
            if (!IsWholeText(key)) throw new SettingsFileException($"{where} holds a broken UTF-16 character");
            if (HasKey(key)) throw new SettingsFileException($"{where} appears more than once");
            if (!read(entry.Value, out var value)) throw new SettingsFileException($"{where} is not a {TypeName<T>()}");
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
    /// Renames the unreadable file to "settings.json.bad-" and the UTC second, with "-2", "-3" … when
    /// that second already has one, so no earlier copy is ever overwritten.
    /// </summary>
    void KeepAside(string reason)
    {
        string stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseName = $"{Path}.bad-{stamp}";
        const int attempts = 1000;
        for (int n = 1; n <= attempts; n++)
        {
            string kept = n == 1 ? baseName : $"{baseName}-{n}";
            if (File.Exists(kept) || Directory.Exists(kept)) continue;
            try
            {
                File.Move(Path, kept, overwrite: false);
                Log.Warning($"The stored settings in '{Path}' could not be read ({Log.Escape(reason)}); they were kept as '{kept}' and the defaults apply.");
                return;
            }
            catch (IOException) when (File.Exists(kept))
            {
                // Another run kept its copy under this name a moment ago: try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The stored settings in '{Path}' could not be read ({Log.Escape(reason)}) nor moved aside ({e.Message}); the defaults apply.");
                return;
            }
        }
        Log.Warning($"The stored settings in '{Path}' could not be read ({Log.Escape(reason)}) nor moved aside ({attempts} copies of this second exist); the defaults apply.");
    }

    sealed class SettingsFileException(string message) : Exception(message);
}
