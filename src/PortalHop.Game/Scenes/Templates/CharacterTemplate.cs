using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Multiplayer;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes.Kit;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Game.Scenes.Visuals;
using PortalHop.Game.Ui;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes.Templates;

/// <summary>
/// The dressed character: the physical rig (<see cref="PlayerRig"/>, below) with its four skins (a colour and a face each), running
/// dust, direction trails, the death burst, the respawn flash, sounds, the name label and the
/// (inactive) gun with its bullet.
/// </summary>
public static class CharacterTemplate
{
    /// <summary>The map object where the character starts.</summary>
    public const string Type = "Player";

    /// <summary>The visual's normal scale, the one a death leaves it at.</summary>
    const float VisualScale = 0.5f;

    /// <summary>The character as the game on <paramref name="platform"/> places it. Its control scheme,
    /// online role and checkpoint are the game's to set as it plays, and the wall sensors' slide is one
    /// value for both sides, so a map sets none of them.</summary>
    public static ObjectTemplate For(RuntimePlatform platform) => new(Type, p => Build(p.Position, platform).Root)
    {
        NotForMaps = ["isMobileControll", "canMove", "CheckPointPos", "isMultiplayer", "defGravity"],
    };

    public static PlayerRig Build(Vector2 position, RuntimePlatform platform)
    {
        var rig = PlayerRig.Build(position);
        var root = rig.Root;
        var c = rig.Controller;
        // The drag scheme follows the drag field on a touch screen and the keyboard elsewhere, from
        // the first frame: the start-up sets the same value again a second in.
        c.isMobileControll = platform == RuntimePlatform.Android;

        // A death leaves the visual at half scale, so that is its normal scale: the skins are drawn
        // at twice the character's size.
        rig.Visual.LocalScale = new Vector2(VisualScale);
        var skinSize = new Vector2((PlayerRig.Size + 0.4f) / VisualScale);

        // Skin 0 is worn until the stored skin is put on; a later skin is drawn over it.
        var skins = new List<Entity>();
        var faces = new List<SpriteRenderer>();
        for (int i = 0; i < Palette.Skins.Length; i++)
        {
            var skin = new Entity("Skin" + i);
            rig.Visual.AddChild(skin);
            var body = skin.Add(new SpriteRenderer { Sprite = SpriteShapes.RoundedSquare, Size = skinSize, SortingOrder = 20 + 2 * i });
            body.Color = Palette.Skins[i];
            var faceObj = new Entity("Face");
            skin.AddChild(faceObj);
            var face = faceObj.Add(new SpriteRenderer { Sprite = SpriteShapes.SkinFaces[i], Size = skinSize, SortingOrder = 21 + 2 * i, SecondaryColor = Palette.Ink });
            face.Color = Palette.EyeWhite;
            faces.Add(face);
            if (i > 0) skin.SetActive(false);
            skins.Add(skin);
        }
        var look = rig.Visual.Add<FaceLook>();
        look.body = rig.Body;
        look.faces = faces;

        var dust = SceneKit.ParticlesOn(root, "RunDust", new Vector2(0, -PlayerRig.Size / 2), ParticleLooks.RunDust);
        var jumpPuff = SceneKit.ParticlesOn(root, "JumpPuff", new Vector2(0, -PlayerRig.Size / 2), ParticleLooks.JumpPuff);
        var burst = SceneKit.ParticlesOn(root, "DeathBurst", Vector2.Zero, ParticleLooks.DeathBurst);
        c.particleEffect = new List<ParticleEffect> { dust, jumpPuff, burst };

        // Trails stream behind the character: entry 0 while it moves left, entry 1 while it moves right.
        var trails = new List<Entity>();
        foreach (var (name, dir) in new[] { ("TrailLeft", 0f), ("TrailRight", 180f) })
        {
            var trail = SceneKit.ParticlesOn(root, name, Vector2.Zero, fx => ParticleLooks.CharacterTrail(fx, dir)).Entity;
            trail.SetActive(false);
            trails.Add(trail);
        }
        c.trails = trails;

        c.jumpFx = SceneKit.SoundOn(root, "JumpFx", SoundBank.Jump);
        c.jumpHighFx = SceneKit.SoundOn(root, "JumpHighFx", SoundBank.Launch);
        c.deathFx = SceneKit.SoundOn(root, "DeathFx", SoundBank.Death);
        c.scaleAndFade = RespawnFlash(root);

        var nameObj = new Entity("PlayerName") { LocalPosition = new Vector2(0, PlayerRig.Size + 0.5f) };
        root.AddChild(nameObj);
        var label = nameObj.Add(new TextLabel { FontSize = 3, Bold = true, SortingOrder = 50, Color = Palette.Text });
        c.playerName = label;

        c.gun = Gun(root);

        c.char_skin = skins;
        return rig;
    }

    /// <summary>The name a race asks the network for its racers by.</summary>
    public const string NetworkName = "NetworkPlayer";

    /// <summary>
    /// A race's character: the dressed character with a network view and its position carried in the
    /// view's state stream, so other players' copies glide between ticks. Copies start in race mode,
    /// so another player's copy never reads this client's input.
    /// </summary>
    public static Entity Networked(RuntimePlatform platform)
    {
        var rig = Build(Vector2.Zero, platform);
        var root = rig.Root;
        root.Name = NetworkName;
        foreach (var e in root.SelfAndDescendants())
            if (e.Layer == 0) e.Layer = GameLayers.Racer;
        var view = root.Add<NetworkView>();
        root.Add<NetworkTransformSync>();
        root.Add(new RacerTracker { playerName = rig.Controller.playerName });
        rig.Controller.isMultiplayer = true;
        rig.Controller.pv = view;
        return root;
    }

    /// <summary>A ring that bursts out from the character as it comes back; it hides itself when done.</summary>
    static ScaleAndFade RespawnFlash(Entity root)
    {
        var flash = new Entity("RespawnFlash") { LocalScale = new Vector2(0.5f) };
        root.AddChild(flash);
        var ring = flash.Add(new SpriteRenderer { Sprite = SpriteShapes.Ring, Size = new Vector2(PlayerRig.Size * 2.4f), SortingOrder = 45 });
        var fade = flash.Add(new ScaleAndFade { sr = ring });
        flash.SetActive(false);
        return fade;
    }

    /// <summary>The gun on the character's head, off until a boss area switches it on; it fires golden bolts straight up.</summary>
    static Entity Gun(Entity root)
    {
        var gun = new Entity("Gun") { LocalPosition = new Vector2(0, PlayerRig.Size / 2 + 0.8f) };
        root.AddChild(gun);
        var barrel = gun.Add(new SpriteRenderer { Sprite = SpriteShapes.Capsule, Size = new Vector2(1.6f, 3.2f), SortingOrder = 19 });
        barrel.Color = Palette.Locked;
        var tip = new Entity("Muzzle") { LocalPosition = new Vector2(0, 1.2f) };
        gun.AddChild(tip);
        tip.Add(new SpriteRenderer { Sprite = SpriteShapes.Capsule, Size = new Vector2(1.9f, 0.8f), SortingOrder = 19 }).Color = Palette.Star;
        var muzzle = new Entity("SpawnPoint") { LocalPosition = new Vector2(0, 2) };
        gun.AddChild(muzzle);

        var shots = new List<AudioSource>();
        foreach (var clip in (ReadOnlySpan<string>)[SoundBank.GunShot1, SoundBank.GunShot2, SoundBank.GunShot3])
        {
            var sound = SceneKit.SoundOn(gun, "BulletFire", clip);
            sound.Volume = 0.5f;
            shots.Add(sound);
        }

        gun.Add(new GunPlayer { spwnPoint = muzzle, bullet = Bullet(), bulletFire = shots });
        gun.SetActive(false);
        return gun;
    }

    /// <summary>
    /// The template of one bullet: a light body with no gravity that its own impulse sends up at about
    /// 90 units a second, so it reaches some 30 units before the gun takes it away. The spark it
    /// carries is the hit effect an enemy plays where the bullet strikes.
    /// </summary>
    static Entity Bullet()
    {
        const float Mass = 0.05f;
        var bullet = new Entity("BulletPlayer");
        var body = bullet.Add(new RigidBody { Mass = Mass, GravityScale = 0, Constraints = BodyConstraints.RotationFrozen });
        bullet.Add(new BoxCollider { Size = new Vector2(0.9f, 2.2f) });
        var look = bullet.Add(new SpriteRenderer { Sprite = SpriteShapes.Bolt, Size = new Vector2(2.6f, 5), SortingOrder = 18 });
        look.Color = Palette.Star;
        var spark = SceneKit.ParticlesOn(bullet, "HitSpark", Vector2.Zero, ParticleLooks.BulletHit);
        bullet.Add(new BulletPlayer { rb = body, speed = 90 * Mass, colideParticle = spark });
        return bullet;
    }
}

/// <summary>
/// The physical character: a root object with <see cref="PlayerController"/>, a dynamic body and a
/// square collider; under it the ground sensor at its feet, a wall sensor on each side and the
/// visual "playerGo". The sensors sit on <see cref="GameLayers.Sensor"/>, which meets only what
/// counts as ground and wall (see <see cref="GameLayers"/>). The parts are wired to each other;
/// skins, effects, sounds and the name label are added by whoever dresses the character.
/// </summary>
public sealed record PlayerRig(
    Entity Root,
    PlayerController Controller,
    RigidBody Body,
    GroundCheck Ground,
    WallCheck FrontWall,
    WallCheck BackWall,
    Entity Visual)
{
    /// <summary>Side of the character's square, in world units (one tile).</summary>
    public const float Size = 5;
    public const float Mass = 1;
    /// <summary>Gravity on the way up (and for launches). A full jump rises about 4.4 tiles in 0.56 s.</summary>
    public const float GravityScale = 15;
    /// <summary>Gravity on the way down, as a multiple of <see cref="GravityScale"/>: the fall takes about 0.4 s.</summary>
    public const float FallGravity = 2.25f;
    /// <summary>Gravity sliding down a wall, as a share of <see cref="GravityScale"/>: slow enough to cling.</summary>
    public const float SlideGravity = 0.1f;
    /// <summary>Running speed: 4.8 tiles a second, so a running jump spans about 4.5 tiles.</summary>
    public const float RunSpeed = 24;
    /// <summary>The jump impulse (the body's mass is 1, so the take-off speed).</summary>
    public const float JumpImpulse = 82;

    /// <summary>
    /// Builds the character outside any scene, at <paramref name="position"/>: add
    /// <see cref="Root"/> to a scene, or keep it as a template and clone it.
    /// </summary>
    public static PlayerRig Build(Vector2 position = default)
    {
        var root = new Entity("Player") { LocalPosition = position };
        var controller = root.Add(new PlayerController { speed = RunSpeed, fallGravity = FallGravity, JumpFource = JumpImpulse });
        var body = root.Add(new RigidBody
        {
            Mass = Mass,
            GravityScale = GravityScale,
            Constraints = BodyConstraints.RotationFrozen,
        });
        // No friction: the character neither sticks to walls nor drags on the ground; it is steered by velocity.
        root.Add(new BoxCollider { Size = new Vector2(Size), Material = new PhysicsMaterial(Friction: 0) });

        float half = Size / 2;
        // Narrower than the body, so that a wall beside it is not taken for ground.
        var ground = Sensor<GroundCheck>(root, "GroundCheck", new Vector2(0, -half), new Vector2(Size * 0.8f, 0.5f));
        // Shorter than the body, so that the ground under it is not taken for a wall.
        var front = Sensor<WallCheck>(root, "FrontWallCheck", new Vector2(half, 0), new Vector2(0.5f, Size * 0.7f));
        var back = Sensor<WallCheck>(root, "BackWallCheck", new Vector2(-half, 0), new Vector2(0.5f, Size * 0.7f));
        foreach (var wall in (ReadOnlySpan<WallCheck>)[front, back])
        {
            wall.playerController = controller;
            wall.defGravity = GravityScale;
            wall.slideGravity = SlideGravity;
        }
        ground.playerController = controller;

        var visual = new Entity("playerGo");
        root.AddChild(visual);

        controller.rb = body;
        controller.groundCheck = ground;
        controller.frontWallCheck = front;
        controller.backWallCheck = back;
        controller.playerGo = visual;
        return new PlayerRig(root, controller, body, ground, front, back, visual);
    }

    static T Sensor<T>(Entity root, string name, Vector2 at, Vector2 size) where T : Behaviour, new()
    {
        var e = new Entity(name) { Layer = GameLayers.Sensor, LocalPosition = at };
        root.AddChild(e);
        e.Add(new BoxCollider { IsTrigger = true, Size = size });
        return e.Add(new T());
    }
}
