using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Ui;

/// <summary>The game's interface pieces, drawn in one style: rounded, shadowed, bright.</summary>
public static class Widgets
{
    public static readonly Vector2 BottomLeft = new(0, 0), BottomRight = new(1, 0), TopRight = new(1, 1), Centre = new(0.5f, 0.5f);

    /// <summary>Gives a button its click sound, heard as the finger goes down.</summary>
    public static Button WithClick(this Button button)
    {
        var sound = button.Entity.Add(new AudioSource { Clip = SoundBank.Click, Volume = 0.6f });
        button.OnPress.AddPersistent(sound, s => s.Restart());
        return button;
    }

    /// <summary>The name of an icon button's icon child.</summary>
    public const string ButtonIcon = "Icon";

    /// <summary>A round button with an icon (<see cref="ButtonIcon"/>) and no text.</summary>
    public static Button IconButton(Scene scene, Entity parent, string name, string icon, Vector2 position, float size, Vector2 anchor, Color? color = null)
    {
        var button = UiFactory.CreateButton(scene, parent, name, "", position, new Vector2(size), color ?? Palette.Button, anchor);
        var image = button.Entity.Get<Image>()!;
        image.Sprite = UiSprites.Button;
        image.CornerRadius = size / 2;
        button.Entity.FindChild(UiFactory.ButtonLabel)!.SetActive(false);
        var iconImage = UiFactory.CreateImage(scene, button.Entity, ButtonIcon, Vector2.Zero, new Vector2(size * 0.55f), Palette.ButtonText, icon);
        iconImage.RaycastTarget = false;
        return button.WithClick();
    }

    /// <summary>A wide button with one word on it.</summary>
    public static Button WordButton(Scene scene, Entity parent, string name, string word, Vector2 position, Vector2 size, Color? color = null)
    {
        var button = UiFactory.CreateButton(scene, parent, name, word, position, size, color ?? Palette.Button);
        button.Entity.Get<Image>()!.Sprite = UiSprites.Button;
        var text = button.Entity.FindChild(UiFactory.ButtonLabel)!.Get<UiText>()!;
        text.Color = Palette.ButtonText;
        text.FontSize = 44;
        return button.WithClick();
    }

    /// <summary>A scroll view on the game's see-through indigo ground.</summary>
    public static ScrollView Styled(this ScrollView view)
    {
        view.Entity.Get<Image>()!.Color = Palette.ScrollGround;
        return view;
    }

    /// <summary>A bar filling in gold along an indigo track.</summary>
    public static Slider Styled(this Slider slider)
    {
        slider.BackgroundColor = Palette.Track;
        slider.FillColor = Palette.Star;
        return slider;
    }

    /// <summary>A dropdown with ink text and a violet highlight in its pale list.</summary>
    public static Dropdown Styled(this Dropdown dropdown)
    {
        dropdown.TextColor = Palette.FieldText;
        dropdown.ListColor = Palette.List;
        dropdown.HighlightColor = Palette.ListHighlight;
        return dropdown;
    }

    /// <summary>An input field with ink text, a soft placeholder and a violet ring while typing.</summary>
    public static InputField Styled(this InputField field)
    {
        field.TextColor = Palette.FieldText;
        field.PlaceholderColor = Palette.FieldPlaceholder;
        field.FocusColor = Palette.Focus;
        return field;
    }

    public static UiText Label(Scene scene, Entity parent, string name, string text, Vector2 position, Vector2 size, float fontSize, bool bold = false, Vector2? anchor = null, Color? color = null)
    {
        var label = UiFactory.CreateText(scene, parent, name, text, position, size, fontSize, anchor);
        label.Bold = bold;
        label.Color = color ?? Palette.Text;
        return label;
    }

    public static Image Panel(Scene scene, Entity parent, string name, Vector2 position, Vector2 size)
    {
        var panel = UiFactory.CreateImage(scene, parent, name, position, size, Palette.Panel, UiSprites.Panel);
        panel.Shadow = true;
        panel.CornerRadius = 36;
        return panel;
    }
}
