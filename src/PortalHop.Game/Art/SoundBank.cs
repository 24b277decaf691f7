using PortalHop.Platform.Audio;

namespace PortalHop.Game.Art;

/// <summary>
/// The game's sounds by name: the short effects and the looping music, each with the recipe that
/// synthesizes it. <see cref="Register"/> hands them to the engine's <see cref="SoundRegistry"/>,
/// which makes each clip once, the first time a source plays it.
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
    public const string TurretShot = "turretShot";
    public const string BulletHit = "bulletHit";
    /// <summary>The character's gun: three blips a step apart, played in turn so the shots sing a little run.</summary>
    public const string GunShot1 = "gunShot1", GunShot2 = "gunShot2", GunShot3 = "gunShot3";
    public const string Clap = "clap";
    public const string FireCracker = "fireCracker";
    public const string Click = "click";
    /// <summary>The puck striking a paddle or the boards.</summary>
    public const string PuckHit = "puckHit";
    /// <summary>The looping background music.</summary>
    public const string Music = "music";

    /// <summary>Every sound's recipe; each call makes a fresh clip.</summary>
    internal static readonly IReadOnlyDictionary<string, Func<AudioClip>> Recipes = new Dictionary<string, Func<AudioClip>>(StringComparer.Ordinal)
    {
        [Jump] = Sounds.Jump,
        [Launch] = Sounds.Launch,
        [Death] = Sounds.Death,
        [Star] = Sounds.Star,
        [Checkpoint] = Sounds.Checkpoint,
        [Portal] = Sounds.Portal,
        [Shot] = Sounds.Shot,
        [TurretShot] = Sounds.TurretShot,
        [BulletHit] = Sounds.BulletHit,
        [GunShot1] = () => Sounds.GunShot(GunShot1, 0),
        [GunShot2] = () => Sounds.GunShot(GunShot2, 1),
        [GunShot3] = () => Sounds.GunShot(GunShot3, 2),
        [Clap] = Sounds.Clap,
        [FireCracker] = Sounds.FireCracker,
        [Click] = Sounds.Click,
        [PuckHit] = Sounds.PuckHit,
        [Music] = MusicTrack.Make,
    };

    internal static void Register()
    {
        foreach (var (name, recipe) in Recipes) SoundRegistry.Register(name, recipe);
    }
}
