using System.Diagnostics;
using System.Numerics;
using PortalHop.Game;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Platform.Physics;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace PortalHop.Bench;

/// <summary>
/// Runs the shipped scenes headless and prints how fast they step, what they allocate per frame
/// (inside the physics library's own steps and outside them, ours), what the engine's physics costs
/// next to a bare Aether world holding the same bodies, and how Level_3 scales with extra falling
/// bodies (beside a bare world of the same bodies once they rest). Every number is taken after a warm-up.
/// </summary>
static class Program
{
    /// <summary>Every scene that ships, and the sandbox: the menu and its screens, every level, the lobby (offline), the races and the rink.</summary>
    static readonly string[] Scenes =
    [
        SceneNames.Menu, SceneNames.ControlSelection, SceneNames.Skins, .. LevelScene.Shipped(), LobbyScene.Name,
        .. RaceScene.Names, IceHockeyScene.Name, "Sandbox",
    ];
    const int AllocationFrames = 600;

    static int Main(string[] args)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "portalhop-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        try
        {
            // --windowed [--shots DIR] [SCENE ...]: only the windowed table, of those scenes (default: all of
            // them), with each scene's last frame saved in DIR.
            if (args is ["--windowed", "--shots", var shots, .. var some])
            {
                Directory.CreateDirectory(shots);
                WindowedTable.Print(dataDir, some, shots);
                return 0;
            }
            if (args is ["--windowed", .. var only])
            {
                WindowedTable.Print(dataDir, only);
                return 0;
            }
            Console.WriteLine($"PortalHop headless benchmark ({Environment.ProcessorCount} cores, .NET {Environment.Version}, {(Debugger.IsAttached ? "debugger" : "no debugger")})");
            Console.WriteLine();
            Console.WriteLine("| Scene            |  frames/s | B/frame | in Aether's steps B/frame | bare Aether B/frame | ours B/frame | physics ms/step | bare ms/step | ratio |");
            Console.WriteLine("|------------------|----------:|--------:|--------------------------:|--------------------:|-------------:|----------------:|-------------:|------:|");
            foreach (var name in Scenes) Console.WriteLine(MeasureScene(dataDir, name));
            Console.WriteLine();
            Console.WriteLine("Level_3 with extra dynamic bodies (boxes dropped over the character, settled before measuring):");
            Console.WriteLine();
            Console.WriteLine("| Extra bodies | frames/s | ms/frame | physics ms/step | side by side: ours ms/step | bare ms/step | ratio |");
            Console.WriteLine("|-------------:|---------:|---------:|----------------:|---------------------------:|-------------:|------:|");
            foreach (int extra in new[] { 0, 100, 1000 }) Console.WriteLine(MeasureCurve(dataDir, extra));
            WindowedTable.Print(dataDir, []);
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    static Engine Start(string dataDir, string scene)
    {
        var engine = new Engine(new EngineOptions { DataDir = dataDir, Seed = 1 });
        // Offline: the lobby shows itself without looking for a server on the network.
        engine.AddSystem(Reachability.Offline());
        GameScenes.RegisterAll(engine.Scenes);
        // A first run asks for a control scheme before any level: the keyboard is chosen here.
        engine.Settings.SetInt("isControlSelected", 1);
        engine.Settings.SetInt("isMobileKeyControlEnable", 0);
        engine.LoadNow(scene);
        return engine;
    }

    /// <summary>Steps at least <paramref name="frames"/> frames and at least <paramref name="seconds"/> of wall time.</summary>
    static void WarmUp(Engine engine, int frames, double seconds)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames || clock.Elapsed.TotalSeconds < seconds; i++) engine.Step();
    }

    static string MeasureScene(string dataDir, string name)
    {
        var engine = Start(dataDir, name);
        WarmUp(engine, 600, 1.0);

        // Frames per second over about a second of stepping.
        int frames = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 1.0) { engine.Step(); frames++; }
        double fps = frames / clock.Elapsed.TotalSeconds;

        // Bytes per frame: all of them, those the library allocates inside its own world steps, and what
        // a bare world of the same bodies allocates over the same steps. Ours are the rest.
        var physics = engine.GetSystem<PhysicsWorld>();
        long stepsBefore = physics?.StepCount ?? 0, libraryBefore = physics?.LibraryStepBytes ?? 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < AllocationFrames; i++) engine.Step();
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)AllocationFrames;
        double libraryBytes = ((physics?.LibraryStepBytes ?? 0) - libraryBefore) / (double)AllocationFrames;
        long steps = (physics?.StepCount ?? 0) - stepsBefore;

        if (physics == null || engine.Scene?.Name != name)
            return $"| {name,-16} | {fps,9:0} | {bytes,7:0} | {"-",25} | {"-",19} | {bytes,12:0} | {"-",15} | {"-",12} | {"-",5} |";

        // The library makes a little garbage for each group of moving bodies it solves: here, as much as it can.
        var moving = physics.CopyToBareWorld(neverSleeping: true);
        for (int i = 0; i < 200; i++) moving.Step(Time.PhysicsStep);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (long i = 0; i < steps; i++) moving.Step(Time.PhysicsStep);
        double bareBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)AllocationFrames;

        var bare = physics.CopyToBareWorld();
        for (int i = 0; i < 200; i++) bare.Step(Time.PhysicsStep);

        var (ours, theirs) = PhysicsSideBySide(engine, physics, bare);
        return $"| {name,-16} | {fps,9:0} | {bytes,7:0} | {libraryBytes,25:0} | {bareBytes,19:0} | {bytes - libraryBytes,12:0} | {ours,15:0.0000} | {theirs,12:0.0000} | {ours / theirs,5:0.00} |";
    }

    /// <summary>
    /// The engine's physics step (placing moved bodies, the world step, the contact hooks) against a
    /// bare world's step, in alternating short rounds so that both see the same machine state; the
    /// medians of the rounds, so that a round disturbed by another process counts for little.
    /// </summary>
    static (double EngineMs, double BareMs) PhysicsSideBySide(Engine engine, PhysicsWorld physics, AWorld bare)
    {
        const int rounds = 60, framesPerRound = 30;
        var engineMs = new double[rounds];
        var bareMs = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            var time = physics.StepTime;
            long count = physics.StepCount;
            for (int i = 0; i < framesPerRound; i++) engine.Step();
            long steps = physics.StepCount - count;
            engineMs[r] = (physics.StepTime - time).TotalMilliseconds / steps;

            long started = Stopwatch.GetTimestamp();
            for (long i = 0; i < steps; i++) bare.Step(Time.PhysicsStep);
            bareMs[r] = Stopwatch.GetElapsedTime(started).TotalMilliseconds / steps;
        }
        return (Median(engineMs), Median(bareMs));
    }

    static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }

    static string MeasureCurve(string dataDir, int extra)
    {
        var engine = Start(dataDir, "Level_3");
        var scene = engine.Scene!;
        var player = scene.FindFirst<PlayerController>() ?? throw new InvalidOperationException("Level_3 has no character.");
        var origin = player.Entity.Position;
        const int columns = 25;
        for (int i = 0; i < extra; i++)
        {
            var at = origin + new Vector2((i % columns - columns / 2) * 1.1f, 4 + i / columns * 1.1f);
            var box = scene.Create($"Extra {i}", position: at);
            box.Add<RigidBody>();
            box.Add<BoxCollider>().Size = new Vector2(0.9f);
        }
        WarmUp(engine, 600, 1.0);

        var physics = engine.GetSystem<PhysicsWorld>()!;
        var time = physics.StepTime;
        long count = physics.StepCount;
        int frames = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 1.5) { engine.Step(); frames++; }
        double seconds = clock.Elapsed.TotalSeconds;
        double physicsMs = (physics.StepTime - time).TotalMilliseconds / (physics.StepCount - count);

        var bare = physics.CopyToBareWorld();
        for (int i = 0; i < 200; i++) bare.Step(Time.PhysicsStep);
        var (ours, theirs) = PhysicsSideBySide(engine, physics, bare);
        return $"| {extra,12} | {frames / seconds,8:0} | {seconds * 1000 / frames,8:0.000} | {physicsMs,15:0.0000} | {ours,26:0.0000} | {theirs,12:0.0000} | {ours / theirs,5:0.00} |";
    }
}
