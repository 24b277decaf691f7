using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;

namespace PortalHop.Platform.Ui;

/// <summary>
/// A bar filled from the left up to its value. Pressing or dragging along it sets the value when
/// it is pressable; a loading bar simply turns <see cref="Interactable"/> off.
/// <see cref="OnValueChanged"/> runs once for each change of the value.
/// </summary>
public sealed class Slider : UiControl, IValued, IUiDraggable
{
    float minValue;
    float maxValue = 1;
    float value;

    public EventList<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => minValue;
        set { minValue = value; Value = this.value; }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Value = this.value; }
    }

    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(value, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
            if (v == this.value) return;
            this.value = v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>The value as a fraction from minimum (0) to maximum (1).</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0 : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + Math.Clamp(value, 0f, 1f) * (maxValue - minValue);
    }

    public Color BackgroundColor { get; set; } = new(0, 0, 0, 0.5f);
    public Color FillColor { get; set; } = Color.Gray;
    public Color HandleColor { get; set; } = Color.White;

    /// <summary>Draws a round handle at the end of the fill (controls that the player moves show one).</summary>
    public bool ShowHandle { get; set; } = true;

    void SetFromPointer(Vector2 screen)
    {
        var rect = Rect;
        float width = rect.Size.X;
        if (width <= 0) return;
        var local = rect.ScreenToLocal(screen);
        NormalizedValue = (local.X - rect.LocalMin.X) / width;
    }

    protected internal override void OnPointerDown(PointerEvent e) => SetFromPointer(e.Position);

    bool IUiDraggable.AcceptsDrag => IsPressable;
    void IUiDraggable.BeginDrag(PointerEvent e) => SetFromPointer(e.Position);
    void IUiDraggable.Drag(PointerEvent e, Vector2 screenDelta) => SetFromPointer(e.Position);
    void IUiDraggable.EndDrag(PointerEvent e) { }
}
