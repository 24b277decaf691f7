using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;

namespace PortalHop.Platform.Ui;

/// <summary>
/// The root of an interface: an overlay over the whole screen, laid out in pixels of the 1920×1080
/// reference screen and scaled to the window when drawn. Canvases draw in the order of
/// <see cref="SortingOrder"/> (higher on top); within a canvas later siblings draw over earlier
/// ones and children over their parents. The first canvas enabled installs the interface system.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = InputState.ReferenceWidth, ReferenceHeight = InputState.ReferenceHeight;
    public static Vector2 ReferenceSize => new(ReferenceWidth, ReferenceHeight);

    UiSystem? system;

    public int SortingOrder { get; set; }

    protected internal override void OnEnabled()
    {
        system = UiSystem.Of(Engine);
        system.Register(this);
    }

    protected internal override void OnDisabled() => system?.Unregister(this);

    protected internal override void ResetAfterClone() => system = null;
}
