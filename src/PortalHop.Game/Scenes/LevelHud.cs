using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Player;
using PortalHop.Game.Progress;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Scenes;

/// <summary>
/// A level's interface: both control sets (the one not chosen hides itself a second in), the gear
/// button and the settings panel with sound, control scheme and a way back to the map.
/// </summary>
public static class LevelHud
{
    /// <summary>The parts that the character is wired to once the map has placed it.</summary>
    public sealed record Controls(FixedTouchField DragField, Button DragJump)
    {
        public void Steer(PlayerController player)
        {
            player.fixedTouchField = DragField;
            DragJump.OnPress.AddPersistent(player, p => p.Jump());
        }
    }

    /// <summary>Built before the map, so the controls read their input before the character does each frame.</summary>
    public static Controls Build(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene, "Hud", sortingOrder: 10).Entity;
        KeyControls(scene, canvas);
        var controls = DragControls(scene, canvas);
        SettingsPanel(scene, canvas);
        return controls;
    }

    static void KeyControls(Scene scene, Entity canvas)
    {
        var set = UiFactory.CreateRect(scene, canvas, "KeyControl", Vector2.Zero, Vector2.Zero).Entity;
        set.Get<UiRect>()!.Stretch();
        // Before the buttons' control, so a key's press reaches the character in the same frame.
        var keyboard = set.Add<ButtonKeys>();
        var keys = set.Add<PlayerKeyControl>();

        var left = Widgets.IconButton(scene, set, "LeftButton", UiSprites.ArrowLeft, new Vector2(170, 170), 220, Widgets.BottomLeft);
        var right = Widgets.IconButton(scene, set, "RightButton", UiSprites.ArrowRight, new Vector2(430, 170), 220, Widgets.BottomLeft);
        var jump = Widgets.IconButton(scene, set, "JumpButton", UiSprites.ArrowUp, new Vector2(-190, 180), 250, Widgets.BottomRight, Palette.Help);
        var l = left.Entity; var r = right.Entity; var j = jump.Entity;
        left.OnPress.AddPersistent(keys, k => k.MoveBtn_Left(l));
        left.OnRelease.AddPersistent(keys, k => k.MoveBtn_Release(l));
        right.OnPress.AddPersistent(keys, k => k.MoveBtn_Right(r));
        right.OnRelease.AddPersistent(keys, k => k.MoveBtn_Release(r));
        jump.OnPress.AddPersistent(keys, k => k.Jump(j));
        jump.OnRelease.AddPersistent(keys, k => k.Jump_Release(j));
        keyboard.keyControl = keys;
        keyboard.leftButton = left;
        keyboard.rightButton = right;
        keyboard.jumpButton = jump;
    }

    static Controls DragControls(Scene scene, Entity canvas)
    {
        var set = UiFactory.CreateRect(scene, canvas, "DragControl", Vector2.Zero, Vector2.Zero).Entity;
        set.Get<UiRect>()!.Stretch();
        set.Add<DragControlCanvas>();

        // The drag field covers the left of the screen; a finger dragged across it runs the character.
        // On a touch screen a finger dragged across the field runs the character; elsewhere the
        // keyboard does, and the field only says so.
        bool touchScreen = scene.Engine.Platform == RuntimePlatform.Android;
        var field = UiFactory.CreateImage(scene, set, "DragField", new Vector2(560, 330), new Vector2(1040, 560),
            Palette.Text.WithAlpha(touchScreen ? 0.06f : 0f), UiSprites.Panel, Widgets.BottomLeft);
        field.CornerRadius = 40;
        var touch = field.Entity.Add<FixedTouchField>();
        Widgets.Label(scene, field.Entity, "Hint", ControlHelp.DragField(scene.Engine.Platform),
            new Vector2(0, -220), new Vector2(1000, 60), 32, color: Palette.TextMuted);

        var jump = Widgets.IconButton(scene, set, "DragJumpButton", UiSprites.ArrowUp, new Vector2(-190, 180), 250, Widgets.BottomRight, Palette.Help);
        return new Controls(touch, jump);
    }

    static void SettingsPanel(Scene scene, Entity canvas)
    {
        var settingsButton = Widgets.IconButton(scene, canvas, "SettingsButton", UiSprites.Gear, new Vector2(-250, -100), 130, Widgets.TopRight);

        var panel = Widgets.Panel(scene, canvas, "SettingsPanel", Vector2.Zero, new Vector2(760, 640)).Entity;
        Widgets.Label(scene, panel, "Title", "Settings", new Vector2(0, 230), new Vector2(700, 90), 64, bold: true);

        var volume = Widgets.IconButton(scene, panel, "VolumeButton", UiSprites.SoundOn, new Vector2(-170, 70), 170, Widgets.Centre);
        Widgets.Label(scene, panel, "VolumeLabel", "Sound", new Vector2(-170, -40), new Vector2(260, 50), 32, color: Palette.TextMuted);
        var change = Widgets.IconButton(scene, panel, "ChangeControlButton", UiSprites.ArrowRight, new Vector2(170, 70), 170, Widgets.Centre, Palette.Help);
        Widgets.Label(scene, panel, "ControlsLabel", "Controls", new Vector2(170, -40), new Vector2(260, 50), 32, color: Palette.TextMuted);

        var map = Widgets.WordButton(scene, panel, "MapButton", "Map", new Vector2(-170, -200), new Vector2(280, 110));
        var loader = map.Entity.Add<LoadSceneStringInt>();
        loader.levelStr = SceneNames.Menu;
        map.OnClick.AddPersistent(loader, x => x.LoadSceneString());
        var resume = Widgets.WordButton(scene, panel, "CloseButton", "Play", new Vector2(170, -200), new Vector2(280, 110), color: Palette.Help);

        var settings = canvas.Add<PortalHop.Game.Player.Settings>();
        settings.settingsPnl = panel;
        settings.volumeImg = volume.Entity.FindChild("Icon")!.Get<Image>()!;
        settings.volumeOn = UiSprites.SoundOn;
        settings.volumeOff = UiSprites.SoundOff;
        settings.changeControl = SceneNames.ControlSelection;
        // The panel springs in when shown and slides away when closed.
        var slide = panel.Add<UIPanelTransition>();
        slide.canvasGroup = panel.Add<CanvasGroup>();
        slide.rectTransform = panel.Get<UiRect>()!;
        settingsButton.OnClick.AddPersistent(settings, s => s.SettingBtn());
        resume.OnClick.AddPersistent(slide, s => s.DisableThis());
        volume.OnClick.AddPersistent(settings, s => s.VolumeToggle());
        change.OnClick.AddPersistent(settings, s => s.ChangeControl());
        panel.SetActive(false);
    }
}
