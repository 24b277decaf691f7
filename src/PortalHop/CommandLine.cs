/*
 * Turns the game's argument list into one immutable RunOptions, or throws a UsageException for the
 * first thing it refuses. Parse walks the arguments once: a flag sets its property directly, while
 * an option with a value calls Value, which moves the shared index onto that value, and then
 * usually a small converter that checks or types the text. Rules that join several options run
 * after the walk, so the order of options does not matter to them. File and folder names are
 * judged here by their text alone, not by what is on the disk.
 */
using System.Globalization;
using PortalHop.Game;
using PortalHop.Net;
using PortalHop.Platform.Ads;
using PortalHop.Platform.Core;

namespace PortalHop;

/// <summary>A stored setting given on the command line, already typed (int, float or string).</summary>
readonly record struct SettingArgument(string Key, object Value);

/// <summary>What one run of the game was asked to do.</summary>
sealed record RunOptions
{
    /// <summary>
    /// Parse takes any non-empty name here; the scene's kind is looked at when --watch is given,
    /// and not otherwise.
    /// </summary>
    public string Scene { get; init; } = SceneNames.Menu;
    public bool Headless { get; init; }
    /// <summary>
    /// Null means that --frames was not given. Zero is accepted and is a different value from null.
    /// </summary>
    public long? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? InputFile { get; init; }
    /// <summary>
    /// The initializer runs for each new RunOptions, even when --data-dir replaces its result
    /// afterwards; a copy made by "with" does not run it again.
    /// </summary>
    public string DataDir { get; init; } = EngineOptions.DefaultDataDir();
    /// <summary>
    /// Kept in command-line order with repeated keys left in, so "--set a=1 --set a=2" gives two
    /// entries.
    /// </summary>
    public IReadOnlyList<SettingArgument> Settings { get; init; } = [];
    public int Seed { get; init; }
    public string? LogFile { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Warning;
    public string? Screenshot { get; init; }
    /// <summary>The WAV file the run's mixed sound is written to.</summary>
    public string? AudioOut { get; init; }
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;
    public AdFill Ads { get; init; } = AdFill.Fill;
    /// <summary>The platform reports no network connection.</summary>
    public bool Offline { get; init; }
    /// <summary>Windowed frames follow each other as fast as they are drawn, with no 60 fps cap.</summary>
    public bool Uncapped { get; init; }
    /// <summary>The level reloads whenever its map or a file the map uses is saved.</summary>
    public bool Watch { get; init; }
    /// <summary>
    /// Setting this does not end the parsing: a bad option after --help still throws.
    /// </summary>
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }
    /// <summary>The room server to use ("host:port"); null: find one nearby or host one.</summary>
    public string? Server { get; init; }

    /// <summary>Headless and scripted runs step a fixed 1/60 s a frame, so they repeat exactly.</summary>
    public bool FixedFrames => Headless || InputFile != null;
}

/// <summary>A command line the game refuses: the message says what is wrong.</summary>
sealed class UsageException(string message) : Exception(message);

/// <summary>Reads the game's command line.</summary>
static class CommandLine
{
    /// <summary>
    /// The defaults and accepted words in this text are written by hand. They repeat the
    /// initializers of RunOptions and the cases below, so a change to either has to be made here
    /// too.
    /// </summary>
    public const string Usage = """
        Usage: PortalHop [options]
               PortalHop save <command> [arguments]

        Options:
          --scene NAME             start in that scene (default: Menu)
          --headless               no window, no audio device; fixed 1/60 s frames as fast as possible
          --frames N               stop after N frames
          --seconds S              stop after S seconds of run time
          --input FILE             play an input script (a regular file of at most 16 MiB and 1,000,000
                                   lines); implies fixed 1/60 s frames, windowed too
          --data-dir DIR           the persistent data folder (default: local application data/PortalHop)
          --set KEY=VALUE          write a stored setting before the first frame (int, else float, else
                                   string); repeatable
          --seed N                 seed of the game's random numbers (default: 0)
          --log FILE               write the engine log to FILE (a regular file), one message a line
          --log-level LEVEL        info, warning or error (default: warning)
          --screenshot FILE        windowed runs: save a PNG of the last frame at exit
          --audio-out FILE.wav     write the run's mixed sound (mono, 16-bit, 44.1 kHz) to a WAV file,
                                   in step with the frame clock; headless too
          --platform NAME          desktop or android: the platform the game behaves as (default: desktop)
          --ads MODE               fill, nofill or slow: ads load after about 1 s (default), never load,
                                   or load after 10 s
          --offline                the platform reports no network connection for this run: no
                                   socket is opened
          --server HOST:PORT       the room server to use; without it the game finds one on the
                                   local network or hosts one itself
          --uncapped               windowed runs: frames as fast as the machine draws them (no 60 fps
                                   cap); the frame clock is unchanged
          --watch                  windowed runs of a level (--scene Level_N): reload it when its map,
                                   a tile set or a template it uses is saved, read from the source
                                   tree's levels folder; a map that fails shows its message on screen
          --help                   show this text
          --version                print the game's version
        """;

    /// <summary>
    /// Expects the options alone. The word "save" from the usage text has no case here and would be
    /// refused as an unexpected argument, so a save command must be handled before this is called.
    /// </summary>
    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        var options = new RunOptions();
        // Ordinal comparison matches the switch below, where case matters as well: --Seed is an
        // unknown option, not a second --seed.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var settings = new List<SettingArgument>();
        // Value also advances i, so the loop's own step passes over both words. With "--frames 10
        // --headless", i is 0 at --frames, 1 after Value, and 2 at the next turn.
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            // A repeat is refused rather than letting the last one win; --set is exempt because it
            // gathers a list. Add comes last in the condition because it records the name as it
            // tests it, so arguments without "--", such as -h, are not recorded.
            if (name != "--set" && name.StartsWith("--", StringComparison.Ordinal) && !seen.Add(name))
                throw new UsageException($"{name} is given more than once.");
            switch (name)
            {
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--version":
                    options = options with { ShowVersion = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--scene":
                    options = options with { Scene = NonEmpty(name, Value(args, ref i)) };
                    break;
                case "--frames":
                    options = options with { Frames = WholeNumber(name, Value(args, ref i)) };
                    break;
                case "--seconds":
                    options = options with { Seconds = Seconds(name, Value(args, ref i)) };
                    break;
                case "--input":
                    options = options with { InputFile = NonEmpty(name, Value(args, ref i)) };
                    break;
                case "--data-dir":
                    options = options with { DataDir = NonEmpty(name, Value(args, ref i)) };
                    break;
                case "--set":
                    settings.Add(Setting(Value(args, ref i)));
                    break;
                case "--seed":
                    options = options with { Seed = Seed(Value(args, ref i)) };
                    break;
                case "--log":
                    options = options with { LogFile = NonEmpty(name, Value(args, ref i)) };
                    break;
                case "--log-level":
                    options = options with { LogLevel = Level(Value(args, ref i)) };
                    break;
                case "--screenshot":
                    options = options with { Screenshot = FileEndingIn(".png", name, Value(args, ref i)) };
                    break;
                case "--audio-out":
                    options = options with { AudioOut = FileEndingIn(".wav", name, Value(args, ref i)) };
                    break;
                case "--platform":
                    options = options with { Platform = Platform(Value(args, ref i)) };
                    break;
                case "--ads":
                    options = options with { Ads = Ads(Value(args, ref i)) };
                    break;
                case "--offline":
                    options = options with { Offline = true };
                    break;
                case "--uncapped":
                    options = options with { Uncapped = true };
                    break;
                case "--watch":
                    options = options with { Watch = true };
                    break;
                case "--server":
                    options = options with { Server = ServerAddress(Value(args, ref i)) };
                    break;
                default:
                    // A value left over after a flag also lands here: in "--headless 5" the 5 is
                    // an unexpected argument. So does an empty argument.
                    throw new UsageException(name.StartsWith('-') ? $"Unknown option {name}." : $"Unexpected argument '{name}'.");
            }
        }
        // The checks from here on wait for the whole line to be read, so "--screenshot a.png
        // --headless" is refused just like the reverse order.
        if (options.Headless && options.Screenshot != null)
            throw new UsageException("--screenshot needs a window; it cannot be used with --headless.");
        if (options.Headless && options.Uncapped)
            throw new UsageException("--uncapped is for windowed runs; a headless run is never capped.");
        // Tested before the level check so that an online scene gets the message that explains its
        // own case.
        if (options.Watch && SceneNames.IsMultiplayer(options.Scene))
            throw new UsageException($"--watch is for single-player levels; '{options.Scene}' is an online scene.");
        if (options.Watch && !SceneNames.IsLevel(options.Scene, out _))
            throw new UsageException($"--watch reloads a single-player level: give it --scene Level_<n>, not '{options.Scene}'.");
        if (options.Watch && options.Headless)
            throw new UsageException("--watch is for windowed runs: it shows each save of the level's map, and a headless run has nothing to show it on.");
        return options with { Settings = settings };
    }

    /// <summary>
    /// On entry i must stand on the option's name; on return it stands on the value.
    /// </summary>
    static string Value(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        // A following word that starts with "--" counts as the next option, so "--scene
        // --headless" reports a missing value instead of a scene called "--headless". A single
        // dash passes, which lets "--seed -5" through. An empty word passes too and is left to the
        // converters.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{name} needs a value.");
        return args[++i];
    }

    static string NonEmpty(string name, string value) =>
        value.Length > 0 ? value : throw new UsageException($"{name} needs a non-empty value.");

    /// <summary>
    /// The length test refuses a bare ".wav", which has no name before the ending. Case is ignored,
    /// so "RUN.WAV" passes and is returned as typed.
    /// </summary>
    static string FileEndingIn(string ending, string name, string value) =>
        value.EndsWith(ending, StringComparison.OrdinalIgnoreCase) && value.Length > ending.Length
            ? value
            : throw new UsageException($"{name} needs a file name ending in {ending}, not '{value}'.");

    /// <summary>
    /// NumberStyles.None allows digits alone, so a sign, a space or a separator fails the parse and
    /// no range check is needed. A number too large for a long fails with the same message.
    /// </summary>
    static long WholeNumber(string name, string value) =>
        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long n)
            ? n
            : throw new UsageException($"{name} needs a whole number of 0 or more, not '{value}'.");

    /// <summary>
    /// With no sign or exponent allowed, "1.5" passes while "-1" and "1e3" are refused. The finite
    /// test is still needed: the parser accepts the words "NaN" and "Infinity" whatever the style,
    /// and a very long run of digits can overflow to infinity.
    /// </summary>
    static double Seconds(string name, string value) =>
        double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s)
            ? s
            : throw new UsageException($"{name} needs a number of seconds (0 or more), not '{value}'.");

    /// <summary>
    /// Negative seeds are allowed; a number outside the range of an int gets the same message as
    /// text.
    /// </summary>
    static int Seed(string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new UsageException($"--seed needs a whole number, not '{value}'.");

    /// <summary>
    /// The parsed host and port are discarded: this is a check that lets a bad address fail at
    /// startup, and RunOptions keeps the text.
    /// </summary>
    static string ServerAddress(string value) =>
        HostPort.TryParse(value, out _, out _)
            ? value
            : throw new UsageException($"--server needs HOST:PORT, a host name or IP address and a port from 1 to 65535, not '{value}'.");

    /// <summary>
    /// The words match exactly, so "Info" is refused. An omitted option does not reach this switch;
    /// its default comes from RunOptions.
    /// </summary>
    static LogLevel Level(string value) => value switch
    {
        "info" => LogLevel.Info,
        "warning" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => throw new UsageException($"--log-level must be info, warning or error, not '{value}'."),
    };

    static RuntimePlatform Platform(string value) => value switch
    {
        "desktop" => RuntimePlatform.Desktop,
        "android" => RuntimePlatform.Android,
        _ => throw new UsageException($"--platform must be desktop or android, not '{value}'."),
    };

    /// <summary>
    /// A new mode needs its word here, in the message below and in the usage text.
    /// </summary>
    static AdFill Ads(string value) => value switch
    {
        "fill" => AdFill.Fill,
        "nofill" => AdFill.NoFill,
        "slow" => AdFill.Slow,
        _ => throw new UsageException($"--ads must be fill, nofill or slow, not '{value}'."),
    };

    /// <summary>KEY=VALUE: an int if VALUE reads as one, else a float, else the text itself.</summary>
    internal static SettingArgument Setting(string text)
    {
        // The first "=" splits the text, so a value may contain more of them: "a=b=c" gives key
        // "a" and value "b=c".
        int eq = text.IndexOf('=');
        // Covers both a missing "=" (-1) and an empty key (0). An empty value is allowed and ends
        // up as an empty string.
        if (eq <= 0) throw new UsageException($"--set needs KEY=VALUE, not '{text}'.");
        string key = text[..eq], value = text[(eq + 1)..];
        // Int has to be tried before float, because "5" reads as both. "5.0" fails here and
        // becomes a float, and so does "3000000000", which is too large for an int.
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
            return new SettingArgument(key, i);
        // Only finite numbers are floats: "NaN" or "Infinity" could not be written to settings.json.
        if (float.TryParse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
            return new SettingArgument(key, f);
        // Words such as "true" arrive here, as does a number beyond the float range such as
        // "1e99", which keeps its text.
        return new SettingArgument(key, value);
    }
}
