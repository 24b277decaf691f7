using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;

namespace PortalHop.Platform.Ui;

/// <summary>
/// A box showing the chosen option; a click opens the list of options under it (above it when
/// there is no room below). While the list is open it takes every press: a click on an option
/// chooses it, a press anywhere else closes the list. <see cref="OnValueChanged"/> runs once for
/// every change of <see cref="Value"/>, whether the player or the code changed it, and not when
/// the same option is chosen again.
/// </summary>
public sealed class Dropdown : UiControl, IUiClickable
{
    int value;

    public List<string> Options { get; } = [];

    public EventList<int> OnValueChanged { get; } = new();

    /// <summary>The index of the chosen option, kept within the options.</summary>
    public int Value
    {
        get => value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == this.value) return;
            this.value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public string? SelectedText => value < Options.Count ? Options[value] : null;

    public float FontSize { get; set; } = 36;
    public Color BoxColor { get; set; } = Color.White;
    public Color TextColor { get; set; } = Color.Black;
    public Color ListColor { get; set; } = Color.White;
    public Color HighlightColor { get; set; } = Color.Gray;

    public bool IsExpanded { get; private set; }

    public void Show()
    {
        if (Options.Count == 0 || !IsPressable) return;
        var ui = UiSystem.Of(Engine);
        ui.OpenDropdown?.Hide();
        IsExpanded = true;
        ui.OpenDropdown = this;
    }

    public void Hide()
    {
        IsExpanded = false;
        var ui = Engine.GetSystem<UiSystem>();
        if (ui != null && ui.OpenDropdown == this) ui.OpenDropdown = null;
    }

    /// <summary>Where the open list shows option <paramref name="index"/>, in reference-screen pixels.</summary>
    public ScreenRect OptionRect(int index)
    {
        var box = Rect.ScreenBounds;
        float h = box.Height;
        bool below = box.Bottom + Options.Count * h <= Canvas.ReferenceHeight || box.Y < Options.Count * h;
        float y = below ? box.Bottom + index * h : box.Y - (Options.Count - index) * h;
        return new ScreenRect(box.X, y, box.Width, h);
    }

    /// <summary>The option of the open list under a point, or −1.</summary>
    public int OptionAt(Vector2 screen)
    {
        for (int i = 0; i < Options.Count; i++)
            if (OptionRect(i).Contains(screen)) return i;
        return -1;
    }

    void IUiClickable.Click(PointerEvent e) => Show();

    protected internal override void OnDisabled() => Hide();

    protected internal override void ResetAfterClone() => IsExpanded = false;
}
