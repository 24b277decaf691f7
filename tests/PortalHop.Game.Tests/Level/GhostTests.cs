using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Player;
using PortalHop.Game.Progress;
using PortalHop.Game.Progress.Keys;
using PortalHop.Game.Scenes;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Network;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Level;

/// <summary>
/// The ghost of a level's best run, in the game's own level scene: a flat map with a star on the
/// way and the end portal at the far end, finished by holding Right, or by waiting first.
/// </summary>
public class GhostTests
{
    const string LevelName = "Level_9";

    /// <summary>24 × 6 tiles: ground along the bottom, walls at the ends, a star on the way, the portal near the right wall.</summary>
    const string Map = """
        <?xml version="1.0" encoding="UTF-8"?>
        <map version="1.10" orientation="orthogonal" renderorder="right-down" width="24" height="6" tilewidth="32" tileheight="32" infinite="0" nextlayerid="3" nextobjectid="4">
         <tileset firstgid="1" source="ground.tsx"/>
         <layer id="1" name="Ground" width="24" height="6">
          <data encoding="csv">
        1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,1,
        1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,1,
        1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,1,
        1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,1,
        1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,1,
        1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1
        </data>
         </layer>
         <objectgroup id="2" name="Elements">
          <object id="1" name="Player" type="Player" x="64" y="128"><point/></object>
          <object id="2" name="Star" type="Star" x="288" y="128" width="32" height="32"/>
          <object id="3" name="EndPortal" type="EndPortal" x="608" y="96" width="64" height="64"/>
         </objectgroup>
        </map>
        """;

    sealed class GhostLevel : TestWorld
    {
        public GhostLevel()
        {
            GameArt.Register();
            StepLimit = 1800;
            Engine.Scenes.Register("Menu", _ => { });
            Engine.Scenes.Register(LevelName, s => LevelScene.Build(s, TiledMap.Parse(Map, LevelName + ".tmx")));
            Settings.SetInt("isControlSelected", 1);
            Settings.SetInt("isMobileKeyControlEnable", 0);
        }

        public PlayerController? Character => Engine.Scene?.FindFirst<PlayerController>();
        public GhostRunner? Ghost => Engine.Scene?.FindFirst<GhostRunner>();
        public string GhostPath => GhostFile.PathOf(DataDir, 9);

        /// <summary>Plays the level from its start: <paramref name="wait"/> seconds still, then Right held to the portal and on to the menu.</summary>
        public void Finish(double wait = 0, Action? everyFrame = null)
        {
            Engine.LoadNow(LevelName);
            Hold(Key.Right, false);
            StepSeconds(wait);
            Hold(Key.Right);
            StepUntil(() =>
            {
                everyFrame?.Invoke();
                return ActiveScene == "Menu";
            });
            Hold(Key.Right, false);
        }

        public GhostTimes.Finish Times()
        {
            Assert.True(GhostTimes.Of(Engine).Take(out var times), "no times were handed to the celebration");
            return times;
        }
    }

    [Fact]
    public void A_first_finish_keeps_the_run_and_the_next_start_shows_it_step_for_step_along_the_same_route()
    {
        using var w = new GhostLevel();
        w.Engine.LoadNow(LevelName);
        Assert.Null(w.Ghost);
        var route = new List<Vector2>();
        w.Finish(everyFrame: () => { if (w.Character is { } c) route.Add(c.Entity.Position); });

        var first = w.Times();
        Assert.Null(first.GhostSeconds);
        Assert.True(first.NewBest);
        var kept = GhostFile.Load(w.DataDir, 9, Palette.Skins.Length)!;
        Assert.Equal(first.Seconds, kept.Seconds);
        Assert.Equal(1, kept.Stars);
        // The portal takes a second (50 steps) to draw the character in; the ghost holds that too, then ends.
        Assert.InRange(kept.Count - kept.FinishSteps, 45, GhostRecorder.TailSteps);
        Assert.True(kept.Pose(kept.Count - 1).Scale < 0.05f);

        // The same keys again, with the physics steps falling on the same frames as before (five
        // steps take six frames): the ghost stands where the character stands, frame after frame.
        w.Step((6 - (int)(w.Engine.Time.FrameCount % 6)) % 6);
        int frame = 0, shown = 0;
        w.Finish(everyFrame: () =>
        {
            var ghost = w.Ghost!;
            if (w.Character is { } c && frame < route.Count)
            {
                Assert.Equal(route[frame], c.Entity.Position);
                // Up to the portal, whose pull moves the character between steps, not on them.
                if (ghost.visual!.ActiveSelf && c.Entity.LocalScale.X == 1)
                {
                    Assert.True(Vector2.Distance(c.Entity.Position, ghost.Entity.Position) < 0.001f, $"frame {frame}: the character is at {c.Entity.Position}, its ghost at {ghost.Entity.Position}");
                    shown++;
                }
            }
            frame++;
        });
        Assert.True(shown > 120, $"the ghost showed on {shown} frames");
        var second = w.Times();
        Assert.Equal(first.Seconds, second.GhostSeconds);
        // As fast and with as many stars is no better: the kept run stays.
        Assert.False(second.NewBest);
        w.AssertQuietLog();
    }

    [Fact]
    public void The_ghost_touches_nothing_collects_nothing_and_triggers_nothing()
    {
        using var w = new GhostLevel();
        w.Finish();
        w.Times();

        int entries = w.LogLines.Messages.Count(m => m == "### trigger end");
        w.Engine.LoadNow(LevelName);
        var ghost = w.Ghost!;
        Assert.DoesNotContain(ghost.Entity.SelfAndDescendants().SelectMany(e => e.Behaviours), b => b is Collider or RigidBody or PlayerController);
        // The character stays at the start while the ghost runs through the star and into the portal.
        w.StepUntil(() => !ghost.visual!.ActiveSelf);
        Assert.NotNull(w.Scene.Find("Star"));
        Assert.Equal(0, LevelStars.Of(w.Engine).Collected);
        Assert.Equal(LevelName, w.ActiveScene);
        Assert.Equal(entries, w.LogLines.Messages.Count(m => m == "### trigger end"));
        Assert.False(GhostTimes.Of(w.Engine).Take(out _));
    }

    [Fact]
    public void A_slower_finish_leaves_the_kept_run_as_it_is_and_the_celebration_shows_both_times()
    {
        using var w = new GhostLevel();
        w.Finish();
        var best = w.Times();
        byte[] kept = File.ReadAllBytes(w.GhostPath);

        w.Finish(wait: 1.5);
        var slower = w.Times();
        Assert.False(slower.NewBest);
        Assert.Equal(best.Seconds, slower.GhostSeconds);
        Assert.Equal(best.Seconds + 1.5, slower.Seconds, 1);
        Assert.Equal(kept, File.ReadAllBytes(w.GhostPath));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(w.GhostPath)!, "*.tmp"));
    }

    [Fact]
    public void A_faster_finish_replaces_the_kept_run()
    {
        using var w = new GhostLevel();
        w.Finish(wait: 1.5);
        var slow = w.Times();

        w.Finish();
        var fast = w.Times();
        Assert.True(fast.NewBest);
        Assert.Equal(slow.Seconds, fast.GhostSeconds);
        Assert.Equal(fast.Seconds, GhostFile.Load(w.DataDir, 9, Palette.Skins.Length)!.Seconds);
    }

    [Fact]
    public void The_celebration_shows_the_run_beside_the_ghost_and_marks_a_new_best()
    {
        using var w = new TestWorld();
        GameScenes.RegisterAll(w.Engine.Scenes);
        w.Engine.AddSystem(Reachability.Offline());
        LevelStars.Of(w.Engine).Finish(3);
        GhostTimes.Of(w.Engine).Finished(new GhostTimes.Finish(3, 41.2, 43.04, NewBest: true));
        w.Engine.LoadNow("Menu");
        Assert.Equal("You 41.2 s · ghost 43.0 s", w.Scene.Find("CelebrationTimes")!.Get<UiText>()!.Text);
        Assert.Equal("New best!", w.Scene.Find("CelebrationBest")!.Get<UiText>()!.Text);

        LevelStars.Of(w.Engine).Finish(3);
        GhostTimes.Of(w.Engine).Finished(new GhostTimes.Finish(3, 52.0, null, NewBest: true));
        w.Engine.LoadNow("Menu");
        Assert.Equal("You 52.0 s", w.Scene.Find("CelebrationTimes")!.Get<UiText>()!.Text);

        LevelStars.Of(w.Engine).Finish(3);
        GhostTimes.Of(w.Engine).Finished(new GhostTimes.Finish(3, 44.0, 43.0, NewBest: false));
        w.Engine.LoadNow("Menu");
        Assert.Null(w.Scene.Find("CelebrationBest"));
    }

    [Fact]
    public void The_pause_switch_hides_and_shows_the_ghost_at_once_and_the_setting_keeps_it_hidden_next_time()
    {
        using var w = new GhostLevel();
        w.Finish();
        w.Engine.LoadNow(LevelName);
        w.Step();
        var look = w.Ghost!.visual!;
        Assert.True(look.ActiveSelf);

        w.Click("PauseButton");
        Assert.Equal("Ghost: on", w.Scene.Find("GhostSwitch")!.FindChild("Text")!.Get<UiText>()!.Text);
        w.Click("GhostSwitch");
        Assert.False(look.ActiveSelf);
        Assert.Equal("Ghost: off", w.Scene.Find("GhostSwitch")!.FindChild("Text")!.Get<UiText>()!.Text);
        Assert.Equal(0, w.Settings.GetInt(SettingsKeys.ShowGhost, 1));

        w.Engine.LoadNow(LevelName);
        w.Step(30);
        Assert.False(w.Ghost!.visual!.ActiveSelf);

        w.Click("PauseButton");
        w.Click("GhostSwitch");
        Assert.True(w.Ghost!.visual!.ActiveSelf);
        Assert.Equal(1, w.Settings.GetInt(SettingsKeys.ShowGhost));
    }

    [Fact]
    public void A_race_neither_records_nor_shows_a_ghost()
    {
        using var w = new TestWorld();
        w.Engine.AddSystem(Reachability.Offline());
        GameScenes.RegisterAll(w.Engine.Scenes);
        w.Settings.SetInt("isControlSelected", 1);
        w.Engine.LoadNow(RaceScene.Names[0]);
        w.Step(60);
        Assert.Null(w.Scene.FindFirst<GhostRecorder>());
        Assert.Null(w.Scene.FindFirst<GhostRunner>());
        Assert.False(Directory.Exists(Path.Combine(w.DataDir, GhostFile.Folder)));
    }

    [Fact]
    public void While_a_ghost_plays_and_the_run_is_recorded_a_settled_level_makes_no_garbage_of_its_own()
    {
        using var w = new GhostLevel();
        w.Finish();
        w.Times();
        // The character waits at the start, so all that moves is the ghost running the level.
        w.Engine.LoadNow(LevelName);
        Log.Level = LogLevel.Warning;
        w.Step(90);
        var physics = w.Engine.GetSystem<PhysicsWorld>()!;
        for (int round = 0; round < 2; round++)
        {
            long library = physics.LibraryStepBytes, before = GC.GetAllocatedBytesForCurrentThread();
            w.Step(90);
            long all = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first round also settles the runtime's own first calls of the measuring.
            if (round == 1) Assert.Equal(physics.LibraryStepBytes - library, all);
        }
        Assert.True(w.Ghost!.visual!.ActiveSelf, "the ghost ended while measured");
    }
}
