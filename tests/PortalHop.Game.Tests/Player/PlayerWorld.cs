using System.Numerics;
using PortalHop.Game.Ads;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes.Templates;
using PortalHop.Game.Ui;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Player;

/// <summary>
/// A level with a dressed character standing on a long static ground (top at y = 0), optional walls
/// beside it, both control sets, a lives counter with its revive panel, and the scenes the
/// character and its controls go to. The character carries its (inactive) gun.
/// </summary>
sealed class PlayerWorld : TestWorld
{
    public const string LevelName = "Level_1";
    public const int GroundLayer = 0;
    /// <summary>A layer the sensors must not meet (where stars and portals live).</summary>
    public const int PickupLayer = 3;
    /// <summary>Wall centres that leave 0.05 units between a wall and the character at x = 0.</summary>
    public const float RightWall = 5.05f, LeftWall = -5.05f;

    public PlayerWorld(RuntimePlatform platform = RuntimePlatform.Desktop) : base(platform: platform)
    {
        GameArt.Register();
        SelectPlayerControl.sceneName = "";
        Engine.Scenes.Register(LevelName, BuildLevel);
        Engine.Scenes.Register("ControlSelection", s => s.Create("ControlSelection").Add<SelectPlayerControl>());
        Engine.Scenes.Register("Menu", _ => { });
    }

    public StoredSettings Stored => Engine.Settings;

    /// <summary>Where the character's centre starts; it stands on the ground at (0, 2.5).</summary>
    public Vector2 Spawn { get; init; } = new(0, PlayerRig.Size / 2);
    /// <summary>Centres of walls a tile thick standing on the ground.</summary>
    public float[] Walls { get; init; } = [];
    public float WallHeight { get; init; } = 40;
    /// <summary>The lives the level starts with; the row has at least three icons.</summary>
    public int Lives { get; init; } = 3;
    /// <summary>Whether the level has a lives counter at all.</summary>
    public bool WithLifes { get; init; } = true;
    /// <summary>Seconds between the gun's shots.</summary>
    public float GunInterval { get; init; } = 0.5f;
    /// <summary>Whether the level has its delayed actions (a <see cref="Run"/>).</summary>
    public bool WithRun { get; init; } = true;

    // The parts of the level as last built.
    public PlayerRig Rig { get; private set; } = null!;
    public PlayerController Player => Rig.Controller;
    public RigidBody Body => Rig.Body;
    public ParticleEffect Dust { get; private set; } = null!;
    public Entity[] Trails { get; private set; } = [];
    public Entity[] Skins { get; private set; } = [];
    public AudioSource JumpFx { get; private set; } = null!;
    public AudioSource JumpHighFx { get; private set; } = null!;
    public PlayerKeyControl Buttons { get; private set; } = null!;
    public Entity DragControls { get; private set; } = null!;
    public FixedTouchField DragField { get; private set; } = null!;
    public Lifes Lifes { get; private set; } = null!;
    public List<TweenScale> LifeIcons { get; private set; } = [];
    public Entity RevivePanel { get; private set; } = null!;
    public ParticleEffect DeathBurst { get; private set; } = null!;
    public AudioSource DeathFx { get; private set; } = null!;
    public Entity RespawnFlash { get; private set; } = null!;
    public Entity Gun { get; private set; } = null!;
    public GunPlayer GunPlayer { get; private set; } = null!;
    public AudioSource[] ShotSounds { get; private set; } = [];
    /// <summary>The bullet template the gun clones: clones are the scene's objects of this name.</summary>
    public const string BulletName = "Bullet";

    /// <summary>The gun's bullets in the scene now.</summary>
    public List<Entity> Bullets => [.. Scene.AllEntities().Where(e => e.Name == BulletName && !e.IsRemoved)];

    /// <summary>Writes stored settings, then loads the level now.</summary>
    public PlayerWorld Start(params (string Key, int Value)[] stored)
    {
        foreach (var (key, value) in stored) Stored.SetInt(key, value);
        Engine.LoadNow(LevelName);
        return this;
    }

    /// <summary>A player who chose a scheme before: no trip to the control selection.</summary>
    public PlayerWorld StartChosen(bool buttons) =>
        Start(("isControlSelected", 1), ("isMobileKeyControlEnable", buttons ? 1 : 0));

    /// <summary>Past the character's start-up, which ends on frame 61 (two waits of 0.5 s).</summary>
    public void PastStartUp() => Step(62 - (int)Engine.Time.FrameCount);

    /// <summary>The log lines written by the next frame, leaving out the late tick's "Move" and "Not Move".</summary>
    public List<string> LinesOfFrame()
    {
        LogLines.Clear();
        Step();
        return [.. LogLines.Messages.Where(l => l is not ("Move" or "Not Move"))];
    }

    /// <summary>Presses Space for one frame.</summary>
    public void TapJump()
    {
        Hold(Key.Space);
        Step();
        Hold(Key.Space, false);
    }

    void BuildLevel(Scene scene)
    {
        GameLayers.LetSensorsMeet(Engine, GroundLayer);
        if (WithRun) scene.Create("Run").Add(new Run());
        // The controls come first, so the drag field has measured its frame before the character reads it.
        BuildControls(scene);

        var ground = scene.Create("Ground", position: new Vector2(0, -5));
        ground.Add(new BoxCollider { Size = new Vector2(1000, 10) });
        foreach (var x in Walls)
            scene.Create("Wall", position: new Vector2(x, WallHeight / 2)).Add(new BoxCollider { Size = new Vector2(5, WallHeight) });

        Rig = PlayerRig.Build(Spawn);
        Dress(Rig);
        scene.Add(Rig.Root);
        Player.fixedTouchField = DragField;
        if (WithLifes) BuildLives(scene);
    }

    void BuildLives(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene, "LivesCanvas");
        var row = scene.Create("Lives", canvas.Entity);
        Lifes = row.Add(new Lifes());
        LifeIcons = [];
        for (int i = 0; i < Math.Max(3, Lives); i++)
        {
            var icon = UiFactory.CreateImage(scene, row, "Life" + i, new Vector2(100 * i, 0), new Vector2(80), Color.White);
            var loss = icon.Entity.Add(new TweenScale());
            loss._time = 0.5f;
            loss.isFade = true;
            loss.isDisableAfterEffect = true;
            if (i >= Lives)
            {
                icon.Entity.LocalScale = Vector2.Zero;
                icon.Color = Color.White.WithAlpha(0);
                icon.Entity.SetActive(false);
            }
            LifeIcons.Add(loss);
        }
        RevivePanel = scene.Create("RevivePanel", canvas.Entity);
        RevivePanel.SetActive(false);
        SceneFields.Set(Lifes, "lifeList", LifeIcons);
        SceneFields.Set(Lifes, "revivePnl", RevivePanel);
        Lifes.lifesAvailable = Lives;
    }

    void BuildControls(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene, "Controls");
        var keys = scene.Create("KeyControls", canvas.Entity);
        Buttons = keys.Add(new PlayerKeyControl());
        foreach (var name in new[] { "LeftButton", "RightButton", "JumpButton" }) scene.Create(name, keys);

        DragControls = scene.Create("DragControls", canvas.Entity);
        DragControls.Add(new DragControlCanvas());
        DragControls.Add(new UiRect()).Stretch();
        var field = UiFactory.CreateImage(scene, DragControls, "DragField", Vector2.Zero, Canvas.ReferenceSize, Color.White);
        DragField = field.Entity.Add(new FixedTouchField());
    }

    /// <summary>Skins, dust, trails and sounds, as the character's template carries them.</summary>
    void Dress(PlayerRig rig)
    {
        Entity Part(string name, Entity parent, bool active = true)
        {
            var e = new Entity(name);
            parent.AddChild(e);
            if (!active) e.SetActive(false);
            return e;
        }

        Skins = [.. Enumerable.Range(0, 4).Select(i => Part("Skin" + i, rig.Visual, active: false))];
        Dust = Part("Dust", rig.Root).Add(new ParticleEffect { WorldSpace = true });
        var burst = Part("DeathBurst", rig.Root).Add(new ParticleEffect { Looping = false });
        Trails = [Part("TrailLeft", rig.Root, active: false), Part("TrailRight", rig.Root, active: false)];
        JumpFx = Part("JumpFx", rig.Root).Add(new AudioSource { Clip = SoundBank.Jump });
        JumpHighFx = Part("JumpHighFx", rig.Root).Add(new AudioSource { Clip = SoundBank.Launch });

        DeathBurst = burst;
        DeathFx = Part("DeathFx", rig.Root).Add(new AudioSource { Clip = SoundBank.Death });
        RespawnFlash = Part("RespawnFlash", rig.Root, active: false);
        var flash = RespawnFlash.Add(new ScaleAndFade());
        SceneFields.Set(flash, "sr", RespawnFlash.Add(new SpriteRenderer()));

        Gun = Part("Gun", rig.Root, active: false);
        var muzzle = Part("SpawnPoint", Gun);
        muzzle.LocalPosition = new Vector2(0, 4);
        var bullet = new Entity(BulletName);
        var bulletBody = bullet.Add(new RigidBody { GravityScale = 0, Constraints = BodyConstraints.RotationFrozen });
        bullet.Add(new CircleCollider { Radius = 0.5f });
        var shot = bullet.Add(new BulletPlayer());
        SceneFields.Set(shot, "rb", bulletBody);
        SceneFields.Set(shot, "speed", 30f);
        ShotSounds = [.. Enumerable.Range(0, 4).Select(i => Part("Shot" + i, Gun).Add(new AudioSource { Clip = SoundBank.Jump }))];
        GunPlayer = Gun.Add(new GunPlayer());
        SceneFields.Set(GunPlayer, "spwnPoint", muzzle);
        SceneFields.Set(GunPlayer, "bullet", bullet);
        SceneFields.Set(GunPlayer, "interval", GunInterval);
        SceneFields.Set(GunPlayer, "bulletFire", ShotSounds.ToList());

        var c = rig.Controller;
        SceneFields.Set(c, "char_skin", Skins.ToList());
        SceneFields.Set(c, "particleEffect", new List<ParticleEffect> { Dust, burst, burst });
        SceneFields.Set(c, "deathFx", DeathFx);
        SceneFields.Set(c, "scaleAndFade", flash);
        SceneFields.Set(c, "gun", Gun);
        SceneFields.Set(c, "trails", Trails.ToList());
        SceneFields.Set(c, "jumpFx", JumpFx);
        SceneFields.Set(c, "jumpHighFx", JumpHighFx);
    }

    public override void Dispose()
    {
        // Leaving the level ends its lives counter, which takes its ad listeners with it.
        if (Engine.Scene != null) Engine.LoadNow("Menu");
        SelectPlayerControl.sceneName = "";
        Ad_Ids.Ads_Reward_ad_loaded = false;
        base.Dispose();
    }
}
