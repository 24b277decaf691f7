using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Player;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Scenes;

/// <summary>"ControlSelection": two cards, each explaining one way to steer; either choice returns to the level.</summary>
public static class ControlSelectionScene
{
    public static void Build(Scene scene)
    {
        MenuBackdrop.Build(scene);
        var canvas = UiFactory.CreateCanvas(scene, "ControlCanvas").Entity;
        var select = canvas.Add<SelectPlayerControl>();
        Widgets.Label(scene, canvas, "Title", "How do you want to play?", new Vector2(0, -130), new Vector2(1600, 120), 80, bold: true, anchor: new Vector2(0.5f, 1));
        Widgets.Label(scene, canvas, "Subtitle", "You can change this later in the settings.", new Vector2(0, -230), new Vector2(1400, 60), 36, anchor: new Vector2(0.5f, 1), color: Palette.TextMuted);

        var drag = Card(scene, canvas, "DragControlButton", new Vector2(-380, -80), "Drag", UiSprites.ArrowRight,
            "Drag a finger across the left of the screen to run that way; tap the green button to jump.\nOn a keyboard: arrows or A/D to run, Space to jump.");
        drag.OnClick.AddPersistent(select, s => s.OnClickDragControl());
        var keys = Card(scene, canvas, "KeyControlButton", new Vector2(380, -80), "Buttons", UiSprites.ArrowLeft,
            "Hold the ◀ and ▶ buttons to run and press the green jump button to jump.\nEasy on any screen.");
        keys.OnClick.AddPersistent(select, s => s.OnClickKeyControl());
    }

    static Button Card(Scene scene, Entity parent, string name, Vector2 position, string title, string icon, string explanation)
    {
        var button = UiFactory.CreateButton(scene, parent, name, "", position, new Vector2(640, 560), Palette.Panel).WithClick();
        var image = button.Entity.Get<Image>()!;
        image.Sprite = UiSprites.Panel;
        image.CornerRadius = 40;
        button.Entity.FindChild("Text")!.SetActive(false);
        var badge = UiFactory.CreateImage(scene, button.Entity, "Badge", new Vector2(0, 170), new Vector2(150), Palette.Button, UiSprites.Button);
        badge.CornerRadius = 75;
        badge.RaycastTarget = false;
        UiFactory.CreateImage(scene, badge.Entity, "Icon", Vector2.Zero, new Vector2(80), Palette.ButtonText, icon).RaycastTarget = false;
        Widgets.Label(scene, button.Entity, "Name", title, new Vector2(0, 45), new Vector2(560, 80), 60, bold: true);
        var text = Widgets.Label(scene, button.Entity, "Explanation", explanation, new Vector2(0, -140), new Vector2(560, 240), 32, color: Palette.TextMuted);
        text.Alignment = UiTextAlignment.Top;
        return button;
    }
}
