using System.Text.Json;

namespace PortalHop.Platform.Assets;

/// <summary>
/// The sprites that can be loaded by address, read from a catalogue file:
/// <c>{"sprites": {"Assets/Texture/barrel_texture.png": "Barrel"}}</c>. Each address maps to the name
/// of a drawing the game registered with the renderer. Addresses are only ever looked up here; no
/// address is turned into a path, so a catalogue decides exactly what can be loaded.
/// </summary>
public sealed class AssetCatalog
{
    readonly Dictionary<string, string> sprites;

    AssetCatalog(Dictionary<string, string> sprites, string? problem)
    {
        this.sprites = sprites;
        Problem = problem;
    }

    /// <summary>A catalogue that knows no address.</summary>
    public static AssetCatalog Empty { get; } = new([], null);

    /// <summary>Why the catalogue file could not be used, or null when it was read.</summary>
    public string? Problem { get; }

    public int Count => sprites.Count;

    public bool TryGetSprite(string address, out string sprite) => sprites.TryGetValue(address, out sprite!);

    public static AssetCatalog FromEntries(IEnumerable<KeyValuePair<string, string>> entries) =>
        new(new Dictionary<string, string>(entries, StringComparer.Ordinal), null);

    /// <summary>Reads a catalogue file. A missing or malformed file gives an empty catalogue whose <see cref="Problem"/> says why.</summary>
    public static AssetCatalog Load(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Object)
                return new([], $"the asset catalogue '{path}' has no \"sprites\" object");
            var sprites = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in list.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(entry.Value.GetString()))
                    return new([], $"the asset catalogue '{path}' maps '{entry.Name}' to something other than a drawing's name");
                sprites[entry.Name] = entry.Value.GetString()!;
            }
            return new(sprites, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return new([], $"the asset catalogue '{path}' cannot be read: {e.Message}");
        }
    }
}
