using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Player;
using PortalHop.Game.Progress;
using PortalHop.Game.Progress.Keys;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Scenes.Hud;

/// <summary>
/// A level's interface: both control sets (both start hidden; the character shows its scheme's set
/// as it reads the stored scheme, and the other is switched off a second in), the lives
/// row, the revive panel, the gear button and the settings panel with sound, control scheme and a way
/// back to the map.
/// </summary>
public static class LevelHud
{
    /// <summary>Lives a level starts with when its map sets none.</summary>
    public const int DefaultLives = 3;
    /// <summary>The most lives a level may start with: one icon each fits the top-left corner.</summary>
    public const int MaxLives = 10;
    /// <summary>A revival brings back exactly this many lives, so the row always holds at least as many icons.</summary>
    const int RevivedLives = 3;
    static readonly Vector2 TopLeft = new(0, 1);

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
    /// <param name="starCount">Whether the level's star count sits beside the lives row (a race has no stars).</param>
    public static Controls Build(Scene scene, int lives = DefaultLives, bool starCount = false)
    {
        var canvas = UiFactory.CreateCanvas(scene, "Hud", sortingOrder: 10).Entity;
        KeyControls(scene, canvas);
        var controls = DragControls(scene, canvas);
        var lifes = LivesRow(scene, canvas, lives);
        if (starCount) StarRow(scene, canvas, lives);
        SettingsPanel(scene, canvas);
        RevivePanel(scene, lifes);
        return controls;
    }

    /// <summary>
    /// A heart per life in the top-left corner, where no control sits. A lost life shakes, fades and
    /// shrinks its heart away; hearts beyond the starting lives wait hidden for a revival.
    /// </summary>
    static Lifes LivesRow(Scene scene, Entity canvas, int lives)
    {
        var row = UiFactory.CreateRect(scene, canvas, "Lives", new Vector2(60, -60), new Vector2(MaxLives * 100, 100), TopLeft).Entity;
        var rect = row.Get<UiRect>()!;
        rect.Pivot = TopLeft;
        var lifes = row.Add<Lifes>();
        lifes.lifesAvailable = lives;
        var icons = new List<TweenScale>();
        for (int i = 0; i < Math.Max(lives, RevivedLives); i++)
        {
            // A dim socket stays where a heart was, so the row reads "lives left of lives had".
            var socket = UiFactory.CreateImage(scene, row, "LifeSocket" + i, new Vector2(50 + i * 100, -50), new Vector2(84), Palette.Ink.WithAlpha(0.55f), UiSprites.Heart, TopLeft);
            socket.RaycastTarget = false;
            if (i >= lives) socket.Entity.SetActive(false);
            var heart = UiFactory.CreateImage(scene, row, "Life" + i, new Vector2(50 + i * 100, -50), new Vector2(84), Palette.Hazard, UiSprites.Heart, TopLeft);
            heart.RaycastTarget = false;
            var loss = heart.Entity.Add<TweenScale>();
            loss._time = 0.6f;
            loss._scale = Vector2.Zero;
            loss.isShake = true;
            loss.isFade = true;
            loss.isDisableAfterEffect = true;
            if (i >= lives)
            {
                // Gone already: a revival grows and fades it in like the others.
                heart.Entity.LocalScale = Vector2.Zero;
                heart.Color = heart.Color.WithAlpha(0);
                heart.Entity.SetActive(false);
            }
            icons.Add(loss);
        }
        lifes.lifeList = icons;
        return lifes;
    }

    /// <summary>A gold star and "taken/total" just right of the hearts, clear of the gear button and the controls.</summary>
    static void StarRow(Scene scene, Entity canvas, int lives)
    {
        float left = 60 + Math.Max(lives, RevivedLives) * 100 + 40;
        var row = UiFactory.CreateRect(scene, canvas, "Stars", new Vector2(left, -60), new Vector2(280, 100), TopLeft).Entity;
        row.Get<UiRect>()!.Pivot = TopLeft;
        var icon = UiFactory.CreateImage(scene, row, "StarIcon", new Vector2(50, -50), new Vector2(84), Palette.Star, UiSprites.Star, TopLeft);
        icon.RaycastTarget = false;
        var label = Widgets.Label(scene, row, "StarCount", "", new Vector2(200, -50), new Vector2(160, 90), 56, bold: true, anchor: TopLeft);
        label.Alignment = UiTextAlignment.Left;
        row.Add(new StarCount { label = label });
    }

    /// <summary>A control set starts unseen and unpressable, so the scheme not chosen never flashes up.</summary>
    static void Hidden(Entity set)
    {
        var group = set.Add<CanvasGroup>();
        group.Alpha = 0;
        group.Interactable = false;
        group.BlocksRaycasts = false;
    }

    // The on-screen buttons sit low in the corners, over the rock below the floor the camera keeps in
    // the bottom quarter of the view, so what stands on the floor ahead never passes under them.
    const float ButtonSize = 150, JumpSize = 170;
    static readonly Vector2 ButtonLeft = new(100, 90), ButtonRight = new(280, 90), JumpAt = new(-110, 95);

    static void KeyControls(Scene scene, Entity canvas)
    {
        var set = UiFactory.CreateRect(scene, canvas, "KeyControl", Vector2.Zero, Vector2.Zero).Entity;
        set.Get<UiRect>()!.Stretch();
        Hidden(set);
        // Before the buttons' control, so a key's press reaches the character in the same frame.
        var keyboard = set.Add<ButtonKeys>();
        var keys = set.Add<PlayerKeyControl>();

        var left = Widgets.IconButton(scene, set, "LeftButton", UiSprites.ArrowLeft, ButtonLeft, ButtonSize, Widgets.BottomLeft);
        var right = Widgets.IconButton(scene, set, "RightButton", UiSprites.ArrowRight, ButtonRight, ButtonSize, Widgets.BottomLeft);
        var jump = Widgets.IconButton(scene, set, "JumpButton", UiSprites.ArrowUp, JumpAt, JumpSize, Widgets.BottomRight, Palette.Help);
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
        Caption(scene, set, left, PlayerAction.RunLeft);
        Caption(scene, set, right, PlayerAction.RunRight);
        Caption(scene, set, jump, PlayerAction.Jump);
    }

    /// <summary>On the desktop, the key that presses <paramref name="button"/>, just above it (the buttons sit on the screen's bottom edge).</summary>
    static void Caption(Scene scene, Entity set, Button button, PlayerAction action)
    {
        if (scene.Engine.Platform == RuntimePlatform.Android) return;
        var rect = button.Entity.Get<UiRect>()!;
        var at = rect.AnchoredPosition + new Vector2(0, rect.Size.Y / 2 + 26);
        var label = Widgets.Label(scene, set, button.Entity.Name + "Key", "", at, new Vector2(180, 40), 26, bold: true, anchor: rect.AnchorMin, color: Palette.TextMuted);
        label.RaycastTarget = false;
        var caption = label.Entity.Add<KeyCaption>();
        caption.action = action;
        caption.label = label;
    }

    static Controls DragControls(Scene scene, Entity canvas)
    {
        var set = UiFactory.CreateRect(scene, canvas, "DragControl", Vector2.Zero, Vector2.Zero).Entity;
        set.Get<UiRect>()!.Stretch();
        Hidden(set);
        set.Add<DragControlCanvas>();

        // The drag field covers the left of the screen; a finger dragged across it runs the character.
        // On a touch screen a finger dragged across the field runs the character; elsewhere the
        // keyboard does, and the field only says so.
        bool touchScreen = scene.Engine.Platform == RuntimePlatform.Android;
        var field = UiFactory.CreateImage(scene, set, "DragField", new Vector2(560, 330), new Vector2(1040, 560),
            Palette.Text.WithAlpha(touchScreen ? 0.06f : 0f), UiSprites.Panel, Widgets.BottomLeft);
        field.CornerRadius = 40;
        var touch = field.Entity.Add<FixedTouchField>();
        var hint = Widgets.Label(scene, field.Entity, "Hint", ControlHelp.DragField(scene.Engine.Platform, KeyBindings.Of(scene.Engine)),
            new Vector2(0, -220), new Vector2(1000, 60), 32, color: Palette.Text, bold: true);
        hint.Entity.Add<DragFieldHint>().label = hint;

        var jump = Widgets.IconButton(scene, set, "DragJumpButton", UiSprites.ArrowUp, JumpAt, JumpSize, Widgets.BottomRight, Palette.Help);
        Caption(scene, set, jump, PlayerAction.Jump);
        return new Controls(touch, jump);
    }

    /// <summary>Above the pause canvas, so the card's veil dims the pause button too and takes its presses.</summary>
    const int ReviveSortingOrder = 30;

    /// <summary>
    /// The card offered when the last life is lost: watch a rewarded ad to come back with three lives,
    /// or start the level again. A dim veil over the whole screen, pause button included, keeps presses
    /// off the game beneath.
    /// </summary>
    static void RevivePanel(Scene scene, Lifes lifes)
    {
        var canvas = UiFactory.CreateCanvas(scene, "ReviveCanvas", ReviveSortingOrder).Entity;
        var veil = UiFactory.CreateImage(scene, canvas, "RevivePanel", Vector2.Zero, Vector2.Zero, Palette.SkyTop.WithAlpha(0.7f));
        veil.Entity.Get<UiRect>()!.Stretch();
        var card = Widgets.Panel(scene, veil.Entity, "ReviveCard", Vector2.Zero, new Vector2(860, 600)).Entity;
        var heart = UiFactory.CreateImage(scene, card, "Heart", new Vector2(0, 200), new Vector2(120), Palette.Hazard, UiSprites.Heart);
        heart.RaycastTarget = false;
        Widgets.Label(scene, card, "Title", "Out of lives", new Vector2(0, 90), new Vector2(800, 90), 64, bold: true);
        Widgets.Label(scene, card, "Offer", $"Watch a short ad to come back with {RevivedLives} lives,", new Vector2(0, 0), new Vector2(800, 50), 34, color: Palette.TextMuted);
        Widgets.Label(scene, card, "Offer2", "or start the level again.", new Vector2(0, -48), new Vector2(800, 50), 34, color: Palette.TextMuted);

        var watch = Widgets.WordButton(scene, card, "ReviveAdButton", "Watch ad", new Vector2(-185, -190), new Vector2(330, 120), Palette.Help);
        var restart = Widgets.WordButton(scene, card, "ReviveCloseButton", "Restart", new Vector2(185, -190), new Vector2(330, 120));
        watch.OnClick.AddPersistent(lifes, l => l.ShowRewardAds());
        restart.OnClick.AddPersistent(lifes, l => l.OnCloseRevivePnl());
        lifes.revivePnl = veil.Entity;
        veil.Entity.SetActive(false);
    }

    static void SettingsPanel(Scene scene, Entity canvas)
    {
        var settingsButton = Widgets.IconButton(scene, canvas, "SettingsButton", UiSprites.Gear, new Vector2(-250, -100), 130, Widgets.TopRight);

        var panel = Widgets.Panel(scene, canvas, "SettingsPanel", Vector2.Zero, new Vector2(1000, 640)).Entity;
        Widgets.Label(scene, panel, "Title", "Settings", new Vector2(0, 230), new Vector2(700, 90), 64, bold: true);

        var volume = Widgets.IconButton(scene, panel, "VolumeButton", UiSprites.SoundOn, new Vector2(-300, 70), 170, Widgets.Centre);
        Widgets.Label(scene, panel, "VolumeLabel", "Sound", new Vector2(-300, -40), new Vector2(260, 50), 32, color: Palette.TextMuted);
        var change = Widgets.IconButton(scene, panel, "ChangeControlButton", UiSprites.ArrowRight, new Vector2(0, 70), 170, Widgets.Centre, Palette.Help);
        Widgets.Label(scene, panel, "ControlsLabel", "Controls", new Vector2(0, -40), new Vector2(260, 50), 32, color: Palette.TextMuted);
        // The scheme in use: the level is built anew after every choice, and a scheme never chosen is the buttons.
        bool buttons = scene.Engine.Settings.GetInt(SettingsKeys.IsMobileKeyControlEnable, 1) == 1;
        Widgets.Label(scene, panel, "ControlScheme", buttons ? "Buttons" : ControlHelp.DragCardTitle(scene.Engine.Platform),
            new Vector2(0, -85), new Vector2(300, 50), 36, bold: true, color: Palette.Star);
        var keys = Widgets.IconButton(scene, panel, "KeysButton", UiSprites.Keys, new Vector2(300, 70), 170, Widgets.Centre);
        Widgets.Label(scene, panel, "KeysLabel", "Keys", new Vector2(300, -40), new Vector2(260, 50), 32, color: Palette.TextMuted);
        var keyList = KeysPanel.Build(scene);
        keys.OnClick.AddPersistent(keyList, k => k.Open());

        var map = Widgets.WordButton(scene, panel, "MapButton", "Map", new Vector2(-170, -200), new Vector2(280, 110));
        var loader = map.Entity.Add<LoadSceneStringInt>();
        loader.levelStr = SceneNames.Menu;
        map.OnClick.AddPersistent(loader, x => x.LoadSceneString());
        var resume = Widgets.WordButton(scene, panel, "CloseButton", "Play", new Vector2(170, -200), new Vector2(280, 110), color: Palette.Help);

        var settings = canvas.Add<PortalHop.Game.Player.Settings>();
        settings.settingsPnl = panel;
        settings.volumeImg = volume.Entity.FindChild(Widgets.ButtonIcon)!.Get<Image>()!;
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
        // The button bounces before the control selection opens, so the press is seen.
        var bounce = change.Entity.Add<ButtonAnimatedClick>();
        bounce.OnClock.AddPersistent(settings, s => s.ChangeControl());
        panel.SetActive(false);
    }
}
