using System.Globalization;
using PortalHop.Game.Scenes.Sandbox;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Tests.Runner;

namespace PortalHop.Tests.Sandbox;

/// <summary>The Sandbox through the game's command line, headless.</summary>
public sealed class SandboxRunTests : IDisposable
{
    readonly RunFixture run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void The_command_line_runs_the_sandbox_headless_with_nothing_amiss_in_the_log()
    {
        var r = run.RunGame("--headless", "--scene", "Sandbox", "--frames", "900", "--data-dir", run.DataDir, "--log", run.LogFile, "--log-level", "info");

        Assert.True(r.Code == 0, r.Stderr);
        Assert.Equal("Sandbox", r.ExitLine.GetProperty("scene").GetString());
        Assert.Equal(("frames", 900L), (r.Exit, r.Frames));
        Assert.DoesNotContain(run.LogLines(), l => !l.StartsWith("I "));
    }

    /// <summary>
    /// Logs, at the end of every frame, each body of the scene with the exact bits of its position,
    /// rotation and velocity, so that two runs compare bit for bit; and each new line of the
    /// sandbox's list of events, to show what the script did.
    /// </summary>
    sealed class BodyProbe : Behaviour
    {
        string lastEvent = "";

        protected override void OnLateFrame()
        {
            var bodies = Scene.FindAll<RigidBody>().Select(b =>
                $"{b.Entity.Name} {Bits(b.Position.X)} {Bits(b.Position.Y)} {Bits(b.Rotation)} {Bits(b.Velocity.X)} {Bits(b.Velocity.Y)} {Bits(b.Entity.Position.X)} {Bits(b.Entity.Position.Y)}");
            Log.Info($"bodies {Time.FrameCount}: {string.Join("; ", bodies)}");
            var latest = Scene.FindFirst<EventFeed>()!.Lines.First();
            if (latest != lastEvent) Log.Info($"event: {latest}");
            lastEvent = latest;
        }

        static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("X8", CultureInfo.InvariantCulture);
    }

    static void ProbedSandbox(SceneManager scenes) => scenes.Register("Sandbox", s =>
    {
        SandboxScene.Build(s);
        s.Create("Body Probe").Add<BodyProbe>();
    });

    // Bodies dropped at random spots, a press on the star (at world (14, 12) through the camera), a
    // new colour from the dropdown's second option and a name for the character, all while boxes
    // fall, stack and ride.
    const string Script = """
        0.20 click DropButton
        0.50 click DropButton
        0.80 mouse down 1086 432
        0.85 mouse up 1086 432
        1.00 click DropButton
        1.50 click SkinDropdown
        1.70 mouse down 1504 626
        1.72 mouse up 1504 626
        2.00 click NameField
        2.10 type Ann
        2.50 key tap Enter
        3.00 click DropButton
        5.40 click DropButton
        7.00 quit
        """;

    /// <summary>The body lines of a run of the script, after checking that the run went as the script says.</summary>
    string[] BodyLines(int seed, string logName)
    {
        var log = Path.Combine(run.Dir, logName);
        var r = run.Run(ProbedSandbox, "--scene", "Sandbox", "--input", run.Script(Script), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--log", log, "--log-level", "info");
        Assert.True(r.Code == 0, r.Stderr);
        Assert.Equal("quit", r.Exit);
        var lines = File.ReadAllLines(log);
        Assert.DoesNotContain(lines, l => !l.StartsWith("I "));
        var events = lines.Where(l => l.StartsWith("I event: ")).ToList();
        Assert.Equal(5, events.Count(l => l.Contains("Dropped ")));
        Assert.Contains(events, l => l.EndsWith("Pressed the star (1)"));
        Assert.Contains(events, l => l.EndsWith("Colour: Blue"));
        Assert.Contains(events, l => l.EndsWith("Name: Ann"));
        return [.. lines.Where(l => l.StartsWith("I bodies "))];
    }

    [Fact]
    public void The_same_script_and_seed_leave_every_body_bit_for_bit_where_it_was()
    {
        var first = BodyLines(7, "first.log");
        var second = BodyLines(7, "second.log");

        Assert.Equal(420, first.Length);
        // Five dropped bodies joined the five of the bin, the orange box, the carried box and its platform.
        Assert.Equal(13, first[^1].Split("; ").Length);
        Assert.Equal(first[^1], second[^1]);
        Assert.Equal(first, second);

        // The seed does reach the bodies: another one drops them elsewhere.
        var other = BodyLines(8, "other.log");
        Assert.NotEqual(first[^1], other[^1]);
    }
}
