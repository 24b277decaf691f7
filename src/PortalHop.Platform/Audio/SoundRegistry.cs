using System.Diagnostics.CodeAnalysis;

namespace PortalHop.Platform.Audio;

/// <summary>
/// Sounds by name, as audio sources ask for them. The game registers a recipe for each of its
/// sounds; a clip is made from its recipe the first time it is asked for and then kept, so every
/// source that plays "jump" shares one clip.
/// </summary>
public static class SoundRegistry
{
    static readonly Dictionary<string, Func<AudioClip>> recipes = new(StringComparer.Ordinal);
    static readonly Dictionary<string, AudioClip> made = new(StringComparer.Ordinal);
    static readonly Lock gate = new();

    /// <summary>Makes <paramref name="name"/> sound as <paramref name="recipe"/> makes it. Registering
    /// a different recipe under a name forgets the clip made from the old one.</summary>
    public static void Register(string name, Func<AudioClip> recipe)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(recipe);
        lock (gate)
        {
            if (recipes.TryGetValue(name, out var old) && old.Equals(recipe)) return;
            recipes[name] = recipe;
            made.Remove(name);
        }
    }

    public static bool TryGet(string name, [NotNullWhen(true)] out AudioClip? clip)
    {
        lock (gate)
        {
            if (made.TryGetValue(name, out clip)) return true;
            if (!recipes.TryGetValue(name, out var recipe)) return false;
            clip = made[name] = recipe();
            return true;
        }
    }

    public static AudioClip Get(string name) =>
        TryGet(name, out var clip) ? clip : throw new KeyNotFoundException($"No sound clip named '{name}'.");
}
