using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Scenes.Templates;

/// <summary>
/// Every element a level map can place, by its Tiled object type. An element's behaviours live in
/// its subsystem folder (Level/Star.cs); its template, what it looks and sounds like and how its
/// parts are wired, in one file here (Scenes/Level/StarTemplate.cs).
/// </summary>
public static class LevelElements
{
    /// <summary>The player's character, placed where the map's "Player" object stands.</summary>
    public const string PlayerType = CharacterTemplate.Type;

    public static ObjectCatalog Catalog(RuntimePlatform platform) => new([
        CharacterTemplate.For(platform),
        StarTemplate.Template,
        CheckPointTemplate.Template,
        EndPortalTemplate.Template,
        CameraLimitTemplate.Template,
        HintTemplate.Template,
        ControlHintTemplate.Template,
        SpikeTemplate.Template,
        EnemyTemplate.Template,
        TurretTemplate.Template,
        MovingPlatformTemplate.Template,
        BlinkingPlatformTemplate.Template,
        JumperTemplate.Template,
        JumperTemplate.ReverseTemplate,
        BossArenaTemplate.Template,
    ]);
}
