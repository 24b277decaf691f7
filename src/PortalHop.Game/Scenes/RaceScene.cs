using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Multiplayer;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes.Hud;
using PortalHop.Game.Scenes.Kit;
using PortalHop.Game.Scenes.Templates;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Scenes;

/// <summary>
/// An online race: a Tiled map like a level's, laid out so that its "RaceStart" marker sits at the
/// origin, where every client spawns its own networked character. The level's interface, lives,
/// follow camera and music, a scoreboard of the finishers, and a way back to the map should the
/// server go away.
/// </summary>
public static class RaceScene
{
    /// <summary>The race scenes, which the lobby picks from.</summary>
    public static readonly IReadOnlyList<string> Names = ["M_Race_1", "M_Race_2"];

    /// <summary>The map object that marks the start area; the map is placed so that it is the origin.</summary>
    public const string StartType = "RaceStart";

    /// <summary>What a race map can place: a level's elements and the start marker.</summary>
    public static ObjectCatalog Catalog(RuntimePlatform platform)
    {
        var catalog = LevelElements.Catalog(platform);
        catalog.Register(new ObjectTemplate(StartType, placed => new Entity(StartType) { Position = placed.Position }));
        return catalog;
    }

    public static void Build(Scene scene, string sceneName) => Build(scene, TiledMap.Load(LevelScene.MapPath(sceneName)));

    public static void Build(Scene scene, TiledMap map)
    {
        var engine = scene.Engine;
        GameLayers.ApplyRace(engine);
        scene.Create("Run").Add<Run>();
        var controls = LevelHud.Build(scene, LevelScene.StartingLives(map));
        var keys = scene.FindFirst<PlayerKeyControl>(includeInactive: true)!;
        // The local character hands itself to the buttons once it knows it is the local one.
        keys.isMultiplayer = true;
        // Other players' copies ignore a jump, so the drag set's jump button can ask every character.
        controls.DragJump.OnPress.AddListener(() =>
        {
            foreach (var racer in scene.FindAll<PlayerController>()) racer.Jump();
        });

        var before = new HashSet<Entity>(scene.Roots);
        var result = LevelLoader.Build(scene, map, Catalog(engine.Platform), LevelScene.Ground(map));
        var start = result.Objects.Values.FirstOrDefault(e => e.Name == StartType)
                    ?? throw new LevelFormatException($"{map.File}: the race has no object of type '{StartType}'.");
        LevelScene.Scenery(scene, map);
        var offset = start.Position;
        foreach (var root in scene.Roots.ToList())
            if (!before.Contains(root)) root.Position -= offset;

        var follow = SceneKit.FollowCamera(scene, Vector2.Zero);
        var music = SceneKit.SoundOn(follow.Entity, "Music", SoundBank.Music, loop: true);
        music.PlayOnAwake = true;
        music.Volume = 0.45f;
        follow.bgMusic = music;
        SceneKit.Glow(scene, 1f);

        var racer = CharacterTemplate.Networked(engine.Platform);
        NetworkService.Of(engine).RegisterTemplate(racer);
        NetworkService.Of(engine).RoomScenes = LobbyScene.OnlineScenes;
        var spawner = scene.Create("NetworkPlayerSpawner").Add<NetworkPlayerSpawner>();
        spawner.playerPrefab = racer;
        spawner.fixedTouchField = controls.DragField;
        spawner.lifes = scene.FindFirst<Lifes>(includeInactive: true);
        spawner.playerKeyControl = keys;
        spawner.VCamera = follow;

        Scoreboard(scene, scene.FindFirst<Canvas>()!.Entity);
        scene.Create("ServerWatch").Add<LeaveOnServerLoss>();
    }

    /// <summary>A card under the pause button listing the finishers: "1.ann", "2.bob".</summary>
    static void Scoreboard(Scene scene, Entity canvas)
    {
        var card = Widgets.Panel(scene, canvas, "Scoreboard", new Vector2(-240, -350), new Vector2(400, 320));
        card.Color = Palette.Panel.WithAlpha(0.8f);
        card.RaycastTarget = false;
        var rect = card.Entity.Get<UiRect>()!;
        rect.Anchor = Widgets.TopRight;
        Widgets.Label(scene, card.Entity, "Title", "Finish", new Vector2(0, 115), new Vector2(360, 60), 40, bold: true, color: Palette.Star);

        // Pinned by its top-right corner, as the scoreboard itself sets it when the first line comes.
        var listRect = UiFactory.CreateRect(scene, card.Entity, "PlayerList", new Vector2(-10, -80), new Vector2(380, 230), Vector2.One);
        listRect.Pivot = Vector2.One;
        var list = listRect.Entity;
        // The line template waits inactive under the list, so the first finisher's line reads "1.".
        var line = UiFactory.CreateRect(scene, list, "ScoreLine", new Vector2(0, 0), new Vector2(380, 60), new Vector2(0.5f, 1)).Entity;
        var text = Widgets.Label(scene, line, "Text", "", Vector2.Zero, new Vector2(360, 60), 36, bold: true);
        text.Alignment = UiTextAlignment.Left;
        line.SetActive(false);

        card.Entity.Add<NetworkView>();
        var board = card.Entity.Add<MultiplayerScoreboard>();
        board.PlayerListEntryPrefab = line;
        board.PlayerListParent = list;
    }
}
