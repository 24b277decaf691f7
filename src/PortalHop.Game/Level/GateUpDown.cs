using PortalHop.Game.Player;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Level;

/// <summary>
/// The gates of a boss arena, on the trigger at its entrance. The character entering switches the
/// camera to the arena's view, gets its gun and silences the music; once it is well past the
/// entrance the glow turns red, and from then on the entry follows it: the gate drops shut while the
/// character is wholly inside the arena and rises again whenever any part of it is back outside, so
/// it never shuts the character out. The boss's defeat turns the glow white and raises the exit gate.
/// A character the boss kills finds the entry open again.
/// </summary>
public class GateUpDown : ContactBehaviour
{
    /// <summary>A gate's local y scale while it is up and the way through is open.</summary>
    const float OpenScaleY = 2;
    const float ExitOpenSeconds = 2, EntryCloseSeconds = 0.6f, PastEntrance = 2;
    static readonly Color FightGlow = new(1, 0, 0, 1), WinGlow = new(1, 1, 1, 1);

    [SceneField] internal Entity? EntryGate;
    [SceneField] internal Entity? ExitGate;
    [SceneField] GlowWithMusic? glowWithMusic;
    public bool PlayerEntered;
    [SceneField] public EventList? OnBossDeath = new();
    bool canCloseEntyGate;
    /// <summary>The character passed the entrance: the entry gate follows it until a reset.</summary>
    bool followCharacter;
    /// <summary>The entry gate is closing or shut.</summary>
    bool entryShut;
    float gateHalfWidth, characterHalfWidth;
    PlayerController? playerController;
    [SceneField] internal Entity? mainVC;
    [SceneField] internal Entity? bossVC;
    /// <summary>A gate's local y scale when it is down and the way is shut.</summary>
    [SceneField] internal float closeScaleY = 18.1f;

    protected override void OnEnabled()
    {
        bossVC?.SetParent(null);
        OnBossDeath?.AddListener(OnWin);
        glowWithMusic ??= Scene.FindFirst<GlowWithMusic>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Get<PlayerController>() is { } player) playerController = player;
        if (playerController == null) return;
        mainVC?.SetActive(false);
        bossVC?.SetActive(true);
        canCloseEntyGate = true;
        playerController.EnableDisableGun(true);
    }

    protected override void OnPhysicsStep()
    {
        if (playerController == null) return;
        if (canCloseEntyGate)
        {
            var camera = Camera.MainOf(Scene);
            camera?.Entity.Get<SmoothCameraController>()?.bgMusic?.Stop();
            if (EntryGate != null && EntryGate.Position.X < playerController.Entity.Position.X - PastEntrance)
            {
                PlayerEntered = true;
                canCloseEntyGate = false;
                glowWithMusic?.ChangeGlowColor(FightGlow);
                gateHalfWidth = HalfWidth(EntryGate);
                characterHalfWidth = HalfWidth(playerController.Entity);
                followCharacter = true;
            }
        }
        if (followCharacter) FollowCharacter();
    }

    /// <summary>
    /// Shut behind the character while all of it is inside (the fight is always winnable: the gun
    /// fires on its own, and a death in the arena opens the way again); open while any of it is out,
    /// so one that turns back under the closing gate walks out and can come in again.
    /// </summary>
    void FollowCharacter()
    {
        if (EntryGate == null || playerController == null) return;
        float characterLeft = playerController.Entity.Position.X - characterHalfWidth;
        // A character resting against the shut gate from inside touches it without reaching into it.
        bool inside = characterLeft >= EntryGate.Position.X + gateHalfWidth;
        if (inside == entryShut) return;
        entryShut = inside;
        EntryGate.KillTweens();
        EntryGate.TweenScaleY(inside ? closeScaleY : OpenScaleY, EntryCloseSeconds);
    }

    /// <summary>Half the width of the first solid box of an object or its parts, in world units.</summary>
    static float HalfWidth(Entity e)
    {
        foreach (var part in e.SelfAndDescendants())
            if (part.Get<BoxCollider>() is { IsTrigger: false } box) return box.Size.X * MathF.Abs(part.LossyScale.X) / 2;
        return 0;
    }

    /// <summary>After the character dies in the arena: the entry open at once and the gun put away.
    /// The arena stays entered and its view stays on.</summary>
    public void Reset_Gate()
    {
        canCloseEntyGate = false;
        followCharacter = false;
        entryShut = false;
        if (EntryGate != null)
        {
            EntryGate.KillTweens();
            EntryGate.TweenScaleY(OpenScaleY, 0);
        }
        playerController?.EnableDisableGun(false);
    }

    /// <summary>The boss is beaten: a white glow and the exit gate rising.</summary>
    public void OnWin()
    {
        glowWithMusic?.ChangeGlowColor(WinGlow);
        ExitGate?.TweenScaleY(OpenScaleY, ExitOpenSeconds);
    }
}
