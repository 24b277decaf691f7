namespace PortalHop.Platform.Ui;

/// <summary>
/// A picture filling its rectangle: a sprite by name, tinted with <see cref="UiGraphic.Color"/>.
/// With no sprite it is a rounded panel in its tint. The names the interface draws are listed in
/// the interface renderer; an unknown name draws as a plain panel.
/// </summary>
public sealed class Image : UiGraphic
{
    public string? Sprite { get; set; }

    /// <summary>Radius of the rounded corners in reference pixels.</summary>
    public float CornerRadius { get; set; } = 18;

    /// <summary>A soft shadow below the image.</summary>
    public bool Shadow { get; set; }

    /// <summary>Keeps a sprite square (centred in the rectangle) instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }
}
