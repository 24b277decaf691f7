using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;

namespace PortalHop.Platform.Rendering;

/// <summary>
/// An orthographic view of the level. The main camera is the first active camera of the scene; it
/// sits at its object's position and shows <see cref="OrthographicSize"/> world units above and
/// below its centre, over a 16:9 reference screen (1920×1080 pixels, y down).
/// </summary>
public sealed class Camera : Behaviour, ISized, IWorldView
{
    public const float Aspect = InputState.ReferenceWidth / InputState.ReferenceHeight;

    const float SmallestSize = 0.001f;

    /// <summary>Half the view height in world units (tweens drive it as the camera's size).</summary>
    [field: SceneField]
    public float OrthographicSize { get; set; } = 50;

    /// <summary>The first enabled camera on an active object of <paramref name="scene"/>, in hierarchy order.</summary>
    public static Camera? MainOf(Scene? scene)
    {
        if (scene == null) return null;
        var cache = MainCameraCache.Of(scene.Engine);
        if (scene.IsLive && cache.Found is { } c && c.Scene == scene && c.Activity == cache.Activity && c.Camera is not { Entity.IsRemoved: true })
            return c.Camera;
        Camera? found = null;
        foreach (var cam in scene.FindAll<Camera>())
            if (cam.Enabled) { found = cam; break; }
        if (scene.IsLive) cache.Found = (scene, cache.Activity, found);
        return found;
    }

    public Vector2 Position => Entity.Position;
    /// <summary>The view height; a size of zero or less (or not a number) counts as a tiny view, never a division by zero.</summary>
    public float ViewHeight => float.IsFinite(OrthographicSize) && OrthographicSize > SmallestSize ? OrthographicSize * 2 : SmallestSize * 2;
    public float ViewWidth => ViewHeight * Aspect;

    /// <summary>World units per reference pixel.</summary>
    public float UnitsPerPixel => ViewHeight / InputState.ReferenceHeight;

    /// <summary>The world rectangle the reference screen shows.</summary>
    public (Vector2 Min, Vector2 Max) ViewBounds
    {
        get
        {
            var half = new Vector2(ViewWidth, ViewHeight) / 2;
            return (Position - half, Position + half);
        }
    }

    /// <summary>A point of the reference screen (pixels, y down) in world units (y up).</summary>
    public Vector2 ScreenToWorld(Vector2 referencePixels)
    {
        var fromCentre = referencePixels - new Vector2(InputState.ReferenceWidth, InputState.ReferenceHeight) / 2;
        return Position + new Vector2(fromCentre.X, -fromCentre.Y) * UnitsPerPixel;
    }

    /// <summary>A world point on the reference screen (pixels, y down).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var d = (world - Position) / UnitsPerPixel;
        return new Vector2(InputState.ReferenceWidth / 2 + d.X, InputState.ReferenceHeight / 2 - d.Y);
    }

    // Any camera coming or going makes the cached main camera stale. Presses reach the world through
    // the main camera, once the engine has one.
    protected internal override void OnEnabled()
    {
        MainCameraCache.Of(Engine).Activity++;
        Engine.Pointer.MainView ??= MainOf;
    }

    protected internal override void OnDisabled()
    {
        if (Entity.Engine is { } engine) MainCameraCache.Of(engine).Activity++;
    }

    /// <summary>An engine's main camera as last found, looked for again only once a camera came or went.</summary>
    sealed class MainCameraCache : EngineSystem
    {
        public int Activity;
        public (Scene Scene, int Activity, Camera? Camera)? Found;

        public static MainCameraCache Of(Engine engine) => engine.GetSystem<MainCameraCache>() ?? engine.AddSystem(new MainCameraCache());
    }
}
