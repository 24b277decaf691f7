/*
 * Checks how timed input scripts are parsed, which frame each command lands on, and how a run ends
 * when a script or a click target is bad. Apart from one test that parses key names directly, each
 * test plays a script headless through RunFixture and judges the run by the probe's log, the exit
 * code or standard error. Expected frames follow from 60 frames a second: a time lands on frame t
 * × 60, rounded up, and time 0 on frame 1.
 */
using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Tests.Runner;

public sealed class InputScriptTests : IDisposable
{
    readonly RunFixture run = new();

    public void Dispose() => run.Dispose();

    /// <summary>Plays a script in the probe scene and returns the probe's log line of each frame.</summary>
    Dictionary<int, string> Play(string script, params string[] extra)
    {
        var r = run.Run(TestScenes.Probe, ["--scene", "Probe", "--input", run.Script(script), "--log-level", "info", "--log", run.LogFile, .. extra]);
        Assert.True(r.Code == 0, r.Stderr);
        return run.LogLines()
            .Select(l => l.Split(':', 2))
            .ToDictionary(p => int.Parse(p[0]["I frame ".Length..]), p => p[1]);
    }

    /// <summary>
    /// A tap is a press and a release one frame later: 0.10 s gives down on frame 6 and up on 7. A
    /// mouse press also begins touch 0, and a touch's end reports its last position, 990.5,540.
    /// </summary>
    [Fact]
    public void EachCommandLandsOnTheFirstFrameAtOrAfterItsTime()
    {
        var frames = Play("""
            # Lines need not be in time order; comments and blank lines are skipped.

            2.00 key up Right        # let go
            0.50 key down Right
            0.10 key tap Space
            1.00 touch down 0 960 540
            1.05 touch move 0 990.5 540
            1.10 touch up 0
            1.50 mouse down 100 200
            1.60 mouse up 100 200
            1.70 type alice  smith
            0 key down A
            2.5 quit
            """);

        (string Event, int Frame)[] expected =
        [
            ("down A", 1),
            ("down Space", 6),
            ("up Space", 7),
            ("down Right", 30),
            ("touch 0 Began 960,540", 60),
            ("touch 0 Moved 990.5,540", 63),
            ("touch 0 Ended 990.5,540", 66),
            ("mouse down 100,200", 90),
            ("touch 0 Began 100,200", 90),
            ("mouse up 100,200", 96),
            ("typed 'alice  smith'", 102),
            ("up Right", 120),
        ];
        // The one-element list demands that the event shows in exactly one frame, so a key merely
        // held must not log down again.
        foreach (var (e, frame) in expected)
            Assert.Equal([frame], frames.Where(f => f.Value.Contains(e)).Select(f => f.Key));
        // 2.5 s × 60 is frame 150, and the probe still logs the frame in which the quit falls.
        Assert.Equal(150, frames.Count);
    }

    [Fact]
    public void EveryListedKeyNameIsAccepted()
    {
        string[] names = ["Left", "Right", "Up", "Down", "Space", "Enter", "Escape", "Backspace", "Tab",
            .. Enumerable.Range(0, 26).Select(i => ((char)('A' + i)).ToString()),
            .. Enumerable.Range(0, 10).Select(i => i.ToString()),
            .. Enumerable.Range(1, 12).Select(i => $"F{i}")];
        var script = InputScript.Parse(string.Join("\n", names.Select(n => $"1 key tap {n}")), "keys.txt");

        Assert.Equal(names.Length, script.Commands.Select(c => c.Key).Distinct().Count());
        Assert.Equal(Platform.Input.Key.F12, script.Commands[^1].Key);
        // Twelve F keys end the list and the digits stand before them, so index 57 - 12 - 3 = 42
        // is the third digit from the end, 7, whose key is D7.
        Assert.Equal(Platform.Input.Key.D7, script.Commands[names.Length - 12 - 3].Key);
    }

    [Fact]
    public void CommandsDueInTheSameFrameApplyInFileOrder()
    {
        var frames = Play("0.5 key down Up\n0.5 key up Up\n0.5 key down Down\n1 quit\n");

        // The release follows the press within frame 30 and cancels it. In the opposite order Up
        // would still count as pressed there.
        Assert.DoesNotContain("down Up", frames[30]);
        Assert.Contains("down Down", frames[30]);
    }

    [Theory]
    [InlineData("0.5 key down Nope", 1, "'Nope' is not a key name.")]
    [InlineData("0.5 key tap +7", 1, "'+7' is not a key name.")]
    [InlineData("0.5 key tap Left,Right", 1, "'Left,Right' is not a key name.")]
    [InlineData("0.5 key tap 10", 1, "'10' is not a key name.")]
    [InlineData("0.5 key tap D5", 1, "'D5' is not a key name.")]
    [InlineData("0.5 key tap left", 1, "'left' is not a key name.")]
    [InlineData("0.5 key tap F0", 1, "'F0' is not a key name.")]
    [InlineData("0.5 key tap F01", 1, "'F01' is not a key name.")]
    [InlineData("0.5 key tap F13", 1, "'F13' is not a key name.")]
    [InlineData("0.5 key tap None", 1, "'None' is not a key name.")]
    [InlineData("0.5 key tap LeftShift", 1, "'LeftShift' is not a key name.")]
    [InlineData("1 jump\0\u001b", 1, "unknown command 'jump\\0\\u001B' (key, touch, mouse, click, type or quit).")]
    [InlineData("# header\n\nabc key down A", 3, "'abc' is not a time in seconds (0 or more).")]
    [InlineData("-1 quit", 1, "'-1' is not a time in seconds (0 or more).")]
    [InlineData("1 quit\n2", 2, "a time needs a command after it.")]
    [InlineData("1 jump", 1, "unknown command 'jump' (key, touch, mouse, click, type or quit).")]
    [InlineData("1 key press A", 1, "'key' needs one of: down, up, tap.")]
    [InlineData("1 key down", 1, "expected '<seconds> key down KEY'.")]
    [InlineData("1 key tap A B", 1, "expected '<seconds> key tap KEY'.")]
    [InlineData("1 touch down 0 10", 1, "expected '<seconds> touch down ID X Y'.")]
    [InlineData("1 touch up x", 1, "'x' is not a touch id (a whole number of 0 or more).")]
    [InlineData("1 mouse move 1 y", 1, "'y' is not a number.")]
    [InlineData("1 mouse", 1, "'mouse' needs one of: down, up, move.")]
    [InlineData("1 click", 1, "expected '<seconds> click NAME'.")]
    [InlineData("1 type   ", 1, "expected '<seconds> type TEXT'.")]
    [InlineData("1 quit now", 1, "expected '<seconds> quit'.")]
    public void AScriptThatCannotBeReadIsRefusedNamingFileAndLine(string script, int line, string message)
    {
        var path = run.Script(script.Replace("\\0", "\0").Replace("\\u001b", "\u001b"));

        var r = run.Run(TestScenes.Probe, "--scene", "Probe", "--input", path);

        // Code 2 with empty standard output means the script was refused before the run began,
        // since a started run prints its exit line.
        Assert.Equal(2, r.Code);
        Assert.Equal("", r.Stdout);
        Assert.Contains($"{path}:{line}: {message}", r.Stderr);
    }

    /// <summary>A canvas with a button "PlayButton" 300 px right of and 200 px above the centre,
    /// a button "Locked" that is not interactable and a button "Hidden" whose object is inactive.</summary>
    static void Buttons(SceneManager scenes) => scenes.Register("Buttons", s =>
    {
        s.Create("Probe").Add<InputProbe>();
        var canvas = UiFactory.CreateCanvas(s).Entity;
        var play = UiFactory.CreateButton(s, canvas, "PlayButton", "Play", new Vector2(300, 200), new Vector2(200, 100));
        play.OnClick.AddListener(() => Log.Info($"frame {play.Time.FrameCount}: PlayButton clicked"));
        UiFactory.CreateButton(s, canvas, "Locked", "1", new Vector2(-300, 0), new Vector2(200, 100)).Interactable = false;
        UiFactory.CreateButton(s, canvas, "Hidden", "2", new Vector2(0, -300), new Vector2(200, 100)).Entity.SetActive(false);
    });

    [Fact]
    public void AClickPressesTheElementsCentreAndReleasesItOnTheNextFrame()
    {
        var r = run.Run(Buttons, "--scene", "Buttons", "--input", run.Script("0.5 click PlayButton\n1 quit\n"), "--log-level", "info", "--log", run.LogFile);

        Assert.True(r.Code == 0, r.Stderr);
        var lines = run.LogLines();
        // The button's position counts from the centre with y up, the mouse from the top left with
        // y down: 960 + 300 = 1260 and 540 - 200 = 340. The semicolon pins the end of the last
        // coordinate.
        Assert.Contains(lines, l => l.StartsWith("I frame 30:") && l.Contains("mouse down 1260,340;"));
        Assert.Contains(lines, l => l.StartsWith("I frame 31:") && l.Contains("mouse up 1260,340;"));
        // The listener runs once, on the release in frame 31, not on the press.
        Assert.Equal(["I frame 31: PlayButton clicked"], lines.Where(l => l.Contains("clicked")));
    }

    [Theory]
    [InlineData("NoSuchButton")]
    [InlineData("Locked")]
    [InlineData("Hidden")]
    [InlineData("Probe")]
    public void AClickOnANameNoActivePressableElementHasStopsTheRunWithAnError(string name)
    {
        var path = run.Script($"0.1 key down Right\n0.2 click {name}\n1 quit\n");

        var r = run.Run(Buttons, "--scene", "Buttons", "--input", path);

        Assert.Equal(1, r.Code);
        Assert.Equal("error", r.Exit);
        Assert.Equal(11, r.Frames);
        Assert.Contains($"in frame 12: {path}:2: click: no active, pressable interface element is named '{name}'.", r.Stderr);
    }
}
