using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Ui;

namespace PortalHop.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Finger (the mouse is finger 0 on the desktop) to the object it pressed, which hears the release.</summary>
    readonly Dictionary<int, Entity> pressed = [];

    /// <summary>
    /// A press of the mouse or a finger on a collider, seen through the main camera, runs the "on mouse
    /// down" hooks of that collider's object; the release runs its "on mouse up" hooks, wherever the
    /// pointer is then. Where colliders overlap, the one nearest the view (least depth) is pressed,
    /// and among equals the one that came into the world last. A press the interface takes (a button
    /// or panel over the collider) stays with the interface.
    /// </summary>
    void DispatchPointer()
    {
        var touches = Engine.Input.Touches;
        if (touches.Count == 0) return;
        Camera? camera = null;
        foreach (var t in touches)
        {
            if (t.Phase == TouchPhase.Began)
            {
                if (UiSystem.IsOverInterface(Engine, t.Position)) continue;
                camera ??= Camera.MainOf(Engine.Scene);
                if (camera == null || Pick(camera.ScreenToWorld(t.Position)) is not { } hit) continue;
                pressed[t.FingerId] = hit;
                SendMouse(hit, down: true);
            }
            else if (t.Phase == TouchPhase.Ended && pressed.Remove(t.FingerId, out var held))
                SendMouse(held, down: false);
        }
    }

    Entity? Pick(Vector2 world)
    {
        Collider? best = null;
        foreach (var c in OverlapPointAll(world))
            if (best == null || c.Entity.Depth <= best.Entity.Depth) best = c;
        return best?.Entity;
    }

    /// <summary>To the enabled behaviours of an object still in the game; starts due this frame run first,
    /// so that a behaviour always starts before it hears a press.</summary>
    void SendMouse(Entity e, bool down)
    {
        Engine.Lifecycle.RunStarts();
        foreach (var b in e.Behaviours.ToArray())
        {
            if (e.IsRemoved || !e.ActiveInHierarchy) return;
            if (!b.Live || !b.Started || b.Doomed) continue;
            if (down) b.OnMouseDown();
            else b.OnMouseUp();
        }
    }

    void ForgetRemovedPresses()
    {
        foreach (var finger in pressed.Where(p => p.Value.IsRemoved).Select(p => p.Key).ToList())
            pressed.Remove(finger);
    }
}
