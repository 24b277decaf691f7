using System.Globalization;
using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Progress;
using PortalHop.Game.Ui;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Tweening;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Scenes.Hud;

/// <summary>
/// The screen the menu opens on after a finished level: the earned stars pop in one by one over
/// bursts of star particles and fireworks, with clapping and fire-crackers, until the level map
/// (the filler canvas) takes over. Four dropdowns in a small tray at the left try the other effects.
/// </summary>
public static class CelebrationScreen
{
    const int StarLooks = 5, StarBursts = 6, Backgrounds = 10;
    const float RevealDelay = 0.6f;

    static readonly Color[] LookColors = [Palette.Star, Palette.Skins[3], Palette.Skins[1], Palette.Help, Palette.Portal];

    /// <param name="map">The level map's canvas, shown when the celebration ends.</param>
    /// <param name="music">The menu's music, held back until then.</param>
    public static vfxController Build(Scene scene, Entity map, AudioSource? music)
    {
        map.SetActive(false);
        if (music != null) music.PlayOnAwake = false;

        var canvas = UiFactory.CreateCanvas(scene, "CelebrationCanvas", sortingOrder: -1).Entity;
        map.Add<ShowInsteadOf>().replaced = canvas;
        Widgets.Label(scene, canvas, "CelebrationTitle", "Level complete!", new Vector2(0, -120), new Vector2(1400, 150), 110, bold: true, anchor: new Vector2(0.5f, 1));

        if (GhostTimes.Of(scene.Engine).Take(out var times)) Times(scene, canvas, times);

        var display = canvas.Add<starFxController>();
        display.delay = RevealDelay;
        for (int i = 0; i < LevelStars.Max; i++)
        {
            var at = new Vector2((i - 1) * 280, i == 1 ? 110 : 60);
            float size = i == 1 ? 260 : 210;
            UiFactory.CreateImage(scene, canvas, "StarSlot" + (i + 1), at, new Vector2(size), Palette.Locked.WithAlpha(0.55f), UiSprites.Star);
            var star = UiFactory.CreateImage(scene, canvas, "Star" + (i + 1), at, new Vector2(size), Palette.Star, UiSprites.Star);
            var pop = star.Entity.Add<TweenScale>();
            pop._time = 0.45f;
            pop._scale = Vector2.One;
            pop.ease = Ease.OutElastic;
            pop.isAutoStart = true;
            star.Entity.LocalScale = new Vector2(0.3f);
            display.starFX.Add(star.Entity);
        }

        for (int side = -1; side <= 1; side += 2)
        {
            var barrel = UiFactory.CreateImage(scene, canvas, side < 0 ? "BarrelLeft" : "BarrelRight", new Vector2(side * 760, 190), new Vector2(150, 190), Color.Hex("#B0683A"), UiSprites.Panel, Widgets.Centre with { Y = 0 });
            barrel.CornerRadius = 0;
            barrel.Entity.Add<AddressedSprite>().xImg = barrel;
        }

        var tray = Widgets.Panel(scene, canvas, "ChooserTray", new Vector2(TrayLeft + TrayWidth / 2, -TrayTop - TrayHeight / 2), new Vector2(TrayWidth, TrayHeight));
        tray.Rect.Anchor = TopLeft;
        tray.Color = Palette.Panel.WithAlpha(0.85f);
        var heading = Widgets.Label(scene, tray.Entity, "TrayTitle", "Try the effects", new Vector2(0, TrayHeight / 2 - 34), new Vector2(TrayWidth - 24, 44), 30, bold: true, color: Palette.Star);
        heading.RaycastTarget = false;

        var vfx = canvas.Add<vfxController>();
        vfx.starFx01Prefabs = StarEffects(0);
        vfx.starFx02Prefabs = StarEffects(1);
        vfx.starFx03Prefabs = StarEffects(2);
        vfx.starFx04Prefabs = StarEffects(3);
        vfx.starFx05Prefabs = StarEffects(4);
        vfx.bgFxPrefabs = BackgroundEffects();
        vfx.fillerCanvas = map;
        // The longest list at the top, so every list opens downwards within the tray's column.
        vfx.StarBgFx = Chooser(scene, tray.Entity, vfx, nameof(vfx.StarBgFx), 0, ["No fireworks", .. Numbered("Fireworks", Backgrounds - 1)], (v, i) => v.ChangedBgFx(i));
        vfx.StarFx = Chooser(scene, tray.Entity, vfx, nameof(vfx.StarFx), 1, Numbered("Burst", StarBursts), (v, i) => v.ChangedStarFX(i));
        vfx.StarImage = Chooser(scene, tray.Entity, vfx, nameof(vfx.StarImage), 2, Numbered("Star look", StarLooks), (v, i) => v.ChangedStarImage(i));
        vfx.Stars = Chooser(scene, tray.Entity, vfx, nameof(vfx.Stars), 3, ["0 stars", "1 star", "2 stars", "3 stars"], (v, i) => v.ChangedLevel(i));

        var sounds = canvas.Add<SoundManager>();
        sounds.clap = Sound(scene, canvas, "Clap", SoundBank.Clap, 0.9f);
        sounds.fireCracker = Sound(scene, canvas, "FireCracker", SoundBank.FireCracker, 0.8f);
        sounds.clickSound = Sound(scene, canvas, "Click", SoundBank.Click, 1f);
        sounds.backgroundMusicAtStart = music;
        return vfx;
    }

    /// <summary>
    /// Under the stars: the run's time beside the ghost's it raced ("You 41.2 s · ghost 43.0 s"),
    /// and a gold "New best!" when the run is kept as the ghost.
    /// </summary>
    static void Times(Scene scene, Entity canvas, GhostTimes.Finish times)
    {
        string you = "You " + Seconds(times.Seconds);
        string line = times.GhostSeconds is { } ghost ? you + " · ghost " + Seconds(ghost) : you;
        Widgets.Label(scene, canvas, "CelebrationTimes", line, new Vector2(0, -140), new Vector2(1200, 80), 56, bold: true).RaycastTarget = false;
        if (times.NewBest)
            Widgets.Label(scene, canvas, "CelebrationBest", "New best!", new Vector2(0, -215), new Vector2(600, 70), 48, bold: true, color: Palette.Star).RaycastTarget = false;
    }

    static string Seconds(double s) => s.ToString("0.0", CultureInfo.InvariantCulture) + " s";

    static List<string> Numbered(string word, int count)
    {
        var list = new List<string>();
        for (int i = 1; i <= count; i++) list.Add(word + " " + i.ToString(CultureInfo.InvariantCulture));
        return list;
    }

    /// <summary>
    /// The tray of effect choosers: a column at the left, below the title and clear of the stars (and
    /// of the lists they open, which run down the same column), above the left barrel.
    /// </summary>
    const float TrayLeft = 36, TrayTop = 236, TrayWidth = 300, TrayHeight = 400, ChooserHeight = 60, ChooserStep = 82;
    static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>One chooser of the tray, in row <paramref name="row"/> under its heading; its options name what it chooses.</summary>
    static Dropdown Chooser(Scene scene, Entity tray, vfxController vfx, string name, int row, List<string> options, Action<vfxController, int> handler)
    {
        var at = new Vector2(0, TrayHeight / 2 - 100 - row * ChooserStep);
        var dropdown = UiFactory.CreateDropdown(scene, tray, name, at, new Vector2(TrayWidth - 36, ChooserHeight), options).Styled();
        dropdown.FontSize = 30;
        dropdown.BoxColor = Palette.SkyBottom;
        dropdown.TextColor = Palette.Text;
        dropdown.ListColor = Palette.Panel;
        dropdown.HighlightColor = Palette.Portal;
        dropdown.OnValueChanged.AddPersistent(vfx, handler);
        return dropdown;
    }

    static AudioSource Sound(Scene scene, Entity parent, string name, string clip, float volume) =>
        scene.Create(name, parent).Add(new AudioSource { Clip = clip, Loop = clip != SoundBank.Click, Volume = volume });

    /// <summary>Star effects of one look: bursts of star-shaped sparks behind the stars, a different spray each.</summary>
    static List<Entity> StarEffects(int look)
    {
        var color = LookColors[look];
        var list = new List<Entity>();
        for (int k = 0; k < StarBursts; k++)
        {
            var e = new Entity($"StarFx{look + 1}_{k + 1}") { Tag = vfxController.EffectsTag, LocalPosition = new Vector2(0, 8) };
            var fx = e.Add(new ParticleEffect
            {
                PlayOnEnable = true,
                Shape = k % 2 == 0 ? SpriteShapes.Star : SpriteShapes.Circle,
                Rate = 22 + 6 * k,
                Burst = 24,
                Lifetime = 1.6f,
                LifetimeVariation = 0.4f,
                Speed = 14 + 4 * k,
                SpeedVariation = 0.5f,
                Direction = 90,
                Spread = 360 - 40 * k,
                Gravity = -6 + 3 * k,
                Drag = 0.6f,
                Spin = 180,
                StartColor = color,
                StartColorAlt = Palette.StarLight,
                EndColor = color.WithAlpha(0),
                StartSize = 2.4f,
                EndSize = 0.6f,
                SizeVariation = 0.4f,
                Additive = true,
                SortingOrder = 8,
            });
            fx.EmitRadius = 4 + k;
            var glow = e.Add<Light2D>();
            glow.Color = color;
            glow.Radius = 40;
            glow.Intensity = 0.8f;
            list.Add(e);
        }
        return list;
    }

    /// <summary>Fireworks fountains from the two barrels; entry 0 is none.</summary>
    static List<Entity> BackgroundEffects()
    {
        var list = new List<Entity> { new("NoFireworks") { Tag = vfxController.EffectsTag } };
        for (int j = 1; j < Backgrounds; j++)
        {
            var e = new Entity($"Fireworks{j}") { Tag = vfxController.EffectsTag };
            var a = Palette.Skins[j % Palette.Skins.Length];
            var b = LookColors[j % LookColors.Length];
            for (int side = -1; side <= 1; side += 2)
            {
                var fountain = new Entity(side < 0 ? "Left" : "Right") { LocalPosition = new Vector2(side * 70, -30) };
                e.AddChild(fountain);
                fountain.Add(new ParticleEffect
                {
                    PlayOnEnable = true,
                    Shape = j % 3 == 0 ? SpriteShapes.Star : SpriteShapes.Circle,
                    Rate = 30 + 5 * j,
                    Lifetime = 1.8f,
                    LifetimeVariation = 0.5f,
                    Speed = 40 + 2 * j,
                    SpeedVariation = 0.3f,
                    Direction = 90 - side * (10 + j),
                    Spread = 24 + 4 * j,
                    Gravity = 22,
                    Drag = 0.3f,
                    StartColor = a,
                    StartColorAlt = b,
                    EndColor = b.WithAlpha(0),
                    StartSize = 1.5f,
                    EndSize = 0.3f,
                    Additive = true,
                    WorldSpace = true,
                    SortingOrder = 7,
                });
            }
            list.Add(e);
        }
        return list;
    }
}
