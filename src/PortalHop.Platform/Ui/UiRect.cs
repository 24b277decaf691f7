using System.Numerics;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Ui;

/// <summary>
/// The rectangle of an interface object, placed inside its parent's rectangle (or the canvas).
/// Units are reference pixels of the 1920×1080 canvas, y up, like the world. Anchors and pivot are
/// fractions of the parent's and of this rectangle's size, (0, 0) at the lower left.
/// <para>
/// The object's local position is where this rectangle's pivot sits relative to the parent's
/// pivot; the anchored position is the same point measured from the anchors instead. The object's
/// local scale and rotation apply about the pivot, so tweens that scale or turn a button, or move
/// or shake its position, work on interface objects as they do on sprites.
/// </para>
/// <para>
/// Changing anchors, pivot or size keeps the anchored positions of this rectangle and of the
/// rectangles inside it, so children stay glued to their anchors when their parent changes.
/// </para>
/// </summary>
public sealed class UiRect : Behaviour, IAnchored
{
    Vector2 anchorMin = new(0.5f);
    Vector2 anchorMax = new(0.5f);
    Vector2 pivot = new(0.5f);
    Vector2 sizeDelta = new(100, 100);

    /// <summary>The rectangle of an object, added when the object has none yet.</summary>
    public static UiRect Of(Entity entity) => entity.Get<UiRect>() ?? entity.Add(new UiRect());

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Relayout(() => anchorMin = value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Relayout(() => anchorMax = value);
    }

    /// <summary>Both anchors at one point of the parent (no stretching).</summary>
    public Vector2 Anchor
    {
        set => Relayout(() => anchorMin = anchorMax = value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Relayout(() => pivot = value);
    }

    /// <summary>How much larger the rectangle is than the span between its anchors.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Relayout(() => sizeDelta = value);
    }

    /// <summary>Width and height in reference pixels (before the object's scale).</summary>
    public Vector2 Size
    {
        get => sizeDelta + (anchorMax - anchorMin) * ParentFrame().Size;
        set => SizeDelta = value - (anchorMax - anchorMin) * ParentFrame().Size;
    }

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public void Stretch()
    {
        Relayout(() =>
        {
            anchorMin = Vector2.Zero;
            anchorMax = Vector2.One;
            sizeDelta = Vector2.Zero;
        });
        AnchoredPosition = Vector2.Zero;
    }

    public Vector2 AnchoredPosition
    {
        get => Entity.LocalPosition - AnchorOffset();
        set => Entity.LocalPosition = value + AnchorOffset();
    }

    /// <summary>The rectangle in its own space: corners relative to the pivot, before scale and rotation.</summary>
    public Vector2 LocalMin => -pivot * Size;
    public Vector2 LocalMax => (Vector2.One - pivot) * Size;

    // ---------------------------------------------------------------- screen geometry

    /// <summary>From this rectangle's space (pivot at the origin, y up) to reference-screen pixels (y down).</summary>
    public Matrix3x2 LocalToScreen => ToCanvas(Entity) * CanvasToScreen;

    /// <summary>The four corners on the screen: lower left, lower right, upper right, upper left of the rectangle.</summary>
    public Vector2[] ScreenCorners()
    {
        var corners = new Vector2[4];
        WriteScreenCorners(corners);
        return corners;
    }

    void WriteScreenCorners(Span<Vector2> corners)
    {
        var m = LocalToScreen;
        Vector2 min = LocalMin, max = LocalMax;
        corners[0] = Vector2.Transform(min, m);
        corners[1] = Vector2.Transform(new Vector2(max.X, min.Y), m);
        corners[2] = Vector2.Transform(max, m);
        corners[3] = Vector2.Transform(new Vector2(min.X, max.Y), m);
    }

    /// <summary>The screen area the rectangle covers (its bounding box when rotated).</summary>
    public ScreenRect ScreenBounds
    {
        get
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            WriteScreenCorners(corners);
            return ScreenRect.Around(corners);
        }
    }

    public Vector2 ScreenCentre => Vector2.Transform((LocalMin + LocalMax) / 2, LocalToScreen);

    /// <summary>Whether a reference-screen point falls inside the rectangle, with scale and rotation.</summary>
    public bool ContainsScreenPoint(Vector2 point)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inverse)) return false;
        var p = Vector2.Transform(point, inverse);
        Vector2 min = LocalMin, max = LocalMax;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    /// <summary>A reference-screen point in this rectangle's space (pivot at the origin, y up).</summary>
    public Vector2 ScreenToLocal(Vector2 point) =>
        Matrix3x2.Invert(LocalToScreen, out var inverse) ? Vector2.Transform(point, inverse) : Vector2.Zero;

    /// <summary>Canvas space has its origin at the centre of the 1920×1080 canvas, y up.</summary>
    internal static readonly Matrix3x2 CanvasToScreen =
        Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(Canvas.ReferenceWidth / 2, Canvas.ReferenceHeight / 2);

    /// <summary>From an object's own space to its canvas's space: its transforms up to, not including, the canvas object.</summary>
    internal static Matrix3x2 ToCanvas(Entity entity)
    {
        var m = Matrix3x2.Identity;
        for (var e = entity; e != null && e.Get<Canvas>() == null; e = e.Parent)
            m *= Matrix3x2.CreateScale(e.LocalScale) *
                 Matrix3x2.CreateRotation(e.LocalRotation * MathF.PI / 180f) *
                 Matrix3x2.CreateTranslation(e.LocalPosition);
        return m;
    }

    // ---------------------------------------------------------------- layout

    /// <summary>The size and pivot of the rectangle this one is placed in.</summary>
    (Vector2 Size, Vector2 Pivot) ParentFrame()
    {
        var parent = Entity?.Parent;
        if (parent == null) return (Vector2.Zero, new Vector2(0.5f));
        if (parent.Get<Canvas>() != null) return (Canvas.ReferenceSize, new Vector2(0.5f));
        if (parent.Get<UiRect>() is { } rect) return (rect.Size, rect.pivot);
        return (Vector2.Zero, new Vector2(0.5f));
    }

    /// <summary>Where the anchors put the pivot, relative to the parent's pivot.</summary>
    Vector2 AnchorOffset()
    {
        var (size, parentPivot) = ParentFrame();
        var anchorPoint = anchorMin + (anchorMax - anchorMin) * pivot;
        return (anchorPoint - parentPivot) * size;
    }

    void Relayout(Action change)
    {
        if (Entity == null)
        {
            change();
            return;
        }
        var kept = new List<(UiRect Rect, Vector2 Anchored)>();
        Collect(this, kept);
        change();
        foreach (var (rect, anchored) in kept) rect.AnchoredPosition = anchored;
    }

    static void Collect(UiRect rect, List<(UiRect, Vector2)> into)
    {
        into.Add((rect, rect.AnchoredPosition));
        foreach (var child in rect.Entity.Children)
            if (child.Get<UiRect>() is { } r) Collect(r, into);
    }
}
