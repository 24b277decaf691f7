using System.Numerics;
using PortalHop.Game;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Ui;

namespace PortalHop.Tests.Levels;

/// <summary>
/// Every shipped level and race seen through its main camera along its solution run: the view keeps
/// to the map rather than the rock beside it, and nothing a player must read (a hint, a checkpoint
/// flag, the end portal) passes under an on-screen control or the top row of the interface.
/// </summary>
public class ScreenLayoutTests
{
    /// <summary>The run is looked at every this many frames.</summary>
    const int SampleEvery = 5;

    /// <summary>The part of the view's width that may show what lies left or right of the map.</summary>
    const float MostOutside = 0.1f;

    /// <summary>
    /// Both schemes' buttons and the top row: the star count, the gear and the pause button, and in a
    /// race the scoreboard card (the hearts and the drag field's line of help are added on their own).
    /// </summary>
    static readonly string[] ControlNames = ["LeftButton", "RightButton", "JumpButton", "DragJumpButton", "Stars", "SettingsButton", "PauseButton", "Scoreboard"];

    /// <summary>A race has no star count and no pause; only a race has a scoreboard.</summary>
    static readonly string[] LevelOnly = ["Stars", "PauseButton"], RaceOnly = ["Scoreboard"];

    static readonly ScreenRect Screen = new(0, 0, InputState.ReferenceWidth, InputState.ReferenceHeight);

    public static TheoryData<string> Scenes() => [.. LevelScene.Shipped(), .. RaceScene.Names];

    /// <summary>The screen rectangles of the interface that covers the level, taken from the scene's own elements.</summary>
    static List<(string Name, ScreenRect Rect)> Controls(Scene scene)
    {
        var controls = new List<(string, ScreenRect)>();
        foreach (var e in scene.AllEntities())
        {
            bool heart = e.Name.StartsWith("LifeSocket", StringComparison.Ordinal) && e.ActiveSelf;
            if (e.Name == "Hint" && e.Parent?.Name == "DragField") controls.Add(("drag field's hint", e.Get<UiRect>()!.ScreenBounds));
            if (heart || Array.IndexOf(ControlNames, e.Name) >= 0) controls.Add((heart ? "lives row" : e.Name, e.Get<UiRect>()!.ScreenBounds));
        }
        return controls;
    }

    static ScreenRect OnScreen(Camera camera, WorldBox box)
    {
        Span<Vector2> corners = [camera.WorldToScreen(box.Min), camera.WorldToScreen(box.Max)];
        return ScreenRect.Around(corners);
    }

    static bool Meet(ScreenRect a, ScreenRect b)
    {
        var overlap = a.Intersect(b);
        return overlap.Width > 0 && overlap.Height > 0;
    }

    /// <summary>What the camera showed along a scene's solution run.</summary>
    sealed class Watch
    {
        public List<(string Name, ScreenRect Rect)> Controls { get; } = [];
        /// <summary>The items that came into view ahead of the character.</summary>
        public HashSet<string> Seen { get; } = [];
        /// <summary>The first frame each item (by what and where it is) met each control, and on how many sampled frames it did.</summary>
        public Dictionary<(string Item, string Control), (long Frame, int Frames)> Overlaps { get; } = [];
        /// <summary>The most of the view's width shown beside the map on each side: when, what part, how many units.</summary>
        public (long Frame, float Part, float Units) Left, Right;
    }

    static Watch Play(string scene)
    {
        string script = Path.Combine(AppContext.BaseDirectory, "content", "replays", scene + ".txt");
        using var replay = new LevelReplay(scene, script, ("isControlSelected", 1), ("isMobileKeyControlEnable", 0));
        var watch = new Watch();
        float mapLeft = 0, mapRight = 0;
        replay.Play(maxSeconds: 120, frame =>
        {
            var live = replay.Engine.Scene;
            if (live == null || replay.Engine.Scenes.ActiveSceneName != scene) return;
            if (watch.Controls.Count == 0)
            {
                // Taken on the first frame, while both control sets are still in the scene.
                watch.Controls.AddRange(Controls(live));
                var ground = SignBoxes.Ground(live);
                mapLeft = ground.Min(g => g.Min.X);
                mapRight = ground.Max(g => g.Max.X);
            }
            if (frame % SampleEvery != 0) return;
            var camera = Camera.MainOf(live)!;
            var (min, max) = camera.ViewBounds;
            float left = mapLeft - min.X, right = max.X - mapRight;
            if (left / camera.ViewWidth > watch.Left.Part) watch.Left = (frame, left / camera.ViewWidth, left);
            if (right / camera.ViewWidth > watch.Right.Part) watch.Right = (frame, right / camera.ViewWidth, right);

            // What the character has passed needs no more reading.
            var character = live.FindFirst<PlayerController>();
            if (character == null) return;
            foreach (var item in SignBoxes.SignsAndPortals(live))
            {
                if (item.Max.X < character.Entity.Position.X) continue;
                var rect = OnScreen(camera, item);
                if (!Meet(rect, Screen)) continue;
                watch.Seen.Add(item.What);
                foreach (var (name, control) in watch.Controls)
                {
                    if (!Meet(rect, control)) continue;
                    var key = (item.ToString(), name);
                    watch.Overlaps[key] = watch.Overlaps.TryGetValue(key, out var seen) ? (seen.Frame, seen.Frames + 1) : (frame, 1);
                }
            }
        });
        Assert.True(watch.Controls.Count > 0, $"{scene} never became the active scene.");
        return watch;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void From_the_start_to_the_portal_the_view_shows_the_map_not_what_lies_beside_it(string scene)
    {
        var watch = Play(scene);
        var faults = new List<string>();
        foreach (var (side, (frame, part, units)) in new[] { ("left", watch.Left), ("right", watch.Right) })
            if (part > MostOutside) faults.Add($"{scene} frame {frame}: {part:P0} of the view ({units:0} units) lies {side} of the map (at most {MostOutside:P0} may)");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void No_hint_flag_or_portal_ahead_of_the_character_passes_under_a_control(string scene)
    {
        var watch = Play(scene);
        var found = watch.Controls.Select(c => c.Name).ToHashSet();
        Assert.Contains("lives row", found);
        Assert.Contains("drag field's hint", found);
        foreach (var name in ControlNames)
            if (Array.IndexOf(SceneNames.IsLevel(scene, out _) ? RaceOnly : LevelOnly, name) < 0) Assert.Contains(name, found);
        Assert.Contains("end portal", watch.Seen);

        var faults = new List<string>();
        foreach (var ((item, control), (first, frames)) in watch.Overlaps.OrderBy(o => o.Value.Frame))
            faults.Add($"{scene} frame {first}: {item} is under the {control} (on {frames} sampled frames)");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
