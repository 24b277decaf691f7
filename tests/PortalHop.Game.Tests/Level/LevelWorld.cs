using System.Numerics;
using System.Text.Json.Nodes;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes.Templates;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Tests.Level;

/// <summary>
/// A level scene of a chosen name, built from the game's own templates: a long ground on the ground
/// layer (top at y = 0), the characters (walked with the keyboard), the level elements a test places
/// and the follow camera on the first character. "Menu" is registered so the portal's load succeeds.
/// </summary>
sealed class LevelWorld : TestWorld
{
    /// <summary>Where a character stands on the ground.</summary>
    public const float StandY = PlayerRig.Size / 2;

    readonly ObjectCatalog catalog;
    readonly List<Entity> placed = [];

    /// <param name="characters">Where the characters start; one at (0, <see cref="StandY"/>) if none are given.</param>
    public LevelWorld(string sceneName = "Level_4", params Vector2[] characters)
    {
        GameArt.Register();
        StepLimit = 900;
        SceneName = sceneName;
        Engine.Scenes.Register(sceneName, Build);
        Engine.Scenes.Register("Menu", _ => { });
        catalog = LevelElements.Catalog(Engine.Platform);

        Players = [.. (characters.Length == 0 ? [new Vector2(0, StandY)] : characters)
            .Select(at => Make(LevelElements.PlayerType, at, default).Get<PlayerController>()!)];

        var camera = new Entity("Main Camera") { LocalPosition = Player.Entity.Position + new Vector2(20, 0), Depth = -10 };
        Camera = camera.Add(new Camera { OrthographicSize = 50 });
        Follow = camera.Add<SmoothCameraController>();
        SceneFields.Set(Follow, "target", Player.Entity);
        SceneFields.Set(Follow, "smoothTime", 4f);
    }

    public string SceneName { get; }
    public IReadOnlyList<PlayerController> Players { get; }
    public PlayerController Player => Players[0];
    public Camera Camera { get; }
    public SmoothCameraController Follow { get; }

    /// <summary>The portal's own log lines.</summary>
    public IEnumerable<string> PortalLines => LogLines.Messages.Where(m => m.StartsWith("###", StringComparison.Ordinal));

    /// <summary>The level's lives counter, once <see cref="WithLives"/> gave it one.</summary>
    public Lifes? Lives { get; private set; }

    /// <summary>Gives the level a lives counter (without icons), so a kill costs a life instead of starting the level again.</summary>
    public LevelWorld WithLives(int lives)
    {
        var e = new Entity("Lives");
        Lives = e.Add<Lifes>();
        Lives.lifesAvailable = lives;
        placed.Add(e);
        return this;
    }

    /// <summary>Places an element's template (a map object of that type) before the level starts.</summary>
    public Entity Place(string type, Vector2 at, Vector2 size = default) => Make(type, at, size);

    /// <summary>A player who chose the keyboard before: no trip to the control selection. Loads the level now.</summary>
    public LevelWorld Start()
    {
        Settings.SetInt("isControlSelected", 1);
        Settings.SetInt("isMobileKeyControlEnable", 0);
        Engine.LoadNow(SceneName);
        return this;
    }

    /// <summary>Drops a 2-unit crate into the running level: a body tagged "Player" on the characters' layer, but no character.</summary>
    public Entity DropCrate(Vector2 at)
    {
        var crate = new Entity("Crate") { Tag = "Player", Layer = Player.Entity.Layer, LocalPosition = at };
        crate.Add(new RigidBody());
        crate.Add(new BoxCollider { Size = new Vector2(2) });
        return Scene.Add(crate);
    }

    /// <summary>The stored "Unlockedlevel…" keys with their values, as they are on disk now (nothing is flushed first).</summary>
    public Dictionary<string, int> UnlockedLevels()
    {
        if (!File.Exists(Settings.Path)) return [];
        var ints = JsonNode.Parse(File.ReadAllText(Settings.Path))!["ints"]!.AsObject();
        return ints.Where(kv => kv.Key.StartsWith("Unlockedlevel", StringComparison.Ordinal))
                   .ToDictionary(kv => kv.Key, kv => kv.Value!.GetValue<int>());
    }

    public static T Field<T>(Behaviour b, string name) => (T)SceneFields.Get(b, name)!;

    Entity Make(string type, Vector2 at, Vector2 size)
    {
        var source = new TiledObject(placed.Count + 1, type, type, 0, 0, size.X, size.Y, 0, true, [], 0);
        var e = catalog.Build(type, new PlacedObject(source, at, size));
        e.Position = at;
        placed.Add(e);
        return e;
    }

    void Build(Scene scene)
    {
        GameLayers.Apply(Engine);
        var ground = new Entity("Ground") { Layer = GameLayers.Ground, LocalPosition = new Vector2(0, -5) };
        ground.Add(new BoxCollider { Size = new Vector2(1000, 10) });
        scene.Add(ground);
        foreach (var e in placed) scene.Add(e);
        scene.Add(Camera.Entity);
    }
}
