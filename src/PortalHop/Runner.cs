using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using PortalHop.Audio;
using PortalHop.Game.Scenes;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Ads;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Platform.Ui;
using PortalHop.Window;

namespace PortalHop;

/// <summary>
/// One run of the game from its command line: sets up the log, the engine and the window (unless
/// headless), steps frames until a limit, a quit or an error, and prints the JSON exit line.
/// Exit codes: 0 the run ended normally, 1 it failed, 2 the command line was refused.
/// </summary>
static class Runner
{
    /// <summary>The version the build was stamped with (the project's version, and the commit where the build knows it).</summary>
    public static string Version { get; } =
        typeof(Runner).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public const int Ok = 0, Failed = 1, Refused = 2;
    public const string PortVariable = "PORTALHOP_PORT";
    /// <summary>The folder --watch reads levels from, in place of the source tree's levels folder.</summary>
    public const string LevelsVariable = "PORTALHOP_LEVELS";

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr) =>
        Run(args, stdout, stderr, GameScenes.RegisterAll);

    /// <summary>Runs with the scenes that <paramref name="registerScenes"/> registers.</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Action<SceneManager> registerScenes)
    {
        // "save ..." is the save-file tool, not a run of the game.
        if (args.Count > 0 && args[0] == "save") return SaveCommand.Run([.. args.Skip(1)], stdout, stderr);

        RunOptions options;
        InputScript? script;
        try
        {
            options = CommandLine.Parse(args);
            if (options.ShowHelp)
            {
                stdout.WriteLine(CommandLine.Usage);
                return Ok;
            }
            if (options.ShowVersion)
            {
                stdout.WriteLine($"PortalHop {Version}");
                return Ok;
            }
            script = options.InputFile is { } file ? InputScript.Load(file) : null;
        }
        catch (Exception e) when (e is UsageException or ScriptException)
        {
            return Refuse(stderr, e.Message);
        }

        if (DataFolder.Problem(options.DataDir) is { } folderProblem) return RefuseFile(stderr, folderProblem);
        if (options.Screenshot is { } screenshot && DataFolder.OutputFileProblem("--screenshot", screenshot) is { } shotProblem) return RefuseFile(stderr, shotProblem);
        if (options.AudioOut is { } wav && DataFolder.OutputFileProblem("--audio-out", wav) is { } wavProblem) return RefuseFile(stderr, wavProblem);

        TextLogSink sink;
        try
        {
            if (options.LogFile is { } logFile && DataFolder.LogFileProblem(logFile) is { } logProblem) return RefuseFile(stderr, logProblem);
            sink = options.LogFile is { } file ? TextLogSink.ToFile(file) : new TextLogSink(stderr);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return RefuseFile(stderr, $"--log: '{options.LogFile}' cannot be written: {e.Message}");
        }

        var previousLevel = Log.Level;
        Log.Level = options.LogLevel;
        Log.AddSink(sink);
        try
        {
            return new GameRun(options, script, stdout, stderr).Execute(registerScenes);
        }
        finally
        {
            Log.RemoveSink(sink);
            // The console sink writes to the caller's stderr, which stays open.
            if (options.LogFile != null) sink.Dispose();
            Log.Level = previousLevel;
        }
    }

    static int Refuse(TextWriter stderr, string message)
    {
        stderr.WriteLine($"PortalHop: {Log.Escape(message)}");
        stderr.WriteLine();
        stderr.WriteLine(CommandLine.Usage);
        return Refused;
    }

    /// <summary>A file the run cannot use: one line that says which and why, no usage text.</summary>
    static int RefuseFile(TextWriter stderr, string message)
    {
        stderr.WriteLine($"PortalHop: {Log.Escape(message)}");
        return Refused;
    }

    /// <summary>A failure's message and stack trace, each line with its control characters escaped.</summary>
    static void WriteTrace(TextWriter stderr, Exception e)
    {
        foreach (var line in e.ToString().Split('\n')) stderr.WriteLine(Log.Escape(line.TrimEnd('\r')));
    }

    /// <summary><c>{"scene":"Menu","frames":30,"gameTime":0.5,"exit":"frames"}</c></summary>
    static void WriteExitLine(TextWriter stdout, string scene, long frames, double gameTime, string exit)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("scene", scene);
            json.WriteNumber("frames", frames);
            // Rounded so that 30 frames of 1/60 s read as 0.5, not 0.50000002.
            json.WriteNumber("gameTime", Math.Round(gameTime, 6));
            json.WriteString("exit", exit);
            json.WriteEndObject();
        }
        stdout.WriteLine(Encoding.UTF8.GetString(buffer.ToArray()));
        stdout.Flush();
    }

    /// <summary>
    /// Where a watched level is read from: the folder PORTALHOP_LEVELS names; else the levels
    /// folder of the source tree the game was built from, where its maker saves it; else, for a
    /// build without its source tree, the build's own copy of the levels.
    /// </summary>
    internal static string WatchedFolder(string level)
    {
        if (Environment.GetEnvironmentVariable(LevelsVariable) is { Length: > 0 } chosen) return chosen;
        if (LevelScene.SourceFolder is { } source && File.Exists(Path.Combine(source, level + ".tmx"))) return source;
        return LevelScene.LevelsFolder;
    }

    /// <summary>A file of the run could not be written; the message says which and why.</summary>
    sealed class FileWriteException(string message) : Exception(message);

    /// <summary>The state of one run between set-up and the exit line.</summary>
    sealed class GameRun(RunOptions options, InputScript? script, TextWriter stdout, TextWriter stderr)
    {
        Engine? engine;
        GameWindow? window;
        AudioOut? audioOut;
        LevelWatch? watch;
        /// <summary>Frames stepped to the end.</summary>
        long frames;
        bool inFrame;

        string Where() => inFrame ? $"in frame {frames + 1}" : frames == 0 ? "before the first frame" : $"after frame {frames}";

        public int Execute(Action<SceneManager> registerScenes)
        {
            string exit;
            int code = Ok;
            try
            {
                engine = new Engine(new EngineOptions { DataDir = options.DataDir, Seed = options.Seed, Platform = options.Platform });
                engine.AddSystem(new HouseAdProvider(options.Ads));
                if (options.Offline) engine.AddSystem(Reachability.Offline());
                Online(engine);
                registerScenes(engine.Scenes);
                if (!engine.Scenes.Has(options.Scene))
                {
                    var known = engine.Scenes.Names.ToList();
                    return Refuse(stderr, $"There is no scene '{options.Scene}'. The scenes are: {(known.Count == 0 ? "(none)" : string.Join(", ", known))}.");
                }
                // The window first: a run that cannot show one writes nothing.
                if (!options.Headless)
                {
                    window = GameWindow.Open(engine, ReportWindowFailure, options.Uncapped);
                    engine.Draw = window.Draw;
                    // Headless and scripted runs keep the handler that only logs the address.
                    if (script == null) engine.AddSystem(new BrowserAddressHandler());
                }
                if (options.Watch) watch = LevelWatch.Start(engine, options.Scene, WatchedFolder(options.Scene));
                // After the window, so the recording joins its sound device.
                if (options.AudioOut is { } wav) audioOut = AudioOut.Start(engine, wav);
                WriteSettings(engine.Settings);
                engine.LoadNow(options.Scene);
                exit = Loop(engine);
                if (options.Screenshot is { } shot) SaveScreenshot(shot);
                Save(engine.Settings, onlyIfChanged: true);
                // Last: a run that failed anywhere before writes no sound file.
                audioOut?.Finish();
            }
            catch (ScriptException e)
            {
                stderr.WriteLine($"PortalHop: the input script stopped the run {Where()}: {Log.Escape(e.Message)}");
                (exit, code) = ("error", Failed);
            }
            catch (Exception e) when (e is WindowException or FileWriteException or AudioOutException)
            {
                stderr.WriteLine($"PortalHop: {Log.Escape(e.Message)}");
                (exit, code) = ("error", Failed);
            }
            catch (LevelFormatException e)
            {
                // The message names the file and the fault; a stack trace would only bury it.
                stderr.WriteLine($"PortalHop: a level could not be loaded {Where()}: {Log.Escape(e.Message)}");
                (exit, code) = ("error", Failed);
            }
            catch (Exception e)
            {
                stderr.WriteLine($"PortalHop: the run failed {Where()}: {e.GetType().Name}: {Log.Escape(e.Message)}");
                WriteTrace(stderr, e);
                (exit, code) = ("error", Failed);
            }
            finally
            {
                // Leave the room and stop a server hosted here, so the other players hear it at once.
                engine?.GetSystem<NetworkService>()?.Shutdown();
                window?.Dispose();
                audioOut?.Dispose();
                watch?.Dispose();
            }
            WriteExitLine(stdout, engine?.Scenes.ActiveSceneName ?? "", frames, engine?.Time.GameTime ?? 0, exit);
            return code;
        }

        /// <summary>A window that failed where raylib cannot go on: reported as a thrown one is, before the process ends.</summary>
        void ReportWindowFailure(WindowException e)
        {
            stderr.WriteLine($"PortalHop: {Log.Escape(e.Message)}");
            WriteExitLine(stdout, engine?.Scenes.ActiveSceneName ?? "", frames, 0, "error");
            stderr.Flush();
        }

        /// <summary>--set values go in before the first frame and are written to disk at once.</summary>
        void WriteSettings(StoredSettings settings)
        {
            if (options.Settings.Count == 0) return;
            foreach (var (key, value) in options.Settings)
            {
                switch (value)
                {
                    case int i: settings.SetInt(key, i); break;
                    case float f: settings.SetFloat(key, f); break;
                    default: settings.SetString(key, (string)value); break;
                }
            }
            Save(settings);
        }

        /// <summary>Writes the stored settings (all of them, or only if changed); a failure is one clear line.</summary>
        static void Save(StoredSettings settings, bool onlyIfChanged = false)
        {
            try
            {
                if (onlyIfChanged) settings.FlushIfDirty();
                else settings.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new FileWriteException($"the stored settings could not be written to '{settings.Path}': {e.Message}");
            }
        }

        static void SaveScreenshot(string path)
        {
            try
            {
                GameWindow.SaveScreenshot(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new FileWriteException($"the screenshot could not be written to '{path}': {e.Message}");
            }
        }

        /// <summary>The network service with this run's server; the port a found or hosted server uses
        /// can be moved off the default with the PORTALHOP_PORT environment variable.</summary>
        void Online(Engine engine)
        {
            bool portGiven = int.TryParse(Environment.GetEnvironmentVariable(PortVariable), NumberStyles.None, CultureInfo.InvariantCulture, out int port)
                && port is >= 1 and <= 65535;
            // Otherwise the service starts with the first scene that has a network view.
            if (options.Server == null && !portGiven) return;
            var network = NetworkService.Of(engine);
            if (options.Server is { } server) network.ServerAddress = server;
            if (portGiven) network.DefaultPort = port;
        }

        string Loop(Engine engine)
        {
            // A click presses the centre of the active, pressable interface element of that name.
            var player = script is null ? null : new ScriptPlayer(script, name => UiSystem.FindPressable(engine, name)?.Centre);
            double runTime = 0;
            // Online, a headless run keeps to real time, so it plays at its peers' pace.
            var pace = new Stopwatch();
            long pacedFrames = 0;
            while (true)
            {
                if (options.Frames is { } limit && frames >= limit) return "frames";
                if (options.Seconds is { } seconds && runTime >= seconds - 1e-9) return "seconds";
                if (window?.CloseRequested == true) return "quit";

                inFrame = true;
                float step = options.FixedFrames ? Time.FixedStep : GameWindow.FrameSeconds;
                // Fixed frames count run time exactly, so frame 30 is at 0.5 s.
                runTime = options.FixedFrames ? (frames + 1) / 60.0 : runTime + step;

                if (window != null) GameWindow.BeforeFrame(engine.Input, feedDevices: player == null);
                player?.BeforeFrame(runTime, engine.Input);
                engine.Step(step);
                frames++;
                inFrame = false;
                audioOut?.AfterFrame(runTime);

                if (options.Headless && engine.GetSystem<NetworkService>() is { IsOnline: true })
                {
                    if (!pace.IsRunning) pace.Restart();
                    pacedFrames++;
                    var ahead = TimeSpan.FromSeconds(pacedFrames * (double)Time.FixedStep) - pace.Elapsed;
                    if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
                }
                else if (pace.IsRunning)
                {
                    pace.Reset();
                    pacedFrames = 0;
                }

                if (player?.QuitRequested == true || engine.QuitRequested) return "quit";
            }
        }
    }
}
