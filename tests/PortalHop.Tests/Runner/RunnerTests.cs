/*
 * Runs the game's command line and checks what comes back: the exit code, the JSON exit line on
 * stdout, the messages on stderr and the files left behind. Most tests go through RunFixture in
 * this process: RunGame passes the arguments untouched and uses the game's own scenes, while Run
 * puts --headless and the fixture's data folder in front and takes the scenes from the test. A
 * finished run gives code 0, a refusal before the run starts gives 2, and a run that fails gives 1
 * with the exit "error". The small behaviours and scene builders here exist to make a run quit,
 * throw, log or store a value at a known moment.
 */
using System.Text.Json;
using PortalHop.Game.Scenes;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Core;

namespace PortalHop.Tests.Runner;

public sealed class RunnerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each row of a theory gets
    /// its own empty folder. The fixture creates only that folder, not the data folder inside it; a
    /// test that needs the data folder beforehand must make it.
    /// </summary>
    readonly RunFixture run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void HeadlessFramesRunTheMenuAndPrintTheExitLine()
    {
        // No --scene is given, so the exit line shows the default scene, Menu. Thirty frames at 60
        // a second make the game time 0.5.
        var r = run.RunGame("--headless", "--frames", "30", "--data-dir", run.DataDir);

        Assert.True(r.Code == 0, r.Stderr);
        Assert.Equal("""{"scene":"Menu","frames":30,"gameTime":0.5,"exit":"frames"}""", r.Stdout.TrimEnd());
    }

    [Fact]
    public void SaveAsTheFirstWordRunsTheSaveToolInsteadOfTheGame()
    {
        // RunGame is needed here: Run would put --headless first, and "save" would no longer be
        // the first word.
        var r = run.RunGame("save");

        Assert.Equal(2, r.Code);
        Assert.Equal("", r.Stdout);
        Assert.Contains("PortalHop: save needs a command", r.Stderr);
        Assert.Contains("Usage: PortalHop save init", r.Stderr);
    }

    /// <summary>
    /// The rows cover a missing port, ports just outside 1 to 65535, an empty host, a host with a
    /// space, IPv4 look-alikes with parts over 255 or too few parts, host names with a leading
    /// hyphen or an underscore, and a bracketed IPv6 address with a letter that is not a hex digit.
    /// </summary>
    [Theory]
    [InlineData("localhost")]
    [InlineData("localhost:0")]
    [InlineData("localhost:65536")]
    [InlineData(":7777")]
    [InlineData("my host:7777")]
    [InlineData("999.999.999.999:7777")]
    [InlineData("1.2.3:7777")]
    [InlineData("-game.example:7777")]
    [InlineData("game_server:7777")]
    [InlineData("[::g]:7777")]
    public void A_server_that_is_not_host_and_port_is_refused(string address)
    {
        var r = run.RunGame("--headless", "--frames", "1", "--server", address);

        Assert.Equal(2, r.Code);
        Assert.Contains("--server needs HOST:PORT", r.Stderr);
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void A_run_with_a_server_named_that_stays_offline_is_not_held_to_real_time()
    {
        // Ten seconds of the map: nothing here goes online, so the run is not held to real time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var r = run.RunGame("--headless", "--frames", "600", "--data-dir", run.DataDir, "--server", "[::1]:9");

        Assert.True(r.Code == 0, r.Stderr);
        Assert.Equal(600, r.Frames);
        // 600 frames are ten seconds of game time, so a run held to real time could not finish in
        // under eight. The clock also covers start-up, which the limit must leave room for.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), $"took {clock.Elapsed}");
    }

    sealed class QuitsAtFrame5 : Behaviour
    {
        protected override void OnFrame()
        {
            // Frames count from 1, and the frame that asks to quit is still completed and counted,
            // so a run of this scene reports 5 frames.
            if (Time.FrameCount == 5) Engine.Quit();
        }
    }

    static void Scenes(SceneManager scenes)
    {
        TestScenes.Probe(scenes);
        scenes.Register("Quitter", s => s.Create("Quitter").Add<QuitsAtFrame5>());
    }

    /// <summary>
    /// Limits and script times turn into frames at 60 a second: 0.5 s is 30 frames, and 0.51 s is
    /// 30.6, which runs as 31. With two limits the one reached first ends the run and names the
    /// exit: 10 frames come before 1 s, which is 60. A limit of 0 frames is valid and runs none.
    /// </summary>
    [Theory]
    [InlineData("--frames 12", "", 12, "frames")]
    [InlineData("--frames 0", "", 0, "frames")]
    [InlineData("--seconds 0.5", "", 30, "seconds")]
    [InlineData("--seconds 0.51", "", 31, "seconds")]
    [InlineData("--frames 10 --seconds 1", "", 10, "frames")]
    [InlineData("--frames 600", "1.0 quit", 60, "quit")]
    [InlineData("", "0.20 key down Right\n0.25 quit\n", 15, "quit")]
    [InlineData("--scene Quitter --frames 100", "", 5, "quit")]
    public void ARunStopsAtItsLimitOrAQuit(string args, string script, long frames, string exit)
    {
        // Dropping empty entries matters for the row with no arguments: splitting "" would
        // otherwise pass one empty argument to the game.
        var argv = args.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (!argv.Contains("--scene")) argv.AddRange(["--scene", "Probe"]);
        if (script.Length > 0) argv.AddRange(["--input", run.Script(script)]);

        var r = run.Run(Scenes, [.. argv]);

        Assert.True(r.Code == 0, r.Stderr);
        Assert.Equal(exit, r.Exit);
        Assert.Equal(frames, r.Frames);
        // Compared to six decimals, because a value such as 31 / 60 has no exact decimal or binary
        // form.
        Assert.Equal(frames / 60.0, r.ExitLine.GetProperty("gameTime").GetDouble(), 6);
    }

    [Fact]
    public void SetValuesAreTypedStoredBeforeTheFirstFrameAndInSettingsJsonAfterTheRun()
    {
        // Stays -1 if the scene is never built, so the check for 3 also proves that the builder
        // ran.
        int seenWhileBuilding = -1;
        // The value is read inside the scene builder, which runs before the first frame, so --set
        // has to be applied before the scene is built.
        void Scenes(SceneManager scenes) =>
            scenes.Register("Probe", s => seenWhileBuilding = s.Engine.Settings.GetInt("Unlockedlevel1"));

        // The form of the text picks the type: whole numbers go to "ints", while a decimal point
        // or an exponent makes a float, so 1e3 is stored as the float 1000. Anything else stays a
        // string, including the empty value, NaN, and " 4", whose leading space is kept.
        var r = run.Run(Scenes, "--scene", "Probe", "--frames", "1",
            "--set", "Unlockedlevel1=3", "--set", "Neg=-7", "--set", "NumOfAdsShowen=2.5", "--set", "Big=1e3",
            "--set", "playerName=ann", "--set", "Empty=", "--set", "Word=NaN", "--set", "Spaced= 4");

        Assert.True(r.Code == 0, r.Stderr);
        Assert.Equal(3, seenWhileBuilding);
        var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "settings.json"))).RootElement;
        Assert.Equal(3, json.GetProperty("ints").GetProperty("Unlockedlevel1").GetInt32());
        Assert.Equal(-7, json.GetProperty("ints").GetProperty("Neg").GetInt32());
        Assert.Equal(2.5, json.GetProperty("floats").GetProperty("NumOfAdsShowen").GetDouble());
        Assert.Equal(1000, json.GetProperty("floats").GetProperty("Big").GetDouble());
        Assert.Equal("ann", json.GetProperty("strings").GetProperty("playerName").GetString());
        Assert.Equal("", json.GetProperty("strings").GetProperty("Empty").GetString());
        Assert.Equal("NaN", json.GetProperty("strings").GetProperty("Word").GetString());
        Assert.Equal(" 4", json.GetProperty("strings").GetProperty("Spaced").GetString());
    }

    /// <summary>
    /// Serves both tests below: it throws only in frame 3, and only on an entity named "Breaks".
    /// The setting is stored before the throw, so the broken run does hold a changed value that
    /// could have been saved.
    /// </summary>
    sealed class CountsFrames : Behaviour
    {
        protected override void OnFrame()
        {
            Settings.SetInt("FramesSeen", (int)Time.FrameCount);
            if (Time.FrameCount == 3 && Entity.Name == "Breaks") throw new InvalidOperationException("the counter broke");
        }
    }

    [Fact]
    public void SettingsChangedDuringARunAreWrittenAtItsEnd()
    {
        var r = run.Run(s => s.Register("Counter", sc => sc.Create("Counts").Add<CountsFrames>()), "--scene", "Counter", "--frames", "5");

        Assert.True(r.Code == 0, r.Stderr);
        var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "settings.json"))).RootElement;
        // 5 is the value set in the last frame, so the file must have been written after that
        // frame had run.
        Assert.Equal(5, json.GetProperty("ints").GetProperty("FramesSeen").GetInt32());
    }

    [Fact]
    public void AFrameThatThrowsEndsTheRunWithAnErrorAndSavesNothing()
    {
        var r = run.Run(s => s.Register("Counter", sc => sc.Create("Breaks").Add<CountsFrames>()), "--scene", "Counter", "--frames", "10");

        Assert.Equal(1, r.Code);
        Assert.Equal("error", r.Exit);
        // Frame 3 threw before it was complete, so only the two frames before it count, although
        // the message names frame 3.
        Assert.Equal(2, r.Frames);
        Assert.Equal("Counter", r.ExitLine.GetProperty("scene").GetString());
        Assert.Contains("in frame 3: InvalidOperationException: the counter broke", r.Stderr);
        // A frame that broke halfway leaves its state unsaved.
        Assert.False(File.Exists(Path.Combine(run.DataDir, "settings.json")));
    }

    [Fact]
    public void ASceneThatFailsToBuildIsAFailedRun()
    {
        // The builder throws before any frame exists, so the count is 0 and the message says
        // "before the first frame" where a later failure names its frame.
        var r = run.Run(s => s.Register("Broken", _ => throw new FileNotFoundException("level file missing")), "--scene", "Broken");

        Assert.Equal(1, r.Code);
        Assert.Equal("error", r.Exit);
        Assert.Equal(0, r.Frames);
        Assert.Contains("before the first frame: FileNotFoundException: level file missing", r.Stderr);
    }

    /// <summary>
    /// In XML, &amp;#10; inside an attribute is a real line feed, so the parsed layer name holds
    /// one. The message must show it as the two characters \n to stay on one line.
    /// </summary>
    [Theory]
    [InlineData("Ground", "'Ground'")]
    // A name from the file cannot break the message into lines.
    [InlineData("Gro&#10;und", "'Gro\\nund'")]
    public void ALevelThatCannotBeLoadedPrintsItsMessageAloneWithoutAStackTrace(string layer, string shown)
    {
        string broken = $"<map orientation=\"orthogonal\" width=\"4\" height=\"3\" tilewidth=\"32\" tileheight=\"32\"><layer name=\"{layer}\" width=\"-4\" height=\"3\"/></map>";
        // Parsing happens inside the scene builder, so the error takes the same path as any failed
        // build. Comparing the whole of stderr shows that neither an exception type nor a stack
        // trace is added.
        var r = run.Run(s => s.Register("Level_7", sc => LevelScene.Build(sc, TiledMap.Parse(broken, "Level_7.tmx"))), "--scene", "Level_7");

        Assert.Equal(1, r.Code);
        Assert.Equal("error", r.Exit);
        Assert.Equal(
            $"PortalHop: a level could not be loaded before the first frame: Level_7.tmx: line 1: tile layer {shown} has the width -4; it must be 1 to 4096.",
            r.Stderr.TrimEnd());
    }

    /// <summary>
    /// Run has already put --headless in front, which is what makes the window-only options fail
    /// here. Some rows also fix the order of the checks: a repeated --uncapped is reported as
    /// repeated and not as a clash with --headless, a wrong screenshot extension comes before that
    /// clash, and --watch refuses Level_1 for being headless although no such scene is registered.
    /// An option name is not taken as the value of the option before it, but -1 is.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unknown option --bogus.")]
    [InlineData("stray", "Unexpected argument 'stray'.")]
    [InlineData("--frames", "--frames needs a value.")]
    [InlineData("--frames --seconds 1", "--frames needs a value.")]
    [InlineData("--frames -1", "--frames needs a whole number of 0 or more, not '-1'.")]
    [InlineData("--frames 2.5", "--frames needs a whole number of 0 or more, not '2.5'.")]
    [InlineData("--frames 1 --frames 2", "--frames is given more than once.")]
    [InlineData("--seconds soon", "--seconds needs a number of seconds (0 or more), not 'soon'.")]
    [InlineData("--seconds -1", "--seconds needs a number of seconds (0 or more), not '-1'.")]
    [InlineData("--seed x", "--seed needs a whole number, not 'x'.")]
    [InlineData("--log-level debug", "--log-level must be info, warning or error, not 'debug'.")]
    [InlineData("--platform ios", "--platform must be desktop or android, not 'ios'.")]
    [InlineData("--ads bogus", "--ads must be fill, nofill or slow, not 'bogus'.")]
    [InlineData("--set novalue", "--set needs KEY=VALUE, not 'novalue'.")]
    [InlineData("--set =3", "--set needs KEY=VALUE, not '=3'.")]
    [InlineData("--screenshot shot.png", "--screenshot needs a window; it cannot be used with --headless.")]
    [InlineData("--uncapped", "--uncapped is for windowed runs; a headless run is never capped.")]
    [InlineData("--uncapped --uncapped", "--uncapped is given more than once.")]
    [InlineData("--watch", "--watch reloads a single-player level: give it --scene Level_<n>, not 'Menu'.")]
    [InlineData("--watch --scene M_Race_1", "--watch is for single-player levels; 'M_Race_1' is an online scene.")]
    [InlineData("--watch --scene Level_1", "--watch is for windowed runs: it shows each save of the level's map, and a headless run has nothing to show it on.")]
    [InlineData("--screenshot shot.jpg", "--screenshot needs a file name ending in .png, not 'shot.jpg'.")]
    [InlineData("--scene Nowhere", "There is no scene 'Nowhere'. The scenes are: Probe.")]
    [InlineData("--input no-such-script.txt", "--input: the script 'no-such-script.txt' cannot be read")]
    public void ABadCommandLineIsRefusedWithUsageAndExitCode2(string args, string message)
    {
        // Splitting on single spaces means that no row can hold a value with a space in it; such
        // values need an argument array.
        var r = run.Run(TestScenes.Probe, args.Split(' '));

        Assert.Equal(2, r.Code);
        Assert.Equal("", r.Stdout);
        Assert.Contains("PortalHop: " + message, r.Stderr);
        Assert.Contains("Usage: PortalHop [options]", r.Stderr);
    }

    [Fact]
    public void AWatchedLevelIsReadWhereItIsEditedAndFromTheBuildsCopyWhereTheSourceTreeHasNoSuchLevel()
    {
        // The folders expected below are the ones used when this variable is not set, so a machine
        // that sets it fails here, at the cause, and not at a folder comparison.
        Assert.Null(Environment.GetEnvironmentVariable(global::PortalHop.Runner.LevelsVariable));
        Assert.Equal(LevelScene.SourceFolder, global::PortalHop.Runner.WatchedFolder("Level_1"));
        Assert.Equal(LevelScene.LevelsFolder, global::PortalHop.Runner.WatchedFolder("Level_999"));
    }

    [Fact]
    public void VersionPrintsTheGamesVersionAndRunsNothing()
    {
        var r = run.Run(TestScenes.Probe, "--version");

        Assert.Equal(0, r.Code);
        // Three numeric parts, an optional suffix without spaces and one line ending, in either
        // style, must be the whole output.
        Assert.Matches(@"^PortalHop \d+\.\d+\.\d+\S*\r?\n$", r.Stdout);
        // The command did name this data folder, so its absence shows that the option was answered
        // before anything was stored there.
        Assert.False(Directory.Exists(run.DataDir));
    }

    [Fact]
    public void HelpPrintsUsageAndRunsNothing()
    {
        var r = run.Run(TestScenes.Probe, "--help");

        Assert.Equal(0, r.Code);
        // Usage that was asked for goes to stdout with code 0; after a bad command line the same
        // text goes to stderr with code 2.
        Assert.StartsWith("Usage: PortalHop [options]", r.Stdout);
        Assert.False(Directory.Exists(run.DataDir));
    }

    [Theory]
    [InlineData(new string[0], RuntimePlatform.Desktop)]
    [InlineData(new[] { "--platform", "desktop" }, RuntimePlatform.Desktop)]
    [InlineData(new[] { "--platform", "android" }, RuntimePlatform.Android)]
    public void PlatformOptionSetsThePlatformTheGameSees(string[] args, RuntimePlatform expected)
    {
        // Null until the scene builder runs, so a scene that was never built cannot pass for one
        // that saw a platform.
        RuntimePlatform? seen = null;
        var r = run.Run(s => s.Register("P", sc => seen = sc.Engine.Platform), ["--scene", "P", "--frames", "1", .. args]);

        Assert.True(r.Code == 0, r.Stderr);
        Assert.Equal(expected, seen);
    }

    /// <summary>The game's own scenes with the ad service: which of its ads have loaded after 3 s.</summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--ads", "fill" }, true)]
    [InlineData(new[] { "--ads", "nofill" }, false)]
    [InlineData(new[] { "--ads", "slow" }, false)]
    public void AdsOptionChoosesWhetherAdsLoad(string[] args, bool loaded)
    {
        // Three seconds are 180 frames. That is enough for a filled ad to load and too short for a
        // slow one, so a change to either delay or to this limit can turn the rows around.
        var r = run.RunGame(["--headless", "--scene", "Sandbox", "--seconds", "3", "--data-dir", run.DataDir,
            "--log", run.LogFile, "--log-level", "info", .. args]);

        Assert.True(r.Code == 0, r.Stderr);
        var log = run.LogLines();
        Assert.Contains("I  ads Init done", log);
        // Both requests are made in each mode, so the rows differ only in whether the ads load.
        // These are whole-line matches: the level letter, a space, then the message with its exact
        // case and spacing.
        Assert.Equal(2, log.Count(l => l == "I req Inter"));
        Assert.Equal(loaded, log.Contains("I Loaded Rewarded"));
        Assert.Equal(loaded, log.Contains("I loaded Inter"));
    }

    /// <summary>
    /// Logs from the builder and not from a behaviour, so each message appears once however many
    /// frames run. It also means the log has to be open before the scene is built.
    /// </summary>
    static void LoggingScene(SceneManager scenes) => scenes.Register("Logs", _ =>
    {
        Log.Info("an info");
        Log.Warning("a warning");
        Log.Error("an error");
    });

    [Theory]
    [InlineData("info", new[] { "I an info", "W a warning", "E an error" })]
    [InlineData("warning", new[] { "W a warning", "E an error" })]
    [InlineData("error", new[] { "E an error" })]
    public void TheLogFileHoldsOneLetteredLineAMessageFromItsLevelUp(string level, string[] expected)
    {
        var r = run.Run(LoggingScene, "--scene", "Logs", "--frames", "1", "--log", run.LogFile, "--log-level", level);

        Assert.True(r.Code == 0, r.Stderr);
        Assert.Equal(expected, run.LogLines());
        // With a log file given, warnings go there and not to stderr as well.
        Assert.DoesNotContain("a warning", r.Stderr);
    }

    /// <summary>
    /// Attribute values must be constants, and the fixture's folder has a random name, so {dir}
    /// marks where the test puts it in. A link is judged by what it leads to, but the message names
    /// the path as it was typed.
    /// </summary>
    [Theory]
    [InlineData("{dir}/no-such-folder/run.log", "'{dir}/no-such-folder/run.log' cannot be written: the folder '{dir}/no-such-folder' does not exist.")]
    [InlineData("{dir}", "'{dir}' is a folder, not a regular file.")]
    [InlineData("{dir}/pipe", "'{dir}/pipe' is a pipe, not a regular file.")]
    [InlineData("/dev/zero", "'/dev/zero' is a device, not a regular file.")]
    [InlineData("/proc/self/comm", "'/proc/self/comm' is on the system's proc file system, which holds no log files.")]
    [InlineData("/proc/self/run.log", "'/proc/self/run.log' is on the system's proc file system, which holds no log files.")]
    [InlineData("{dir}/link-to-proc", "'{dir}/link-to-proc' is on the system's proc file system, which holds no log files.")]
    public void A_log_file_that_cannot_be_a_log_is_refused_before_the_first_frame_with_one_line(string log, string message)
    {
        Fifo.Make(Path.Combine(run.Dir, "pipe"));
        File.CreateSymbolicLink(Path.Combine(run.Dir, "link-to-proc"), "/proc/self/comm");
        log = log.Replace("{dir}", run.Dir);

        // Opening a pipe that has nothing at its other end can block, so the run goes through
        // Fifo.WithoutWaiting; a plain call could hang the test run if the check were lost.
        var r = Fifo.WithoutWaiting(() => run.Run(LoggingScene, "--scene", "Logs", "--frames", "1", "--log", log));

        Assert.Equal((2, ""), (r.Code, r.Stdout));
        Assert.Equal("PortalHop: --log: " + message.Replace("{dir}", run.Dir), r.Stderr.Trim());
    }

    /// <summary>
    /// Each oversized script breaks one limit only. huge.txt is a single byte over the byte limit;
    /// long.txt has 1,000,001 lines but only about 2 MB, well under 16,777,216 bytes, so it is the
    /// line count that refuses it.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero", "'/dev/zero' is a device, not a regular file.")]
    [InlineData("{dir}/pipe", "'{dir}/pipe' is a pipe, not a regular file.")]
    [InlineData("{dir}/link-to-pipe", "'{dir}/link-to-pipe' is a pipe, not a regular file.")]
    [InlineData("{dir}/huge.txt", "'{dir}/huge.txt' is larger than 16777216 bytes, the most a script may hold.")]
    [InlineData("{dir}/long.txt", "'{dir}/long.txt' has more than 1000000 lines, the most a script may have.")]
    public void An_input_script_that_is_not_a_regular_file_or_too_big_is_refused_naming_the_file_and_the_limit(string script, string message)
    {
        Fifo.Make(Path.Combine(run.Dir, "pipe"));
        File.CreateSymbolicLink(Path.Combine(run.Dir, "link-to-pipe"), Path.Combine(run.Dir, "pipe"));
        // SetLength gives the file its size without writing the content, and the using closes it
        // before the run opens it.
        using (var huge = File.Create(Path.Combine(run.Dir, "huge.txt"))) huge.SetLength(InputScript.MaxBytes + 1L);
        // Blank lines and comments count: each is a line the script is read through.
        File.WriteAllText(Path.Combine(run.Dir, "long.txt"), string.Concat(Enumerable.Repeat("#\n", InputScript.MaxLines)) + "9 quit\n");
        script = script.Replace("{dir}", run.Dir);

        var r = Fifo.WithoutWaiting(() => run.Run(TestScenes.Probe, "--scene", "Probe", "--input", script));

        Assert.Equal((2, ""), (r.Code, r.Stdout));
        Assert.StartsWith("PortalHop: --input: the script " + message.Replace("{dir}", run.Dir) + Environment.NewLine, r.Stderr);
    }

    [Fact]
    public void A_script_of_exactly_the_most_lines_plays()
    {
        // MaxLines - 1 line feeds and a last line without one make exactly MaxLines lines. The
        // quit stands on that last line, so the exit "quit" proves the script was read to its end.
        var script = run.Script(string.Concat(Enumerable.Repeat("\n", InputScript.MaxLines - 1)) + "0.05 quit");

        var r = run.Run(TestScenes.Probe, "--scene", "Probe", "--input", script);

        Assert.True(r.Code == 0, r.Stderr);
        Assert.Equal("quit", r.Exit);
    }

    [Fact]
    public void WithoutALogFileWarningsGoToStandardErrorAndStdoutKeepsOnlyTheExitLine()
    {
        var r = run.Run(LoggingScene, "--scene", "Logs", "--frames", "1");

        Assert.True(r.Code == 0, r.Stderr);
        Assert.Contains("W a warning", r.Stderr);
        Assert.DoesNotContain("an info", r.Stderr);
        // Reading Exit also asserts that stdout holds exactly one line, so a log message printed
        // there would fail the test.
        Assert.Equal("frames", r.Exit);
    }

    [Fact]
    public void TheSameScriptAndSeedGiveTheSameRunTwice()
    {
        // The lines end in \r\n on purpose, so the script reader has to accept those endings too.
        var script = run.Script("0.1 key down Right\r\n0.3 touch down 1 500 400\r\n0.4 touch move 1 520 400\r\n0.5 key up Right\r\n0.6 touch up 1\r\n1.0 quit\r\n");
        RunResult Once(string seed, string log) =>
            run.Run(TestScenes.Probe, "--scene", "Probe", "--input", script, "--seed", seed, "--log-level", "info", "--log", Path.Combine(run.Dir, log));

        var first = Once("7", "a.log");
        var second = Once("7", "b.log");
        var otherSeed = Once("8", "c.log");

        Assert.True(first.Code == 0, first.Stderr);
        Assert.Equal(first.Stdout, second.Stdout);
        string Log(string name) => File.ReadAllText(Path.Combine(run.Dir, name));
        // The quit at 1.0 s lands on frame 60, and the probe writes one line a frame.
        Assert.Equal(60, Log("a.log").Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(Log("a.log"), Log("b.log"));
        // The probe logs a random number each frame, so another seed changes the log even though
        // the input is the same.
        Assert.NotEqual(Log("a.log"), Log("c.log"));
    }

    /// <summary>A folder that exists and that no one, root included, can write into.</summary>
    const string UnwritableFolder = "/proc/self";

    [Theory]
    [InlineData("a file", "the data folder '{data}' is a file, not a folder.")]
    [InlineData("under a file", "the data folder '{data}/inner/more' cannot be created: '{data}' is a file, not a folder.")]
    [InlineData("unwritable", "the data folder '/proc/self' cannot be written: ")]
    [InlineData("settings.json a folder", "'{data}/settings.json' is a folder, where the game keeps a file; move it out of the data folder.")]
    [InlineData("playerData.dat a folder", "'{data}/playerData.dat' is a folder, where the game keeps a file; move it out of the data folder.")]
    [InlineData("settings.json a pipe", "'{data}/settings.json' is a pipe, where the game keeps a regular file; move it out of the data folder.")]
    [InlineData("playerData.dat a pipe", "'{data}/playerData.dat' is a pipe, where the game keeps a regular file; move it out of the data folder.")]
    [InlineData("settings.json a link to a pipe", "'{data}/settings.json' is a pipe, where the game keeps a regular file; move it out of the data folder.")]
    [InlineData("playerData.dat a link to a device", "'{data}/playerData.dat' is a device, where the game keeps a regular file; move it out of the data folder.")]
    public void AnUnusableDataFolderIsRefusedBeforeTheFirstFrameWithOneLine(string kind, string message)
    {
        // "data" is where the obstacle is set up and "dir" is what the command line gets. They
        // differ only for a folder below a file and for the unwritable folder.
        string data = run.DataDir, dir = data;
        switch (kind)
        {
            case "a file": File.WriteAllText(data, "x"); break;
            case "under a file": File.WriteAllText(data, "x"); dir = Path.Combine(data, "inner", "more"); break;
            case "unwritable": dir = UnwritableFolder; break;
            case var k when k.EndsWith(" a pipe"):
                Directory.CreateDirectory(data);
                // The first word of the kind is the name of the file to replace: "playerData.dat a
                // pipe" makes a pipe called playerData.dat.
                Fifo.Make(Path.Combine(data, k.Split(' ')[0]));
                break;
            case var k when k.EndsWith(" a link to a pipe"):
                Directory.CreateDirectory(data);
                Fifo.Make(Path.Combine(run.Dir, "pipe"));
                File.CreateSymbolicLink(Path.Combine(data, k.Split(' ')[0]), Path.Combine(run.Dir, "pipe"));
                break;
            case var k when k.EndsWith(" a link to a device"):
                Directory.CreateDirectory(data);
                File.CreateSymbolicLink(Path.Combine(data, k.Split(' ')[0]), "/dev/zero");
                break;
            // Left for the "a folder" rows: creating the folder named settings.json or
            // playerData.dat also creates the data folder above it.
            default: Directory.CreateDirectory(Path.Combine(data, kind.Split(' ')[0])); break;
        }

        var r = Fifo.WithoutWaiting(() => run.RunGame("--headless", "--frames", "5", "--data-dir", dir, "--set", "Unlockedlevel1=2"));

        Assert.Equal(2, r.Code);
        Assert.Equal("", r.Stdout);
        Assert.StartsWith("PortalHop: " + message.Replace("{data}", data), r.Stderr);
        // Unlike a bad option, an unusable folder is reported without the usage text after it.
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void SettingsThatCannotBeWrittenAtTheEndFailTheRunWithOneLine()
    {
        var settings = Path.Combine(run.DataDir, "settings.json");
        // Something takes the settings file's place while the run plays.
        void Scenes(SceneManager scenes) => scenes.Register("Taken", s =>
        {
            Directory.CreateDirectory(settings);
            // The changed value gives the end of the run something to write. The folder is made
            // during the build, after the start-up check of the data folder has passed, so the
            // failure can only show when the settings are saved.
            s.Engine.Settings.SetInt("Unlockedlevel1", 2);
        });

        var r = run.Run(Scenes, "--scene", "Taken", "--frames", "3");

        // The run had already started, so this is a failed run with code 1 and an exit line, not a
        // refusal with code 2.
        Assert.Equal(1, r.Code);
        Assert.Equal("error", r.Exit);
        Assert.StartsWith($"PortalHop: the stored settings could not be written to '{settings}': ", r.Stderr);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// There is no --headless here, since that alone would refuse --screenshot. The path is checked
    /// before a window is opened, so these rows need no display.
    /// </summary>
    [Theory]
    [InlineData("/proc/self/shot.png", "--screenshot: '/proc/self/shot.png' cannot be written: ")]
    [InlineData("{dir}/a-file/shot.png", "--screenshot: '{dir}/a-file/shot.png' cannot be written: ")]
    [InlineData("{dir}/folder.png", "--screenshot: '{dir}/folder.png' is a folder.")]
    [InlineData("{dir}/pipe.png", "--screenshot: '{dir}/pipe.png' is a pipe, not a regular file.")]
    public void AScreenshotThatCannotBeWrittenIsRefusedBeforeTheWindowOpens(string shot, string message)
    {
        File.WriteAllText(Path.Combine(run.Dir, "a-file"), "x");
        Fifo.Make(Path.Combine(run.Dir, "pipe.png"));
        Directory.CreateDirectory(Path.Combine(run.Dir, "folder.png"));
        shot = shot.Replace("{dir}", run.Dir);

        var r = Fifo.WithoutWaiting(() => run.RunGame("--frames", "5", "--data-dir", run.DataDir, "--screenshot", shot));

        Assert.Equal(2, r.Code);
        Assert.StartsWith("PortalHop: " + message.Replace("{dir}", run.Dir), r.Stderr);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(File.Exists(Path.Combine(run.DataDir, "settings.json")));
    }

    [Theory]
    [InlineData(new[] { "--scene", "No\nwhere" }, "There is no scene 'No\\nwhere'. The scenes are: Probe.")]
    [InlineData(new[] { "--bogus\u001b[31m" }, "Unknown option --bogus\\u001B[31m.")]
    [InlineData(new[] { "--seed", "1\r\n2" }, "--seed needs a whole number, not '1\\r\\n2'.")]
    public void ControlCharactersFromTheCommandLineShowEscapedInMessages(string[] args, string message)
    {
        var r = run.Run(TestScenes.Probe, args);

        Assert.Equal(2, r.Code);
        Assert.StartsWith("PortalHop: " + message + Environment.NewLine, r.Stderr);
    }

    /// <summary>
    /// Pairs the problem text with the DISPLAY value for the child process; null leaves the
    /// variable unset.
    /// </summary>
    public static TheoryData<string, string?> NoDisplays() => new()
    {
        { "there is no display (DISPLAY is not set)", null },
        { "the display ':4711' cannot be reached", ":4711" },
    };

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void AWindowedRunWithNoDisplayExitsWithAMessageAndWritesNothing(string problem, string? display)
    {
        // The built game runs as its own process with its own environment. WAYLAND_DISPLAY is
        // cleared as well, so that a Wayland session on the test machine cannot supply a window.
        var r = WindowTest.RunBuiltGame(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--frames", "5", "--data-dir", run.DataDir, "--set", "Unlockedlevel1=2");

        Assert.True(r.Code == 1, $"exit code {r.Code}\n{r.Stderr}");
        Assert.Equal("error", r.Exit);
        Assert.Equal(
            $"PortalHop: No window can be opened: {problem}. Run the game under a display, or with --headless to run it without a window.",
            r.Stderr.Trim());
        // --set had given the run a value to store, so the missing file shows that a run without a
        // window saves nothing.
        Assert.False(File.Exists(Path.Combine(run.DataDir, "settings.json")));
    }
}
