/*
 * Checks how the level map shows stored progress and how a scene is chosen to load. Build writes
 * the Unlockedlevel settings first, then loads a scene whose LevelUnlockControl is wired to real
 * buttons, a scroll view and a slider, and runs one frame; the tests then read the widgets back.
 * The last test needs no map and drives LoadSceneStringInt in a world of its own. Each test owns
 * its world and disposes it.
 */
using System.Numerics;
using PortalHop.Game.Progress;
using PortalHop.Game.Tests.Ui;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Tweening;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Progress;

public class LevelMapTests
{
    const string Open = "LevelOpen", Locked = "Padlock";
    static readonly Color UnlockedTint = new(0, 0.6666f, 1, 1);
    static readonly Vector2 EffectScale = new(1.2f, 1.2f);

    sealed record Map(TestWorld World, LevelUnlockControl Control, List<Button> Buttons, ScrollView View, Slider Loader);

    /// <summary>
    /// A map of <paramref name="buttons"/> level buttons in a scroll view, each with a number label
    /// (first child), a star badge (second child) and an entry effect, after the stored settings
    /// <paramref name="keys"/> ("1=1,3=1": "Unlockedlevel1" = 1, "Unlockedlevel3" = 1) were written.
    /// </summary>
    static Map Build(string keys, int buttons, int scrollLevel = 0, float initialScroll = 0.25f)
    {
        var world = new TestWorld();
        // Dropping empty entries makes an empty string mean a fresh install; otherwise it would
        // yield one entry without a value, and kv[1] would be out of range.
        foreach (var pair in keys.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            world.Settings.SetInt("Unlockedlevel" + kv[0], int.Parse(kv[1]));
        }
        // The three locals are filled by the scene callback below, because the widgets exist only
        // once the scene is being built.
        LevelUnlockControl control = null!;
        ScrollView view = null!;
        Slider loader = null!;
        var list = new List<Button>();
        world.Load(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene);
            view = UiFactory.CreateScrollView(scene, canvas.Entity, "LevelMap", Vector2.Zero, new Vector2(600, 400), new Vector2(600, 1000));
            for (int n = 1; n <= buttons; n++)
            {
                // Buttons hang from the top centre of the content, 150 apart: the sixth is at -80
                // - 150 * 5 = -830, inside the 1000 high content.
                var button = UiFactory.CreateButton(scene, view.Content!.Entity, "LevelButton" + n, n.ToString(), new Vector2(0, -80 - 150 * (n - 1)), new Vector2(120, 120), anchor: new Vector2(0.5f, 1));
                // Created after the button's own label, so it is the second child; the tests find
                // both by index.
                scene.Create("Badge", button.Entity);
                button.Entity.Add(new TweenScale()).With("_time", 0.5f).With("_scale", EffectScale);
                list.Add(button);
            }
            // The default 0.25 is neither end of the range, so a jump to the top, 1, differs from
            // a view left alone.
            view.VerticalNormalizedPosition = initialScroll;
            loader = UiFactory.CreateSlider(scene, canvas.Entity, "Loader", new Vector2(0, -450), new Vector2(800, 40));
            loader.Interactable = false;
            control = scene.Create("LevelUnlockControl").Add(new LevelUnlockControl
            {
                levels_Btns = list,
                scrollRect = view,
                levelPassedToScrollDown = scrollLevel,
                loader = loader,
                enabledSprite = Open,
                disabledSprite = Locked,
            });
        }, "Menu");
        // Tests that step no further, such as the fresh install one, look at the state after this
        // single frame.
        world.Step();
        return new Map(world, control, list, view, loader);
    }

    /// <summary>Unlocked buttons as "1" and locked ones as "0", in level order; the button that plays its entry effect (−1: none).</summary>
    [Theory]
    [InlineData("", 3, "100", 0)]                      // fresh install
    [InlineData("1=1,3=1", 3, "101", 2)]               // a gap: level 3 shows unlocked past locked level 2
    [InlineData("1=1,2=2", 3, "100", 0)]               // only 1 unlocks
    [InlineData("1=1,2=1,3=1,4=1,5=1", 3, "111", 2)]   // keys beyond the list are ignored
    [InlineData("1=0", 3, "000", -1)]                  // a stored 0 is kept: nothing unlocked, no effect
    public void EachButtonShowsItsOwnKeyAndTheFurthestUnlockedOnePlaysItsEntryEffect(string keys, int buttons, string unlocked, int effect)
    {
        var map = Build(keys, buttons);
        using var _ = map.World;
        // The entry effect lasts 0.5 seconds, so by now the scale has reached its end and can be
        // compared exactly.
        map.World.StepSeconds(0.5);

        for (int i = 0; i < buttons; i++)
        {
            // For "1=1,3=1" the string is "101": buttons 0 and 2 are open, button 1 is locked, and
            // button 2 alone has grown to 1.2.
            bool open = unlocked[i] == '1';
            var button = map.Buttons[i];
            var image = button.Entity.Get<Image>()!;
            Assert.Equal(open, button.Interactable);
            Assert.Equal(open ? Open : Locked, image.Sprite);
            Assert.Equal(open ? UnlockedTint : Color.White, image.Color);
            // The number label shows on unlocked buttons only, while the star badge stays active
            // on locked ones too.
            Assert.Equal(open, button.Entity.Children[0].ActiveSelf);
            Assert.True(button.Entity.Children[1].ActiveSelf);
            Assert.Equal(i == effect ? EffectScale : Vector2.One, button.Entity.LocalScale);
        }
        // An effect of -1 expects null here: with nothing unlocked there is no last enabled
        // button.
        Assert.Same(effect < 0 ? null : map.Buttons[effect], map.Control.lastEnabledButton);
        map.World.AssertQuietLog();
    }

    [Fact]
    public void AFreshInstallStoresLevelOneUnlockedAndWritesNoOtherKey()
    {
        var map = Build("", 3);
        using var _ = map.World;
        Assert.Equal(1, map.World.Settings.GetInt("Unlockedlevel1"));
        // HasKey is stricter than reading the value: a key written as 0 would fail as well.
        Assert.False(map.World.Settings.HasKey("Unlockedlevel2"));
        Assert.False(map.World.Settings.HasKey("Unlockedlevel3"));
    }

    /// <summary>
    /// Position 1 is the top and 0.25 the untouched start. Level 5 of 6 decides, and its stored
    /// value must be exactly 1: a 2 leaves the map where it was.
    /// </summary>
    [Theory]
    [InlineData("1=1,2=1,3=1,4=1,5=1", 1)]
    [InlineData("1=1,2=1,3=1,4=1", 0.25f)]
    [InlineData("1=1,5=1", 1)]          // the one level decides, whatever lies before it
    [InlineData("1=1,2=1,3=1,4=1,5=2", 0.25f)]
    public void TheMapJumpsToTheTopOnceTheChosenLevelIsUnlocked(string keys, float position)
    {
        var map = Build(keys, 6, scrollLevel: 5);
        using var _ = map.World;
        Assert.Equal(position, map.View.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ALevelClickFillsTheLoadingBarOverOneSecond()
    {
        var map = Build("", 3);
        using var _ = map.World;
        Assert.Equal(0, map.Loader.Value);

        map.Control.OnLevelClick();
        map.World.StepSeconds(0.5);
        // Halfway through the second the bar follows the default ease, not necessarily 0.5, so the
        // expected value comes from the same ease.
        Assert.Equal(Eases.Evaluate(TweenManager.Of(map.World.Engine).DefaultEase, 0.5f), map.Loader.Value, 3);
        map.World.StepSeconds(0.5);
        Assert.Equal(1, map.Loader.Value);
    }

    public enum Press { None, ByName, ByIndex }

    [Theory]
    [InlineData(true, Press.None, "Level_2")]   // loads its build index at start, unpressed
    [InlineData(false, Press.None, "Menu")]
    [InlineData(false, Press.ByName, "Level_1")]
    [InlineData(false, Press.ByIndex, "Level_2")]
    public void SceneLoadsGoByNameOrBuildIndexAndOnLoadGoesAtStart(bool onLoad, Press press, string expected)
    {
        // The name points to Level_1 and the index to Level_2, so the scene that ends up active
        // tells which of the two was used.
        using var world = new TestWorld();
        LoadSceneStringInt load = null!;
        world.Engine.Scenes.Register("Menu", scene =>
            load = scene.Create("PlayButton").Add(new LoadSceneStringInt { levelStr = "Level_1", levelInt = 2, onLoad = onLoad }));
        world.Engine.Scenes.Register("Level_1", _ => { });
        world.Engine.Scenes.Register("Level_2", _ => { });
        // Building Menu assigns load, so this has to come before either press.
        world.Engine.LoadNow("Menu");
        world.Step();

        if (press == Press.ByName) load.LoadSceneString();
        if (press == Press.ByIndex) load.LoadSceneInt();
        // Gives a requested load a frame to take effect before the active scene is read.
        world.Step();
        Assert.Equal(expected, world.Engine.Scenes.ActiveSceneName);
    }
}
