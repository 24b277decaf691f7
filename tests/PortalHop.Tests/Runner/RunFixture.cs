using System.Text.Json;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;

namespace PortalHop.Tests.Runner;

/// <summary>What one in-process run of the game's command line gave back.</summary>
public sealed record RunResult(int Code, string Stdout, string Stderr)
{
    /// <summary>The JSON exit line; the run must have printed exactly one line.</summary>
    public JsonElement ExitLine
    {
        get
        {
            var lines = Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length == 1, $"expected one line on stdout, got:\n{Stdout}\nstderr:\n{Stderr}");
            return JsonDocument.Parse(lines[0]).RootElement;
        }
    }

    public string Exit => ExitLine.GetProperty("exit").GetString()!;
    public long Frames => ExitLine.GetProperty("frames").GetInt64();
}

/// <summary>A fresh data folder, with helpers to run the command line against it.</summary>
public sealed class RunFixture : IDisposable
{
    public RunFixture()
    {
        Dir = Path.Combine(Path.GetTempPath(), "portalhop-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
    }

    public string Dir { get; }
    public string DataDir => Path.Combine(Dir, "data");
    public string LogFile => Path.Combine(Dir, "run.log");

    /// <summary>Runs the game's own entry point, with its scenes, on exactly these arguments.</summary>
    public RunResult RunGame(params string[] args) => Capture((o, e) => global::PortalHop.Runner.Run(args, o, e));

    /// <summary>Runs headless with the given scenes, on this fixture's data folder.</summary>
    public RunResult Run(Action<SceneManager> scenes, params string[] args) =>
        Capture((o, e) => global::PortalHop.Runner.Run(["--headless", "--data-dir", DataDir, .. args], o, e, scenes));

    /// <summary>Writes an input script into the fixture's folder and returns its path.</summary>
    public string Script(string text, string name = "script.txt")
    {
        var path = Path.Combine(Dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    public string[] LogLines() => File.ReadAllLines(LogFile);

    static RunResult Capture(Func<TextWriter, TextWriter, int> run)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = run(stdout, stderr);
        return new RunResult(code, stdout.ToString(), stderr.ToString());
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// Logs, each frame, what the input did (keys down and up, touches, mouse, typed text) and one random
/// number, as "frame N: ...", so a run's log shows the frame each script command landed on.
/// </summary>
public sealed class InputProbe : Behaviour
{
    protected override void OnFrame()
    {
        var input = Input;
        var parts = new List<string>();
        foreach (var k in input.KeysDown.Order()) parts.Add($"down {k}");
        foreach (var k in Enum.GetValues<Key>()) if (input.GetKeyUp(k)) parts.Add($"up {k}");
        foreach (var t in input.Touches) if (t.Phase != TouchPhase.Stationary) parts.Add($"touch {t.FingerId} {t.Phase} {t.Position.X},{t.Position.Y}");
        if (input.MouseButtonDown) parts.Add($"mouse down {input.MousePosition.X},{input.MousePosition.Y}");
        if (input.MouseButtonUp) parts.Add($"mouse up {input.MousePosition.X},{input.MousePosition.Y}");
        if (input.TypedText.Length > 0) parts.Add($"typed '{input.TypedText}'");
        parts.Add($"random {Random.Range(0, 1_000_000)}");
        Log.Info($"frame {Time.FrameCount}: {string.Join("; ", parts)}");
    }
}

public static class TestScenes
{
    /// <summary>A scene "Probe" holding one <see cref="InputProbe"/>.</summary>
    public static void Probe(SceneManager scenes) => scenes.Register("Probe", s => s.Create("Probe").Add<InputProbe>());
}
