/*
 * Checks how virtual views drive the camera: which view is chosen, how a switch blends from one to
 * the next, and how a follow view tracks its target. Tests change the views or their targets, step
 * the world so that the change reaches the camera, then read the camera's position and size or ask
 * CameraRig.Of for the active view. The first two tests share the level built by Level; the follow
 * test builds its own.
 */
using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Platform.Tests;

public class CameraRigTests
{
    /// <summary>
    /// Holds what Level creates inside the Load callback, so that the tests can reach it
    /// afterwards.
    /// </summary>
    sealed class Rig
    {
        public Camera Camera = null!;
        public VirtualView Main = null!;
        public VirtualView Boss = null!;
    }

    /// <summary>A camera and two views, as a level with a boss arena has them; the boss view starts inactive.</summary>
    static Rig Level(TestWorld w)
    {
        var rig = new Rig();
        w.Load(s =>
        {
            rig.Camera = s.Create("Main Camera").Add<Camera>();
            rig.Main = s.Create("MainVC", position: new Vector2(0, 0)).Add<VirtualView>();
            rig.Main.OrthographicSize = 50;
            var boss = s.Create("BossVC", position: new Vector2(100, 20));
            rig.Boss = boss.Add<VirtualView>();
            rig.Boss.OrthographicSize = 70;
            rig.Boss.BlendTime = 0.5f;
            boss.SetActive(false);
        });
        return rig;
    }

    [Fact]
    public void The_first_view_places_the_camera_at_once_and_a_switch_blends_to_the_new_view()
    {
        using var w = new TestWorld();
        var rig = Level(w);
        rig.Main.Entity.Position = new Vector2(5, 5);
        w.Step();
        Assert.Equal(new Vector2(5, 5), rig.Camera.Position);
        Assert.Equal(50, rig.Camera.OrthographicSize);

        // What the boss gate does: the level's view off, the arena's view on.
        rig.Main.Entity.SetActive(false);
        rig.Boss.Entity.SetActive(true);
        w.Step(15);
        // Camera and size must be strictly between the two views: x runs from 5 to 100 and the
        // size from 50 to 70. The wide ranges leave the shape of the blend open.
        var halfway = rig.Camera.Position;
        Assert.InRange(halfway.X, 20, 85);
        Assert.InRange(rig.Camera.OrthographicSize, 52, 68);
        Assert.True(CameraRig.Of(w.Engine).IsBlending);

        // By now 31 steps have passed since the switch, enough for the blend time of 0.5 s; the
        // camera must then stand exactly on the view, hence the equality without tolerance.
        w.Step(16);
        Assert.Equal(new Vector2(100, 20), rig.Camera.Position);
        Assert.Equal(70, rig.Camera.OrthographicSize);
        Assert.False(CameraRig.Of(w.Engine).IsBlending);
        Assert.True(rig.Boss.IsDriving);
    }

    [Fact]
    public void Priority_picks_the_view_then_the_latest_activated_and_no_view_leaves_the_camera_alone()
    {
        using var w = new TestWorld();
        var rig = Level(w);
        // No blend, so that one step is enough to see the chosen view's position on the camera.
        rig.Boss.BlendTime = 0;
        // The boss view is activated later, yet the higher priority wins; only once the priorities
        // are equal does the later activation decide.
        rig.Main.Priority = 5;
        rig.Boss.Entity.SetActive(true);
        w.Step();
        Assert.Same(rig.Main, CameraRig.Of(w.Engine).ActiveView);

        rig.Main.Priority = 0;
        w.Step();
        Assert.Same(rig.Boss, CameraRig.Of(w.Engine).ActiveView);
        Assert.Equal(new Vector2(100, 20), rig.Camera.Position);

        // Equal priority: re-enabling the level's view makes it the latest.
        rig.Main.Enabled = false;
        rig.Main.Enabled = true;
        rig.Main.BlendTime = 0;
        w.Step();
        Assert.Equal(Vector2.Zero, rig.Camera.Position);

        rig.Main.Entity.SetActive(false);
        rig.Boss.Entity.SetActive(false);
        // With both views off, a position set by hand must survive the following steps.
        rig.Camera.Entity.Position = new Vector2(-7, 3);
        w.Step(3);
        Assert.Null(CameraRig.Of(w.Engine).ActiveView);
        Assert.Equal(new Vector2(-7, 3), rig.Camera.Position);
    }

    [Fact]
    public void A_follow_view_tracks_its_target_with_offset_and_damping_and_jumps_to_a_new_target()
    {
        using var w = new TestWorld();
        FollowView view = null!;
        Camera cam = null!;
        Entity runner = null!, other = null!;
        w.Load(s =>
        {
            cam = s.Create("Main Camera").Add<Camera>();
            runner = s.Create("Runner", position: new Vector2(0, 0));
            other = s.Create("Other", position: new Vector2(500, -40));
            view = s.Create("VCamera").Add<FollowView>();
            view.Offset = new Vector2(20, 5);
            view.Damping = Vector2.Zero;
        });
        view.Follow(runner);
        // Zero damping means no lag at all: with the runner at x = 6 the camera is at 26 after the
        // same step.
        for (int i = 1; i <= 10; i++)
        {
            runner.Position = new Vector2(i * 2, 0);
            w.Step();
            Assert.Equal(new Vector2(i * 2 + 20, 5), cam.Position);
        }

        // With damping the view lags behind a sudden move, then settles on it.
        view.Damping = new Vector2(0.25f, 0.25f);
        runner.Position = new Vector2(120, 30);
        w.Step();
        // The view was at x = 40 and now aims at 120 + 20 = 140; one step may not bring it there.
        Assert.InRange(cam.Position.X, 40, 139);
        w.StepSeconds(2);
        Assert.True(Vector2.Distance(new Vector2(140, 35), cam.Position) < 0.05f, cam.Position.ToString());

        // Damping is still on, but a new target is taken at once: (500, −40) plus the offset (20,
        // 5) gives (520, −35) after a single step.
        view.Follow(other);
        w.Step();
        Assert.Equal(new Vector2(520, -35), cam.Position);

        // A removed target leaves the view where it was.
        view.Destroy(other);
        w.Step(2);
        Assert.Equal(new Vector2(520, -35), cam.Position);
    }
}
