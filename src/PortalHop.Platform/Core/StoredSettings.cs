using System.Text.Json;
using System.Text.Json.Nodes;

namespace PortalHop.Platform.Core;

/// <summary>
/// The persistent key–value store of ints, floats and strings. Kept in memory and written to
/// settings.json atomically (a temporary file, then a rename), so a crash never leaves half a file.
/// A key that was never written reads as 0, 0.0 or "" unless the reader passes a default.
/// </summary>
public sealed class StoredSettings
{
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    bool dirty;

    public StoredSettings(string path)
    {
        Path = path;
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
        floats.Remove(key);
        strings.Remove(key);
        ints[key] = value;
        dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        ints.Remove(key);
        strings.Remove(key);
        floats[key] = value;
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ints.Remove(key);
        floats.Remove(key);
        strings[key] = value;
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        dirty |= ints.Remove(key) | floats.Remove(key) | strings.Remove(key);
    }

    /// <summary>Writes everything to disk now.</summary>
    public void Flush()
    {
        var root = new JsonObject
        {
            ["ints"] = ToObject(ints, v => JsonValue.Create(v)),
            ["floats"] = ToObject(floats, v => JsonValue.Create(v)),
            ["strings"] = ToObject(strings, v => JsonValue.Create(v)),
        };
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        Directory.CreateDirectory(dir);
        var temp = Path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                root.WriteTo(writer);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, Path, overwrite: true);
        dirty = false;
    }

    /// <summary>Writes only if something changed since the last write.</summary>
    public void FlushIfDirty()
    {
        if (dirty) Flush();
    }

    static JsonObject ToObject<T>(Dictionary<string, T> values, Func<T, JsonNode?> make)
    {
        var o = new JsonObject();
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) o[k] = make(v);
        return o;
    }

    void Load()
    {
        if (!File.Exists(Path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(Path)) as JsonObject
                       ?? throw new JsonException("the file does not hold a JSON object");
            var newInts = Read(node, "ints", n => n.GetValue<int>());
            var newFloats = Read(node, "floats", n => n.GetValue<float>());
            var newStrings = Read(node, "strings", n => n.GetValue<string>());
            foreach (var (k, v) in newInts) ints[k] = v;
            foreach (var (k, v) in newFloats) floats[k] = v;
            foreach (var (k, v) in newStrings) strings[k] = v;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            ints.Clear();
            floats.Clear();
            strings.Clear();
            var bad = Path + ".bad";
            try
            {
                File.Move(Path, bad, overwrite: true);
                Log.Warning($"The stored settings in '{Path}' could not be read ({e.Message}); they were kept as '{bad}' and the defaults apply.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The stored settings in '{Path}' could not be read ({e.Message}) nor moved aside ({moveError.Message}); the defaults apply.");
            }
        }
    }

    static Dictionary<string, T> Read<T>(JsonObject root, string name, Func<JsonNode, T> get)
    {
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        if (root[name] is not { } section) return result;
        if (section is not JsonObject o) throw new JsonException($"\"{name}\" is not an object");
        foreach (var (k, v) in o)
        {
            if (v == null) throw new JsonException($"\"{name}\".\"{k}\" is null");
            result[k] = get(v);
        }
        return result;
    }
}
