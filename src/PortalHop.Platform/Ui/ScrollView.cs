using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;

namespace PortalHop.Platform.Ui;

/// <summary>
/// A window (the viewport) onto a larger content rectangle that the player drags with the mouse
/// or a finger, or moves with the mouse wheel. The content stays within the viewport's reach: the
/// normalized positions run from 0 (left, bottom) to 1 (right, top). Dragging along an axis works
/// only while that axis's dragging flag is on (a pinch zoom turns both off); <see cref="IsDragging"/>
/// tells that a pointer is dragging the view right now. After a drag the content glides on and
/// slows down unless <see cref="Inertia"/> is off.
/// </summary>
public sealed class ScrollView : Behaviour, IUiDraggable, IUiScrollable
{
    UiRect? viewport;
    Vector2 velocity;

    /// <summary>The rectangle that moves; usually the child of the viewport.</summary>
    public UiRect? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle unless set. Its children are clipped to it.</summary>
    public UiRect Viewport
    {
        get => viewport ?? UiRect.Of(Entity);
        set
        {
            viewport = value;
            EnsureMask(value);
        }
    }

    public bool HorizontalDragging { get; set; } = true;
    public bool VerticalDragging { get; set; } = true;

    public bool IsDragging { get; private set; }

    public bool Inertia { get; set; } = true;
    /// <summary>The fraction of its speed the gliding content keeps after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Reference pixels per notch of the mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 60;

    /// <summary>Speed of the content in viewport pixels per second (y up).</summary>
    public Vector2 Velocity => velocity;

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    protected internal override void OnCreated() => EnsureMask(Viewport);

    static void EnsureMask(UiRect rect)
    {
        if (rect.Entity.Get<RectMask>() == null) rect.Entity.Add(new RectMask());
    }

    protected internal override void OnLateFrame()
    {
        if (IsDragging || !Inertia || velocity == Vector2.Zero || Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (velocity.Length() < 1) { velocity = Vector2.Zero; return; }
        var step = velocity * dt;
        var moved = MoveWithin(step);
        // Stopped by an end of the list: that axis stops gliding.
        if (MathF.Abs(moved.X - step.X) > 0.01f) velocity.X = 0;
        if (MathF.Abs(moved.Y - step.Y) > 0.01f) velocity.Y = 0;
    }

    protected internal override void OnDisabled()
    {
        IsDragging = false;
        velocity = Vector2.Zero;
    }

    protected internal override void ResetAfterClone()
    {
        IsDragging = false;
        velocity = Vector2.Zero;
    }

    // ---------------------------------------------------------------- pointer

    bool IUiDraggable.AcceptsDrag => IsActiveAndEnabled && Content != null;

    void IUiDraggable.BeginDrag(PointerEvent e)
    {
        IsDragging = true;
        velocity = Vector2.Zero;
    }

    void IUiDraggable.Drag(PointerEvent e, Vector2 screenDelta)
    {
        var step = ScreenDeltaToViewport(screenDelta);
        if (!HorizontalDragging) step.X = 0;
        if (!VerticalDragging) step.Y = 0;
        var moved = MoveWithin(step);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0) velocity = Vector2.Lerp(velocity, moved / dt, MathF.Min(1, dt * 10));
    }

    void IUiDraggable.EndDrag(PointerEvent e) => IsDragging = false;

    void IUiScrollable.Scroll(float wheel)
    {
        if (Content == null) return;
        velocity = Vector2.Zero;
        // The wheel turned up shows what lies above (or, for a sideways list, before).
        if (VerticalDragging) MoveWithin(new Vector2(0, -wheel * ScrollSensitivity));
        else if (HorizontalDragging) MoveWithin(new Vector2(wheel * ScrollSensitivity, 0));
    }

    // ---------------------------------------------------------------- geometry

    /// <summary>The content's bounds in the viewport's space (pivot at the origin, y up), with its scale.</summary>
    (Vector2 Min, Vector2 Max) ContentBounds(UiRect content)
    {
        var toViewport = UiRect.ToCanvas(content.Entity) * Inverse(UiRect.ToCanvas(Viewport.Entity));
        Vector2 min = content.LocalMin, max = content.LocalMax;
        Span<Vector2> corners =
        [
            Vector2.Transform(min, toViewport),
            Vector2.Transform(max, toViewport),
            Vector2.Transform(new Vector2(min.X, max.Y), toViewport),
            Vector2.Transform(new Vector2(max.X, min.Y), toViewport),
        ];
        Vector2 lo = corners[0], hi = corners[0];
        foreach (var c in corners)
        {
            lo = Vector2.Min(lo, c);
            hi = Vector2.Max(hi, c);
        }
        return (lo, hi);
    }

    /// <summary>How far the content reaches beyond the viewport along an axis, and where its low edge is.</summary>
    (float Hidden, float ViewMin, float ContentMin) Span1(int axis, UiRect content)
    {
        var (cMin, cMax) = ContentBounds(content);
        var view = Viewport;
        Vector2 vMin = view.LocalMin, vMax = view.LocalMax;
        float hidden = (cMax[axis] - cMin[axis]) - (vMax[axis] - vMin[axis]);
        return (hidden, vMin[axis], cMin[axis]);
    }

    float GetNormalized(int axis)
    {
        if (Content is not { } content) return 0;
        var (hidden, viewMin, contentMin) = Span1(axis, content);
        return MathF.Abs(hidden) < 0.001f ? 0 : (viewMin - contentMin) / hidden;
    }

    void SetNormalized(int axis, float value)
    {
        if (Content is not { } content) return;
        var (hidden, viewMin, contentMin) = Span1(axis, content);
        var shift = Vector2.Zero;
        shift[axis] = viewMin - value * hidden - contentMin;
        MoveContent(shift);
    }

    /// <summary>Moves the content by a step in viewport space, no further than its ends; returns the step taken.</summary>
    Vector2 MoveWithin(Vector2 step)
    {
        var content = Content!;
        var taken = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (step[axis] == 0) continue;
            var (hidden, viewMin, contentMin) = Span1(axis, content);
            // The content's low edge may go from viewMin (position 0) down to viewMin - hidden (position 1).
            float lo = MathF.Min(viewMin, viewMin - hidden), hi = MathF.Max(viewMin, viewMin - hidden);
            float target = Math.Clamp(contentMin + step[axis], lo, hi);
            taken[axis] = target - contentMin;
        }
        MoveContent(taken);
        return taken;
    }

    void MoveContent(Vector2 viewportStep)
    {
        if (viewportStep == Vector2.Zero) return;
        var content = Content!;
        var canvasStep = Vector2.TransformNormal(viewportStep, UiRect.ToCanvas(Viewport.Entity));
        var parent = content.Entity.Parent;
        var toParent = parent == null ? Matrix3x2.Identity : Inverse(UiRect.ToCanvas(parent));
        content.Entity.LocalPosition += Vector2.TransformNormal(canvasStep, toParent);
    }

    Vector2 ScreenDeltaToViewport(Vector2 screenDelta) =>
        Vector2.TransformNormal(new Vector2(screenDelta.X, -screenDelta.Y), Inverse(UiRect.ToCanvas(Viewport.Entity)));

    static Matrix3x2 Inverse(Matrix3x2 m) => Matrix3x2.Invert(m, out var inv) ? inv : Matrix3x2.Identity;
}
