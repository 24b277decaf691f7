using System.Numerics;
using PortalHop.Game.Ads;
using PortalHop.Game.Level;
using PortalHop.Game.Multiplayer;
using PortalHop.Game.Progress.Keys;
using PortalHop.Game.Ui;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Player;

/// <summary>
/// The player character, on the root object of the character. Every frame it turns the control
/// input into horizontal velocity at a fixed speed, respecting the walls its sensors touch, and
/// jumps from the ground or off a wall. After a ground jump its visual rolls a quarter turn the way
/// it travels; a late tick shows running dust and direction trails. About a second after the level
/// starts it wears the chosen skin, takes its position as the first respawn point and, if no control
/// scheme was ever chosen, sends the player to the control selection.
/// </summary>
public class PlayerController : Behaviour
{
    /// <summary>Distance from the last jump point beyond which the wall sensors are switched on again.</summary>
    const float WallRearmDistance = 20;
    const float LateTickSeconds = 0.05f;
    static readonly Wait LateTick = Wait.Seconds(LateTickSeconds);
    const float TurnSeconds = 0.3f;
    const float ShrinkSeconds = 1;
    const float GunPauseSeconds = 1;
    /// <summary>The visual's normal scale in the character's template; a death leaves it at this.</summary>
    static readonly Vector2 VisualScale = new(0.5f);

    [SceneField] internal List<Entity> char_skin = [];
    /// <summary>The drag field read every frame in the drag scheme on Android.</summary>
    [SceneField] public FixedTouchField? fixedTouchField;
    /// <summary>The drag scheme's input source: the drag field (true) or the keyboard axes (false).</summary>
    [SceneField] internal bool isMobileControll = true;
    [SceneField] internal GroundCheck? groundCheck = null;
    [SceneField] internal WallCheck? frontWallCheck = null;
    [SceneField] internal WallCheck? backWallCheck = null;
    /// <summary>The respawn flash, shown each time the character comes back.</summary>
    [SceneField] internal ScaleAndFade? scaleAndFade = null;
    /// <summary>The character's visual: jumps turn it, the root object itself never turns.</summary>
    [SceneField] internal Entity? playerGo = null;
    [SceneField] internal Entity? gun = null;
    /// <summary>The lives counter; the scene's first one when none is placed.</summary>
    [SceneField] public Lifes? lifes;
    [SceneField] internal float JumpFource = 26.6581f;
    bool isOnGround;
    public bool isOnFrontWall;
    public bool isOnBackWall;
    [SceneField] bool canMove = true;
    /// <summary>Entry 0: running dust; entry 2: the death burst.</summary>
    [SceneField] internal List<ParticleEffect> particleEffect = [];
    /// <summary>Entry 0: the trail shown while moving left; entry 1: while moving right.</summary>
    [SceneField] internal List<Entity> trails = [];
    [SceneField] internal AudioSource? jumpFx = null;
    [SceneField] internal AudioSource? jumpHighFx = null;
    [SceneField] internal AudioSource? deathFx = null;
    [SceneField] public TextLabel? playerName;
    [SceneField] public float speed = 10;
    /// <summary>
    /// Gravity while falling free (no ground, no wall), as a multiple of the body's own: above 1 the
    /// character drops faster than it rises, so a jump hangs a moment at its top and lands briskly.
    /// </summary>
    [SceneField] public float fallGravity = 1;
    [SceneField] public RigidBody? rb;
    /// <summary>The respawn point: where the character stood when start-up ended, then the last checkpoint.</summary>
    [SceneField] public Vector2 CheckPointPos;
    /// <summary>Written by moving platforms while the character rides one.</summary>
    public bool isOnPlateform;
    /// <summary>The control scheme read when enabled: on-screen buttons (true) or drag field/keyboard (false).</summary>
    public bool isMobileKeyControlEnable;
    [SceneField] public bool isMultiplayer;
    /// <summary>The race's spawner, which hands the local character the level's shared controls.</summary>
    public NetworkPlayerSpawner? networkPlayerSpawner;
    /// <summary>The character's network view; fetched at start-up in a race.</summary>
    [SceneField] public NetworkView? pv;
    /// <summary>The on-screen buttons; an online race hands them to the character.</summary>
    public PlayerKeyControl? playerKeyControl;
    /// <summary>The drag or keyboard input; only x is used, and it keeps its value between frames.</summary>
    Vector2 input;
    Vector2 lastPos;
    Vector2 lastPos_;
    Vector2 thisPos;
    Vector2 jumpPos;
    /// <summary>The scene's delayed actions, which hold the gun silent after a respawn; found when enabled.</summary>
    Run? run;

    Vector2 CurrentPos => Entity.Position;
    bool GroundSensed => groundCheck != null && groundCheck.OnGround();
    bool FrontWallSensed => frontWallCheck != null && frontWallCheck.OnWall();
    bool BackWallSensed => backWallCheck != null && backWallCheck.OnWall();
    /// <summary>The player's own keys and gamepad buttons: the one place the character reads them.</summary>
    KeyBindings Keys => KeyBindings.Of(Engine);

    // ---------------------------------------------------------------- start-up

    protected override void OnEnabled()
    {
        run = Scene.FindFirst<Run>();
        // A new installation starts in the button scheme.
        if (!Settings.HasKey(SettingsKeys.IsMobileKeyControlEnable)) Settings.SetInt(SettingsKeys.IsMobileKeyControlEnable, 1);
        isMobileKeyControlEnable = Settings.GetInt(SettingsKeys.IsMobileKeyControlEnable) == 1;
        PlayerKeyControl.ShowChosenSet(Scene, isMobileKeyControlEnable);
    }

    protected override void OnStart() => _ = StartUp();

    /// <summary>Runs on the main thread; if the object goes away while it waits, the rest never runs.</summary>
    async Task StartUp()
    {
        await Waiter();
        if (isMultiplayer)
        {
            pv = Entity.Get<NetworkView>();
            if (pv == null)
            {
                Log.Error($"'{Entity.Name}' is a race character with no network view.");
                return;
            }
            // Another player's copy: it only shows where that player is.
            if (!pv.IsMine) CallLater(nameof(DestroyThis), 1.5f);
        }
        await SetupRef();

        int controlSelected = Settings.GetInt(SettingsKeys.IsControlSelected);
        if (controlSelected != 1)
        {
            SelectPlayerControl.sceneName = Scenes.ActiveSceneName;
            Scenes.Load(SceneNames.ControlSelection);
        }
        Log.Info($"isControlSelected {controlSelected}");

        int skin = Settings.GetInt(SettingsKeys.SelectedCharInt);
        if (skin >= 0 && skin < char_skin.Count) char_skin[skin].SetActive(true);
        else Log.Warning($"'{Entity.Name}' has no skin {skin} to wear; it keeps the skins as placed.");

        StartRoutine(OurLateUpdate());
        lifes ??= Scene.FindFirst<Lifes>();
        CheckPointPos = CurrentPos;
        rb = Entity.Get<RigidBody>();
        if (isMultiplayer && playerName != null && pv is { IsMine: true })
            // Kept for players who join the room later, so their copies of this racer show the name too.
            pv.Rpc(nameof(SetPlayerName), RpcTarget.AllAndLateJoiners, NetworkService.Of(Engine).NickName);
        rb = Entity.Get<RigidBody>();
        isMobileControll = Engine.Platform == RuntimePlatform.Android;
    }

    async Task Waiter() => await Delay(500);

    /// <summary>In a race, the local character takes the level's controls, lives and camera from the spawner.</summary>
    async Task SetupRef()
    {
        if (pv is { IsMine: true } && networkPlayerSpawner is { } spawner)
        {
            fixedTouchField = spawner.fixedTouchField;
            lifes = spawner.lifes;
            playerKeyControl = spawner.playerKeyControl;
            if (playerKeyControl != null)
            {
                playerKeyControl.playerController = this;
                playerKeyControl.Entity.SetActive(true);
            }
            if (spawner.VCamera != null) spawner.VCamera.target = Entity;
        }
        await Delay(500);
    }

    /// <summary>Shows the owner's nickname above every copy of the character.</summary>
    [NetworkCall]
    void SetPlayerName(string _name)
    {
        if (playerName != null) playerName.Text = _name;
    }

    bool IsOthersCopy => isMultiplayer && pv is { IsMine: false };

    // ---------------------------------------------------------------- every frame

    protected override void OnFrame()
    {
        if (IsOthersCopy) return;
        lastPos_ = CurrentPos;
        if (Vector2.Distance(CurrentPos, jumpPos) > WallRearmDistance)
        {
            frontWallCheck?.Entity.SetActive(true);
            backWallCheck?.Entity.SetActive(true);
        }

        Log.Info($"Out isMobileKeyControlEnable: {isMobileKeyControlEnable}");
        if (!isMobileKeyControlEnable)
        {
            Log.Info("x1");
            ReadInput();
            if (canMove)
            {
                bool front = FrontWallSensed, back = BackWallSensed;
                if (!front && !back) Move(input, "fromUpdate1");
                // With a wall on one side only the movement away from it is applied.
                if (front && input.X < 0) Move(input, "fromUpdate2");
                if (back && input.X > 0) Move(input, "fromUpdate3");
            }
            if (Keys.Down(PlayerAction.Jump, Input)) Jump();
        }

        isOnGround = GroundSensed;
        isOnFrontWall = FrontWallSensed;
        isOnBackWall = BackWallSensed;
        if (isOnGround) canMove = true;
    }

    /// <summary>The extra pull of <see cref="fallGravity"/>; on the ground or a wall the body keeps its own gravity.</summary>
    protected override void OnPhysicsStep()
    {
        if (rb == null || fallGravity == 1 || IsOthersCopy || rb.Velocity.Y >= 0) return;
        if (GroundSensed || FrontWallSensed || BackWallSensed) return;
        var gravity = PhysicsWorld.Of(Engine).Gravity;
        rb.AddForce(gravity * (rb.GravityScale * rb.Mass * (fallGravity - 1)));
    }

    void ReadInput()
    {
        if (!isMobileControll)
        {
            input = new Vector2(Keys.Horizontal(Input), Input.GetAxisRaw("Vertical"));
            return;
        }
        Log.Info("x2");
        if (fixedTouchField == null) return;
        if (fixedTouchField.Pressed)
        {
            Log.Info("x3");
            // A drag of more than 5 pixels in a frame sets the direction; a finger that stands still keeps it.
            if (fixedTouchField.TouchDist.X > 5)
            {
                Log.Info("x4");
                input = new Vector2(1, 0);
            }
            else if (fixedTouchField.TouchDist.X < -5)
            {
                Log.Info("x5");
                input = new Vector2(-1, 0);
            }
        }
        else
        {
            Log.Info("x6");
            input = Vector2.Zero;
        }
    }

    // ---------------------------------------------------------------- movement

    /// <summary>Sets the horizontal velocity to <c>_input.x</c> × <see cref="speed"/> at once, keeping the vertical velocity.</summary>
    public void Move(Vector2 _input, string callFrom)
    {
        // The vector is written in its own parentheses inside the call's: "Move((1.00, 0.00)), fromUpdate1".
        Log.Info($"Move(({_input.X:F2}, {_input.Y:F2})), {callFrom}");
        if (rb != null) rb.Velocity = new Vector2(_input.X * speed, rb.Velocity.Y);
    }

    /// <summary>The button scheme's movement, called every frame with (−1, 0), (0, 0) or (1, 0).</summary>
    public void MobileKeyMove(Vector2 _input)
    {
        Log.Info("0");
        if (!isMobileKeyControlEnable) return;
        Log.Info("1");
        if (!canMove) return;
        bool front = FrontWallSensed, back = BackWallSensed;
        if (front || back)
        {
            Log.Info("5");
            if (_input.X < 0 && front)
            {
                Log.Info("3");
                Move(_input, "fromUpdate5");
            }
            if (_input.X > 0 && back)
            {
                Log.Info("4");
                Move(_input, "fromUpdate6");
            }
        }
        else
        {
            Log.Info("2");
            Move(_input, "fromUpdate4");
        }
    }

    public void EnableMovement() => canMove = true;

    public void DisableMovement() => canMove = false;

    public void EnableDisableGun(bool val) => gun?.SetActive(val);

    public void MoveBtn_Left() => SetHorizontalVelocity(-speed);

    public void MoveBtn_Right() => SetHorizontalVelocity(speed);

    public void MoveBtn_Release() => SetHorizontalVelocity(0);

    void SetHorizontalVelocity(float vx)
    {
        if (rb != null) rb.Velocity = new Vector2(vx, rb.Velocity.Y);
    }

    // ---------------------------------------------------------------- jumps

    /// <summary>A ground jump, else a wall jump away from the wall; nothing in the air.</summary>
    public void Jump()
    {
        if (IsOthersCopy) return;
        if (GroundSensed)
        {
            AddJumpFource();
            lastPos = CurrentPos;
            CallLater(nameof(RotateDirection), 0.05f);
            return;
        }
        if (FrontWallSensed)
        {
            AddJumpFource();
            rb?.AddForce(new Vector2(-1, 0) * JumpFource / 2.5f, ForceMode.Impulse);
            canMove = false;
        }
        else if (BackWallSensed)
        {
            AddJumpFource();
            rb?.AddForce(new Vector2(1, 0) * JumpFource / 2.5f, ForceMode.Impulse);
            canMove = false;
        }
    }

    /// <summary>
    /// The jump impulse. The wall sensors go off first, so their contacts end and normal gravity is
    /// back before the impulse acts; they come on again once the character is far from here.
    /// </summary>
    void AddJumpFource()
    {
        jumpFx.Restart();
        frontWallCheck?.Entity.SetActive(false);
        backWallCheck?.Entity.SetActive(false);
        jumpPos = CurrentPos;
        if (rb == null) return;
        rb.Velocity = Vector2.Zero;
        rb.AddForce(new Vector2(0, JumpFource), ForceMode.Impulse);
    }

    /// <summary>A jumper's launch upwards; it leaves the wall sensors and control as they are.</summary>
    public void JumpVariable(float heightFource) => Launch(heightFource);

    /// <summary>A jumper's launch downwards.</summary>
    public void JumpReverce(float heightFource) => Launch(-heightFource);

    void Launch(float impulse)
    {
        jumpHighFx.Restart();
        if (rb != null)
        {
            rb.Velocity = Vector2.Zero;
            rb.AddForce(new Vector2(0, impulse), ForceMode.Impulse);
        }
        lastPos = CurrentPos;
    }

    // ---------------------------------------------------------------- the visual's roll

    void RotateDirection()
    {
        float x = CurrentPos.X;
        if (lastPos.X < x) RotateForward();
        else if (lastPos.X > x) RotateBackward();
    }

    void RotateForward() => playerGo?.TweenLocalRotationBy(-90, TurnSeconds);

    void RotateBackward() => playerGo?.TweenLocalRotationBy(90, TurnSeconds);

    // ---------------------------------------------------------------- death and respawn

    /// <summary>Kills the character: it freezes, plays its death, loses a life and shrinks away in a second.</summary>
    public void Restart()
    {
        canMove = false;
        if (rb != null)
        {
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0;
            rb.Constraints = BodyConstraints.AllFrozen;
        }
        DeathEffect();
    }

    void DeathEffect()
    {
        deathFx.Restart();
        if (lifes == null) Log.Warning($"'{Entity.Name}' has no lives counter in its scene; it comes back without losing a life.");
        // The counter itself refuses a second loss within a second.
        if (lifes != null && lifes.lifesAvailable > 0) lifes.LifeMinus();
        if (particleEffect.Count > 2) particleEffect[2].Play();
        playerGo?.TweenScale(Vector2.Zero, ShrinkSeconds).OnComplete(() =>
        {
            playerGo.LocalScale = VisualScale;
            Restart_();
        });
    }

    /// <summary>
    /// After the shrink: back at the respawn point with the gun silent for a second. With no life
    /// left the character stays frozen where it died while the revive panel offers a rewarded ad,
    /// or, with no ad ready, the level starts again.
    /// </summary>
    void Restart_()
    {
        if (lifes != null && lifes.lifesAvailable < 1)
        {
            if (Ad_Ids.Ads_Reward_ad_loaded) lifes.ShowRewardLifePnl();
            else Scenes.Load(Scenes.ActiveSceneName);
            return;
        }
        PlaceAtRespawn();
        if (gun != null && gun.ActiveSelf && gun.Get<GunPlayer>() is { } gunPlayer)
        {
            gunPlayer.Enabled = false;
            if (run != null) run.RunAfter(GunPauseSeconds, () => gunPlayer.Enabled = true);
            else gunPlayer.Enabled = true;
        }
        if (rb != null) rb.Constraints = BodyConstraints.RotationFrozen;
    }

    /// <summary>Puts the character back at its respawn point after a revival; the gun keeps firing.</summary>
    public void RewardRespwn()
    {
        PlaceAtRespawn();
        if (rb != null) rb.Constraints = BodyConstraints.RotationFrozen;
    }

    /// <summary>How many times the character has been put back at its respawn point; a camera cuts to it when this changes.</summary>
    public int Respawns { get; private set; }

    void PlaceAtRespawn()
    {
        Respawns++;
        Entity.Position = CheckPointPos;
        Entity.Depth = 0;
        scaleAndFade?.Entity.SetActive(true);
        if (playerGo != null) playerGo.LocalRotation = 0;
        Entity.Rotation = 0;
        canMove = true;
        isOnFrontWall = false;
        isOnBackWall = false;
    }

    /// <summary>Removes this behaviour only; the object and its other parts stay.</summary>
    void DestroyThis() => Destroy(this);

    // ---------------------------------------------------------------- late tick

    /// <summary>Every 0.05 s while the object is active: running dust on the ground, and the trail of the direction of travel.</summary>
    IEnumerator<object?> OurLateUpdate()
    {
        while (true)
        {
            yield return LateTick;
            LateTickOnce();
        }
    }

    void LateTickOnce()
    {
        var dust = particleEffect.Count > 0 ? particleEffect[0] : null;
        if (Vector2.Distance(thisPos, lastPos_) < 0.05f)
        {
            Log.Info("Not Move");
            dust?.Stop();
        }
        else if (GroundSensed)
        {
            Log.Info("Move");
            dust?.Play();
        }
        else dust?.Stop();

        thisPos = CurrentPos;

        float vx = rb?.Velocity.X ?? 0;
        if (trails.Count >= 2 && vx != 0)
        {
            trails[0].SetActive(vx < 0);
            trails[1].SetActive(vx > 0);
        }
    }
}
