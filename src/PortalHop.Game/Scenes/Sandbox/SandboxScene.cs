/*
 * Builds the sandbox level and its control panel, keeping no state beyond constants. Build calls
 * one method per exhibit, and each creates its entities, puts the behaviours on them and returns
 * only what a later step needs. The event feed goes to the level parts that report to it; the
 * dropper and the hopper's parts go on to Interface, whose controls drive them. Once Build
 * returns, the scene runs through the behaviours, tweens and listeners attached here. Level
 * positions are world coordinates built around GroundTop, while panel positions are measured on
 * the canvas.
 */
using System.Globalization;
using System.Numerics;
using PortalHop.Game.Ads;
using PortalHop.Game.Art;
using PortalHop.Game.Scenes.Kit;
using PortalHop.Game.Ui;
using PortalHop.Platform.Animation;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Tweening;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Scenes.Sandbox;

/// <summary>
/// "Sandbox": every part of the platform layer at work in one small night-time yard. From left to
/// right on the ground: a bin that dynamic bodies fall into, a trigger zone that lights up while the
/// orange box drops through it, a jumper spraying particles, a character hopping to its animation
/// and a lamp whose light blooms. Above them a platform moved by a tween carries a box parented to
/// it, and a star answers a press of the mouse. The panel on the right holds one of each interface
/// element, wired to the level: the button drops a body, the slider sets the animation's speed, the
/// dropdown the character's colour, the input field its name; the scroll view lists what happened.
/// </summary>
public static class SandboxScene
{
    /// <summary>Ground level: the top of the ground band.</summary>
    public const float GroundTop = -40;

    /// <summary>The trigger zone's centre and size, and where the orange box first hangs above it.</summary>
    public static readonly Vector2 ZoneCentre = new(-60, -15), ZoneSize = new(18, 14);
    /// <summary>
    /// The zone spans y -22 to -8, so the box first hangs 4.5 above its top edge and is later
    /// lifted to 38 above it. Both points share the zone's x, so a straight fall passes through the
    /// middle. If ZoneCentre moves, these must move with it.
    /// </summary>
    public static readonly Vector2 ZoneBoxStart = new(-60, -3.5f), ZoneBoxLift = new(-60, 30);

    /// <summary>The moving platform's two ends (its centre's x) and its height.</summary>
    public const float PlatformLeft = -40, PlatformRight = -12, PlatformY = 12;

    static readonly Color Wood = Color.Hex("#5A5F86");

    public static void Build(Scene scene)
    {
        SceneKit.MainCamera(scene, 60);
        SceneKit.Glow(scene, 1.2f);

        Titles(scene);
        // Comes before the level parts because the dropper, the zone and the star each take the
        // feed as they are made.
        var feed = EventList(scene, out var canvas);
        Ground(scene);
        var dropper = Bin(scene, feed);
        TriggerZone(scene, feed);
        ClickStar(scene, feed);
        Fountain(scene);
        var hopper = BuildHopper(scene);
        Lamp(scene);
        Platform(scene);
        // Runs last: its listeners hold the dropper and the hopper's parts, and it looks up the
        // panel that EventList put on the canvas.
        Interface(scene, canvas, feed, dropper, hopper);
    }

    // ---------------------------------------------------------------- the level

    static void Titles(Scene scene)
    {
        var title = Label(scene, "Title", "Sandbox", new Vector2(-102, 50), 9, Palette.Text, TextAlignment.Left);
        title.Bold = true;
        Label(scene, "Subtitle", "the platform layer at work", new Vector2(-102, 41.5f), 3.6f, Palette.TextMuted, TextAlignment.Left);
        Label(scene, "Hint", "click the star, use the panel, F3 shows colliders", new Vector2(-102, 36), 3.2f, Palette.TextMuted, TextAlignment.Left);
    }

    static void Ground(Scene scene)
    {
        // The centre lies half the band's height below GroundTop, so the top edge falls exactly at
        // -40. The collider repeats the sprite's size; if they differed, bodies would not rest on
        // the drawn surface.
        var ground = SceneKit.Sprite(scene, "Ground", SpriteShapes.Ground, new Vector2(0, GroundTop - 12), new Vector2(230, 24), Palette.Ground, 0);
        ground.Entity.Add<BoxCollider>().Size = new Vector2(230, 24);
    }

    static BodyDropper Bin(Scene scene, EventFeed feed)
    {
        // The walls leave an opening from x -101.75 to -80.25. The bodies placed below start
        // between -95 and -88, inside it, and a new one must too if it is to land in the bin.
        foreach (var (name, x) in new[] { ("Bin Left", -103f), ("Bin Right", -79f) })
        {
            var wall = SceneKit.Sprite(scene, name, SpriteShapes.Ground, new Vector2(x, GroundTop + 4), new Vector2(2.5f, 8), Palette.Ground, 1);
            wall.Entity.Add<BoxCollider>().Size = new Vector2(2.5f, 8);
        }
        var dropper = scene.Create("Body Dropper").Add<BodyDropper>();
        dropper.Feed = feed;
        dropper.Entity.Add(new AudioSource { Clip = SoundBank.Jump, Volume = 0.6f });
        // Staggered heights, so they land one after another and stack.
        dropper.Place(new Vector2(-93, 4), round: false);
        dropper.Place(new Vector2(-88, 14), round: true);
        dropper.Place(new Vector2(-95, 24), round: true);
        dropper.Place(new Vector2(-89, 34), round: false).LocalRotation = 20;
        dropper.Place(new Vector2(-92, 44), round: false).LocalRotation = -35;
        PartLabel(scene, "Bin Label", "Dynamic bodies", -91);
        return dropper;
    }

    static void TriggerZone(Scene scene, EventFeed feed)
    {
        var zone = SceneKit.Sprite(scene, "Trigger Zone", SpriteShapes.RoundedSquare, ZoneCentre, ZoneSize, Palette.Help.WithAlpha(0.45f), 2);
        zone.Entity.Add(new BoxCollider { Size = ZoneSize, IsTrigger = true });
        // ZoneTint looks up the sprite and the AudioSource on its own entity, so both must sit on
        // the zone. On start it replaces the sprite's colour with its IdleColor, which equals the
        // one given above.
        zone.Entity.Add(new ZoneTint { Feed = feed });
        zone.Entity.Add(new AudioSource { Clip = SoundBank.Checkpoint, Volume = 0.7f });

        var box = BodyDropper.MakeBody(scene, "Orange Box", ZoneBoxStart, round: false, Palette.Skins[0]);
        // After each lift the box has 5 seconds to fall through the zone before the next one.
        // Relift does nothing without a Body, so this relies on MakeBody having added a RigidBody.
        box.Add(new Relift { Body = box.Get<RigidBody>(), LiftTo = ZoneBoxLift, FirstLift = 5, Period = 5 });
        PartLabel(scene, "Zone Label", "Trigger zone", ZoneCentre.X);
    }

    static void ClickStar(Scene scene, EventFeed feed)
    {
        var star = SceneKit.Sprite(scene, "Click Star", SpriteShapes.Star, new Vector2(14, 12), new Vector2(11, 11), Palette.Star, 4);
        star.Entity.Add<CircleCollider>().Radius = 5;
        // PressReaction finds the sprite, particles and sound on this entity, so they all go on
        // the star itself. A press resets the rotation to 0 and springs the scale back to 1, so
        // any other resting scale or tilt set here would be lost.
        star.Entity.Add(new PressReaction { Feed = feed });
        star.Entity.Add(new AudioSource { Clip = SoundBank.Star });
        var light = star.Entity.Add<Light2D>();
        light.Color = Palette.Star;
        light.Radius = 12;
        light.Intensity = 0.8f;
        ParticleLooks.SandboxStarSparks(star.Entity.Add<ParticleEffect>());
        Label(scene, "Star Label", "Click me", new Vector2(14, 2), 3.6f, Palette.Text, TextAlignment.Center).Bold = true;
    }

    static void Fountain(Scene scene)
    {
        var jumper = SceneKit.Sprite(scene, "Jumper", SpriteShapes.Jumper, new Vector2(-30, GroundTop + 2), new Vector2(10, 4), Palette.Help, 3);
        // As a child of the jumper the spray moves with it; local y 1.5 is half a unit below the
        // jumper's top edge.
        ParticleLooks.SandboxSpray(scene.Create("Spray", jumper.Entity, new Vector2(0, 1.5f)).Add<ParticleEffect>());
        PartLabel(scene, "Spray Label", "Particles", -30);
    }

    /// <summary>The character, hopping with a flip: an animation of its body's position, scale and rotation.</summary>
    static HopperParts BuildHopper(Scene scene)
    {
        // The root stays still on the ground and only the body is animated. The name hangs from
        // the root, so it does not flip, while the face hangs from the body and turns with it.
        var root = scene.Create("Hopper", position: new Vector2(-4, GroundTop));
        var body = SceneKit.Sprite(scene, "Body", SpriteShapes.RoundedSquare, new Vector2(0, 3), new Vector2(6, 6), Palette.Skins[0], 5, root);
        var face = SceneKit.Sprite(scene, "Face", SpriteShapes.Face, new Vector2(0, 0.2f), new Vector2(6, 6), Palette.EyeWhite, 6, body.Entity);
        face.Look = new Vector2(0.6f, 0.3f);
        var name = Label(scene, "Name", "Hopper", new Vector2(0, 20), 3.6f, Palette.Text, TextAlignment.Center, root);
        name.Bold = true;

        // The tracks find their target by name, so "Body" must match the child made above.
        // Position and scale end on their starting values and -360 degrees looks like 0, so the
        // loop shows no jump. The squash keeps the body on the ground: at 0.2 s its centre is at
        // 2.2 and its half height is 3 × 0.75 = 2.25, which puts the lower edge at about 0.
        var hop = new AnimationClip("Hop", 1.4f, loop: true,
            AnimationTrack.Position("Body", Interpolation.Smooth,
                (0f, new Vector2(0, 3)), (0.2f, new Vector2(0, 2.2f)), (0.6f, new Vector2(0, 13)),
                (1.0f, new Vector2(0, 3)), (1.1f, new Vector2(0, 2.4f)), (1.4f, new Vector2(0, 3))),
            AnimationTrack.Scale("Body", Interpolation.Smooth,
                (0f, Vector2.One), (0.2f, new Vector2(1.25f, 0.75f)), (0.35f, new Vector2(0.85f, 1.15f)),
                (0.9f, Vector2.One), (1.05f, new Vector2(1.2f, 0.8f)), (1.4f, Vector2.One)),
            AnimationTrack.Rotation("Body", Interpolation.Smooth, (0.25f, 0f), (0.95f, -360f)));
        var player = root.Add<AnimationPlayer>();
        player.AddClip(hop);
        player.DefaultClip = "Hop";
        PartLabel(scene, "Hopper Label", "Animation", -4);
        return new HopperParts(player, body, name);
    }

    static void Lamp(Scene scene)
    {
        SceneKit.Sprite(scene, "Lamp Post", SpriteShapes.Square, new Vector2(27, GroundTop + 12), new Vector2(1.4f, 24), Wood, 1);
        // The bulb's lower edge is at y -17 and the post's top at -16, so they overlap by one unit
        // and no gap shows.
        var bulb = SceneKit.Sprite(scene, "Lamp", SpriteShapes.Circle, new Vector2(27, GroundTop + 26), new Vector2(6, 6), Palette.StarLight, 4);
        var light = bulb.Entity.Add<Light2D>();
        light.Color = Palette.StarLight;
        light.Radius = 26;
        light.Intensity = 1.6f;
        PartLabel(scene, "Lamp Label", "Light + bloom", 27);
    }

    /// <summary>A kinematic platform moved to and fro by a tween, and a box parented to it that it carries.</summary>
    static void Platform(Scene scene)
    {
        var platform = SceneKit.Sprite(scene, "Moving Platform", SpriteShapes.Ground, new Vector2(PlatformLeft, PlatformY), new Vector2(16, 3), Palette.Ground, 3);
        platform.Entity.Add(new RigidBody { BodyType = BodyType.Kinematic });
        platform.Entity.Add<BoxCollider>().Size = new Vector2(16, 3);
        // The tween starts from where the platform was created, at PlatformLeft. A loop count of
        // -1 repeats it without end and Yoyo runs alternate passes backwards, so a round trip
        // takes 7 seconds.
        platform.Entity.TweenPositionX(PlatformRight, 3.5f).SetEase(Ease.InOutQuint).SetLoops(-1, LoopType.Yoyo);

        var box = BodyDropper.MakeBody(scene, "Carried Box", new Vector2(0, 4), round: false, Palette.Skins[1]);
        // With keepWorld false, (0, 4) becomes an offset from the platform's centre, which puts
        // the box over the deck. Keeping the world position would leave it at x 0 in the level, 40
        // to the right of the platform.
        box.SetParent(platform.Entity, keepWorld: false);

        Label(scene, "Platform Label", "Tween platform carries a box", new Vector2((PlatformLeft + PlatformRight) / 2, PlatformY + 14), 3.6f, Palette.Text, TextAlignment.Center).Bold = true;
    }

    // ---------------------------------------------------------------- the interface

    /// <summary>The canvas, and the scroll view of events in the panel (made first, so the level can report to it).</summary>
    static EventFeed EventList(Scene scene, out Canvas canvas)
    {
        canvas = UiFactory.CreateCanvas(scene, "Canvas");
        var panel = UiFactory.CreateImage(scene, canvas.Entity, PanelName, new Vector2(PanelX, PanelY), new Vector2(PanelWidth, PanelHeight), Palette.Panel);
        panel.Shadow = true;
        panel.CornerRadius = 28;

        Text(scene, panel.Entity, "EventsLabel", "Scroll view: events", new Vector2(0, -230), Palette.TextMuted);
        // The content is 8 × 40 + 12 = 332 high in a view of 150, so the older rows are reached by
        // scrolling. The 12 gives a margin of 6 above the first row and 6 below the last.
        var view = UiFactory.CreateScrollView(scene, panel.Entity, "EventScroll", new Vector2(0, -320), new Vector2(RowWidth, 150), new Vector2(RowWidth, FeedRows * 40 + 12)).Styled();
        view.HorizontalDragging = false;
        var feed = view.Content!.Entity.Add<EventFeed>();
        for (int i = 0; i < FeedRows; i++)
        {
            var row = UiFactory.CreateText(scene, view.Content.Entity, $"Row{i + 1}", "", new Vector2(0, -6 - 40 * i), new Vector2(RowWidth - 32, 40), 28, new Vector2(0.5f, 1));
            // With anchor and pivot both at the top, a row's y is the distance from the content's
            // top to its own top: -6 for the first, -46 for the second.
            row.Rect.Pivot = new Vector2(0.5f, 1);
            row.Alignment = UiTextAlignment.Left;
            row.Wrap = false;
            row.Color = Palette.TextMuted;
            // EventFeed shifts texts towards higher indexes, so the rows must be added from top to
            // bottom.
            feed.Rows.Add(row);
        }
        // Written straight to the row rather than through Add, so it has no time stamp and stays
        // muted. The eighth message pushes it off the list.
        feed.Rows[0].Text = "Click, drag or type";
        return feed;
    }

    const string PanelName = "Panel";
    /// <summary>
    /// Measured from the middle of a 1920 by 1080 canvas: half its size, less a margin of 24, less
    /// half the panel. The panel's centre comes out at (666, 86).
    /// </summary>
    const float PanelWidth = 540, PanelHeight = 860, PanelX = 960 - 24 - PanelWidth / 2, PanelY = 540 - 24 - PanelHeight / 2;
    const float RowWidth = 480;
    const int FeedRows = 8;

    static void Interface(Scene scene, Canvas canvas, EventFeed feed, BodyDropper dropper, HopperParts hopper)
    {
        // Found only because EventList has already made the panel on this canvas under the same
        // constant.
        var panel = canvas.Entity.FindChild(PanelName)!;
        // The scroll view was made first; everything else goes above it in the panel.
        var title = Text(scene, panel, "InterfaceTitle", "Interface", new Vector2(0, 375), Palette.Text, 44);
        title.Bold = true;

        var icon = UiFactory.CreateImage(scene, panel, "StarImage", new Vector2(-200, 300), new Vector2(64, 64), Palette.Star, UiSprites.Star);
        icon.PreserveAspect = true;
        var caption = Text(scene, panel, "ImageText", "Image and text", new Vector2(40, 300), Palette.Text);
        caption.Rect.SizeDelta = new Vector2(380, 50);
        caption.Alignment = UiTextAlignment.Left;

        var drop = UiFactory.CreateButton(scene, panel, "DropButton", "Drop a body", new Vector2(0, 210), new Vector2(RowWidth, 84), Palette.Button);
        drop.Entity.FindChild(UiFactory.ButtonLabel)!.Get<UiText>()!.Color = Palette.ButtonText;
        drop.Entity.Add(new AudioSource { Clip = SoundBank.Click });
        drop.OnClick.AddListener(dropper.Drop);
        drop.OnClick.AddListener(() => drop.Entity.Get<AudioSource>().Restart());

        var speedText = Text(scene, panel, "SpeedLabel", "Animation speed 1.0×", new Vector2(0, 132), Palette.TextMuted);
        var speed = UiFactory.CreateSlider(scene, panel, "SpeedSlider", new Vector2(0, 84), new Vector2(RowWidth - 40, 34)).Styled();
        speed.MaxValue = 2;
        // Set before the listener is added, so the handler does not run for it. That is why the
        // label above spells out its own "1.0×"; change the two together.
        speed.Value = 1;
        speed.OnValueChanged.AddListener(v =>
        {
            hopper.Player.Speed = v;
            speedText.Text = string.Create(CultureInfo.InvariantCulture, $"Animation speed {v:0.0}×");
        });

        // Text makes boxes RowWidth wide, so these two are narrowed to stand side by side. The
        // columns are centred at -122 and 122, which leaves a gap of 12 between the dropdown and
        // the input field.
        Text(scene, panel, "SkinLabel", "Dropdown", new Vector2(-122, 22), Palette.TextMuted).Rect.SizeDelta = new Vector2(230, 44);
        Text(scene, panel, "NameLabel", "Input field", new Vector2(122, 22), Palette.TextMuted).Rect.SizeDelta = new Vector2(230, 44);
        var skin = UiFactory.CreateDropdown(scene, panel, "SkinDropdown", new Vector2(-122, -36), new Vector2(232, 68), ["Orange", "Blue", "Lime", "Pink"]).Styled();
        skin.FontSize = 32;
        skin.Entity.Add(new AudioSource { Clip = SoundBank.Click });
        skin.OnValueChanged.AddListener(i =>
        {
            // The option's index is used directly as the skin's, so the words in the dropdown must
            // follow the order of Palette.Skins and not outnumber it. The body starts in Skins[0],
            // matching the first option.
            hopper.Body.Color = Palette.Skins[i];
            skin.Entity.Get<AudioSource>().Restart();
            feed.Add($"Colour: {skin.SelectedText}");
        });
        var name = UiFactory.CreateInputField(scene, panel, "NameField", new Vector2(122, -36), new Vector2(232, 68), "Name").Styled();
        name.FontSize = 32;
        name.CharacterLimit = 10;
        // Follows the typing, and an emptied field brings "Hopper" back. The feed hears of the
        // name only when editing ends, so it gets one line per edit instead of one per letter.
        name.OnValueChanged.AddListener(text => hopper.Name.Text = text.Length == 0 ? "Hopper" : text);
        name.OnEndEdit.AddListener(text => feed.Add($"Name: {(text.Length == 0 ? "(none)" : text)}"));

        // A card that fades in and out through its canvas group.
        var card = UiFactory.CreateImage(scene, panel, "FadingCard", new Vector2(0, -128), new Vector2(RowWidth, 60), Palette.Portal);
        var group = card.Entity.Add<CanvasGroup>();
        Text(scene, card.Entity, "CardText", "Canvas group fades", Vector2.Zero, Palette.Text).Rect.Stretch();
        group.TweenAlpha(0.25f, 1.6f).SetEase(Ease.InOutQuint).SetLoops(-1, LoopType.Yoyo);

        // The house ads, one button a kind, under the panel.
        AdButton(scene, canvas.Entity, "InterstitialAdButton", "Interstitial ad", PanelX - 145, () =>
        {
            // The flag is read at the moment of the press and decides only whether the feed gets a
            // note; ShowAds is called either way.
            if (!Ad_Ids.Ads_Int_ad_loaded) feed.Add("No interstitial loaded yet");
            Ad_Ids.ShowAds();
        });
        AdButton(scene, canvas.Entity, "RewardedAdButton", "Rewarded ad", PanelX + 145, () =>
        {
            if (!Ad_Ids.Ads_Reward_ad_loaded) feed.Add("No rewarded ad loaded yet");
            Ad_Ids.ShowRewardAds();
        });
    }

    static void AdButton(Scene scene, Entity canvas, string name, string label, float x, Action show)
    {
        // Centred 145 either side of PanelX, the two buttons leave 20 between them, and their top
        // edge at y -408 is 64 below the panel.
        var button = UiFactory.CreateButton(scene, canvas, name, label, new Vector2(x, -450), new Vector2(270, 84), Palette.Portal);
        button.Entity.FindChild(UiFactory.ButtonLabel)!.Get<UiText>()!.FontSize = 34;
        button.Entity.Add(new AudioSource { Clip = SoundBank.Click });
        button.OnClick.AddListener(show);
        button.OnClick.AddListener(() => button.Entity.Get<AudioSource>().Restart());
    }

    // ---------------------------------------------------------------- helpers

    static UiText Text(Scene scene, Entity parent, string name, string text, Vector2 position, Color color, float size = 32)
    {
        // The box is 16 higher than the font size, so 48 for the usual 32 and 60 for the title's
        // 44.
        var label = UiFactory.CreateText(scene, parent, name, text, position, new Vector2(RowWidth, size + 16), size);
        label.Color = color;
        return label;
    }

    static TextLabel Label(Scene scene, string name, string text, Vector2 position, float size, Color color, TextAlignment alignment, Entity? parent = null)
    {
        // With a parent the position is an offset from it, otherwise a place in the level. Sorting
        // order 10 draws labels over the sprites this class lays out, whose orders run from 0 to
        // 6.
        var label = scene.Create(name, parent, position).Add<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.SortingOrder = 10;
        return label;
    }

    /// <summary>The name of a part, on the ground band beneath it.</summary>
    static void PartLabel(Scene scene, string name, string text, float x) =>
        Label(scene, name, text, new Vector2(x, GroundTop - 9), 3.6f, Palette.Text, TextAlignment.Center).Bold = true;
}
