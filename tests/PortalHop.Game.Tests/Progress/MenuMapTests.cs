/*
 * Loads the registered Menu scene and compares what the level map draws with the settings, the
 * save and the palette. Settings and finished levels are put in place first and OpenMenu comes
 * after them, so each check reads a map built from that state. xUnit makes a new instance for each
 * test, so every test has its own world with the scenes registered by the constructor.
 */
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Progress;
using PortalHop.Game.Scenes;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Progress;

/// <summary>The shipped level map as the player sees it: whole circles, numbers, stars from the save, the worn skin.</summary>
public sealed class MenuMapTests : IDisposable
{
    readonly TestWorld w = new();

    public MenuMapTests() => GameScenes.RegisterAll(w.Engine.Scenes);

    public void Dispose() => w.Dispose();

    void OpenMenu()
    {
        w.Engine.LoadNow("Menu");
        w.Step(2);
    }

    /// <summary>
    /// Searched for again on each call, so after a second OpenMenu it gives the button of the scene
    /// now loaded.
    /// </summary>
    Entity Button(int n) => w.Scene.Find("LevelButton" + n)!;

    /// <summary>Gold stars under level <paramref name="n"/>'s button.</summary>
    int GoldStars(int n) => Button(n).FindChild("Stars")!.Children.Count(s => s.Get<Image>()!.Color == Palette.Star);

    /// <summary>
    /// Shared edges count as inside, so a circle that just touches the map's border still passes.
    /// </summary>
    static bool Inside(ScreenRect inner, ScreenRect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    [Fact]
    public void Every_level_shows_whole_in_the_map_with_its_number_and_the_unlocked_ones_their_stars()
    {
        w.Settings.SetInt("Unlockedlevel2", 1);
        OpenMenu();
        var view = w.Scene.Find("LevelMap")!.FindChild("Viewport")!.Get<UiRect>()!.ScreenBounds;
        for (int n = 1; n <= 12; n++)
        {
            var button = Button(n);
            Assert.True(Inside(button.Get<UiRect>()!.ScreenBounds, view), $"level {n}'s circle is cut by the map's edge");
            var label = button.FindChild("Text")!;
            Assert.True(label.ActiveInHierarchy, $"level {n} shows no number");
            Assert.Equal(n.ToString(), label.Get<UiText>()!.Text);
            var stars = button.FindChild("Stars")!;
            // Level 2 has its setting from above, while level 1 is open without one, hence the
            // bound of 2.
            Assert.Equal(n <= 2, stars.ActiveInHierarchy);
            if (n <= 2) Assert.True(Inside(stars.Get<UiRect>()!.ScreenBounds, view), $"level {n}'s stars are cut by the map's edge");
        }
    }

    /// <summary>Stars taken in level 2 (out of four) twice, better then worse, and in level 11, which the save keeps as France's first.</summary>
    [Fact]
    public void A_finished_level_keeps_its_best_stars_in_the_save_and_the_map_shows_them()
    {
        Finish(level: 2, taken: 4);
        OpenMenu();
        Assert.Equal((3, 0), (GoldStars(2), GoldStars(1)));
        Assert.Equal(3, PlayerDataManager.Instance!.getLevelStars("Italy", 2));

        // One star of four scores below the first run, so the 3 already saved must stay.
        Finish(level: 2, taken: 1);
        OpenMenu();
        Assert.Equal(3, GoldStars(2));

        // Map numbers run on across countries: ten levels come before France, so 11 - 10 gives
        // France's level 1.
        w.Settings.SetInt("Unlockedlevel11", 1);
        Finish(level: 11, taken: 2);
        OpenMenu();
        Assert.Equal(2, GoldStars(11));
        Assert.Equal(2, PlayerDataManager.Instance!.getLevelStars("France", 1));
    }

    void Finish(int level, int taken)
    {
        // The first call comes before any menu is loaded, so the result has to last until the
        // scene opens.
        var stars = LevelStars.Of(w.Engine);
        stars.Begin(4);
        for (int i = 0; i < taken; i++) stars.Collect();
        stars.Finish(level);
        // The menu opens on the celebration; the map behind it holds the stars already.
        stars.TakeCelebration();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_character_on_the_map_wears_the_skin_the_player_wears(int skin)
    {
        // One index picks both the body colour and the face, so the two must change together.
        w.Settings.SetInt("SelectedCharInt", skin);
        OpenMenu();
        var character = w.Scene.Find("Player")!;
        Assert.Equal(Palette.Skins[skin], character.FindChild("Body")!.Get<SpriteRenderer>()!.Color);
        Assert.Equal(SpriteShapes.SkinFaces[skin], character.FindChild("Face")!.Get<SpriteRenderer>()!.Sprite);
    }
}
