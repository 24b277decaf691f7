using System.Text;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;

namespace PortalHop.Platform.Ui;

/// <summary>
/// One line of text the player types into. A click focuses it and puts the caret at the end;
/// typed text goes in at the caret, Backspace and Delete remove a character before or after it,
/// the arrow keys, Home and End move it. Enter, or a press anywhere else, ends the edit and runs
/// <see cref="OnEndEdit"/>. <see cref="OnValueChanged"/> runs once in each frame in which the text
/// changed. <see cref="CharacterLimit"/> (0: none) caps the length, for typed and set text alike.
/// </summary>
public sealed class InputField : UiControl, IUiClickable
{
    string text = "";
    int characterLimit;

    public EventList<string> OnValueChanged { get; } = new();
    public EventList<string> OnEndEdit { get; } = new();

    public string Text
    {
        get => text;
        set
        {
            var v = Limit(value ?? "");
            if (v == text) return;
            text = v;
            CaretPosition = Math.Min(CaretPosition, text.Length);
            OnValueChanged.Invoke(text);
        }
    }

    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            Text = text;
        }
    }

    /// <summary>Shown greyed while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    public float FontSize { get; set; } = 36;
    public Color BoxColor { get; set; } = Color.White;
    public Color TextColor { get; set; } = Color.Black;
    public Color PlaceholderColor { get; set; } = Color.Gray;
    /// <summary>The ring around the box while it takes the keyboard.</summary>
    public Color FocusColor { get; set; } = Color.Gray;

    /// <summary>Where typed text goes: the number of characters before the caret.</summary>
    public int CaretPosition { get; private set; }

    public bool IsFocused { get; private set; }

    public void Focus()
    {
        if (IsFocused || !IsPressable) return;
        var ui = UiSystem.Of(Engine);
        ui.Focused?.EndEdit();
        IsFocused = true;
        CaretPosition = text.Length;
        ui.Focused = this;
    }

    /// <summary>Takes the focus away and reports the text.</summary>
    public void EndEdit()
    {
        if (!IsFocused) return;
        DropFocus();
        OnEndEdit.Invoke(text);
    }

    void DropFocus()
    {
        IsFocused = false;
        var ui = Engine.GetSystem<UiSystem>();
        if (ui != null && ui.Focused == this) ui.Focused = null;
    }

    string Limit(string s) => characterLimit > 0 && s.Length > characterLimit ? s[..characterLimit] : s;

    /// <summary>This frame's typing, while focused.</summary>
    internal void TakeTyping(InputState input)
    {
        var s = new StringBuilder(text);
        int caret = CaretPosition;
        foreach (char c in input.TypedText)
        {
            if (char.IsControl(c) || (characterLimit > 0 && s.Length >= characterLimit)) continue;
            s.Insert(caret++, c);
        }
        if (input.GetKeyDown(Key.Backspace) && caret > 0)
        {
            int n = caret >= 2 && char.IsSurrogatePair(s[caret - 2], s[caret - 1]) ? 2 : 1;
            s.Remove(caret - n, n);
            caret -= n;
        }
        if (input.GetKeyDown(Key.Delete) && caret < s.Length)
            s.Remove(caret, caret + 1 < s.Length && char.IsSurrogatePair(s[caret], s[caret + 1]) ? 2 : 1);
        if (input.GetKeyDown(Key.Left) && caret > 0) caret--;
        if (input.GetKeyDown(Key.Right) && caret < s.Length) caret++;
        if (input.GetKeyDown(Key.Home)) caret = 0;
        if (input.GetKeyDown(Key.End)) caret = s.Length;

        var typed = s.ToString();
        CaretPosition = caret;
        if (typed != text)
        {
            text = typed;
            OnValueChanged.Invoke(text);
        }
        if (input.GetKeyDown(Key.Enter)) EndEdit();
    }

    void IUiClickable.Click(PointerEvent e) => Focus();

    protected internal override void OnDisabled() => DropFocus();

    protected internal override void ResetAfterClone()
    {
        IsFocused = false;
        CaretPosition = 0;
    }
}
