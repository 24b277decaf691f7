using System.Globalization;
using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Progress;
using PortalHop.Game.Scenes.Hud;
using PortalHop.Game.Ui;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Tweening;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Scenes;

/// <summary>
/// "Menu": the title and the level map. Level buttons climb a winding path from the bottom, four
/// to a row, each whole in view; every one shows its number (a locked one with a padlock on its
/// rim), the unlocked ones the stars earned beneath them, and the furthest one pulses.
/// </summary>
public static class MenuScene
{
    const int Columns = 4;
    const float ButtonSize = 150, ColumnSpacing = 240, RowHeight = 215, ViewportHeight = 690, Margin = 20;
    /// <summary>The stars beneath a button: their size and how far below its centre they sit.</summary>
    const float StarSize = 42, StarsBelow = ButtonSize / 2 + 30;
    /// <summary>From this level on, the map opens at its top end.</summary>
    const int ScrollDownLevel = 7;

    public static void Build(Scene scene, IReadOnlyList<string> levels)
    {
        MenuBackdrop.Build(scene);

        var canvas = UiFactory.CreateCanvas(scene, "MenuCanvas").Entity;
        Widgets.Label(scene, canvas, "Title", "PortalHop", new Vector2(0, -120), new Vector2(1200, 160), 120, bold: true, anchor: new Vector2(0.5f, 1));
        Widgets.Label(scene, canvas, "Subtitle", "Run, jump, cling to walls — reach the portal!", new Vector2(0, -230), new Vector2(1400, 60), 36, anchor: new Vector2(0.5f, 1), color: Palette.TextMuted);
        var data = MenuCounters.Build(scene, canvas);
        var dialogs = Dialogs(scene, canvas);
        var onlineMessage = OnlineEntry.Build(scene, canvas, dialogs);

        int rows = (levels.Count + Columns - 1) / Columns;
        float pathHeight = rows * RowHeight + 2 * Margin;
        float contentHeight = Math.Max(ViewportHeight, pathHeight);
        // From just below the subtitle to just above the loading bar.
        var scroll = UiFactory.CreateScrollView(scene, canvas, "LevelMap", new Vector2(0, -65), new Vector2(1000, ViewportHeight), new Vector2(1000, contentHeight)).Styled();
        var background = scroll.Entity.Get<Image>()!;
        background.Color = Palette.Panel.WithAlpha(0.55f);
        background.CornerRadius = 40;
        scroll.HorizontalDragging = false;
        var content = scroll.Content!.Entity;

        var buttons = new List<Button>();
        var stars = new List<Image>();
        // A short path sits in the middle of the map rather than at its foot.
        float foot = contentHeight - (contentHeight - pathHeight) / 2;
        for (int i = 0; i < levels.Count; i++) buttons.Add(LevelButton(scene, content, i, levels[i], foot, stars));
        // Level 1 sits at the bottom of the path, so the map starts scrolled to the bottom.
        scroll.VerticalNormalizedPosition = 0;

        var loader = UiFactory.CreateSlider(scene, canvas, "LoadingBar", new Vector2(0, 90), new Vector2(900, 36), new Vector2(0.5f, 0)).Styled();
        // A loading bar only shows progress: no handle, and no dragging it.
        loader.Value = 0;
        loader.ShowHandle = false;
        loader.Interactable = false;

        var map = canvas.Add<LevelUnlockControl>();
        map.levels_Btns = buttons;
        map.scrollRect = scroll;
        map.levelPassedToScrollDown = ScrollDownLevel;
        map.loader = loader;
        map.enabledSprite = UiSprites.Button;
        map.disabledSprite = UiSprites.ButtonLocked;
        foreach (var b in buttons) b.OnClick.AddPersistent(map, m => m.OnLevelClick());
        var earned = canvas.Add<MapStars>();
        earned.data = data;
        earned.stars = stars;
        earned.earnedColor = Palette.Star;
        earned.missedColor = Palette.Locked.WithAlpha(0.8f);
        var (rating, quit) = MenuPanels.Build(scene, canvas, dialogs, scroll);
        // The message of an online game that ended goes first: it says why the player is back here.
        dialogs.Add<DialogQueue>().dialogs = quit == null ? [onlineMessage, rating] : [onlineMessage, rating, quit];

        // After a finished level the menu opens on its celebration; the map follows it.
        if (LevelStars.Of(scene.Engine).TakeCelebration()) CelebrationScreen.Build(scene, canvas, scene.Find(MenuBackdrop.Music)?.Get<AudioSource>());
    }

    /// <summary>Above the map and everything else on the menu (the ads excepted), hidden with it while a celebration plays.</summary>
    const int DialogSortingOrder = 50;

    /// <summary>The canvas of the menu's dialogs, inside the menu's own.</summary>
    static Entity Dialogs(Scene scene, Entity canvas)
    {
        var dialogs = scene.Create("DialogCanvas", canvas);
        dialogs.Add(new Canvas { SortingOrder = DialogSortingOrder });
        return dialogs;
    }

    /// <summary>
    /// Level buttons wind up the map: left to right, then the other way, a gentle wave along each row.
    /// The first child, hidden on a locked level, is the row of stars beneath; the number always shows.
    /// </summary>
    static Button LevelButton(Scene scene, Entity content, int index, string sceneName, float foot, List<Image> stars)
    {
        int row = index / Columns, col = index % Columns;
        if (row % 2 == 1) col = Columns - 1 - col;
        float lowest = -foot + Margin + StarsBelow + StarSize / 2;
        var position = new Vector2((col - (Columns - 1) / 2f) * ColumnSpacing, lowest + row * RowHeight + (col % 2 == 1 ? 8 : 0));
        string number = (index + 1).ToString(CultureInfo.InvariantCulture);

        var image = UiFactory.CreateImage(scene, content, "LevelButton" + number, position, new Vector2(ButtonSize), Color.White, UiSprites.ButtonLocked, new Vector2(0.5f, 1));
        image.Shadow = true;
        image.CornerRadius = ButtonSize / 2;
        var button = image.Entity.Add(new Button()).WithClick();

        var row3 = UiFactory.CreateRect(scene, image.Entity, "Stars", new Vector2(0, -StarsBelow), new Vector2(StarSize * MapStars.PerLevel + 16, StarSize)).Entity;
        for (int k = 0; k < MapStars.PerLevel; k++)
        {
            var star = UiFactory.CreateImage(scene, row3, "Star" + (k + 1), new Vector2((k - 1) * (StarSize + 8), k == 1 ? 6 : 0), new Vector2(StarSize), Palette.Locked, UiSprites.Star);
            star.RaycastTarget = false;
            stars.Add(star);
        }
        var label = scene.Create("Text", image.Entity).Add(new UiText { Text = number, Bold = true, FontSize = 64, Color = Palette.Text });
        label.Rect.Stretch();

        var loader = button.Entity.Add<LoadSceneStringInt>();
        loader.levelStr = sceneName;
        var bounce = button.Entity.Add<ButtonAnimatedClick>();
        bounce.OnClock.AddPersistent(loader, l => l.LoadSceneString());

        var pulse = button.Entity.Add<TweenScale>();
        pulse._time = 0.6f;
        pulse._scale = new Vector2(1.15f);
        pulse.isLoop = true;
        pulse.ease = Ease.InOutQuint;
        return button;
    }
}
