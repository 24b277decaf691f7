using System.Numerics;
using PortalHop.Game.Player;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Level;

/// <summary>
/// Eases the main camera towards the character late in every frame, and widens the view the further
/// the camera lags behind, between <see cref="minZoom"/> and <see cref="MaxZoom"/>. It can instead
/// be pinned to a fixed place and size. Holds the level's background music and the level's resting
/// framing, which the camera zones give back.
/// </summary>
public class SmoothCameraController : Behaviour
{
    /// <summary>The offset a follow camera starts with when its scene sets none.</summary>
    public static readonly Vector3 StandardOffset = new(20, 0, -10);

    /// <summary>The smallest size a follow camera starts with when its scene sets none.</summary>
    public const float StandardMinZoom = 50;

    [SceneField] internal float smoothTime;
    [SceneField] internal Entity? target;
    [SceneField] public AudioSource? bgMusic;
    [SceneField] public Vector3 positionOffset = StandardOffset;
    [SceneField] public float minZoom = StandardMinZoom;
    [SceneField] public float MaxZoom = 80;
    [SceneField] public Vector3 limitPos;
    [SceneField] public float limitOrthoZoom;
    [SceneField] public bool useLimit;
    /// <summary>The offset the camera zones give back when the character leaves them: the level's own framing.</summary>
    [SceneField] public Vector3 restOffset = StandardOffset;
    /// <summary>The smallest size the camera zones bring the camera back down to.</summary>
    [SceneField] public float restMinZoom = StandardMinZoom;
    /// <summary>
    /// Aims at the height where the character last stood rather than its height now, so a jump
    /// leaves the floor where it was in the view instead of the camera riding the arc. Off, the
    /// camera aims at the target itself.
    /// </summary>
    [SceneField] public bool holdFloor;
    /// <summary>With the floor held, once the target is this far above it (a launch, a climb), the aim rises with it.</summary>
    [SceneField] public float riseBand = float.PositiveInfinity;
    /// <summary>Rising faster than this (units a second), the character is taking off, not standing.</summary>
    const float TakeOffSpeed = 2;
    Entity? feetOf;
    PlayerController? watched;
    /// <summary>The watched character's respawn count last frame: when it changes, the camera cuts to it instead of easing back across the level.</summary>
    int respawnsSeen;
    PlayerController? walker;
    float floorY;
    Camera? cam;

    /// <summary>Frames the target this way in normal play, and makes it the framing the zones give back.</summary>
    public void Rest(Vector3 offset, float smallestSize)
    {
        positionOffset = restOffset = offset;
        minZoom = restMinZoom = smallestSize;
    }

    protected override void OnStart() => cam = Entity.Get<Camera>();

    /// <summary>The height to aim at for a target at <paramref name="y"/>: where it last stood, below it only when it fell lower, above only by the rise band.</summary>
    float HeldFloor(float y)
    {
        if (feetOf != target)
        {
            feetOf = target;
            walker = target?.Get<PlayerController>();
            floorY = y;
        }
        // The ground sensor still touches for a frame or two after take-off: a body already rising
        // fast has left the floor.
        bool standing = walker?.groundCheck == null || (walker.groundCheck.OnGround() && (walker.rb?.Velocity.Y ?? 0) < TakeOffSpeed);
        if (standing) floorY = y;
        floorY = Math.Clamp(floorY, y - riseBand, y);
        return floorY;
    }

    protected override void OnLateFrame()
    {
        if (useLimit)
        {
            Entity.Position = new Vector2(limitPos.X, limitPos.Y);
            Entity.Depth = limitPos.Z;
            cam?.TweenOrthographicSize(limitOrthoZoom, 0.5f);
            return;
        }
        if (target == null || target.IsRemoved) return;

        float t = Math.Clamp(smoothTime * Time.SmoothDeltaTime, 0f, 1f);
        var aim = target.Position;
        if (watched?.Entity != target)
        {
            watched = target.Get<PlayerController>();
            respawnsSeen = watched?.Respawns ?? 0;
        }
        else if (watched != null && watched.Respawns != respawnsSeen)
        {
            respawnsSeen = watched.Respawns;
            t = 1;
            feetOf = null;
        }
        if (holdFloor) aim.Y = HeldFloor(aim.Y);
        var current = new Vector3(Entity.Position, Entity.Depth);
        var desired = new Vector3(aim, target.Depth) + positionOffset;
        var next = current + (desired - current) * t;
        Entity.Position = new Vector2(next.X, next.Y);
        Entity.Depth = next.Z;

        if (cam == null) return;
        // The lag is never negative, so only the largest size can bind; it wins even over a smallest
        // size that a zone has raised above it. It is measured from the aim, so a jump that leaves
        // the camera where it was does not change the view's size either.
        float lag = Vector2.Distance(Entity.Position, aim);
        cam.OrthographicSize = Math.Min(minZoom + lag, MaxZoom);
    }
}
