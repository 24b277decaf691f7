using System.Numerics;
using PortalHop.Platform.Input;

namespace PortalHop.Platform.Core;

/// <summary>What is drawn over the world and keeps the presses that land on it (the interface).</summary>
interface IPressCover
{
    /// <summary>Whether a press at a point of the reference screen stays with the cover.</summary>
    bool TakesPress(Vector2 screenPoint);
}

/// <summary>How a scene is seen: a point of the reference screen in world units (the main camera).</summary>
interface IWorldView
{
    Vector2 ScreenToWorld(Vector2 referencePixels);
}

/// <summary>What finds the object of the world at a world point (the physics colliders).</summary>
interface IWorldPick
{
    Entity? PickAt(Vector2 worldPoint);
}

/// <summary>
/// Where a press of the mouse or a finger (the mouse is finger 0 on the desktop) goes. The interface
/// is asked first: a press it takes stays with it. Otherwise the press goes through the scene's main
/// view into the world, and the object picked there hears "on mouse down"; the release runs its
/// "on mouse up" hooks, wherever the pointer is then. The interface, the view and the world's pick
/// plug in when their systems install; with any of them missing, the world hears no press.
/// </summary>
public sealed class PointerSystem : EngineSystem
{
    /// <summary>Finger to the object it pressed, which hears the release.</summary>
    readonly Dictionary<int, Entity> pressed = [];

    internal IPressCover? Cover { get; set; }
    /// <summary>The main view of a scene, if it has one.</summary>
    internal Func<Scene, IWorldView?>? MainView { get; set; }
    internal IWorldPick? World { get; set; }

    protected internal override void AfterInput()
    {
        var touches = Engine.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Began) Press(t);
            else if (t.Phase == TouchPhase.Ended && pressed.Remove(t.FingerId, out var held))
                SendMouse(held, down: false);
        }
    }

    void Press(Touch t)
    {
        if (World == null || Cover?.TakesPress(t.Position) == true) return;
        if (Engine.Scene is not { } scene || MainView?.Invoke(scene) is not { } view) return;
        if (World.PickAt(view.ScreenToWorld(t.Position)) is not { } hit) return;
        pressed[t.FingerId] = hit;
        SendMouse(hit, down: true);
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

    protected internal override void SceneUnloaded(Scene scene)
    {
        foreach (var (finger, entity) in pressed)
            if (entity.IsRemoved) pressed.Remove(finger);
    }
}
