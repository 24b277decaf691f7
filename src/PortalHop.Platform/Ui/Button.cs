using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
namespace PortalHop.Platform.Ui;

public enum ButtonState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A button: a press and release over it runs <see cref="OnClick"/>; <see cref="OnPress"/> and
/// <see cref="OnRelease"/> run as a pointer goes down on it and comes up again (hold-to-run
/// controls bind those). Its state tints its target image: normal, highlighted under the mouse,
/// pressed, or disabled when not pressable.
/// </summary>
public sealed class Button : UiControl, IUiClickable
{
    Image? targetImage;
    int pointersDown;

    public EventList OnClick { get; } = new();
    public EventList OnPress { get; } = new();
    public EventList OnRelease { get; } = new();

    /// <summary>The image that shows the state; the image on the button's own object unless set.</summary>
    public Image? TargetImage
    {
        get => targetImage ?? Entity.Get<Image>();
        set => targetImage = value;
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.93f, 0.93f, 0.93f);
    public Color PressedColor { get; set; } = new(0.74f, 0.74f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.7f, 0.7f, 0.76f, 0.85f);

    public ButtonState State
    {
        get
        {
            if (!IsPressable) return ButtonState.Disabled;
            if (pointersDown > 0) return ButtonState.Pressed;
            return Engine.GetSystem<UiSystem>()?.Hovered == Entity ? ButtonState.Highlighted : ButtonState.Normal;
        }
    }

    /// <summary>The tint the state lays over the target image.</summary>
    public Color StateTint => State switch
    {
        ButtonState.Highlighted => HighlightedColor,
        ButtonState.Pressed => PressedColor,
        ButtonState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    protected internal override void OnPointerDown(PointerEvent e) => Down();

    protected internal override void OnPointerUp(PointerEvent e) => Up();

    /// <summary>
    /// Presses the button as a pointer going down on it does (it shows pressed and runs
    /// <see cref="OnPress"/>), for a key that stands in for a finger. False, and nothing happens,
    /// when the button cannot be pressed now.
    /// </summary>
    public bool Press()
    {
        if (!IsPressable) return false;
        Down();
        return true;
    }

    /// <summary>Lets go of a <see cref="Press"/>, as the pointer coming up does.</summary>
    public void Release() => Up();

    void Down()
    {
        pointersDown++;
        OnPress.Invoke();
    }

    void Up()
    {
        pointersDown = Math.Max(0, pointersDown - 1);
        OnRelease.Invoke();
    }

    void IUiClickable.Click(PointerEvent e) => OnClick.Invoke();

    protected internal override void OnDisabled() => pointersDown = 0;

    protected internal override void ResetAfterClone() => pointersDown = 0;
}
