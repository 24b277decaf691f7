namespace PortalHop.Platform.Ui;

public enum UiTextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A text label of the interface, drawn inside its rectangle. Sizes are reference pixels; no
/// text is smaller than <see cref="MinFontSize"/> so that it stays readable on a small screen.
/// Unlike images, a text does not catch presses unless told to, so a label never steals a press
/// from what lies under its rectangle.
/// </summary>
public sealed class UiText : UiGraphic
{
    public const float MinFontSize = 28;

    float fontSize = 40;

    public UiText() => RaycastTarget = false;

    public string Text { get; set; } = "";

    public float FontSize
    {
        get => fontSize;
        set => fontSize = MathF.Max(MinFontSize, value);
    }

    public bool Bold { get; set; }
    public UiTextAlignment Alignment { get; set; } = UiTextAlignment.Center;

    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
}
