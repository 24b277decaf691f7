using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Animation;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes.Templates;

/// <summary>
/// A boss arena filling its map rectangle, whose bottom is the arena's floor: the gate pair (dark
/// shutters hanging from the top, the entry up and the exit down), the arena's camera view, and the
/// boss — a large magenta brute with a scowl and a health bar over it, floating over the arena out of
/// a jump's reach, striking down with a red arm at its left corner and dropping red-and-white spike
/// wheels that roll away left (<see cref="GateUpDown"/>, <see cref="BossFirst"/>, <see cref="SpikeInBoss"/>).
/// The boss's defeat removes it and opens the exit. On the map object, <c>level</c> 2 gives the boss
/// its random pace.
/// </summary>
public static class BossArenaTemplate
{
    public const string Type = "BossArena";
    static readonly Vector2 DefaultSize = new(120, 50);
    const float GateWidth = 3, CloseScaleY = 18.1f, OpenScaleY = 2;
    static readonly Vector2 BodySize = new(16, 10);
    /// <summary>The boss floats this far over the floor: well above the top of a full jump (the character's head rises to about 24), within the gun's reach.</summary>
    public const float Hover = 30;
    /// <summary>How far left of the boss's centre its arm hangs.</summary>
    public const float ArmReach = 8;
    /// <summary>How far the boss roams to the right of its starting place and back.</summary>
    public const float Roam = 12;
    const float RoamSeconds = 4;
    static readonly Color Shutter = Color.Hex("#2B2F55"), WheelWhite = Color.Hex("#FFFFFF");

    /// <summary>A map may size the arena's view (<c>VirtualView.OrthographicSize</c>), which stays on after the fight.</summary>
    public static ObjectTemplate Template { get; } = new(Type, p => Build(p.Size)) { EngineFields = ["VirtualView.OrthographicSize"] };

    public static Entity Build(Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) size = DefaultSize;
        float floor = -size.Y / 2, top = size.Y / 2;
        var arena = new Entity("BossArena");

        var gateObj = new Entity("BossGate") { LocalPosition = new Vector2(-size.X / 2, 0) };
        arena.AddChild(gateObj);
        gateObj.Add(new BoxCollider { IsTrigger = true, Size = new Vector2(2, size.Y) });
        var entry = Shutter_("EntryGate", arena, new Vector2(-size.X / 2, top), size.Y, OpenScaleY);
        var exit = Shutter_("ExitGate", arena, new Vector2(size.X / 2, top), size.Y, CloseScaleY);
        var mainVC = new Entity("LevelView");
        arena.AddChild(mainVC);
        var (viewSize, viewCentre) = ArenaView(size);
        var bossVC = new Entity("ArenaView") { LocalPosition = viewCentre };
        arena.AddChild(bossVC);
        var view = bossVC.Add<VirtualView>();
        view.OrthographicSize = viewSize;
        view.Priority = 10;
        view.BlendTime = 1;
        bossVC.SetActive(false);
        var gate = gateObj.Add<GateUpDown>();
        gate.EntryGate = entry;
        gate.ExitGate = exit;
        gate.mainVC = mainVC;
        gate.bossVC = bossVC;
        gate.closeScaleY = CloseScaleY;

        // The boss starts a little left of the middle and roams right and back.
        var boss = new Entity("Boss") { LocalPosition = new Vector2(-10, floor + Hover + BodySize.Y / 2) };
        arena.AddChild(boss);
        var anim = boss.Add<AnimationPlayer>();
        anim.AddClip(new AnimationClip("Roam", RoamSeconds, loop: true,
            AnimationTrack.Position("", Interpolation.Smooth, (0, boss.LocalPosition), (RoamSeconds / 2, boss.LocalPosition + new Vector2(Roam, 0)), (RoamSeconds, boss.LocalPosition))));
        anim.DefaultClip = "Roam";

        var img = new Entity("BossImg");
        boss.AddChild(img);
        var body = img.Add(new SpriteRenderer { Sprite = SpriteShapes.RoundedSquare, Size = BodySize, SortingOrder = 9 });
        body.Color = Palette.Enemy;
        var glow = img.Add<Light2D>();
        glow.Color = Palette.Enemy;
        glow.Radius = 24;
        glow.Intensity = 0.9f;
        img.Add(new BoxCollider { IsTrigger = true, Size = BodySize });
        var relay = img.Add<Trriger2DEvents>();
        var face = new Entity("Face") { LocalPosition = new Vector2(0, 2) };
        img.AddChild(face);
        var scowl = face.Add(new SpriteRenderer { Sprite = SpriteShapes.FaceAngry, Size = new Vector2(11), SortingOrder = 10, SecondaryColor = Palette.Ink, Look = new Vector2(-1, 0) });
        scowl.Color = Palette.EyeWhite;

        // The health bar: its local y runs along the world's x, so its y scale is the length left.
        var barBack = new Entity("HealthBarBack") { LocalPosition = new Vector2(0, BodySize.Y / 2 + 3) };
        boss.AddChild(barBack);
        var back = barBack.Add(new SpriteRenderer { Sprite = SpriteShapes.RoundedSquare, Size = new Vector2(BodySize.X + 1, 2.2f), SortingOrder = 10 });
        back.Color = Palette.Ink;
        var bar = new Entity("HealthBar") { LocalPosition = new Vector2(-BodySize.X / 2, BodySize.Y / 2 + 3), LocalRotation = -90, LocalScale = new Vector2(1, 10) };
        boss.AddChild(bar);
        var fill = new Entity("Fill") { LocalPosition = new Vector2(0, BodySize.X / 20) };
        bar.AddChild(fill);
        var fillSprite = fill.Add(new SpriteRenderer { Sprite = SpriteShapes.Square, Size = new Vector2(1.4f, BodySize.X / 10), SortingOrder = 11 });
        fillSprite.Color = Palette.Hazard;
        var health = img.Add<EnemyHelth>();
        health.healthbar = bar;
        health.BossDeath = new EventList();

        // The arm: a red bar hanging from the boss's left corner; a strike stretches it to the floor.
        var line = new Entity("LineBoss") { LocalPosition = new Vector2(-ArmReach, -BodySize.Y / 2) };
        boss.AddChild(line);
        var armPiece = new Entity("Arm") { LocalPosition = new Vector2(0, -0.5f) };
        line.AddChild(armPiece);
        var armSprite = armPiece.Add(new SpriteRenderer { Sprite = SpriteShapes.Square, Size = new Vector2(1.2f, 1), SortingOrder = 8 });
        armSprite.Color = Palette.Hazard;
        armPiece.Add(new BoxCollider { IsTrigger = true, Size = new Vector2(1.5f, 1) });
        var armRelay = armPiece.Add<Trriger2DEvents>();
        line.LocalScale = new Vector2(1, 2);

        var first = boss.Add<BossFirst>();
        first.lineBoss = line;
        first.bossImg = relay;
        first.gateUpDown = gate;
        first.anim = anim;
        // At the bottom of a strike the arm reaches the floor.
        armRelay.onTrrigerEnter!.AddListener(first.OnTrrigerEnter_Boss);
        first.upDownLimit = new Vector2(1, Hover);

        var dropperObj = new Entity("SpikeDropper") { LocalPosition = new Vector2(-BodySize.X / 2 - 2, -BodySize.Y / 2 - 3) };
        boss.AddChild(dropperObj);
        var dropper = dropperObj.Add<SpikeInBoss>();
        dropper.enemyHelth = health;
        dropper.gateUpDown = gate;
        dropper.spikeWheelToSpawn = Wheel();

        health.BossDeath.AddListener(() => boss.SetActive(false));
        gate.OnBossDeath = health.BossDeath;
        return arena;
    }

    /// <summary>
    /// The arena's camera view: wide enough for both gates and a margin past them, tall enough for
    /// the boss's hover and the arena's roof, and set low enough that the floor lies in the bottom
    /// quarter of the view. It leans a little towards the exit, so that once the exit is open (the
    /// view stays on) the way out shows too. Its half height, and its centre from the arena's.
    /// </summary>
    internal static (float Size, Vector2 Centre) ArenaView(Vector2 size)
    {
        const float SideMargin = 6, ExitLean = 5, RoofMargin = 6, FloorShare = 0.22f;
        float half = Math.Max((size.X / 2 + GateWidth + SideMargin) / Camera.Aspect, (size.Y + RoofMargin) / (2 - 2 * FloorShare));
        // The floor sits FloorShare of the view height above the view's bottom.
        float centreY = -size.Y / 2 + half * (1 - 2 * FloorShare);
        return (half, new Vector2(ExitLean, centreY));
    }

    /// <summary>Lets every arena's boss know the character: its body and arm kill it on touch.</summary>
    public static void Meet(Scene scene, Entity character)
    {
        foreach (var boss in scene.FindAll<BossFirst>(includeInactive: true))
            foreach (var part in boss.Entity.SelfAndDescendants())
                if (part.Get<Trriger2DEvents>() is { } relay) relay.onCollideWith = character;
    }

    static Entity Shutter_(string name, Entity arena, Vector2 at, float height, float scaleY)
    {
        // Scaled by its y, a shutter grows down from the top; at its closed scale it reaches the floor.
        var gate = new Entity(name) { LocalPosition = at, LocalScale = new Vector2(1, scaleY) };
        arena.AddChild(gate);
        float unit = height / CloseScaleY;
        var piece = new Entity("Shutter") { LocalPosition = new Vector2(0, -unit / 2), Layer = GameLayers.Ground };
        gate.AddChild(piece);
        var sprite = piece.Add(new SpriteRenderer { Sprite = SpriteShapes.Square, Size = new Vector2(GateWidth, unit), SortingOrder = 4 });
        sprite.Color = Shutter;
        piece.Add(new RigidBody { BodyType = BodyType.Kinematic });
        piece.Add(new BoxCollider { Size = new Vector2(GateWidth, unit), Material = new PhysicsMaterial(Friction: 0) });
        return gate;
    }

    /// <summary>The spike wheel the dropper clones: red with white teeth, rolling under gravity, gone after 10 s.</summary>
    static Entity Wheel()
    {
        const float Radius = 2;
        var wheel = new Entity("SpikeWheel");
        wheel.Add(new RigidBody { BodyType = BodyType.Kinematic, Mass = 1 });
        wheel.Add(new CircleCollider { Radius = Radius, Material = new PhysicsMaterial(Friction: 0.6f) });
        var sprite = wheel.Add(new SpriteRenderer { Sprite = SpriteShapes.Wheel, Size = new Vector2(2 * Radius + 1), SortingOrder = 9, SecondaryColor = WheelWhite });
        sprite.Color = Palette.Hazard;
        var events = wheel.Add<Collision2DEvents>();
        events.onCollideWithAny = true;
        var timer = wheel.Add<DestroyTimer>();
        timer._time = 10;
        wheel.SetActive(false);
        return wheel;
    }
}
