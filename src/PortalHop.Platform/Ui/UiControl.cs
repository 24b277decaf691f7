using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;

namespace PortalHop.Platform.Ui;

/// <summary>
/// A control the player presses: button, slider, dropdown, input field. It is pressable when it is
/// active and enabled, <see cref="Interactable"/>, and no canvas group above it says otherwise. A
/// control that is not pressable still covers what lies beneath it, but its object receives no
/// pointer events.
/// </summary>
public abstract class UiControl : Behaviour
{
    public bool Interactable { get; set; } = true;

    public bool IsPressable => IsActiveAndEnabled && UiSystem.IsPressable(Entity);

    public UiRect Rect => UiRect.Of(Entity);
}

/// <summary>Gets the click: a press and release over the same object.</summary>
interface IUiClickable
{
    void Click(PointerEvent e);
}

/// <summary>Follows a pointer that is dragged after pressing it (or something inside it).</summary>
interface IUiDraggable
{
    bool AcceptsDrag { get; }
    void BeginDrag(PointerEvent e);
    /// <summary><paramref name="screenDelta"/> is in reference-screen pixels, y down.</summary>
    void Drag(PointerEvent e, Vector2 screenDelta);
    void EndDrag(PointerEvent e);
}

/// <summary>Takes the mouse wheel while the mouse is over it.</summary>
interface IUiScrollable
{
    void Scroll(float wheel);
}
