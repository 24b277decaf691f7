using System.Reflection;
using PortalHop.Game.Scenes;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Platform.Physics;

namespace PortalHop.Game.Tests.Scenes;

/// <summary>
/// Once a shipped scene has settled, its frames make no garbage of the game's or the engine's own:
/// all they allocate is what the physics library allocates inside its world steps, and that is no
/// more than a bare library world holding the same bodies, none of them ever sleeping, allocates
/// over as many steps.
/// </summary>
public class SteadyFrameTests
{
    [Theory]
    [InlineData(SceneNames.Menu)]
    [InlineData(SceneNames.ControlSelection)]
    [InlineData(SceneNames.Skins)]
    [InlineData(LobbyScene.Name)]
    [InlineData("Level_1")]
    [InlineData("Level_2")]
    [InlineData("Level_3")]
    [InlineData("Level_4")]
    [InlineData("Level_5")]
    [InlineData("Level_6")]
    [InlineData("Level_7")]
    [InlineData("Level_8")]
    [InlineData("Level_9")]
    [InlineData("Level_10")]
    [InlineData("Level_11")]
    [InlineData("Level_12")]
    [InlineData("M_Race_1")]
    [InlineData("M_Race_2")]
    [InlineData(IceHockeyScene.Name)]
    public void A_settled_shipped_scene_allocates_nothing_beyond_what_the_physics_library_does_and_that_no_more_than_a_bare_world(string scene)
    {
        using var w = Settled(scene);
        var physics = w.Engine.GetSystem<PhysicsWorld>();
        // Measured twice: the first round also settles the runtime's own first calls of the measuring.
        Measure(w, physics);
        var (allBytes, libraryBytes, steps) = Measure(w, physics);
        Assert.Equal(scene, w.ActiveScene);
        Assert.True(allBytes == libraryBytes, $"{scene}: 600 frames allocated {allBytes - libraryBytes} B outside the physics library's steps ({libraryBytes} B inside)");
        if (physics == null) return;
        long bareBytes = BareWorldBytes(physics, steps);
        Assert.True(libraryBytes <= bareBytes, $"{scene}: the library allocated {libraryBytes} B in its steps; a bare world of the same bodies {bareBytes} B");
    }

    /// <summary>The sandbox writes what happens in it as text, so it is held only against a bare world of its bodies.</summary>
    [Fact]
    public void The_settled_sandbox_allocates_no_more_than_a_bare_physics_world_of_its_bodies()
    {
        using var w = Settled("Sandbox");
        var physics = w.Engine.GetSystem<PhysicsWorld>()!;
        Measure(w, physics);
        var (allBytes, _, steps) = Measure(w, physics);
        long bareBytes = BareWorldBytes(physics, steps);
        Assert.True(allBytes <= bareBytes, $"Sandbox: 600 frames allocated {allBytes} B; a bare world of the same bodies {bareBytes} B");
    }

    /// <summary>Watching a level's files for saves costs its frames nothing: the system reports the
    /// saves, and the frame reads a count. The screen a broken map shows makes no garbage either.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_watched_level_allocates_nothing_beyond_what_the_physics_library_does_nor_does_its_broken_maps_message(bool broken)
    {
        var folder = Path.Combine(Path.GetTempPath(), "portalhop-steady-watch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var map = File.ReadAllText(LevelScene.MapPath("Level_1"));
            File.WriteAllText(Path.Combine(folder, "Level_1.tmx"), broken ? map.Replace("type=\"Star\"", "type=\"Stra\"") : map);
            LevelWatch? watch = null;
            using var w = Settled("Level_1", engine => watch = LevelWatch.Start(engine, "Level_1", folder));
            using (watch)
            {
                var physics = w.Engine.GetSystem<PhysicsWorld>();
                Measure(w, physics);
                var (allBytes, libraryBytes, _) = Measure(w, physics);
                Assert.Equal(broken, w.Scene.Find("LoadErrorCanvas") != null);
                Assert.True(allBytes == libraryBytes, $"600 frames allocated {allBytes - libraryBytes} B outside the physics library's steps");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Every_shipped_scene_is_measured()
    {
        var measured = typeof(SteadyFrameTests).GetMethod(nameof(A_settled_shipped_scene_allocates_nothing_beyond_what_the_physics_library_does_and_that_no_more_than_a_bare_world))!
            .GetCustomAttributes<InlineDataAttribute>().Select(a => (string)a.GetData(null!).Single()[0]).ToHashSet();
        string[] shipped = [SceneNames.Menu, SceneNames.ControlSelection, SceneNames.Skins, LobbyScene.Name, .. LevelScene.Shipped(), .. RaceScene.Names, IceHockeyScene.Name];
        Assert.Equal(shipped.Order(), measured.Order());
    }

    /// <summary>The scene, offline, after long enough for every loop in it (tweens, ticks, sways, shots, strikes) to have come round.</summary>
    static TestWorld Settled(string scene, Action<Engine>? beforeLoad = null)
    {
        var w = new TestWorld();
        w.Engine.AddSystem(Reachability.Offline());
        GameScenes.RegisterAll(w.Engine.Scenes);
        w.Settings.SetInt("isControlSelected", 1);
        w.Settings.SetInt("isMobileKeyControlEnable", 0);
        beforeLoad?.Invoke(w.Engine);
        w.Engine.LoadNow(scene);
        // A run logs warnings and up unless told otherwise; info lines cost what writing them costs.
        Log.Level = LogLevel.Warning;
        w.Step(900);
        return w;
    }

    /// <summary>Bytes 600 frames allocate, those inside the library's world steps, and the steps.</summary>
    static (long All, long Library, long Steps) Measure(TestWorld w, PhysicsWorld? physics)
    {
        long steps = physics?.StepCount ?? 0, library = physics?.LibraryStepBytes ?? 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(600);
        long all = GC.GetAllocatedBytesForCurrentThread() - before;
        return (all, (physics?.LibraryStepBytes ?? 0) - library, (physics?.StepCount ?? 0) - steps);
    }

    /// <summary>What a bare library world of the same bodies, none of them ever sleeping, allocates
    /// over <paramref name="steps"/> steps, once warm: the most garbage the library makes for them.</summary>
    static long BareWorldBytes(PhysicsWorld physics, long steps)
    {
        var bare = physics.CopyToBareWorld(neverSleeping: true);
        for (long i = 0; i < steps; i++) bare.Step(Time.PhysicsStep);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (long i = 0; i < steps; i++) bare.Step(Time.PhysicsStep);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
