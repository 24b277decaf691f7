using System.Numerics;
using PortalHop.Game.Level;
using PortalHop.Game.Tests.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Tests.Level;

public class CameraTests
{
    static readonly Vector3 Standard = new(20, 0, -10);
    static readonly Vector3 Behind = new(0, 0, -10);

    /// <summary>A camera at <paramref name="camera"/> (x, y, depth) following a bare target.</summary>
    static (Entity Camera, Camera Cam, Entity Target) Follow(TestWorld w, float smoothTime, Vector3 camera, Vector2 target, Vector3 offset)
    {
        Entity cameraObject = null!, targetObject = null!;
        w.Load(s =>
        {
            targetObject = s.Create("Target", position: target);
            cameraObject = s.Create("Main Camera", position: new Vector2(camera.X, camera.Y));
            cameraObject.Depth = camera.Z;
            cameraObject.Add(new Camera { OrthographicSize = 50 });
            var follow = cameraObject.Add<SmoothCameraController>().With("smoothTime", smoothTime).With("target", targetObject);
            follow.positionOffset = offset;
        });
        return (cameraObject, cameraObject.Get<Camera>()!, targetObject);
    }

    static Vector3 Where(Entity camera) => new(camera.Position, camera.Depth);

    public static TheoryData<float, Vector3, Vector2, Vector3, Vector3, float> FollowCases => new()
    {
        // smoothTime, camera before, target, offset → camera after one frame, size (from the lag in x and y).
        { 0, new(0, 0, -10), new(60, 80), Standard, new(0, 0, -10), 80 },
        { 0, new(0, 0, -10), new(0, 20), Standard, new(0, 0, -10), 70 },
        // At 1/60 s a frame a rate of 6 covers a tenth of the way, depth included; the lag is from the new place.
        { 6, new(0, 0, 0), new(10, 0), Behind, new(1, 0, -1), 59 },
        { 6, new(0, 0, 0), new(100, 0), Standard, new(12, 0, -1), 80 },
        { 1e6f, new(0, 0, 0), new(100, 50), Standard, new(120, 50, -10), 70 },
        { 1e6f, new(0, 0, 0), new(100, 50), Behind, new(100, 50, -10), 50 },
    };

    [Theory]
    [MemberData(nameof(FollowCases))]
    public void The_camera_eases_towards_the_target_and_widens_with_its_lag_between_min_and_max_size(
        float smoothTime, Vector3 camera, Vector2 target, Vector3 offset, Vector3 after, float size)
    {
        using var w = new TestWorld();
        var (cameraObject, cam, _) = Follow(w, smoothTime, camera, target, offset);
        w.Step();
        var at = Where(cameraObject);
        Assert.Equal(after.X, at.X, 3);
        Assert.Equal(after.Y, at.Y, 3);
        Assert.Equal(after.Z, at.Z, 3);
        Assert.Equal(size, cam.OrthographicSize, 3);
    }

    [Fact]
    public void A_smallest_size_raised_above_the_largest_leaves_the_view_at_the_largest()
    {
        using var w = new TestWorld();
        var (cameraObject, cam, _) = Follow(w, 1e6f, Vector3.Zero, Vector2.Zero, Behind);
        cameraObject.Get<SmoothCameraController>()!.minZoom = 80.15f;
        w.Step();
        Assert.Equal(80, cam.OrthographicSize, 3);
    }

    [Fact]
    public void The_follow_rate_works_on_the_smoothed_frame_time()
    {
        using var w = new TestWorld();
        var (cameraObject, _, _) = Follow(w, 5, new Vector3(100, 0, -10), Vector2.Zero, Behind);
        w.Step(30);
        float before = cameraObject.Position.X;
        // One long frame after many short ones: smoothed to 1/60 + (1/30 − 1/60) × 0.2 = 0.02 s, a tenth of the way.
        w.Engine.Step(1f / 30);
        Assert.Equal(before * 0.9f, cameraObject.Position.X, 3);
    }

    [Fact]
    public void The_camera_sees_where_the_target_ended_the_frame()
    {
        using var w = new TestWorld();
        var (cameraObject, _, target) = Follow(w, 1e6f, Vector3.Zero, Vector2.Zero, Standard);
        target.TweenPositionX(60, 1);
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            Assert.Equal(target.Position.X + 20, cameraObject.Position.X, 4);
        }
    }

    /// <summary>The character stands inside a zone that raises the smallest size to 100 and moves the offset; the camera is pinned.</summary>
    [Fact]
    public void A_pinned_camera_ignores_the_target_the_offset_and_the_zones()
    {
        using var w = new LevelWorld();
        var zone = w.Place("CameraLimit", new Vector2(0, 20), new Vector2(40, 40)).Get<CameraLimit>()!;
        SceneFields.Set(zone, "minZoom", 100f);
        SceneFields.Set(zone, "camOffset", new Vector3(0, 30, -10));
        w.Follow.useLimit = true;
        w.Follow.limitPos = new Vector3(5, 6, -7);
        w.Follow.limitOrthoZoom = 30;
        w.Start();

        // A new half-second tween each frame, each starting on the next frame: under way, not there at once.
        w.Step(2);
        Assert.InRange(w.Camera.OrthographicSize, 30.01f, 49.99f);
        for (int i = 0; i < 180; i++)
        {
            w.Step();
            Assert.Equal(new Vector3(5, 6, -7), Where(w.Follow.Entity));
        }
        Assert.Equal(30, w.Camera.OrthographicSize, 2);
        Assert.True(w.Follow.minZoom > 90);
        Assert.Equal(new Vector3(0, 30, -10), w.Follow.positionOffset);
    }

    /// <summary>
    /// The character walks into a zone that asks for 80 and stops inside: every physics step inside
    /// starts another one-second clock, each adding 0.15 a frame, so the climb speeds up and ends at
    /// most one step above 80. Walking out gives the standard offset back.
    /// </summary>
    [Fact]
    public void A_zone_raises_the_smallest_size_in_quickening_steps_while_the_character_is_inside()
    {
        using var w = new LevelWorld();
        var zone = w.Place("CameraLimit", new Vector2(40, 20), new Vector2(40, 40)).Get<CameraLimit>()!;
        var zoneOffset = new Vector3(0, 15, -10);
        SceneFields.Set(zone, "camOffset", zoneOffset);
        w.Start();
        w.Hold(Key.Right);
        var steps = new List<float>();
        float last = w.Follow.minZoom;
        void Record()
        {
            steps.Add(w.Follow.minZoom - last);
            last = w.Follow.minZoom;
        }

        w.StepUntil(() =>
        {
            Record();
            return w.Player.Entity.Position.X >= 35;
        });
        w.Hold(Key.Right, false);
        for (int i = 0; i < 240; i++)
        {
            w.Step();
            Record();
        }

        Assert.Equal(zoneOffset, w.Follow.positionOffset);
        Assert.InRange(w.Follow.minZoom, 80, 80.151f);
        var rises = steps.Where(s => s > 0).ToList();
        Assert.All(steps, s => Assert.Equal(Math.Round(s / 0.15f), s / 0.15f, 2));
        Assert.Equal(0.15f, rises[0], 4);
        Assert.True(rises.Max() >= 0.15f * 10, $"largest rise {rises.Max()}");

        w.Hold(Key.Right);
        w.StepUntil(() => w.Follow.positionOffset == Standard);
        Assert.True(w.Player.Entity.Position.X > 60);
    }

    public static TheoryData<float, float> LeavingCases => new()
    {
        // camera's smallest size → after leaving: steps of 0.15 a frame back to the rest of 50, never further than one step under it.
        { 62, 50 },
        { 50.1f, 49.95f },
        { 50, 50 },
    };

    /// <summary>The character walks right through a zone that asks for 40, less than the camera already has.</summary>
    [Theory]
    [MemberData(nameof(LeavingCases))]
    public void A_zone_below_the_camera_only_moves_the_offset_and_leaving_lowers_the_smallest_size_by_steps(float minZoom, float afterLeaving)
    {
        using var w = new LevelWorld();
        var zone = w.Place("CameraLimit", new Vector2(40, 20), new Vector2(40, 40)).Get<CameraLimit>()!;
        SceneFields.Set(zone, "minZoom", 40f);
        SceneFields.Set(zone, "camOffset", new Vector3(0, 15, -10));
        w.Follow.minZoom = minZoom;
        w.Start();
        w.Hold(Key.Right);

        w.StepUntil(() => w.Follow.positionOffset != Standard);
        w.StepUntil(() =>
        {
            if (w.Follow.positionOffset == Standard) return true;
            Assert.Equal(minZoom, w.Follow.minZoom);
            return false;
        });

        var sizes = new List<float> { w.Follow.minZoom };
        for (int i = 0; i < 150; i++)
        {
            w.Step();
            sizes.Add(w.Follow.minZoom);
        }
        Assert.InRange(sizes[^1], afterLeaving - 0.001f, afterLeaving + 0.001f);
        Assert.All(sizes, s => Assert.Equal(Math.Round((minZoom - s) / 0.15f), (minZoom - s) / 0.15f, 2));
        Assert.True(sizes.Zip(sizes.Skip(1)).All(p => p.Second <= p.First));
    }

    /// <summary>
    /// The real levels' case: a zone asking for more than the camera has, crossed at a run. The
    /// clocks the zone started while the character was inside must not outweigh the exit's: after
    /// leaving, the smallest size falls by 0.15 a frame, one second of clock after another, until it
    /// is back at the rest of 50 (at most one step under), and then holds.
    /// </summary>
    [Theory]
    [InlineData(62f)]
    [InlineData(80f)]
    public void Leaving_a_zone_above_the_camera_lowers_the_smallest_size_by_steps_back_to_the_rest(float zoneMinZoom)
    {
        using var w = new LevelWorld();
        var zone = w.Place("CameraLimit", new Vector2(60, 20), new Vector2(80, 40)).Get<CameraLimit>()!;
        SceneFields.Set(zone, "minZoom", zoneMinZoom);
        SceneFields.Set(zone, "camOffset", new Vector3(25, 6, -10));
        w.Start();
        w.Hold(Key.Right);
        w.StepUntil(() => w.Follow.positionOffset != Standard);
        w.StepUntil(() => w.Follow.positionOffset == Standard);
        float left = w.Follow.minZoom;
        Assert.True(left > 52, $"the zone raised the smallest size only to {left}");

        var sizes = new List<float> { left };
        for (int i = 0; i < 400; i++)
        {
            w.Step();
            sizes.Add(w.Follow.minZoom);
        }
        var falls = sizes.Zip(sizes.Skip(1), (a, b) => a - b).ToList();
        Assert.All(falls, f => Assert.True(Math.Abs(f) < 1e-4 || Math.Abs(f - 0.15f) < 1e-4, $"a change of {-f}"));
        int steps = falls.Count(f => f > 1e-4);
        // Between one clock's end and the next one's first update no step falls: a frame or so a second.
        Assert.InRange(steps, (left - 50) / 0.15f - 0.01f, (left - 50) / 0.15f + 1);
        Assert.InRange(sizes[^1], 49.85f - 1e-3f, 50);
        Assert.All(falls.Skip(falls.FindLastIndex(f => f > 1e-4) + 1), f => Assert.Equal(0, f, 4));
    }

    /// <summary>
    /// A level's camera framed closer than the standard one (its own offset and smallest size): a
    /// zone still opens the view, and leaving it brings back the level's framing, not the standard.
    /// </summary>
    [Fact]
    public void Leaving_a_zone_gives_back_the_framing_the_scene_gave_the_camera()
    {
        using var w = new LevelWorld();
        var zone = w.Place("CameraLimit", new Vector2(60, 20), new Vector2(80, 40)).Get<CameraLimit>()!;
        SceneFields.Set(zone, "minZoom", 40f);
        SceneFields.Set(zone, "camOffset", new Vector3(0, 25, -10));
        var resting = new Vector3(10, 17, -10);
        w.Follow.Rest(resting, 15);
        w.Start();
        w.Step(60);
        float closeUp = w.Camera.OrthographicSize;
        w.Hold(Key.Right);

        float widest = 0;
        w.StepUntil(() => w.Follow.positionOffset != resting);
        w.StepUntil(() =>
        {
            widest = Math.Max(widest, w.Camera.OrthographicSize);
            return w.Follow.positionOffset == resting;
        });
        Assert.True(widest > closeUp + 10, $"inside the zone the view was at most {widest}, against {closeUp} outside");

        w.Hold(Key.Right, false);
        w.Step(300);
        Assert.InRange(w.Follow.minZoom, 14.85f, 15.001f);
        Assert.InRange(w.Camera.OrthographicSize, closeUp - 0.5f, closeUp + 0.5f);
    }

    /// <summary>
    /// Holding the floor: through a standing jump the camera stays where it was, size included; a
    /// character carried far above its last floor (here set 40 units up, in the air) pulls the aim
    /// up to the rise band below it, and landing makes the new floor the aim.
    /// </summary>
    [Fact]
    public void A_camera_holding_the_floor_keeps_still_through_a_jump_and_rises_past_the_band()
    {
        using var w = new LevelWorld();
        w.Follow.holdFloor = true;
        w.Follow.riseBand = 24;
        w.Follow.Rest(new Vector3(0, 16, -10), 16);
        w.Start();
        w.Step(120);
        var rest = w.Follow.Entity.Position;
        float size = w.Camera.OrthographicSize;

        w.Hold(Key.Space);
        w.Step();
        w.Hold(Key.Space, false);
        float highest = 0;
        w.StepUntil(() =>
        {
            highest = Math.Max(highest, w.Player.Entity.Position.Y);
            // The ground sensor lets go a frame or two after take-off: a hair of rise, no more.
            Assert.InRange(w.Follow.Entity.Position.Y, rest.Y - 0.01f, rest.Y + 0.5f);
            Assert.InRange(w.Camera.OrthographicSize, size - 0.5f, size + 0.5f);
            return highest > LevelWorld.StandY + 10 && w.Player.Entity.Position.Y < LevelWorld.StandY + 0.1f;
        });

        w.Player.Entity.Position += new Vector2(0, 40);
        float cameraTop = rest.Y;
        w.StepUntil(() =>
        {
            cameraTop = Math.Max(cameraTop, w.Follow.Entity.Position.Y);
            return w.Player.Entity.Position.Y < LevelWorld.StandY + 0.1f;
        });
        // Aimed 16 units up for as long as the character is more than 24 above the floor, then less.
        Assert.InRange(cameraTop, rest.Y + 3, rest.Y + 16);
        w.Step(120);
        Assert.Equal(rest.Y, w.Follow.Entity.Position.Y, 1);
    }
}
