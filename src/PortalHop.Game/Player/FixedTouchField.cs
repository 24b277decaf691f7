using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;

namespace PortalHop.Game.Player;

/// <summary>
/// The drag field of the drag scheme: an interface element that, while pressed, reports how far the
/// pressing pointer moved since the previous frame, in screen pixels.
/// </summary>
public class FixedTouchField : Behaviour
{
    public Vector2 TouchDist;
    public Vector2 PointerOld;
    protected int PointerId;
    public bool Pressed;

    protected override void OnPointerDown(PointerEvent e)
    {
        Pressed = true;
        PointerId = e.PointerId;
        PointerOld = e.Position;
    }

    protected override void OnPointerUp(PointerEvent e) => Pressed = false;

    protected override void OnFrame()
    {
        if (!Pressed)
        {
            TouchDist = Vector2.Zero;
            return;
        }
        // The pointer's id doubles as its index in the list of touches; with no such touch, the mouse.
        var touches = Input.Touches;
        var p = PointerId >= 0 && PointerId < touches.Count ? touches[PointerId].Position : Input.MousePosition;
        TouchDist = p - PointerOld;
        PointerOld = p;
    }
}
