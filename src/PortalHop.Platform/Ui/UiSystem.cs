using System.Numerics;
using System.Reflection;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;

namespace PortalHop.Platform.Ui;

/// <summary>One interface object as it is drawn: its rectangle, the alpha of the canvas groups over
/// it, the clip of the masks over it (null: none), and whether presses may land on it.</summary>
public readonly record struct UiItem(Entity Entity, UiRect Rect, float Alpha, ScreenRect? Clip, bool TakesPresses);

/// <summary>An element that a scripted click can press, and the point of the screen to press.</summary>
public readonly record struct PressTarget(Entity Entity, Vector2 Centre);

/// <summary>
/// The interface's part of the frame. After input is read it sends every pointer (each touch; the
/// mouse counts as one) to the top-most interface object under it: the "on pointer down" hooks
/// of the behaviours on the nearest object at or above it that handles presses, the matching "on
/// pointer up" hooks when the pointer lifts, and a click when it lifts over the same object. A
/// pointer dragged further than <see cref="DragThreshold"/> drags the nearest scroll view or
/// slider instead, and the press no longer counts as a click. It also keeps the hovered object,
/// the mouse wheel, the focused input field's typing and the open dropdown.
/// </summary>
public sealed class UiSystem : EngineSystem, IPressCover
{
    /// <summary>Reference pixels a pointer must travel before a press becomes a drag.</summary>
    public const float DragThreshold = 10;

    static readonly Dictionary<Type, bool> pointerHooks = [];
    static readonly Lock hooksGate = new();

    readonly List<Canvas> canvases = [];
    // Kept from frame to frame: the canvases in drawing order, and the items of the canvas being hit-tested.
    readonly List<Canvas> drawOrder = [];
    readonly List<UiItem> hitItems = [];
    readonly Dictionary<int, Pointer> pointers = [];
    /// <summary>The points of this frame's new presses, and whether the interface takes each one.</summary>
    readonly Dictionary<Vector2, bool> pressesTaken = [];
    long pressesJudgedFrame = -1;

    /// <summary>What one pointer is doing between its press and its release.</summary>
    sealed class Pointer
    {
        public Vector2 Start, Last;
        public Entity? Pressed;
        public IUiDraggable? DragTarget;
        public bool Dragging;
        public Dropdown? List;
        public int Option = -1;
    }

    UiSystem() { }

    /// <summary>The interface system of an engine, installed the first time it is asked for.</summary>
    public static UiSystem Of(Engine engine)
    {
        if (engine.GetSystem<UiSystem>() is { } installed) return installed;
        var ui = engine.AddSystem(new UiSystem());
        engine.Pointer.Cover = ui;
        return ui;
    }

    /// <summary>The object under the mouse that would take a press, for the highlighted look of buttons.</summary>
    public Entity? Hovered { get; private set; }

    public InputField? Focused { get; internal set; }

    public Dropdown? OpenDropdown { get; internal set; }

    /// <summary>The live canvases in drawing order: by sorting order, then in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            // A stable insertion sort: few canvases, and usually in order already.
            drawOrder.Clear();
            foreach (var canvas in canvases)
            {
                int i = drawOrder.Count;
                while (i > 0 && drawOrder[i - 1].SortingOrder > canvas.SortingOrder) i--;
                drawOrder.Insert(i, canvas);
            }
            return drawOrder;
        }
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    // ---------------------------------------------------------------- what is drawn where

    /// <summary>
    /// The objects of a canvas that have a rectangle, in drawing order (parents before children,
    /// earlier siblings before later ones). Inactive branches are left out, and so are branches
    /// under a nested canvas that is live, since that canvas draws them itself.
    /// </summary>
    public static List<UiItem> Items(Canvas canvas)
    {
        var items = new List<UiItem>();
        Items(canvas, items);
        return items;
    }

    /// <summary>Fills <paramref name="items"/> (cleared first) with what <see cref="Items(Canvas)"/> returns.</summary>
    public static void Items(Canvas canvas, List<UiItem> items)
    {
        items.Clear();
        float alpha = 1;
        bool takes = true;
        for (var p = canvas.Entity.Parent; p != null; p = p.Parent)
            foreach (var g in p.GetAll<CanvasGroup>())
                if (g.IsActiveAndEnabled) { alpha *= g.Alpha; takes &= g.BlocksRaycasts; }
        Walk(canvas.Entity, alpha, null, takes, items, root: true);
    }

    static void Walk(Entity e, float alpha, ScreenRect? clip, bool takes, List<UiItem> items, bool root)
    {
        if (!e.ActiveSelf || e.IsRemoved) return;
        if (!root && e.Get<Canvas>() is { IsActiveAndEnabled: true }) return;
        foreach (var g in e.GetAll<CanvasGroup>())
            if (g.IsActiveAndEnabled) { alpha *= g.Alpha; takes &= g.BlocksRaycasts; }
        var rect = e.Get<UiRect>();
        if (rect != null)
        {
            items.Add(new UiItem(e, rect, alpha, clip, takes));
            if (e.Get<RectMask>() is { IsActiveAndEnabled: true })
                clip = clip is { } c ? c.Intersect(rect.ScreenBounds) : rect.ScreenBounds;
        }
        foreach (var child in e.Children) Walk(child, alpha, clip, takes, items, root: false);
    }

    // ---------------------------------------------------------------- hit testing

    /// <summary>The top-most object under a reference-screen point that takes presses: one with a
    /// graphic that catches them, or with a control or press handler of its own.</summary>
    public Entity? HitTest(Vector2 point)
    {
        var ordered = Canvases;
        for (int c = ordered.Count - 1; c >= 0; c--)
        {
            if (!ordered[c].IsActiveAndEnabled) continue;
            var items = hitItems;
            Items(ordered[c], items);
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                if (!item.TakesPresses || (item.Clip is { } clip && !clip.Contains(point))) continue;
                if (IsTarget(item.Entity) && item.Rect.ContainsScreenPoint(point)) return item.Entity;
            }
        }
        return null;
    }

    /// <summary>The object that a press at a point reaches (null when the press would reach nothing
    /// or only something not pressable). An open dropdown list takes every press.</summary>
    public Entity? PressTargetAt(Vector2 point)
    {
        if (OpenDropdown != null) return null;
        var hit = HitTest(point);
        var handler = hit == null ? null : PressHandler(hit);
        return handler != null && IsPressable(handler) ? handler : null;
    }

    /// <summary>
    /// For a scripted click: the active, pressable interface element of this name that a press at
    /// its centre would reach (not covered by another element, not clipped away), with that
    /// centre in reference-screen pixels; null when there is none. Press the centre, and release
    /// it on the next frame, to click it.
    /// </summary>
    public static PressTarget? FindPressable(Engine engine, string name)
    {
        if (engine.GetSystem<UiSystem>() is not { } ui) return null;
        var ordered = ui.Canvases;
        for (int c = ordered.Count - 1; c >= 0; c--)
        {
            if (!ordered[c].IsActiveAndEnabled) continue;
            var items = Items(ordered[c]);
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var e = items[i].Entity;
                if (e.Name != name || !HandlesPresses(e) || !IsPressable(e)) continue;
                var centre = items[i].Rect.ScreenCentre;
                if (ui.PressTargetAt(centre) == e) return new PressTarget(e, centre);
            }
        }
        return null;
    }

    /// <summary>
    /// Whether the interface takes a press at a reference-screen point, so that the world under it
    /// should not hear the press: an element that catches presses lies there (whether or not it
    /// reacts), or an open dropdown list covers the screen. A press that began this frame is judged
    /// as things stood before the interface handled any of the frame's presses, so the answer does not
    /// depend on whether the interface or the world hears the press first.
    /// </summary>
    bool IPressCover.TakesPress(Vector2 point)
    {
        JudgePresses();
        return pressesTaken.TryGetValue(point, out bool taken) ? taken : TakesPressAt(point);
    }

    bool TakesPressAt(Vector2 point) => OpenDropdown != null || HitTest(point) != null;

    /// <summary>Once a frame, before its presses are handled: which of the new presses the interface takes.</summary>
    void JudgePresses()
    {
        if (pressesJudgedFrame == Engine.Time.FrameCount) return;
        pressesJudgedFrame = Engine.Time.FrameCount;
        pressesTaken.Clear();
        foreach (var touch in Engine.Input.Touches)
            if (touch.Phase == TouchPhase.Began) pressesTaken.TryAdd(touch.Position, TakesPressAt(touch.Position));
    }

    static bool IsTarget(Entity e)
    {
        foreach (var b in e.Behaviours)
        {
            if (!Runs(b)) continue;
            if (b is UiGraphic g ? g.RaycastTarget : b is UiControl or IUiDraggable || HasPointerHooks(b)) return true;
        }
        return false;
    }

    /// <summary>Whether an object's pointer events may run: its controls are interactable and no
    /// canvas group above it turns interaction off.</summary>
    internal static bool IsPressable(Entity e)
    {
        if (!e.ActiveInHierarchy || e.IsRemoved) return false;
        foreach (var b in e.Behaviours)
            if (b is UiControl { Interactable: false } c && Runs(c)) return false;
        for (var p = e; p != null; p = p.Parent)
            foreach (var g in p.GetAll<CanvasGroup>())
                if (!g.Interactable && g.IsActiveAndEnabled) return false;
        return true;
    }

    /// <summary>The nearest object at or above the hit object that handles presses, within its canvas.</summary>
    static Entity? PressHandler(Entity hit)
    {
        for (var e = hit; e != null; e = e.Parent)
        {
            if (HandlesPresses(e)) return e;
            if (e.Get<Canvas>() != null) break;
        }
        return null;
    }

    static bool HandlesPresses(Entity e)
    {
        foreach (var b in e.Behaviours)
            if (Runs(b) && (b is IUiClickable || HasPointerHooks(b))) return true;
        return false;
    }

    static IUiDraggable? DragHandler(Entity hit)
    {
        for (var e = hit; e != null; e = e.Parent)
        {
            foreach (var b in e.Behaviours)
                if (b is IUiDraggable { AcceptsDrag: true } d && Runs(b)) return d;
            if (e.Get<Canvas>() != null) break;
        }
        return null;
    }

    static IUiScrollable? ScrollHandler(Entity hit)
    {
        for (var e = hit; e != null; e = e.Parent)
        {
            foreach (var b in e.Behaviours)
                if (b is IUiScrollable s && Runs(b)) return s;
            if (e.Get<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>Whether a behaviour's class has its own "on pointer down" or "on pointer up" hook.</summary>
    static bool HasPointerHooks(Behaviour b)
    {
        var type = b.GetType();
        lock (hooksGate)
        {
            if (pointerHooks.TryGetValue(type, out bool has)) return has;
            has = Overrides(type, nameof(Behaviour.OnPointerDown)) || Overrides(type, nameof(Behaviour.OnPointerUp));
            pointerHooks[type] = has;
            return has;
        }
    }

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(PointerEvent)]);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    static bool Runs(Behaviour b) => b.IsActiveAndEnabled && !b.Doomed && !b.Entity.IsRemoved;

    // ---------------------------------------------------------------- the frame

    protected internal override void AfterInput()
    {
        JudgePresses();
        var input = Engine.Input;
        foreach (var touch in input.Touches)
        {
            var e = new PointerEvent(touch.FingerId, touch.Position);
            switch (touch.Phase)
            {
                case TouchPhase.Began: Press(e); break;
                case TouchPhase.Ended: Release(e); break;
                default: Move(e); break;
            }
        }

        var hit = HitTest(input.MousePosition);
        Hovered = OpenDropdown == null && hit != null && PressHandler(hit) is { } h && IsPressable(h) ? h : null;
        if (input.MouseWheel != 0 && OpenDropdown == null && hit != null) ScrollHandler(hit)?.Scroll(input.MouseWheel);

        if (Focused is { } field)
        {
            if (field.IsPressable) field.TakeTyping(input);
            else field.EndEdit();
        }
    }

    void Press(PointerEvent e)
    {
        var state = new Pointer { Start = e.Position, Last = e.Position };
        pointers[e.PointerId] = state;

        if (OpenDropdown is { } list)
        {
            // The open list covers the whole screen: a press chooses an option or closes it.
            int option = list.IsActiveAndEnabled ? list.OptionAt(e.Position) : -1;
            if (option < 0) list.Hide();
            else { state.List = list; state.Option = option; }
            return;
        }

        var hit = HitTest(e.Position);
        var handler = hit == null ? null : PressHandler(hit);
        if (Focused is { } field && field.Entity != handler) field.EndEdit();
        if (hit == null) return;
        if (handler != null && IsPressable(handler))
        {
            state.Pressed = handler;
            foreach (var b in handler.Behaviours.ToArray())
                if (Runs(b)) b.OnPointerDown(e);
        }
        state.DragTarget = DragHandler(hit);
    }

    void Move(PointerEvent e)
    {
        if (!pointers.TryGetValue(e.PointerId, out var state)) return;
        if (state.DragTarget is { } target)
        {
            if (target is Behaviour tb && !Runs(tb))
            {
                state.DragTarget = null;
                state.Dragging = false;
            }
            else if (!state.Dragging && Vector2.Distance(e.Position, state.Start) >= DragThreshold)
            {
                state.Dragging = true;
                target.BeginDrag(e);
                // A drag taken over by something else (a scroll view under a button) ends the press.
                if (state.Pressed is { } pressed && pressed != (target as Behaviour)?.Entity)
                {
                    state.Pressed = null;
                    SendUp(pressed, e);
                }
                target.Drag(e, e.Position - state.Start);
            }
            else if (state.Dragging) target.Drag(e, e.Position - state.Last);
        }
        state.Last = e.Position;
    }

    void Release(PointerEvent e)
    {
        if (!pointers.Remove(e.PointerId, out var state)) return;
        if (state.List is { } list)
        {
            if (list.IsExpanded && list.OptionAt(e.Position) == state.Option) list.Value = state.Option;
            list.Hide();
            return;
        }
        if (state.Dragging && state.DragTarget is { } target && (target is not Behaviour tb || Runs(tb))) target.EndDrag(e);
        if (state.Pressed is not { } pressed) return;
        SendUp(pressed, e);
        if (PressTargetAt(e.Position) == pressed)
            foreach (var b in pressed.Behaviours.ToArray())
                if (b is IUiClickable c && Runs(b)) c.Click(e);
    }

    static void SendUp(Entity pressed, PointerEvent e)
    {
        foreach (var b in pressed.Behaviours.ToArray())
            if (Runs(b)) b.OnPointerUp(e);
    }

    protected internal override void SceneUnloaded(Scene scene)
    {
        foreach (var (id, state) in pointers.ToArray())
            if (state.Pressed?.IsRemoved == true || state.DragTarget is Behaviour { Entity.IsRemoved: true } || state.List?.Entity.IsRemoved == true)
                pointers.Remove(id);
        Hovered = null;
        if (Focused?.Entity.IsRemoved == true) Focused = null;
        if (OpenDropdown?.Entity.IsRemoved == true) OpenDropdown = null;
    }
}
