using System.Diagnostics;
using PortalHop.Game.Scenes;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Rendering;
using PortalHop.Window;
using Raylib_cs;

namespace PortalHop.Bench;

/// <summary>
/// Times whole frames of each scene drawn in a real window, uncapped, beside the frame of an empty
/// raylib window of the same size: the cost of drawing on this display, whatever its driver. The
/// empty window and the scene take turns in short rounds, so that both see the same machine load,
/// and each figure is the median of its rounds. Beside the frame times, the processor time the
/// frames took on all of the process's threads (a software renderer draws on many), which a busy
/// machine disturbs less than it does the frame times. Without a display the table is skipped with a note.
/// </summary>
static class WindowedTable
{
    static readonly (int Width, int Height)[] Sizes = [(1920, 1080), (1280, 720)];
    /// <summary>Frames each scene plays before it is measured: as many as the headless steady-frame
    /// tests let a scene settle, so that every loop in it (tweens, ticks, sways, shots) has come round
    /// and what it allocates once, on its first frames, is not counted as its frames' garbage.</summary>
    const int WarmUpFrames = 900;
    const int Rounds = 9, FramesPerRound = 10;

    /// <summary>Prints the table; with <paramref name="shots"/>, each scene's last frame is saved there as a PNG too.</summary>
    public static void Print(string dataDir, IReadOnlyList<string> only, string? shots = null)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.WriteLine($"Windowed table skipped: {problem}.");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No target frame rate: every frame is drawn as fast as the display takes it.
        Raylib.InitWindow(Sizes[0].Width, Sizes[0].Height, "PortalHop windowed benchmark");
        try
        {
            using var renderer = new GameRenderer();
            foreach (var (width, height) in Sizes)
            {
                Raylib.SetWindowSize(width, height);
                for (int i = 0; i < 5; i++) EmptyFrame();
                Console.WriteLine();
                Console.WriteLine($"Windowed frames at {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()}, uncapped, medians of {Rounds} rounds of {FramesPerRound} frames (load average {LoadAverage()}):");
                Console.WriteLine();
                Console.WriteLine("| Scene            | empty window ms | scene ms | ratio | empty CPU | scene CPU | B/frame |");
                Console.WriteLine("|------------------|----------------:|---------:|------:|----------:|----------:|--------:|");
                foreach (var name in only.Count > 0 ? only : SceneNames(dataDir))
                {
                    Console.WriteLine(MeasureScene(dataDir, name, renderer));
                    if (shots != null) renderer.SaveScreenshot(Path.Combine(shots, $"{name}-{width}x{height}.png"));
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The menu, every level (the boss levels among them) and the online scenes.</summary>
    static List<string> SceneNames(string dataDir)
    {
        var engine = new Engine(new EngineOptions { DataDir = dataDir });
        GameScenes.RegisterAll(engine.Scenes);
        return [.. engine.Scenes.Names.Where(n => n == "Menu" || n.StartsWith("Level_", StringComparison.Ordinal) || n.StartsWith("M_", StringComparison.Ordinal))];
    }

    static string MeasureScene(string dataDir, string name, GameRenderer renderer)
    {
        var engine = new Engine(new EngineOptions { DataDir = dataDir, Seed = 1 });
        // The online scenes play on their own: no server is looked for or hosted.
        engine.AddSystem(Reachability.Offline());
        GameScenes.RegisterAll(engine.Scenes);
        engine.Settings.SetInt("isControlSelected", 1);
        engine.Settings.SetInt("isMobileKeyControlEnable", 0);
        engine.Draw = renderer.Draw;
        engine.LoadNow(name);
        for (int i = 0; i < WarmUpFrames; i++) engine.Step();

        var empty = new double[Rounds];
        var scene = new double[Rounds];
        var emptyWork = new double[Rounds];
        var sceneWork = new double[Rounds];
        long allocated = 0;
        using var process = Process.GetCurrentProcess();
        for (int r = 0; r < Rounds; r++)
        {
            var work = process.TotalProcessorTime;
            long started = Stopwatch.GetTimestamp();
            for (int i = 0; i < FramesPerRound; i++) EmptyFrame();
            empty[r] = Stopwatch.GetElapsedTime(started).TotalMilliseconds / FramesPerRound;
            process.Refresh();
            emptyWork[r] = (process.TotalProcessorTime - work).TotalMilliseconds / FramesPerRound;

            long bytes = GC.GetAllocatedBytesForCurrentThread();
            work = process.TotalProcessorTime;
            started = Stopwatch.GetTimestamp();
            for (int i = 0; i < FramesPerRound; i++) engine.Step();
            scene[r] = Stopwatch.GetElapsedTime(started).TotalMilliseconds / FramesPerRound;
            process.Refresh();
            sceneWork[r] = (process.TotalProcessorTime - work).TotalMilliseconds / FramesPerRound;
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
        double e = Median(empty), s = Median(scene);
        string shown = engine.Scene?.Name == name ? name : $"{name}→{engine.Scene?.Name}";
        return $"| {shown,-16} | {e,15:0.00} | {s,8:0.00} | {s / e,5:0.0} | {Median(emptyWork),9:0.0} | {Median(sceneWork),9:0.0} | {allocated / (double)(Rounds * FramesPerRound),7:0} |";
    }

    static void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
    }

    static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }

    static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
