using System.Diagnostics.CodeAnalysis;

namespace PortalHop.Platform.Audio;

/// <summary>
/// The game's sounds by name. Each is synthesized the first time it is asked for and then kept, so
/// every source that plays "jump" shares one clip.
/// </summary>
public static class SoundBank
{
    public const string Jump = "jump";
    public const string Launch = "launch";
    public const string Death = "death";
    public const string Star = "star";
    public const string Checkpoint = "checkpoint";
    public const string Portal = "portal";
    public const string Shot = "shot";
    public const string Clap = "clap";
    public const string FireCracker = "fireCracker";
    public const string Click = "click";
    /// <summary>The looping background music.</summary>
    public const string Music = "music";

    static readonly Dictionary<string, Func<AudioClip>> recipes = new(StringComparer.Ordinal)
    {
        [Jump] = Sounds.Jump,
        [Launch] = Sounds.Launch,
        [Death] = Sounds.Death,
        [Star] = Sounds.Star,
        [Checkpoint] = Sounds.Checkpoint,
        [Portal] = Sounds.Portal,
        [Shot] = Sounds.Shot,
        [Clap] = Sounds.Clap,
        [FireCracker] = Sounds.FireCracker,
        [Click] = Sounds.Click,
        [Music] = MusicTrack.Make,
    };

    static readonly Dictionary<string, AudioClip> made = new(StringComparer.Ordinal);
    static readonly Lock gate = new();

    public static IReadOnlyCollection<string> Names => recipes.Keys;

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

    /// <summary>A fresh clip straight from its recipe, past the cache.</summary>
    internal static AudioClip Synthesize(string name) => recipes[name]();
}
