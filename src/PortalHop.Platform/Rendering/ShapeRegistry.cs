using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace PortalHop.Platform.Rendering;

/// <summary>
/// What a shape is drawn with. A shape is drawn centred on the origin of the canvas's transform,
/// within half-extents <see cref="Half"/> in its own units, in its main <see cref="Color"/> (it
/// derives highlights and shades from it) and, for shapes that have one, a <see cref="Second"/>
/// colour (an interface image has none of its own: there it is white at the image's fade, untinted,
/// for parts that keep their own colour). <see cref="Look"/> is where a face looks (each axis −1..1), <see cref="Time"/> drives
/// anything that moves by itself, <see cref="CornerRadius"/> rounds the corners of interface panels.
/// </summary>
public readonly record struct ShapeArgs(Vector2 Half, Rgba Color, Rgba Second, Vector2 Look, float Time, float CornerRadius = 0);

/// <summary>Draws one named shape onto a canvas.</summary>
public delegate void ShapeDrawer(ICanvas canvas, in ShapeArgs args);

/// <summary>
/// The picture behind every scene, drawn over the whole window before the level, in layers from
/// back to front. A layer that stands still from frame to frame says so (<see cref="BackdropLayer"/>),
/// so that a renderer may draw it once and lay it over the window again, moved as it says.
/// </summary>
public interface IBackdrop
{
    int LayerCount { get; }

    /// <summary>How layer <paramref name="layer"/> moves in <paramref name="view"/>.</summary>
    BackdropLayer Layer(int layer, in BackdropView view);

    /// <summary>
    /// Draws layer <paramref name="layer"/> in window pixels through the canvas's transform, over
    /// at least what the canvas shows (<see cref="ICanvas.Visible"/>, which is more than the window
    /// when a renderer keeps the layer in a larger texture).
    /// </summary>
    void Draw(ICanvas canvas, in BackdropView view, int layer);
}

/// <summary>
/// How a layer of the backdrop moves. A <see cref="Still"/> layer draws, in two views with the same
/// <see cref="Key"/> and window, the same picture moved by the difference of their
/// <see cref="Shift"/> (whole window pixels); any other layer changes from frame to frame.
/// <see cref="Opaque"/>: the layer covers the whole window with no transparency. <see cref="Top"/>:
/// nothing of the layer lies above this row of the window; <see cref="Bottom"/>: nothing of it
/// shows below this row (the layers over it cover it); a renderer need not lay it there.
/// <see cref="Soft"/>: the layer has no sharp detail (gradients and glows only), so a renderer may
/// keep it at a fraction of the window's resolution and smooth it out as it lays it.
/// </summary>
public readonly record struct BackdropLayer(bool Still, Vector2 Key, Vector2 Shift, bool Opaque = false, float Top = float.NegativeInfinity, float Bottom = float.PositiveInfinity, bool Soft = false)
{
    public static BackdropLayer Moving => default;
}

/// <summary>
/// How the window looks at the level this frame: its fit of the reference screen, the main
/// camera's position in world units, window pixels per world unit and the real time in seconds.
/// </summary>
public readonly record struct BackdropView(ScreenFit Fit, Vector2 Camera, float PixelsPerUnit, float Time);

/// <summary>
/// The drawings the renderer knows: shapes by name (what sprites, particles and interface images
/// show) and the backdrop. The game registers its art once at start; the engine itself names no
/// shape. A name nobody registered draws as a plain square in the world and a plain panel in the
/// interface.
/// </summary>
public static class ShapeRegistry
{
    static readonly Dictionary<string, ShapeDrawer> drawers = new(StringComparer.Ordinal);
    static readonly HashSet<string> still = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="name"/> draw with <paramref name="draw"/>, in place of any drawing it had (which is then no longer still).</summary>
    public static void Register(string name, ShapeDrawer draw)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(draw);
        drawers[name] = draw;
        still.Remove(name);
    }

    /// <summary>
    /// Declares that the registered shape <paramref name="name"/> draws the same for the same size
    /// and colours whatever its time and look, so a renderer may keep a drawing of it for as long as
    /// its sprite stays as it is.
    /// </summary>
    public static void MarkStill(string name)
    {
        if (!drawers.ContainsKey(name)) throw new ArgumentException($"No shape '{name}' is registered.", nameof(name));
        still.Add(name);
    }

    /// <summary>Whether <paramref name="name"/> was marked still since it was last registered.</summary>
    public static bool IsStill(string? name) => name != null && still.Contains(name);

    public static bool IsKnown(string name) => drawers.ContainsKey(name);

    public static bool TryGet(string? name, [NotNullWhen(true)] out ShapeDrawer? draw)
    {
        draw = null;
        return name != null && drawers.TryGetValue(name, out draw);
    }

    /// <summary>Draws the shape named <paramref name="name"/>, or a plain square of the main colour when nobody registered it.</summary>
    public static void Draw(ICanvas canvas, string name, in ShapeArgs args)
    {
        if (TryGet(name, out var draw))
        {
            draw(canvas, args);
            return;
        }
        Span<Vector2> p = stackalloc Vector2[4];
        Outline.Rect(p, -args.Half, args.Half);
        canvas.Fill(p, args.Color);
    }

    /// <summary>Drawn behind every scene; none leaves the window clear.</summary>
    public static IBackdrop? Backdrop { get; set; }
}
