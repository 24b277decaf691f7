/*
 * Handles the `save` command line, turning arguments into either a new save file or a JSON print
 * of one. Run parses the options and picks the command; refusals of the command line are thrown as
 * UsageException from the parsing helpers and become a message, the usage text and exit code 2 in
 * one place. Init does not write the file itself: it starts an engine without a window, loads a
 * one-object scene holding a PlayerDataManager, then checks that the file appeared. Dump reads
 * through SaveManager and prints only once the whole JSON text is built.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using PortalHop.Game.Progress;
using PortalHop.Game.Progress.SaveData;
using PortalHop.Platform.Core;

namespace PortalHop;

/// <summary>
/// <c>save init</c> writes a fresh player's save file the way the player data manager sets one up;
/// <c>save dump</c> prints a save file as indented JSON under the records' field names. No window.
/// Exit codes: 0 done, 1 the file could not be read or written, 2 the command line or the file it
/// names was refused (a pipe, a device or a folder where the save file should be).
/// </summary>
static class SaveCommand
{
    public const int Ok = 0, Failed = 1, Refused = 2;

    /// <summary>
    /// Goes to standard output when help is asked for and to standard error after a refused command
    /// line, so a redirected dump never receives it by mistake.
    /// </summary>
    public const string Usage = """
        Usage: PortalHop save init --countries NAME:LEVELS[,NAME:LEVELS...] [--coins N] [--diamonds N]
                                   [--search-hints N] [--shake-hints N] [--data-dir DIR]
               PortalHop save dump [--file FILE | --data-dir DIR]
               PortalHop save --help

        The save file, DIR/playerData.dat, holds the player's long-lived progress: every country of
        the game's country table with its levels (each locked or unlocked, with 0 to 3 stars), and
        four counters: coins, diamonds, search hints and shake hints. The stored settings are kept
        apart, in DIR/settings.json. The file is an MS-NRBF object graph of at most 65536 objects
        (about as many levels in all) and 4 MiB, replaced whole at every change.

          init   runs the fresh set-up of a new player with that country table and those start
                 values (default 0) and writes DIR/playerData.dat; an existing save file is left
                 alone and refused
          dump   prints the save file (FILE, or DIR/playerData.dat) as indented JSON

          --data-dir DIR   the persistent data folder (default: local application data/PortalHop)

        Exit codes: 0 done, 1 the file could not be read or written, 2 the command line was refused,
        or the file or folder it names is not one the tool can use (a pipe or a device, say).
        """;

    const string SceneName = "SaveInit";

    /// <summary>
    /// Only UsageException is caught here. Init and Dump turn the file errors they expect into exit
    /// codes themselves; any other exception passes through to the caller.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            if (args.Count == 0)
            {
                throw new UsageException("save needs a command: init or dump.");
            }
            // Looked for at any position and before parsing, because Parse treats every `--` word
            // as a name that needs a value: `save init --help` would otherwise be refused.
            if (args.Contains("--help") || args.Contains("-h"))
            {
                stdout.WriteLine(Usage);
                return Ok;
            }
            // The options are parsed before the command word is looked at, so with both wrong, the
            // option's error is the one reported.
            var options = Options.Parse(args.Skip(1).ToList());
            return args[0] switch
            {
                "init" => Init(InitRequest.From(options), stdout, stderr),
                "dump" => Dump(DumpPath(options), stdout, stderr),
                _ => throw new UsageException($"Unknown save command '{args[0]}'."),
            };
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"PortalHop: {Log.Escape(e.Message)}");
            stderr.WriteLine();
            stderr.WriteLine(Usage);
            return Refused;
        }
    }

    // ---------------------------------------------------------------- init

    sealed record InitRequest(Country[] Countries, int Coins, int Diamonds, int SearchHints, int ShakeHints, string DataDir)
    {
        /// <summary>
        /// Allow comes first, so a mistyped option is named as unknown before the missing
        /// --countries is complained about. Everything is validated here, before Init touches the
        /// disk.
        /// </summary>
        public static InitRequest From(Options options)
        {
            options.Allow("--countries", "--coins", "--diamonds", "--search-hints", "--shake-hints", "--data-dir");
            return new InitRequest(
                CountryTable(options.Get("--countries") ?? throw new UsageException("save init needs --countries.")),
                options.Number("--coins"),
                options.Number("--diamonds"),
                options.Number("--search-hints"),
                options.Number("--shake-hints"),
                options.Get("--data-dir") ?? EngineOptions.DefaultDataDir());
        }

        /// <summary>"Italy:3,France:2": names with their number of levels, in order, each name once.</summary>
        static Country[] CountryTable(string text)
        {
            // Filled by the Select below as a side effect, which is sound because ToArray
            // enumerates the rows exactly once, in order. The comparison is ordinal, so `Italy`
            // and `italy` count as two countries.
            var names = new HashSet<string>(StringComparer.Ordinal);
            return text.Split(',').Select(row =>
            {
                // Splitting at the last colon lets a name contain colons: `A:B:3` gives the name
                // `A:B` with 3 levels. An index of -1 (no colon) or 0 (empty name) is refused, and
                // so is the empty row a trailing comma leaves. NumberStyles.None takes digits
                // only, so signs and spaces fail too.
                int colon = row.LastIndexOf(':');
                if (colon <= 0 || !int.TryParse(row[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int levels))
                {
                    throw new UsageException($"--countries needs NAME:LEVELS rows separated by commas (levels 0 or more), not '{row}'.");
                }
                string name = row[..colon];
                if (!names.Add(name))
                {
                    throw new UsageException($"--countries names '{name}' more than once; each country is one row.");
                }
                return new Country { name = name, levels = levels };
            }).ToArray();
        }
    }

    /// <summary>
    /// Returns Ok only after seeing the save file on disk. The order matters: folder check, then
    /// existing file check, then the engine, because once the scene has loaded, a file made by this
    /// run looks the same as an older one.
    /// </summary>
    static int Init(InitRequest request, TextWriter stdout, TextWriter stderr)
    {
        // The set-up reads the stored settings too, so the folder is checked as a run checks it.
        if (DataFolder.Problem(request.DataDir) is { } problem)
        {
            stderr.WriteLine($"PortalHop: save init: {Log.Escape(problem)}");
            return Refused;
        }
        // Used here for the path and the existence checks; the writing is done by the
        // PlayerDataManager in the scene.
        var saves = new SaveManager(request.DataDir);
        if (saves.SaveFileExist())
        {
            stderr.WriteLine($"PortalHop: save init: '{Log.Escape(saves.dataFilePath)}' already holds a save file; it was left as it is.");
            return Failed;
        }

        // The log level and the sinks outlive this method, so the old level is kept here and the
        // finally block puts both back even when the set-up throws.
        var previousLevel = Log.Level;
        var messages = new ConsoleMessages(stderr);
        Log.Level = LogLevel.Warning;
        Log.AddSink(messages);
        try
        {
            var engine = new Engine(new EngineOptions { DataDir = request.DataDir });
            engine.Scenes.Register(SceneName, scene =>
            {
                // The start values are assigned after Add returns, so they must be in place by the
                // time LoadNow lets the manager set itself up.
                var manager = scene.Create("PlayerDataManager").Add<PlayerDataManager>();
                manager.countries = request.Countries;
                manager.startCoins = request.Coins;
                manager.startDiamonds = request.Diamonds;
                manager.startSearchHint = request.SearchHints;
                manager.startShakeHint = request.ShakeHints;
            });
            // The manager sets up and saves the fresh data when its scene comes to life.
            engine.LoadNow(SceneName);
            // Kept inside the try so that a settings file that cannot be written is reported like
            // a failed save, with exit code 1.
            engine.Settings.FlushIfDirty();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"PortalHop: save init: the data folder '{Log.Escape(request.DataDir)}' cannot be written: {Log.Escape(e.Message)}");
            return Failed;
        }
        finally
        {
            Log.RemoveSink(messages);
            Log.Level = previousLevel;
        }

        // The absence of an exception is not enough: a logged error also counts as failure, even
        // if a file exists, and so does a quiet set-up that left no file.
        if (messages.HadError || !saves.SaveFileExist())
        {
            stderr.WriteLine($"PortalHop: save init: '{Log.Escape(saves.dataFilePath)}' was not written.");
            return Failed;
        }
        stdout.WriteLine($"Wrote {saves.dataFilePath}");
        return Ok;
    }

    /// <summary>Warnings and errors of the set-up go to standard error, one a line.</summary>
    sealed class ConsoleMessages(TextWriter stderr) : ILogSink
    {
        public bool HadError { get; private set; }

        public void Write(LogLevel level, string message)
        {
            // Or-ing makes the flag stick: a warning after an error does not reset it, and
            // warnings alone leave it false.
            HadError |= level == LogLevel.Error;
            stderr.WriteLine($"{Log.Letter(level)} {Log.Escape(message)}");
        }
    }

    // ---------------------------------------------------------------- dump

    static string DumpPath(Options options)
    {
        options.Allow("--file", "--data-dir");
        // Get yields null for an option not given, so the pair covers four cases: both is refused,
        // --file wins as it stands, --data-dir or neither goes through SaveManager, which supplies
        // the file name within the folder.
        return (options.Get("--file"), options.Get("--data-dir")) switch
        {
            ({ }, { }) => throw new UsageException("save dump takes --file or --data-dir, not both."),
            ({ } file, null) => file,
            (null, var dir) => new SaveManager(dir ?? EngineOptions.DefaultDataDir()).dataFilePath,
        };
    }

    static int Dump(string path, TextWriter stdout, TextWriter stderr)
    {
        // Reading a pipe would wait for a writer for ever.
        if (FileKind.NotRegular(path) is { } what)
        {
            stderr.WriteLine($"PortalHop: save dump: '{Log.Escape(path)}' is {what}, not a regular file.");
            return Refused;
        }
        PlayerData? data;
        try
        {
            data = SaveManager.ReadFile(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // FileNotFoundException and DirectoryNotFoundException derive from IOException, so
            // this handler has to stand before the general one to give the plainer message.
            stderr.WriteLine($"PortalHop: save dump: there is no save file at '{Log.Escape(path)}'.");
            return Failed;
        }
        catch (Exception e) when (e is SaveFileException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"PortalHop: save dump: '{Log.Escape(path)}' cannot be read: {Log.Escape(e.Message)}");
            return Failed;
        }
        if (data is null)
        {
            stderr.WriteLine($"PortalHop: save dump: '{Log.Escape(path)}' cannot be read: its root object is not PlayerData.");
            return Failed;
        }
        stdout.WriteLine(Json(data));
        return Ok;
    }

    /// <summary>
    /// Property names come from nameof, so renaming a field of the save records also renames it in
    /// the printed JSON.
    /// </summary>
    static string Json(PlayerData data)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString(nameof(PlayerData.userid), data.userid);
            json.WriteString(nameof(PlayerData.version), data.version);
            json.WriteStartArray(nameof(PlayerData.levelData));
            foreach (var country in data.levelData)
            {
                json.WriteStartObject();
                json.WriteString(nameof(LevelDatum.countryName), country.countryName);
                json.WriteBoolean(nameof(LevelDatum.isUnlocked), country.isUnlocked);
                json.WriteStartArray(nameof(LevelDatum.subLevelData));
                foreach (var level in country.subLevelData)
                {
                    json.WriteStartObject();
                    json.WriteNumber(nameof(SubLevelDatum.levelNo), level.levelNo);
                    json.WriteBoolean(nameof(SubLevelDatum.isUnlocked), level.isUnlocked);
                    json.WriteNumber(nameof(SubLevelDatum.levelStar), level.levelStar);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            var game = data.gameData;
            json.WriteStartObject(nameof(PlayerData.gameData));
            json.WriteNumber(nameof(GameDatam.coins), game.coins);
            json.WriteNumber(nameof(GameDatam.diamonds), game.diamonds);
            json.WriteNumber(nameof(GameDatam.searchHint), game.searchHint);
            json.WriteNumber(nameof(GameDatam.shakeHint), game.shakeHint);
            json.WriteBoolean(nameof(GameDatam.isAdsRemoved), game.isAdsRemoved);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    // ---------------------------------------------------------------- options

    /// <summary>"--name value" pairs, each name at most once.</summary>
    sealed class Options
    {
        readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

        public static Options Parse(IReadOnlyList<string> args)
        {
            var options = new Options();
            for (int i = 0; i < args.Count; i++)
            {
                string name = args[i];
                if (!name.StartsWith("--", StringComparison.Ordinal))
                {
                    throw new UsageException($"Unexpected argument '{name}'.");
                }
                // Any word starting with `--` is taken as the next name, never as a value. `-5`
                // has a single dash, so it gets through here and is turned down later by Number.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new UsageException($"{name} needs a value.");
                }
                // The increment consumes the value, and the loop's own step moves to the next
                // name: for `--coins 5 --diamonds 2`, i goes 0, 1, then 2.
                if (!options.values.TryAdd(name, args[++i]))
                {
                    throw new UsageException($"{name} is given more than once.");
                }
            }
            return options;
        }

        /// <summary>
        /// Parse accepts any name, so each command must call this with its own list; that is what
        /// refuses `save dump --coins 5`.
        /// </summary>
        public void Allow(params string[] names)
        {
            foreach (var name in values.Keys)
            {
                if (!names.Contains(name))
                {
                    throw new UsageException($"Unknown option {name}.");
                }
            }
        }

        /// <summary>
        /// Null means not given, letting callers supply a default with `??`; an empty value throws
        /// instead of silently falling back to that default.
        /// </summary>
        public string? Get(string name) => values.TryGetValue(name, out var value)
            ? value.Length > 0 ? value : throw new UsageException($"{name} needs a non-empty value.")
            : null;

        /// <summary>A count the player starts with: 0 when not given, never below 0.</summary>
        /// <summary>A start count: 0 to the most a save may hold, so the game never sets aside the save it makes.</summary>
        public int Number(string name) => Get(name) is not { } text
            ? 0
            : int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value <= SaveDataCheck.MaxCount
                ? value
                : throw new UsageException(
                    $"{name} needs a whole number from 0 to {SaveDataCheck.MaxCount.ToString(CultureInfo.InvariantCulture)}, not '{text}'.");
    }
}
