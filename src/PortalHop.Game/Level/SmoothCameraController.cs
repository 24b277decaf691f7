using System.Numerics;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Level;

/// <summary>
/// Eases the main camera towards the character late in every frame, and widens the view the further
/// the camera lags behind, between <see cref="minZoom"/> and <see cref="MaxZoom"/>. It can instead
/// be pinned to a fixed place and size. Holds the level's background music.
/// </summary>
public class SmoothCameraController : Behaviour
{
    /// <summary>The offset the camera zones give back when the character leaves them.</summary>
    public static readonly Vector3 StandardOffset = new(20, 0, -10);

    [SceneField] internal float smoothTime;
    [SceneField] internal Entity? target;
    [SceneField] public AudioSource? bgMusic;
    [SceneField] public Vector3 positionOffset = StandardOffset;
    [SceneField] public float minZoom = 50;
    [SceneField] public float MaxZoom = 80;
    [SceneField] public Vector3 limitPos;
    [SceneField] public float limitOrthoZoom;
    [SceneField] public bool useLimit;
    Camera? cam;

    protected override void OnStart() => cam = Entity.Get<Camera>();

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
        var current = new Vector3(Entity.Position, Entity.Depth);
        var desired = new Vector3(target.Position, target.Depth) + positionOffset;
        var next = current + (desired - current) * t;
        Entity.Position = new Vector2(next.X, next.Y);
        Entity.Depth = next.Z;

        if (cam == null) return;
        // The lag is never negative, so only the largest size can bind; it wins even over a smallest
        // size that a zone has raised above it.
        float lag = Vector2.Distance(Entity.Position, target.Position);
        cam.OrthographicSize = Math.Min(minZoom + lag, MaxZoom);
    }
}
