/*
 * Builds the screen for choosing a skin and wires it up, leaving paging, wearing and unlocking to
 * the components it adds to the canvas. Build makes one hidden entity per skin, then the buttons,
 * badges and page dots, and hands them to SelectPlayerSkin and SkinStatus. PlaceButtons sets the
 * buttons' first state from the stored settings. A skin's index in Palette.Skins ties together its
 * entity, name, face, dot and stored key, so these must keep the same order.
 */
using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Progress;
using PortalHop.Game.Progress.Keys;
using PortalHop.Game.Scenes.Kit;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Scenes;

/// <summary>
/// "Skins": the character's four skins, one at a time and large on a glowing stage, with arrows to
/// page through them, "Wear" for an owned skin, "Unlock" (a rewarded ad) for a locked one and a way
/// back to the map. Escape goes back too.
/// </summary>
public static class SkinsScene
{
    /// <summary>The skins' names, in skin order.</summary>
    static readonly string[] Names = ["Sunny", "Sky", "Lime", "Bubblegum"];
    const float SkinSize = 30, SkinY = 8;
    /// <summary>Where the action buttons sit, below the skin's name and the page dots.</summary>
    const float ActionY = -345;

    public static void Build(Scene scene)
    {
        SceneKit.MainCamera(scene, 50);
        SceneKit.Glow(scene, 0.35f);
        SceneKit.Sprite(scene, "Ground", SpriteShapes.Ground, new Vector2(0, -48), new Vector2(220, 20), Palette.Ground, 0);
        var lamp = scene.Create("StageLight", position: new Vector2(0, SkinY)).Add<Light2D>();
        lamp.Color = Palette.PortalLight;
        lamp.Radius = 34;
        lamp.Intensity = 0.35f;

        var skins = new List<Entity>();
        // Palette.Skins sets the count, and Skin reads Names and SpriteShapes.SkinFaces at the
        // same index. A colour added without a name and a face would fail there with an index out
        // of range.
        for (int i = 0; i < Palette.Skins.Length; i++) skins.Add(Skin(scene, i));

        var canvas = UiFactory.CreateCanvas(scene, "SkinsCanvas").Entity;
        Widgets.Label(scene, canvas, "Title", "Choose your look", new Vector2(0, -110), new Vector2(1200, 120), 88, bold: true, anchor: new Vector2(0.5f, 1));

        var back = Widgets.IconButton(scene, canvas, "BackButton", UiSprites.Home, new Vector2(110, -110), 140, new Vector2(0, 1));
        var toMap = back.Entity.Add<LoadSceneStringInt>();
        toMap.levelStr = SceneNames.Menu;
        back.OnClick.AddPersistent(toMap, l => l.LoadSceneString());

        var previous = Widgets.IconButton(scene, canvas, "BackSkinButton", UiSprites.ArrowLeft, new Vector2(-520, 86), 180, Widgets.Centre);
        var next = Widgets.IconButton(scene, canvas, "NextButton", UiSprites.ArrowRight, new Vector2(520, 86), 180, Widgets.Centre);

        // "Wear", "Unlock" and the "Wearing" badge all sit at ActionY, so they would cover one
        // another if shown together.
        var select = Widgets.WordButton(scene, canvas, "SelectButton", "Wear", new Vector2(0, ActionY), new Vector2(420, 130), Palette.Help);
        var getSkin = Widgets.WordButton(scene, canvas, "GetSkinButton", "Unlock", new Vector2(0, ActionY), new Vector2(460, 130), Palette.Star);
        // The word moves 40 to the right to make room for the round ad mark, which covers x -182
        // to -98 of the button.
        getSkin.Entity.FindChild(UiFactory.ButtonLabel)!.LocalPosition = new Vector2(40, 0);
        var adMark = UiFactory.CreateImage(scene, getSkin.Entity, "AdMark", new Vector2(-140, 0), new Vector2(84, 84), Palette.Ink, UiSprites.Button);
        adMark.CornerRadius = 42;
        // Pictures lying on a button must not catch the pointer, or a press on them would not
        // reach the button beneath.
        adMark.RaycastTarget = false;
        UiFactory.CreateImage(scene, adMark.Entity, "Icon", new Vector2(4, 0), new Vector2(44, 44), Palette.Star, UiSprites.Play).RaycastTarget = false;
        Widgets.Label(scene, getSkin.Entity, "AdNote", "Watch a short ad to unlock", new Vector2(0, 98), new Vector2(600, 50), 30, color: Palette.Text);

        var worn = UiFactory.CreateImage(scene, canvas, "WornBadge", new Vector2(0, ActionY), new Vector2(380, 110), Palette.Panel, UiSprites.Panel);
        worn.CornerRadius = 55;
        worn.RaycastTarget = false;
        var check = UiFactory.CreateImage(scene, worn.Entity, "Icon", new Vector2(-120, 0), new Vector2(64, 64), Palette.Help, UiSprites.Check);
        check.RaycastTarget = false;
        Widgets.Label(scene, worn.Entity, "Text", "Wearing", new Vector2(40, 0), new Vector2(260, 80), 44, bold: true);

        var padlock = UiFactory.CreateImage(scene, canvas, "LockBadge", new Vector2(165, 220), new Vector2(120, 120), Palette.Text, SpriteShapes.Padlock);
        padlock.RaycastTarget = false;

        var dots = new List<Image>();
        for (int i = 0; i < skins.Count; i++)
        {
            // Centres the row of dots whatever their number: four skins give x -84, -28, 28 and
            // 84. The division has to be by 2f, since whole-number division would turn 1.5 into 1
            // and shift the row 28 to the right.
            var dot = UiFactory.CreateImage(scene, canvas, "Dot" + i, new Vector2((i - (skins.Count - 1) / 2f) * 56, -185), new Vector2(30, 30), Palette.TextMuted, UiSprites.Panel);
            dot.CornerRadius = 15;
            dot.RaycastTarget = false;
            dots.Add(dot);
        }

        var carousel = canvas.Add<SelectPlayerSkin>();
        // The list is in skin order, so a position in it is also the skin's index in the palette
        // and in the settings.
        carousel.char_skin = skins;
        carousel.select_btn = select.Entity;
        carousel.getSkin_btn = getSkin.Entity;
        carousel.next_btn = next;
        carousel.back_btn = previous;
        next.OnClick.AddPersistent(carousel, c => c.Next());
        previous.OnClick.AddPersistent(carousel, c => c.Back());
        select.OnClick.AddPersistent(carousel, c => c.Select());
        getSkin.OnClick.AddPersistent(carousel, c => c.GetSkinOnRewardAd());
        PlaceButtons(scene.Engine.Settings, select.Entity, getSkin.Entity, previous, next);

        var status = canvas.Add<SkinStatus>();
        status.wornBadge = worn.Entity;
        status.lockBadge = padlock.Entity;
        status.dots = dots;
        status.dotOn = Palette.Star;
        status.dotOff = Palette.TextMuted.WithAlpha(0.5f);

        var escape = canvas.Add<EscapeButtons>();
        // Escape is given the same button that leads to the map, so both ways out share one
        // action.
        escape.buttons = [back];
    }

    /// <summary>One skin, large on the stage, with its name beneath; hidden until the carousel shows it.</summary>
    static Entity Skin(Scene scene, int index)
    {
        var skin = scene.Create("Skin" + index, position: new Vector2(0, SkinY));
        SceneKit.Sprite(scene, "Body", SpriteShapes.RoundedSquare, Vector2.Zero, new Vector2(SkinSize), Palette.Skins[index], 5, skin);
        var face = SceneKit.Sprite(scene, "Face", SpriteShapes.SkinFaces[index], new Vector2(0, 0.5f), new Vector2(SkinSize), Palette.EyeWhite, 6, skin);
        face.Look = new Vector2(0.3f, 0.1f);
        // Placed 4.5 below the body's lower edge and parented to the skin, so the name is hidden
        // and shown along with it.
        var name = scene.Create("Name", skin, new Vector2(0, -SkinSize / 2 - 4.5f)).Add<TextLabel>();
        name.Text = Names[index];
        name.FontSize = 5;
        name.Bold = true;
        name.SortingOrder = 7;
        skin.SetActive(false);
        return skin;
    }

    /// <summary>The buttons as the screen opens on the skin last shown: no arrow past either end; of the
    /// action buttons neither on the worn skin, "Wear" on an owned one, "Unlock" on a locked one. The
    /// carousel keeps them right from then on.</summary>
    static void PlaceButtons(StoredSettings store, Entity select, Entity getSkin, Button previous, Button next)
    {
        int shown = store.GetInt(SettingsKeys.CurrCharInt);
        // Index 0 turns the left arrow off and the last index, 3 with four skins, turns the right
        // one off; paging does not wrap round.
        previous.Interactable = shown != 0;
        next.Interactable = shown != Palette.Skins.Length - 1;
        bool worn = store.GetInt(SettingsKeys.SelectedCharInt) == shown;
        // Skin 0 counts as owned without looking at the settings; another skin is owned only when
        // its stored value is exactly 1.
        bool owned = shown == 0 || store.GetInt(SettingsKeys.IsOenSkin(shown)) == 1;
        // At most one of the two is active. With skin 0 worn and skin 2 shown, a stored 1 for skin
        // 2 brings up "Wear" and any other value "Unlock". If the shown skin is the worn one, both
        // stay off whatever the ownership value says.
        select.SetActive(!worn && owned);
        getSkin.SetActive(!worn && !owned);
    }
}
