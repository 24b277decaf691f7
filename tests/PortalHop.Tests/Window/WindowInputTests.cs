using System.Diagnostics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Window;
using Raylib_cs;

namespace PortalHop.Tests.Window;

/// <summary>
/// Real device events, sent to a real window by the X test extension (xdotool), reach the engine's
/// input through the window's feed. Needs a display (see <see cref="WindowTest"/>).
/// </summary>
public sealed class WindowInputTests : IDisposable
{
    readonly TestWindow window = new("PortalHop input");
    readonly TempDataDir dir = new();
    readonly Engine engine;

    public WindowInputTests()
    {
        Raylib.SetTargetFPS(60);
        engine = new Engine(new EngineOptions { DataDir = dir.Path });
    }

    public void Dispose()
    {
        dir.Dispose();
        window.Dispose();
    }

    static void Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        Assert.True(process.WaitForExit(10_000), "xdotool did not finish");
        Assert.True(process.ExitCode == 0, process.StandardError.ReadToEnd());
    }

    /// <summary>Steps window frames until <paramref name="seen"/> holds, for at most two seconds of frames; the frame number or -1.</summary>
    int FrameWhen(Func<InputState, bool> seen, int after = -1)
    {
        for (int frame = after + 1; frame < after + 120; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            WindowInput.Feed(engine.Input);
            engine.Step();
            if (seen(engine.Input)) return frame;
        }
        return -1;
    }

    [WindowFact]
    public void AKeyPressedAndReleasedBetweenTwoFramesIsDownForOneFrameAndUpTheNext()
    {
        Xdotool("mousemove", "640", "360");
        FrameWhen(_ => false, 110);
        // xdotool sends the press and the release together, as a quick tap within one frame does.
        Xdotool("key", "space");

        int down = FrameWhen(i => i.GetKeyDown(Key.Space));
        Assert.True(down >= 0, "the tap never reached the game");
        int up = FrameWhen(i => i.GetKeyUp(Key.Space), down);
        Assert.Equal(down + 1, up);
    }
}
