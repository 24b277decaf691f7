using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Window;
using Raylib_cs;

namespace PortalHop.Tests.Window;

/// <summary>
/// Real device events, sent to a real window by the X test extension (xdotool), reach the engine's
/// input through the window's feed. Each xdotool command is sent whole between two frames, as a quick
/// tap, click or flick does when frames are slow. Needs a display (see <see cref="WindowTest"/>).
/// </summary>
public sealed class WindowInputTests : IDisposable
{
    readonly TestWindow window = new("PortalHop input");
    readonly TempDataDir dir = new();
    readonly Engine engine;

    public WindowInputTests()
    {
        Raylib.SetTargetFPS(60);
        WindowInput.Listen();
        engine = new Engine(new EngineOptions { DataDir = dir.Path });
    }

    public void Dispose()
    {
        dir.Dispose();
        window.Dispose();
    }

    static void Xdotool(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        Assert.True(process.WaitForExit(10_000), "xdotool did not finish");
        Assert.True(process.ExitCode == 0, process.StandardError.ReadToEnd());
    }

    void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.EndDrawing();
        WindowInput.Feed(engine.Input);
        engine.Step();
    }

    /// <summary>Steps frames until <paramref name="ready"/> holds, for at most two seconds of frames.</summary>
    void FramesUntil(Func<bool> ready, string what)
    {
        for (int frame = 0; frame < 120; frame++)
        {
            Frame();
            if (ready()) return;
        }
        Assert.Fail($"never {what}");
    }

    /// <summary>What a frame saw: keys that went down (+) and up (-), then the touches, in reference pixels.</summary>
    string Seen()
    {
        var input = engine.Input;
        var parts = new List<string>();
        if (input.GetKeyDown(Key.Space)) parts.Add("+Space");
        if (input.GetKeyUp(Key.Space)) parts.Add("-Space");
        foreach (var t in input.Touches)
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{t.Phase} {t.Position.X},{t.Position.Y}"));
        return string.Join(" ", parts);
    }

    /// <summary>Window pixels to the screen's, for xdotool.</summary>
    static string[] At(int x, int y)
    {
        var origin = Raylib.GetWindowPosition();
        return [((int)origin.X + x).ToString(CultureInfo.InvariantCulture), ((int)origin.Y + y).ToString(CultureInfo.InvariantCulture)];
    }

    public enum Gesture { KeyTap, KeyLetGoAndPressedAgain, Click, Flick, ClicksPastTheQueue }

    // The window is 1280×720, so window pixels are 1.5 reference pixels: (200, 100) is (300, 150).
    // After more clicks than the queue holds, the queue starts again from the devices' state: a tap
    // then is down for a frame, and the key is not left held.
    [WindowTheory]
    [InlineData(Gesture.KeyTap, new[] { "+Space", "-Space", "" })]
    [InlineData(Gesture.KeyLetGoAndPressedAgain, new[] { "-Space", "+Space", "" })]
    [InlineData(Gesture.Click, new[] { "Began 300,150", "Ended 300,150", "" })]
    [InlineData(Gesture.Flick, new[] { "Began 300,150", "Moved 900,600", "Ended 900,600", "" })]
    [InlineData(Gesture.ClicksPastTheQueue, new[] { "+Space", "-Space", "" })]
    public void AGestureMadeBetweenTwoFramesIsReplayedOverTheNextFrames(Gesture gesture, string[] expected)
    {
        // The pointer starts on (200, 100); raylib's own state follows the devices as before.
        Xdotool(["mousemove", .. At(200, 100)]);
        FramesUntil(() => engine.Input.MousePosition == new Vector2(300, 150) && Raylib.GetMousePosition() == new Vector2(200, 100),
            "saw the pointer arrive");
        if (gesture == Gesture.KeyLetGoAndPressedAgain)
        {
            Xdotool(["keydown", "space"]);
            FramesUntil(() => engine.Input.GetKey(Key.Space) && Raylib.IsKeyDown(KeyboardKey.Space), "saw the key held");
        }
        if (gesture == Gesture.ClicksPastTheQueue)
        {
            // raylib takes clicks in without a frame in between, up to the pointer's move after them.
            Xdotool(["click", "--delay", "0", "--repeat", (DeviceEvents.Capacity / 2 + 1).ToString(CultureInfo.InvariantCulture), "1", "mousemove", .. At(600, 400)]);
            var waiting = Stopwatch.StartNew();
            while (Raylib.GetMousePosition() != new Vector2(600, 400) && waiting.Elapsed < TimeSpan.FromSeconds(10)) Raylib.PollInputEvents();
            Assert.True(DeviceEvents.Gap, "the queue did not fill up");
        }

        Xdotool(gesture switch
        {
            Gesture.KeyLetGoAndPressedAgain => ["keyup", "space", "keydown", "space"],
            Gesture.KeyTap or Gesture.ClicksPastTheQueue => ["key", "space"],
            Gesture.Click => ["click", "1"],
            _ => ["mousedown", "1", "mousemove", .. At(600, 400), "mouseup", "1"],
        });

        var seen = new List<string>();
        for (int frame = 0; frame < 120 && seen.Count < expected.Length; frame++)
        {
            Frame();
            if (seen.Count > 0 || Seen() != "") seen.Add(Seen());
        }
        if (gesture == Gesture.KeyLetGoAndPressedAgain) Xdotool(["keyup", "space"]);
        Assert.Equal(expected, seen);
    }

    [WindowFact]
    public void TakingEventsOffTheQueueAllocatesNothingOnceWarm()
    {
        Xdotool(["mousemove", .. At(200, 100)]);
        FramesUntil(() => engine.Input.MousePosition == new Vector2(300, 150), "saw the pointer arrive");
        // The first round runs each path once (the runtime sets up a call's machinery on its first
        // use); the second is the steady state. The key types no text, which becomes a string.
        long allocated = 0;
        for (int round = 0; round < 2; round++)
        {
            Xdotool(["mousedown", "1", "mousemove", .. At(600, 400), "mouseup", "1", "mousemove", .. At(200, 100), "key", "Left"]);
            allocated = 0;
            bool released = false, tapped = false;
            for (int frame = 0; frame < 120 && !(released && tapped && DeviceEvents.Count == 0); frame++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                WindowInput.Feed(engine.Input);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                engine.Step();
                released |= engine.Input.MouseButtonUp;
                tapped |= engine.Input.GetKeyUp(Key.Left);
            }
            Assert.True(released && tapped, "the events never reached the game");
        }
        Assert.Equal(0, allocated);
    }
}
