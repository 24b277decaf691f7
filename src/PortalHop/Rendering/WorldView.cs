using System.Numerics;
using PortalHop.Platform.Input;
using PortalHop.Platform.Rendering;

namespace PortalHop.Rendering;

/// <summary>
/// World units to window pixels for one frame: the main camera's view fills the reference screen,
/// and the rest of the window shows more of the world at the same scale.
/// </summary>
readonly struct WorldView
{
    /// <summary>
    /// The view of <paramref name="camera"/>. A camera that eases towards a size changes it by ever
    /// smaller steps; within <see cref="ScaleTolerance"/> of <paramref name="keptScale"/> (the scale a
    /// kept layer was drawn at, 0 for none) the view keeps that scale, so the layer need not be drawn
    /// again for a change nobody could see.
    /// </summary>
    public WorldView(Camera camera, ScreenFit fit, float keptScale = 0)
    {
        CameraPosition = camera.Position;
        PixelsPerUnit = fit.Scale / camera.UnitsPerPixel;
        if (keptScale > 0 && MathF.Abs(PixelsPerUnit / keptScale - 1) < ScaleTolerance) PixelsPerUnit = keptScale;
        Centre = fit.ToWindow(new Vector2(InputState.ReferenceWidth, InputState.ReferenceHeight) / 2);
        // The camera stands on a whole window pixel, so that a layer drawn once lands on whole
        // pixels however far the camera has moved since.
        CameraPixel = new Vector2(MathF.Round(CameraPosition.X * PixelsPerUnit), MathF.Round(-CameraPosition.Y * PixelsPerUnit));
        WorldToWindow = Matrix3x2.CreateScale(PixelsPerUnit, -PixelsPerUnit) * Matrix3x2.CreateTranslation(Centre - CameraPixel);
        var half = new Vector2(fit.WindowWidth, fit.WindowHeight) / (2 * PixelsPerUnit);
        var shift = new Vector2(fit.WindowWidth / 2f - Centre.X, Centre.Y - fit.WindowHeight / 2f) / PixelsPerUnit;
        VisibleMin = CameraPosition - half + shift;
        VisibleMax = CameraPosition + half + shift;
    }

    /// <summary>A change of scale too small to see: half a pixel at the edge of a window 2000 pixels wide.</summary>
    public const float ScaleTolerance = 5e-4f;

    WorldView(in WorldView view, Vector2 margin)
    {
        CameraPosition = view.CameraPosition;
        PixelsPerUnit = view.PixelsPerUnit;
        Centre = view.Centre + margin;
        CameraPixel = view.CameraPixel;
        WorldToWindow = view.WorldToWindow * Matrix3x2.CreateTranslation(margin);
        var reach = margin / PixelsPerUnit;
        VisibleMin = view.VisibleMin - reach;
        VisibleMax = view.VisibleMax + reach;
    }

    /// <summary>The same view onto a target <paramref name="margin"/> pixels larger than the window on every side.</summary>
    public WorldView Widened(Vector2 margin) => new(this, margin);

    public Vector2 CameraPosition { get; }
    /// <summary>The camera's position in window pixels (y down), whole.</summary>
    public Vector2 CameraPixel { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Window position of the camera's centre.</summary>
    public Vector2 Centre { get; }
    public Matrix3x2 WorldToWindow { get; }
    /// <summary>The world rectangle the whole window shows.</summary>
    public Vector2 VisibleMin { get; }
    public Vector2 VisibleMax { get; }

    public Vector2 ToWindow(Vector2 world) => Vector2.Transform(world, WorldToWindow);

    /// <summary>Whether a circle around <paramref name="centre"/> may be on screen.</summary>
    public bool MayShow(Vector2 centre, float radius) =>
        centre.X + radius >= VisibleMin.X && centre.X - radius <= VisibleMax.X &&
        centre.Y + radius >= VisibleMin.Y && centre.Y - radius <= VisibleMax.Y;

    /// <summary>Local shape units to window pixels for an object at <paramref name="position"/>, turned by <paramref name="degrees"/>.</summary>
    public Matrix3x2 Place(Vector2 position, float degrees, Vector2 flip) =>
        Matrix3x2.CreateScale(flip) * Matrix3x2.CreateRotation(degrees * MathF.PI / 180) * Matrix3x2.CreateTranslation(position) * WorldToWindow;
}
