namespace PortalHop.Platform.Ui;

/// <summary>
/// A picture filling its rectangle: a shape of the <see cref="Rendering.ShapeRegistry"/> by name,
/// tinted with <see cref="UiGraphic.Color"/>. With no sprite (or a name nobody registered) it is a
/// rounded panel in its tint.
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
