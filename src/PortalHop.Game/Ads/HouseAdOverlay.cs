/*
 * Shows one ad at a time from the provider's events. Build makes the whole canvas once and leaves
 * its screen inactive; OnStart then subscribes to the house provider. Open picks a promotion,
 * shows the screen and takes a hold on the engine, and OnFrame keeps the countdown current until
 * Closed hides the screen and releases the hold. The ad field ties these together: it is non-null
 * exactly while an ad is on screen, and Refresh relies on that.
 */
using System.Globalization;
using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Progress.Keys;
using PortalHop.Game.Ui;
using PortalHop.Platform.Ads;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Ads;

/// <summary>
/// Draws the house provider's ads: an ad break over the whole screen with a card that promotes a
/// level still to unlock or one of the character's skins, its countdown, a progress bar for a
/// rewarded ad and the close button "AdCloseButton", pressable once the ad allows it. While an ad
/// is on screen this overlay holds the game, so the scene beneath stands still.
/// </summary>
public class HouseAdOverlay : Behaviour
{
    /// <summary>
    /// Skin is an index into Palette.Skins, so each entry needs a colour there; the name appears
    /// only in the title.
    /// </summary>
    static readonly (string Name, int Skin)[] SkinPromotions = [("Sky", 1), ("Lime", 2), ("Bubblegum", 3)];

    HouseAdProvider? house;
    HouseAd? ad;
    /// <summary>
    /// Ads opened so far by this overlay; Promote reads its turn from it.
    /// </summary>
    int promotions;
    /// <summary>
    /// The whole second last written to the countdown, or -1 when nothing has been written for the
    /// current ad.
    /// </summary>
    int shownCount = -1;
    bool shownEarned;

    /// <summary>
    /// Build fills these references after adding the component, so an overlay added any other way
    /// would fail on its first ad.
    /// </summary>
    Entity breakRoot = null!;
    Entity levelArt = null!;
    UiText levelNumber = null!;
    Image skinArt = null!;
    UiText title = null!;
    UiText line = null!;
    UiText countdown = null!;
    Slider progress = null!;
    Button close = null!;

    /// <summary>Builds the overlay's canvas under <paramref name="parent"/>, hidden until an ad shows.</summary>
    public static HouseAdOverlay Build(Scene scene, Entity parent)
    {
        var canvasEntity = scene.Create("AdOverlay", parent);
        canvasEntity.Add(new Canvas { SortingOrder = 1000 });
        var root = UiFactory.CreateRect(scene, canvasEntity, "AdBreak", Vector2.Zero, Vector2.Zero);
        root.Stretch();
        var screen = root.Entity;

        var backdrop = UiFactory.CreateImage(scene, screen, "Backdrop", Vector2.Zero, Vector2.Zero, Palette.SkyTop.WithAlpha(0.94f), UiSprites.Panel);
        backdrop.CornerRadius = 0;
        backdrop.Rect.Stretch();

        var topLeft = new Vector2(0, 1);
        var badge = UiFactory.CreateImage(scene, screen, "AdBadge", new Vector2(110, -80), new Vector2(130, 64), Palette.Star, UiSprites.Panel, topLeft);
        badge.CornerRadius = 32;
        Widgets.Label(scene, badge.Entity, "Text", "Ad", Vector2.Zero, new Vector2(130, 64), 36, bold: true, color: Palette.Ink);
        var note = Widgets.Label(scene, screen, "AdNote", "Ad break · a word from PortalHop", new Vector2(480, -80), new Vector2(560, 64), 32, anchor: topLeft, color: Palette.TextMuted);
        note.Alignment = UiTextAlignment.Left;

        var card = Widgets.Panel(scene, screen, "AdCard", new Vector2(0, -10), new Vector2(1200, 720)).Entity;

        var levelTile = UiFactory.CreateImage(scene, card, "LevelArt", new Vector2(-330, 50), new Vector2(380, 380), Palette.Portal, UiSprites.Button);
        levelTile.CornerRadius = 64;
        levelTile.Shadow = true;
        var number = Widgets.Label(scene, levelTile.Entity, "Number", "2", new Vector2(0, 20), new Vector2(360, 220), 170, bold: true);
        Widgets.Label(scene, levelTile.Entity, "Caption", "LEVEL", new Vector2(0, -130), new Vector2(360, 60), 40, bold: true, color: Palette.PortalLight);

        // Shares the level tile's place on the card; Promote activates one of the two and hides
        // the other.
        var skin = UiFactory.CreateImage(scene, card, "SkinArt", new Vector2(-330, 50), new Vector2(340, 340), Palette.Skins[1], UiSprites.Panel);
        skin.CornerRadius = 76;
        skin.Shadow = true;
        foreach (float x in (ReadOnlySpan<float>)[-70f, 70f])
        {
            var eye = UiFactory.CreateImage(scene, skin.Entity, "Eye", new Vector2(x, 40), new Vector2(84, 84), Palette.EyeWhite, UiSprites.Panel);
            eye.CornerRadius = 42;
            var pupil = UiFactory.CreateImage(scene, eye.Entity, "Pupil", new Vector2(12, -6), new Vector2(40, 40), Palette.Ink, UiSprites.Panel);
            pupil.CornerRadius = 20;
        }
        var smile = UiFactory.CreateImage(scene, skin.Entity, "Smile", new Vector2(0, -70), new Vector2(120, 26), Palette.Ink, UiSprites.Panel);
        smile.CornerRadius = 13;

        var heading = Widgets.Label(scene, card, "Title", "", new Vector2(240, 200), new Vector2(700, 100), 60, bold: true);
        heading.Alignment = UiTextAlignment.Left;
        var body = Widgets.Label(scene, card, "Line", "", new Vector2(240, 50), new Vector2(700, 170), 36, color: Palette.TextMuted);
        body.Alignment = UiTextAlignment.Left;
        var clock = Widgets.Label(scene, card, "Countdown", "", new Vector2(240, -110), new Vector2(700, 70), 42, bold: true, color: Palette.Star);
        clock.Alignment = UiTextAlignment.Left;
        var bar = UiFactory.CreateSlider(scene, card, "AdProgress", new Vector2(0, -270), new Vector2(1040, 40));
        // The bar only displays progress, so it takes no input and shows no handle.
        bar.Interactable = false;
        bar.ShowHandle = false;
        bar.FillColor = Palette.Star;

        // On the card's top-right corner, well clear of the screen corner where the map keeps its quit button.
        var closeButton = Widgets.IconButton(scene, card, "AdCloseButton", UiSprites.Close, new Vector2(570, 330), 130, Widgets.Centre, Palette.Text);

        var overlay = canvasEntity.Add<HouseAdOverlay>();
        overlay.breakRoot = screen;
        overlay.levelArt = levelTile.Entity;
        overlay.levelNumber = number;
        overlay.skinArt = skin;
        overlay.title = heading;
        overlay.line = body;
        overlay.countdown = clock;
        overlay.progress = bar;
        overlay.close = closeButton;
        // The click only asks the ad to close; the screen goes away when the provider raises
        // Closed.
        closeButton.OnClick.AddPersistent(overlay, o => o.CloseAd());
        // Only the child screen is switched off. The overlay component sits on the canvas entity
        // above it, which stays active to receive the provider's events.
        screen.SetActive(false);
        return overlay;
    }

    protected override void OnStart()
    {
        // With any other provider the cast gives null: nothing is subscribed and the overlay stays
        // hidden.
        house = AdProviders.Of(Engine) as HouseAdProvider;
        if (house == null) return;
        house.Opened += Open;
        house.Closed += Closed;
    }

    protected override void OnDestroyed()
    {
        if (house == null) return;
        house.Opened -= Open;
        house.Closed -= Closed;
        // Once unsubscribed, Closed can no longer run here, so an overlay destroyed during an ad
        // must give up its hold itself.
        if (ad != null) Engine.Release(Entity);
    }

    void Open(HouseAd shown)
    {
        ad = shown;
        // Forces the first Refresh to write the text, even if this ad starts on the same second
        // the last one ended on.
        shownCount = -1;
        shownEarned = false;
        Promote(promotions++);
        bool rewarded = shown.Format == AdFormat.Rewarded;
        progress.Entity.SetActive(rewarded);
        progress.Value = 0;
        breakRoot.SetActive(true);
        Refresh();
        Engine.Hold(Entity);
    }

    void Closed(HouseAd shown)
    {
        // Ignores the closing of an ad other than the one on screen, which would otherwise hide
        // the current ad and release its hold.
        if (shown != ad) return;
        ad = null;
        breakRoot.SetActive(false);
        Engine.Release(Entity);
    }

    /// <summary>The close button was clicked.</summary>
    public void CloseAd() => ad?.Close();

    protected override void OnFrame()
    {
        if (ad != null) Refresh();
    }

    void Refresh()
    {
        var shown = ad!;
        close.Interactable = shown.CanClose;
        // Rounds up, so 4.2 seconds left reads 5 and 0 appears only when the time is out. The
        // small subtraction absorbs floating-point error: 3.0000001 reads 3, not 4.
        int seconds = (int)Math.Ceiling(shown.SecondsLeft - 1e-6);
        if (shown is HouseRewardedAd rewarded)
        {
            progress.Value = rewarded.Progress;
            // The button and the bar are updated on every call, but the text is rebuilt only when
            // the second changes or the reward is earned.
            if (seconds == shownCount && rewarded.Earned == shownEarned) return;
            shownEarned = rewarded.Earned;
            countdown.Text = rewarded.Earned
                ? "Reward earned! Close to play on"
                : "Watch " + seconds.ToString(CultureInfo.InvariantCulture) + " s more for your reward";
        }
        else
        {
            if (seconds == shownCount) return;
            countdown.Text = seconds > 0
                ? "You can close this ad in " + seconds.ToString(CultureInfo.InvariantCulture)
                : "Close the ad to play on";
        }
        shownCount = seconds;
    }

    /// <summary>Every other ad promotes the next level not finished yet, the rest (and every ad once all are finished) one of the skins in turn.</summary>
    void Promote(int turn)
    {
        int next = NextUnfinishedLevel();
        bool level = turn % 2 == 0 && next > 0;
        levelArt.SetActive(level);
        skinArt.Entity.SetActive(!level);
        if (level)
        {
            levelNumber.Text = next.ToString(CultureInfo.InvariantCulture);
            title.Text = "Level " + levelNumber.Text + " awaits!";
            line.Text = "New jumps, new walls, new stars. Pick it on the map and reach its end portal.";
            return;
        }
        // With levels left, only odd turns get here: 1, 3 and 5 halve to 0, 1 and 2 (Sky, Lime,
        // Bubblegum), and 7 wraps to Sky. Once all are finished, even turns come too, so each skin
        // shows twice running.
        var (name, skin) = SkinPromotions[turn / 2 % SkinPromotions.Length];
        skinArt.Color = Palette.Skins[skin];
        title.Text = "Meet " + name + "!";
        line.Text = "A fresh look for your hopper. Find it on the skins screen.";
    }

    /// <summary>
    /// The lowest-numbered level whose end portal was never reached (finishing level n unlocks n + 1),
    /// or 0 when every level is finished.
    /// </summary>
    int NextUnfinishedLevel()
    {
        int next = 0;
        foreach (var name in Scenes.Names)
        {
            // Names may come in any order, so a number not below the best so far is skipped.
            // int.MaxValue is left out because n + 1 would overflow.
            if (!SceneNames.IsLevel(name, out int n) || n == int.MaxValue || (next != 0 && n >= next)) continue;
            // If level 2 is unlocked but 3 is not, level 1 counts as finished and the result is 2.
            // The last level is judged the same way, by the key of the number after it.
            if (Settings.GetInt(SettingsKeys.UnlockedLevel(n + 1)) != 1) next = n;
        }
        return next;
    }
}
