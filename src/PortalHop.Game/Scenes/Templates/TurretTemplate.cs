using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Game.Scenes.Visuals;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes.Templates;

/// <summary>
/// A turret: an armoured red block a tile across that fires a bullet along its barrel every
/// <c>interval</c> seconds (<see cref="SingleShotfireMachine"/>), its muzzle glowing hotter as the
/// shot comes. Its barrel points right; turn the map object (180°) to fire left. It is solid and
/// stops bullets, like the ground.
/// </summary>
public static class TurretTemplate
{
    public const string Type = "Turret";
    public const float Interval = 1.6f;

    public static ObjectTemplate Template { get; } = new(Type, _ => Build());

    public static Entity Build()
    {
        var e = new Entity("Turret") { Layer = GameLayers.Ground };
        e.Add(new BoxCollider { Size = new Vector2(LevelLoader.TileUnits) });
        var sprite = e.Add(new SpriteRenderer { Sprite = SpriteShapes.Turret, Size = new Vector2(6.6f, 5.2f), SortingOrder = 9 });
        sprite.Color = Palette.Hazard;
        e.Add<UprightArt>().sprite = sprite;

        var muzzle = new Entity("Muzzle") { LocalPosition = new Vector2(3.2f, 0) };
        e.AddChild(muzzle);
        var glow = muzzle.Add(new SpriteRenderer { Sprite = SpriteShapes.Glow, SortingOrder = 13 });
        glow.Color = Color.Lerp(Palette.Hazard, Palette.Text, 0.35f);
        var light = muzzle.Add<Light2D>();
        light.Color = Palette.Hazard;
        light.Radius = 12;

        // Clear of the turret's own collider, so a bullet starts in the open.
        var spawn = new Entity("SpawnPoint") { LocalPosition = new Vector2(LevelLoader.TileUnits / 2 + EnemyBulletTemplate.Radius + 0.3f, 0) };
        e.AddChild(spawn);

        var machine = e.Add<SingleShotfireMachine>();
        machine.spwnPoint = spawn;
        machine.bullet = EnemyBulletTemplate.Build();
        machine.interval = Interval;

        var charge = muzzle.Add<TurretCharge>();
        charge.machine = machine;
        charge.glow = glow;
        charge.light = light;
        return e;
    }
}
