using System.Globalization;
using System.Numerics;
using System.Reflection;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes.Hud;
using PortalHop.Game.Scenes.Kit;
using PortalHop.Game.Scenes.Templates;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes;

/// <summary>
/// A single-player level: its Tiled map (ground and elements), the follow camera with the music,
/// the glow, the level's delayed actions, and the interface: controls, lives, revive panel and settings.
/// </summary>
public static class LevelScene
{
    public static string LevelsFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public static string MapPath(string sceneName) => Path.Combine(LevelsFolder, sceneName + ".tmx");

    /// <summary>The levels folder of the source tree the game was built from, the files a maker edits
    /// (the build copies them to <see cref="LevelsFolder"/>); null where that folder is gone, as for a
    /// build copied to another machine.</summary>
    public static string? SourceFolder =>
        typeof(LevelScene).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "LevelSource")?.Value is { } folder
        && Directory.Exists(folder) ? Path.GetFullPath(folder) : null;

    /// <summary>The level scenes that ship, in level order: Level_1, Level_2, …</summary>
    public static IReadOnlyList<string> Shipped()
    {
        if (!Directory.Exists(LevelsFolder)) return [];
        return Directory.GetFiles(LevelsFolder, SceneNames.LevelPrefix + "*.tmx")
            .Select(Path.GetFileNameWithoutExtension)
            .Select(n => (Name: n!, IsLevel: SceneNames.IsLevel(n!, out int k), Number: k))
            .Where(l => l.IsLevel)
            .OrderBy(l => l.Number)
            .Select(l => l.Name)
            .ToList();
    }

    public static void Build(Scene scene, string sceneName) => Build(scene, TiledMap.Load(MapPath(sceneName)));

    public static void Build(Scene scene, TiledMap map)
    {
        OnePlayer(map);
        GameLayers.Apply(scene.Engine);
        // The level's delayed actions (the character's gun pauses on them after a respawn).
        // The level's global object: the delayed actions, marked as the level's own.
        var global = scene.Create("Run");
        global.Add<Run>();
        global.Add<LevelGlobal>();
        var controls = LevelHud.Build(scene, StartingLives(map), starCount: true);
        var result = LevelLoader.Build(scene, map, LevelElements.Catalog(scene.Engine.Platform), Ground(map));
        Scenery(scene, map);
        LevelStars.Of(scene.Engine).Begin(result.Objects.Values.Count(e => e.Get<Star>() != null));
        var player = result.Objects.Values.Select(e => e.Get<PlayerController>()).FirstOrDefault(p => p != null)
                     ?? throw new LevelFormatException($"{map.File}: the map has no object of type '{LevelElements.PlayerType}'.");

        BossArenaTemplate.Meet(scene, player.Entity);
        // The race against the level's best run; only a numbered level keeps one.
        if (SceneNames.IsLevel(scene.Name, out int level)) GhostTemplate.Place(scene, player, level);
        var follow = SceneKit.FollowCamera(scene, player.Entity.Position);
        follow.target = player.Entity;
        var music = SceneKit.SoundOn(follow.Entity, "Music", SoundBank.Music, loop: true);
        music.PlayOnAwake = true;
        music.Volume = 0.45f;
        follow.bgMusic = music;
        PausePanel.Build(scene, music);

        BlinkingPlatformTemplate.FollowGlow(scene, SceneKit.MusicGlow(scene));

        controls.Steer(player);
    }

    /// <summary>The map property that sets how many lives the level starts with.</summary>
    public const string LivesProperty = "lifesAvailable";

    /// <summary>The lives the map asks for, from 1 to the most the lives row shows; the default when it asks for none.</summary>
    internal static int StartingLives(TiledMap map)
    {
        var property = map.Properties.FirstOrDefault(p => p.Name == LivesProperty);
        if (property == null) return LevelHud.DefaultLives;
        if (!int.TryParse(property.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int lives) || lives < 1 || lives > LevelHud.MaxLives)
            throw new LevelFormatException($"{map.File}: the map property '{LivesProperty}' is '{Log.Clip(property.Value)}'; a level starts with a whole number of lives from 1 to {LevelHud.MaxLives}.");
        return lives;
    }

    /// <summary>A level has one character: a second start would leave a character no one steers.</summary>
    static void OnePlayer(TiledMap map)
    {
        TiledObject? first = null;
        foreach (var o in map.AllObjects)
        {
            if (o.Type != LevelElements.PlayerType) continue;
            if (first != null)
                throw new LevelFormatException($"{map.File}: object {o.Id} (line {o.Line}) is a second '{LevelElements.PlayerType}'; a level has one, and object {first.Id} (line {first.Line}) already is.");
            first = o;
        }
    }

    /// <summary>The rock round the map (<see cref="Art.Scenery"/>), so the view never shows the map's edge hanging in the sky.</summary>
    internal static Entity Scenery(Scene scene, TiledMap map)
    {
        var rock = scene.Create("Scenery");
        foreach (var piece in Art.Scenery.Around(new Vector2(map.Width, map.Height) * LevelLoader.TileUnits))
        {
            var part = scene.Create(piece.Name, rock, (piece.Min + piece.Max) / 2);
            var sprite = part.Add(new SpriteRenderer
            {
                Sprite = piece.Shape,
                Size = piece.Max - piece.Min,
                FlipX = piece.FlipX,
                SortingOrder = Art.Scenery.SortingOrder,
                SecondaryColor = Palette.SkyTop,
            });
            sprite.Color = Palette.Rock;
        }
        return rock;
    }

    /// <summary>
    /// The builder of <paramref name="map"/>'s tile layers: each becomes ground, one merged collider
    /// and a ground sprite per merged block. The blocks of all layers together are held to
    /// <see cref="TiledMap.MaxGroundBlocks"/>, counted before a layer's sprites are made.
    /// </summary>
    internal static Func<TiledTileLayer, Vector2, Entity> Ground(TiledMap map)
    {
        int blocks = 0;
        return (layer, cell) =>
        {
            var e = new Entity(layer.Name) { Layer = GameLayers.Ground, LocalPosition = new Vector2(0, layer.Height * cell.Y) };
            var solid = new bool[layer.Height, layer.Width];
            for (int r = 0; r < layer.Height; r++)
                for (int c = 0; c < layer.Width; c++)
                    solid[r, c] = layer.At(c, r) != 0;
            var tiles = e.Add(new TileMapCollider { CellSize = cell, Material = new PhysicsMaterial(Friction: 0) });
            tiles.SetCells(solid);
            blocks += tiles.Boxes.Count;
            if (blocks > TiledMap.MaxGroundBlocks)
                throw new LevelFormatException($"{map.File}: the ground of tile layer '{Log.Clip(layer.Name, 24)}' brings the map to {blocks} blocks of merged tiles; a level has at most {TiledMap.MaxGroundBlocks}. Scattered single tiles are a block each: join them into runs of ground.");
            foreach (var (min, max) in tiles.Boxes)
            {
                var piece = new Entity("Tiles") { LocalPosition = (min + max) / 2 };
                e.AddChild(piece);
                var sprite = piece.Add(new SpriteRenderer { Sprite = SpriteShapes.Ground, Size = max - min, SortingOrder = 0 });
                sprite.Color = Palette.Ground;
            }
            return e;
        };
    }
}
