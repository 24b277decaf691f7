/*
 * Builds the screen where the player picks a steering method. Build lays out the backdrop, a
 * canvas and the title lines, then calls Card once per method and wires each returned button. Both
 * cards and the back button call into one SelectPlayerControl on the canvas, so that component
 * must be added before any handler is attached.
 */
using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Player;
using PortalHop.Game.Progress;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Scenes;

/// <summary>"ControlSelection": two cards, each explaining one way to steer; either choice returns to the level, the back button (or Escape) leaves without choosing.</summary>
public static class ControlSelectionScene
{
    public static void Build(Scene scene)
    {
        MenuBackdrop.Build(scene);
        var canvas = UiFactory.CreateCanvas(scene, "ControlCanvas").Entity;
        var select = canvas.Add<SelectPlayerControl>();
        Widgets.Label(scene, canvas, "Title", "How do you want to play?", new Vector2(0, -130), new Vector2(1600, 120), 80, bold: true, anchor: new Vector2(0.5f, 1));
        Widgets.Label(scene, canvas, "Subtitle", "You can change this later in the settings.", new Vector2(0, -230), new Vector2(1400, 60), 36, anchor: new Vector2(0.5f, 1), color: Palette.TextMuted);

        var platform = scene.Engine.Platform;
        // The explanation is a plain string made from the key bindings as they stand now, so a key
        // changed later shows only once the scene is built again. Cards 640 wide centred at -380
        // and 380 leave a gap of 120 between them.
        var drag = Card(scene, canvas, "DragControlButton", new Vector2(-380, -80), ControlHelp.DragCardTitle(platform), UiSprites.ArrowRight,
            ControlHelp.DragCard(platform, KeyBindings.Of(scene.Engine)));
        drag.OnClick.AddPersistent(select, s => s.OnClickDragControl());
        var keys = Card(scene, canvas, "KeyControlButton", new Vector2(380, -80), "Buttons", UiSprites.ArrowLeft,
            ControlHelp.ButtonsCard(platform, KeyBindings.Of(scene.Engine)));
        keys.OnClick.AddPersistent(select, s => s.OnClickKeyControl());

        var back = Widgets.IconButton(scene, canvas, "BackButton", UiSprites.ArrowLeft, new Vector2(110, -110), 140, new Vector2(0, 1));
        back.OnClick.AddPersistent(select, s => s.Back());
        canvas.Add<EscapeButtons>().buttons = [back];
    }

    /// <summary>
    /// Returns the button without a click handler; the caller attaches it.
    /// </summary>
    static Button Card(Scene scene, Entity parent, string name, Vector2 position, string title, string icon, string explanation)
    {
        var button = UiFactory.CreateButton(scene, parent, name, "", position, new Vector2(640, 560), Palette.Panel).WithClick();
        var image = button.Entity.Get<Image>()!;
        image.Sprite = UiSprites.Panel;
        image.CornerRadius = 40;
        // The button's own label is empty and centred, so it is hidden in favour of the separate
        // name and explanation below.
        button.Entity.FindChild(UiFactory.ButtonLabel)!.SetActive(false);
        var badge = UiFactory.CreateImage(scene, button.Entity, "Badge", new Vector2(0, 170), new Vector2(150), Palette.Button, UiSprites.Button);
        // Half the badge's 150 side, which makes it a circle.
        badge.CornerRadius = 75;
        badge.RaycastTarget = false;
        UiFactory.CreateImage(scene, badge.Entity, "Icon", Vector2.Zero, new Vector2(80), Palette.ButtonText, icon).RaycastTarget = false;
        Widgets.Label(scene, button.Entity, "Name", title, new Vector2(0, 45), new Vector2(560, 80), 60, bold: true);
        var text = Widgets.Label(scene, button.Entity, "Explanation", explanation, new Vector2(0, -140), new Vector2(560, 240), 32, color: Palette.TextMuted);
        // Top alignment starts both cards' explanations at the same height, however many lines
        // each takes.
        text.Alignment = UiTextAlignment.Top;
        return button;
    }
}
