using PortalHop.Platform.Core;
namespace PortalHop.Platform.Ui;

/// <summary>Something an interface object shows: an image or a text. It has a colour and may catch presses.</summary>
public abstract class UiGraphic : Behaviour, IColored
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether a press on this graphic lands on its object (and from there on the nearest control above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public UiRect Rect => UiRect.Of(Entity);
}
