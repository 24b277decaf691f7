using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Multiplayer;

/// <summary>
/// A player's paddle on the rink: pressed and dragged with a finger or the mouse, on its owner's
/// client only. It follows the pointer directly, keeping where on the paddle it was picked up;
/// the other clients see it move through the paddle's own position stream.
/// </summary>
public class IceHockyPlayer : Behaviour
{
    bool isDragging;
    Vector3 touchOffset;
    NetworkView? pv;

    protected override void OnCreated() => pv = Entity.Get<NetworkView>();

    /// <summary>The pointer in the world: the first finger on the screen, else the mouse.</summary>
    Vector3 GetInputPosition()
    {
        var screen = Input.Touches.Count > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
        // With no camera the pointer has no place in the world: it is taken to be where it holds
        // the paddle, which keeps the paddle still.
        if (Camera.MainOf(Scene) is not { } camera) return new Vector3(Entity.Position, Entity.Depth) - touchOffset;
        return new Vector3(camera.ScreenToWorld(screen), camera.Entity.Depth);
    }

    protected override void OnMouseDown()
    {
        if (pv is not { IsMine: true }) return;
        isDragging = true;
        touchOffset = new Vector3(Entity.Position, Entity.Depth) - GetInputPosition();
    }

    protected override void OnMouseUp()
    {
        if (pv is { IsMine: true }) isDragging = false;
    }

    protected override void OnFrame()
    {
        if (pv is not { IsMine: true } || !isDragging) return;
        var at = GetInputPosition() + touchOffset;
        Entity.Position = new Vector2(at.X, at.Y);
        Entity.Depth = at.Z;
    }
}
