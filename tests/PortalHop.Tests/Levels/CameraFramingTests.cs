using System.Numerics;
using PortalHop.Game.Level;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes;
using PortalHop.Game.Scenes.Templates;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Rendering;
using Xunit.Abstractions;

namespace PortalHop.Tests.Levels;

/// <summary>
/// How the camera frames real levels, played by their solution scripts: measured on every frame
/// in which the character has been running or standing on the ground for a while with the camera
/// in its resting framing, and on every frame the boss arena's view holds.
/// </summary>
public class CameraFramingTests(ITestOutputHelper output)
{
    static string ReplayOf(string level) => Path.Combine(AppContext.BaseDirectory, "content", "replays", level + ".txt");

    /// <summary>The ground of a map as the view sees it: its tiles, and the rock round and below it.</summary>
    sealed class Ground(TiledMap map)
    {
        readonly float width = map.Width * LevelLoader.TileUnits;

        public bool Solid(Vector2 p)
        {
            if (p.Y < 0 || p.X < 0 || p.X >= width) return true;
            int column = (int)(p.X / LevelLoader.TileUnits), row = map.Height - 1 - (int)(p.Y / LevelLoader.TileUnits);
            return row < 0 || map.TileLayers.Any(l => l.At(column, row) != 0);
        }

        /// <summary>The top of the ground under <paramref name="p"/>.</summary>
        public float FloorUnder(Vector2 p)
        {
            float y = MathF.Floor(p.Y / LevelLoader.TileUnits) * LevelLoader.TileUnits;
            while (y > 0 && !Solid(new Vector2(p.X, y - LevelLoader.TileUnits / 2))) y -= LevelLoader.TileUnits;
            return Math.Max(y, 0);
        }

        /// <summary>The share of the view that is rock below the height of <paramref name="floor"/>, sampled on a grid.</summary>
        public float RockBelow(float floor, (Vector2 Min, Vector2 Max) view)
        {
            const int Columns = 96, Rows = 54;
            int solid = 0;
            for (int i = 0; i < Columns; i++)
                for (int j = 0; j < Rows; j++)
                {
                    var p = view.Min + (view.Max - view.Min) * new Vector2((i + 0.5f) / Columns, (j + 0.5f) / Rows);
                    if (p.Y < floor && Solid(p)) solid++;
                }
            return solid / (float)(Columns * Rows);
        }
    }

    readonly record struct Frame(long Number, Vector2 Character, float Height, float FloorDown, float Rock);

    [Theory]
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
    public void On_the_ground_the_character_is_large_the_floor_low_and_the_rock_a_quarter_at_most(string level)
    {
        var ground = new Ground(TiledMap.Load(LevelScene.MapPath(level)));
        using var replay = new LevelReplay(level, ReplayOf(level), ("isControlSelected", 1), ("isMobileKeyControlEnable", 0));
        var frames = new List<Frame>();
        int settled = 0;
        replay.Play(maxSeconds: 120, frame =>
        {
            var scene = replay.Engine.Scene;
            var character = scene?.FindFirst<PlayerController>();
            var camera = scene == null ? null : Camera.MainOf(scene);
            var follow = camera?.Entity.Get<SmoothCameraController>();
            if (character?.rb == null || camera == null || follow == null || CameraRig.Of(replay.Engine).ActiveView != null) { settled = 0; return; }
            var at = character.Entity.Position;
            float floor = ground.FloorUnder(at);
            bool onFloor = Math.Abs(at.Y - PlayerRig.Size / 2 - floor) < 0.6f && Math.Abs(character.rb.Velocity.Y) < 0.5f;
            bool resting = follow.positionOffset == follow.restOffset && follow.minZoom <= follow.restMinZoom;
            settled = onFloor && resting ? settled + 1 : 0;
            // Half a second on the ground lets the camera catch up with the last jump's height.
            if (settled < 30) return;
            var view = camera.ViewBounds;
            frames.Add(new Frame(frame, at, PlayerRig.Size / camera.ViewHeight, (view.Max.Y - floor) / camera.ViewHeight, ground.RockBelow(floor, view)));
        });

        Assert.True(frames.Count >= 120, $"only {frames.Count} frames of {level} had the character settled on the ground");
        output.WriteLine($"{level}: {frames.Count} frames; character {frames.Min(f => f.Height):0.000}–{frames.Max(f => f.Height):0.000} of the view, " +
                         $"floor {frames.Min(f => f.FloorDown):0.00}–{frames.Max(f => f.FloorDown):0.00} down, rock {frames.Min(f => f.Rock):0.00}–{frames.Max(f => f.Rock):0.00}");
        static string Where(Frame f) => $"frame {f.Number}, the character at ({f.Character.X:0.0}, {f.Character.Y:0.0})";
        var smallest = frames.MinBy(f => f.Height);
        Assert.True(smallest.Height >= 1 / 16f, $"{Where(smallest)}: it is {smallest.Height:0.000} of the view's height");
        var highest = frames.MinBy(f => f.FloorDown);
        Assert.True(highest.FloorDown >= 2 / 3f, $"{Where(highest)}: the floor is {highest.FloorDown:0.00} of the way down the view");
        var lowest = frames.MaxBy(f => f.FloorDown);
        Assert.True(lowest.FloorDown <= 1, $"{Where(lowest)}: the floor is below the view");
        var rockiest = frames.MaxBy(f => f.Rock);
        Assert.True(rockiest.Rock <= 0.25f, $"{Where(rockiest)}: the rock below the floor fills {rockiest.Rock:0.00} of the view");
    }

    /// <summary>Once the arena's view has taken over, the whole arena shows, gates and boss, with its floor low.</summary>
    [Theory]
    [InlineData("Level_11")]
    [InlineData("Level_12")]
    public void The_boss_arena_view_shows_the_whole_arena_with_its_floor_low(string level)
    {
        var ground = new Ground(TiledMap.Load(LevelScene.MapPath(level)));
        using var replay = new LevelReplay(level, ReplayOf(level), ("isControlSelected", 1), ("isMobileKeyControlEnable", 0));
        int frames = 0;
        replay.Play(maxSeconds: 120, frame =>
        {
            var rig = CameraRig.Of(replay.Engine);
            var scene = replay.Engine.Scene;
            if (scene == null || rig.ActiveView?.Entity.Name != "ArenaView" || rig.IsBlending) return;
            var camera = Camera.MainOf(scene)!;
            // The view may have been switched on after the rig moved the camera this frame.
            if (camera.Entity.Position != rig.ActiveView.Entity.Position) return;
            var view = camera.ViewBounds;
            foreach (var name in new[] { "EntryGate", "ExitGate" })
            {
                var gate = scene.Find(name)!.Position;
                Assert.True(gate.X > view.Min.X + 2 && gate.X < view.Max.X - 2 && gate.Y < view.Max.Y, $"frame {frame}: the {name} at {gate} is outside the view {view}");
            }
            var boss = scene.FindFirst<BossFirst>();
            if (boss != null) Assert.True(boss.Entity.Position.Y + 8 < view.Max.Y, $"frame {frame}: the boss at {boss.Entity.Position} is cut off by the view {view}");
            float floor = ground.FloorUnder(scene.Find("BossGate")!.Position);
            float down = (view.Max.Y - floor) / camera.ViewHeight;
            Assert.InRange(down, 0.72f, 0.85f);
            Assert.True(PlayerRig.Size / camera.ViewHeight >= 1 / 16f, $"frame {frame}: the character is {PlayerRig.Size / camera.ViewHeight:0.000} of the view {view}");
            frames++;
        });
        Assert.True(frames >= 300, $"the arena's view held for only {frames} frames");
    }

    /// <summary>
    /// A character that fell into the pit comes back framed at once: the camera does not ease back
    /// up from the pit with the floor high in the view.
    /// </summary>
    [Fact]
    public void After_a_respawn_the_camera_frames_the_character_at_once()
    {
        using var data = new TempDataDir();
        var engine = new PortalHop.Platform.Core.Engine(new PortalHop.Platform.Core.EngineOptions { DataDir = data.Path, Seed = 1 });
        GameScenes.RegisterAll(engine.Scenes);
        engine.Settings.SetInt("isControlSelected", 1);
        engine.Settings.SetInt("isMobileKeyControlEnable", 0);
        engine.LoadNow("Level_1");
        void Frames(int n)
        {
            for (int i = 0; i < n; i++) engine.Step(PortalHop.Platform.Core.Time.FixedStep);
        }
        Frames(180);
        var character = engine.Scene!.FindFirst<PlayerController>()!;
        var camera = Camera.MainOf(engine.Scene)!;
        var follow = camera.Entity.Get<SmoothCameraController>()!;
        var home = character.CheckPointPos;
        Assert.NotEqual(Vector2.Zero, home);
        Vector2 Framed() => character.Entity.Position + new Vector2(follow.restOffset.X, follow.restOffset.Y);

        // Down in the pit long enough for the camera to follow it there, then killed.
        character.Entity.Position = home - new Vector2(0, 30);
        character.rb!.Velocity = Vector2.Zero;
        Frames(10);
        character.Restart();
        int back = 0;
        for (var last = character.Entity.Position; Vector2.Distance(character.Entity.Position, last) < 15 && back < 120; back++)
        {
            last = character.Entity.Position;
            Frames(1);
        }
        Assert.True(back < 120, $"the character never came back to its respawn point {home}: it is at {character.Entity.Position}");

        Frames(2);
        float off = Vector2.Distance(camera.Entity.Position, Framed());
        Assert.True(off < 2, $"two frames after the respawn the camera is {off:0.0} units from its framing");
    }
}
