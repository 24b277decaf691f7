/*
 * Runs the save command in-process through SaveCommand.Run and checks what a user would see: the
 * exit code, both output streams and the files left on disk. The Save helper stands in for the
 * command line, and a temporary folder, created by the constructor and deleted by Dispose, takes
 * the place of the data folder. xUnit builds a new instance for each test case, so no case sees
 * another's save file. Success exits with 0, a save file that cannot be made or read with 1, and
 * refused arguments or a path that is no regular file with 2.
 */
using System.Text.Json.Nodes;

namespace PortalHop.Tests;

public sealed class SaveCommandTests : IDisposable
{
    /// <summary>
    /// The GUID keeps folders apart between cases and between runs, so a folder left by an
    /// interrupted run is not picked up.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "portalhop-save-" + Guid.NewGuid().ToString("N"));

    public SaveCommandTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The path init writes to and dump reads from when given --data-dir with this folder; tests
    /// that plant or look for a file rely on the two matching.
    /// </summary>
    string SaveFile => Path.Combine(dir, "playerData.dat");

    /// <summary>
    /// Both writers are local to the call, so two calls in one test, such as init then dump, keep
    /// their output apart.
    /// </summary>
    static (int Code, string Stdout, string Stderr) Save(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = SaveCommand.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Only the first country and its first level start unlocked: Italy's level 1 is open, while
    /// France and its level 1 are not. No option sets searchHint here, and it comes out as 0.
    /// </summary>
    [Fact]
    public void Init_WritesTheFreshSetUp_AndDumpShowsItUnderTheRecordsFieldNames()
    {
        var init = Save("init", "--countries", "Italy:3,France:2", "--coins", "100", "--diamonds", "2", "--shake-hints", "4", "--data-dir", dir);
        var dump = Save("dump", "--data-dir", dir);

        Assert.Equal((0, $"Wrote {dir}/playerData.dat\n", ""), (init.Code, init.Stdout.ReplaceLineEndings("\n"), init.Stderr));
        Assert.Equal((0, ""), (dump.Code, dump.Stderr));
        // The blank line before the closing quotes gives the expected text its final newline. Line
        // endings are normalised on both sides, because a raw string takes those of the source
        // file and the output may take the platform's.
        Assert.Equal("""
            {
              "userid": "",
              "version": "",
              "levelData": [
                {
                  "countryName": "Italy",
                  "isUnlocked": true,
                  "subLevelData": [
                    {
                      "levelNo": 1,
                      "isUnlocked": true,
                      "levelStar": 0
                    },
                    {
                      "levelNo": 2,
                      "isUnlocked": false,
                      "levelStar": 0
                    },
                    {
                      "levelNo": 3,
                      "isUnlocked": false,
                      "levelStar": 0
                    }
                  ]
                },
                {
                  "countryName": "France",
                  "isUnlocked": false,
                  "subLevelData": [
                    {
                      "levelNo": 1,
                      "isUnlocked": false,
                      "levelStar": 0
                    },
                    {
                      "levelNo": 2,
                      "isUnlocked": false,
                      "levelStar": 0
                    }
                  ]
                }
              ],
              "gameData": {
                "coins": 100,
                "diamonds": 2,
                "searchHint": 0,
                "shakeHint": 4,
                "isAdsRemoved": false
              }
            }

            """.ReplaceLineEndings("\n"), dump.Stdout.ReplaceLineEndings("\n"));
        // Init writes more than the save file: settings.json records the first country of the
        // table as the last one unlocked.
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")))!;
        Assert.Equal("Italy", (string?)settings["strings"]!["LastCountryUnlock"]);
    }

    /// <summary>
    /// Covers a name with an accent, an apostrophe and a space, which must survive the round trip,
    /// and a country with zero levels, which is accepted and keeps an empty list. The warning on
    /// stderr does not make init fail, so stderr with text in it is no sign of a non-zero exit
    /// code.
    /// </summary>
    [Fact]
    public void Init_ShowsTheSetUpsWarnings_AndDumpTakesAFile()
    {
        var init = Save("init", "--countries", "Côte d'Ivoire:1,Empty:0", "--data-dir", dir);
        var dump = Save("dump", "--file", SaveFile);

        Assert.Equal(0, init.Code);
        Assert.Equal("W Invalid Country Name bool set : Italy\n", init.Stderr.ReplaceLineEndings("\n"));
        Assert.Equal(0, dump.Code);
        var data = JsonNode.Parse(dump.Stdout)!;
        Assert.Equal("Côte d'Ivoire", (string?)data["levelData"]![0]!["countryName"]);
        Assert.Empty(data["levelData"]![1]!["subLevelData"]!.AsArray());
    }

    [Fact]
    public void Init_LeavesAnExistingSaveFileAlone()
    {
        // Three arbitrary bytes are enough: init refuses because a file is there, whatever it
        // holds, and the bytes must be unchanged afterwards.
        File.WriteAllBytes(SaveFile, [1, 2, 3]);

        var init = Save("init", "--countries", "Italy:3", "--data-dir", dir);

        Assert.Equal(1, init.Code);
        Assert.Equal($"PortalHop: save init: '{SaveFile}' already holds a save file; it was left as it is.\n", init.Stderr.ReplaceLineEndings("\n"));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(SaveFile));
    }

    /// <summary>
    /// The rows reach two different limits. 65531 levels and 1 country make 65532, which the table
    /// check lets through, but the whole player record then needs more than 65536 objects and
    /// saving fails. 2147483647 levels and 1 country make 2147483648, one past the largest int, so
    /// the sum must not wrap to a negative number and slip under the limit.
    /// </summary>
    [Theory]
    [InlineData("Italy:65531", "E Player Data could not be saved to '{0}': the player's data needs more than 65536 objects, the most a save file may hold; the game goes on without saving.")]
    [InlineData("Italy:2147483647", "E The country table asks for 2147483648 countries and levels, more than the 65536 objects a save file may hold; no country was set up and the game goes on without saving.")]
    public void Init_OfMoreThanASaveFileHolds_WritesNothing_AndSaysWhy(string countries, string error)
    {
        var init = Save("init", "--countries", countries, "--data-dir", dir);

        Assert.Equal(1, init.Code);
        // The engine's own error may have other lines around it, so it is only searched for, while
        // the command's verdict must come last. The second row has no {0}, and string.Format
        // ignores the spare argument.
        Assert.Contains(string.Format(error, SaveFile) + "\n", init.Stderr.ReplaceLineEndings("\n"));
        Assert.EndsWith($"PortalHop: save init: '{SaveFile}' was not written.\n", init.Stderr.ReplaceLineEndings("\n"));
        Assert.False(File.Exists(SaveFile));
    }

    /// <summary>
    /// The first row starts as a header but stops after 4 bytes, so the reported offset equals the
    /// file's length. The second has a wrong first byte, 9, so the problem is at offset 0.
    /// </summary>
    public static TheoryData<byte[], string> UnreadableFiles() => new()
    {
        { [0, 1, 0, 0], "the file ends inside the header at offset 4" },
        { [9, 1, 0, 0, 0], "the message starts with record kind MemberReference instead of the header at offset 0" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void Dump_OfAnUnreadableFile_SaysWhatIsWrongOnOneLine(byte[] bytes, string problem)
    {
        File.WriteAllBytes(SaveFile, bytes);

        var dump = Save("dump", "--file", SaveFile);

        Assert.Equal((1, ""), (dump.Code, dump.Stdout));
        Assert.Equal($"PortalHop: save dump: '{SaveFile}' cannot be read: {problem}\n", dump.Stderr.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Dump_WithoutASaveFile_SaysSo()
    {
        var dump = Save("dump", "--data-dir", dir);

        Assert.Equal(1, dump.Code);
        Assert.Equal($"PortalHop: save dump: there is no save file at '{SaveFile}'.\n", dump.Stderr.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Dump_ShowsControlCharactersOfAPathEscaped_OnOneLine()
    {
        // The file is never created; the "no save file" message is simply a way to get the path
        // echoed. A raw newline would split the message in two, so the expected text holds a
        // backslash followed by n, and likewise for the escape character.
        var odd = Path.Combine(dir, "a\nb\u001Bc.dat");

        var dump = Save("dump", "--file", odd);

        Assert.Equal(1, dump.Code);
        Assert.Equal($"PortalHop: save dump: there is no save file at '{Path.Combine(dir, "a\\nb\\u001Bc.dat")}'.\n", dump.Stderr.ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// The last row is a complete init command before --help, which shows that help wins over a
    /// command that could otherwise run.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("init", "--countries", "Italy:3", "--help")]
    public void Help_SaysWhatTheSaveFileHolds_AndDoesNothingElse(params string[] args)
    {
        var help = Save(args);

        Assert.Equal((0, SaveCommand.Usage + "\n", ""), (help.Code, help.Stdout.ReplaceLineEndings("\n"), help.Stderr));
        // Line breaks become spaces so that the phrase is found even where the usage text wraps in
        // the middle of it.
        Assert.Contains("DIR/playerData.dat, holds the player's long-lived progress", SaveCommand.Usage.ReplaceLineEndings(" "));
        Assert.False(File.Exists(SaveFile));
    }

    /// <summary>
    /// The first string is the expected problem and the rest are the arguments, so the first row
    /// runs the command with none. The amounts' range includes both ends, which makes 1000001 the
    /// smallest value refused for being too large. Countries are compared by name alone: A:1 and
    /// A:2 clash, and so do two Italy rows with France between them.
    /// </summary>
    [Theory]
    [InlineData("save needs a command")]
    [InlineData("Unknown save command 'load'", "load")]
    [InlineData("save init needs --countries", "init")]
    [InlineData("--countries needs a value", "init", "--countries")]
    [InlineData("--countries needs NAME:LEVELS rows", "init", "--countries", "Italy")]
    [InlineData("--countries needs NAME:LEVELS rows", "init", "--countries", "Italy:3,France:-1")]
    [InlineData("--countries needs NAME:LEVELS rows", "init", "--countries", ":3")]
    [InlineData("--coins needs a whole number from 0 to 1000000, not 'many'", "init", "--countries", "Italy:3", "--coins", "many")]
    [InlineData("--coins needs a whole number from 0 to 1000000, not '-5'", "init", "--countries", "Italy:3", "--coins", "-5")]
    [InlineData("--shake-hints needs a whole number from 0 to 1000000, not '-1'", "init", "--countries", "Italy:3", "--shake-hints", "-1")]
    [InlineData("--diamonds needs a whole number from 0 to 1000000, not '1000001'", "init", "--countries", "Italy:3", "--diamonds", "1000001")]
    [InlineData("--countries names 'A' more than once", "init", "--countries", "A:1,A:2")]
    [InlineData("--countries names 'Italy' more than once", "init", "--countries", "Italy:1,France:2,Italy:1")]
    [InlineData("--coins is given more than once", "init", "--countries", "Italy:3", "--coins", "1", "--coins", "2")]
    [InlineData("Unknown option --file", "init", "--countries", "Italy:3", "--file", "x")]
    [InlineData("Unexpected argument 'extra'", "dump", "extra")]
    [InlineData("save dump takes --file or --data-dir, not both", "dump", "--file", "a", "--data-dir", "b")]
    public void BadUsage_IsRefusedWithTheUsage(string problem, params string[] args)
    {
        var result = Save(args);

        Assert.Equal(2, result.Code);
        Assert.StartsWith($"PortalHop: {problem}", result.Stderr);
        Assert.Contains(SaveCommand.Usage, result.Stderr);
        Assert.False(File.Exists(SaveFile));
    }

    /// <summary>
    /// Opening a pipe for reading blocks until something writes to it, and /dev/zero never ends, so
    /// the command has to look at the kind of file before it reads.
    /// </summary>
    [Theory]
    [InlineData("dump --file {pipe}", "save dump: '{pipe}' is a pipe, not a regular file.")]
    [InlineData("dump --file /dev/zero", "save dump: '/dev/zero' is a device, not a regular file.")]
    [InlineData("dump --file {dir}", "save dump: '{dir}' is a folder, not a regular file.")]
    [InlineData("dump --data-dir {pipes}", "save dump: '{pipes}/playerData.dat' is a pipe, not a regular file.")]
    [InlineData("init --countries Italy:3 --data-dir {pipes}", "save init: '{pipes}/playerData.dat' is a pipe, where the game keeps a regular file; move it out of the data folder.")]
    public void A_pipe_or_a_device_in_the_save_files_place_is_refused_on_one_line_without_waiting_on_it(string command, string message)
    {
        string pipes = Path.Combine(dir, "pipes"), pipe = Path.Combine(dir, "pipe");
        Directory.CreateDirectory(pipes);
        Fifo.Make(Path.Combine(pipes, "playerData.dat"));
        Fifo.Make(pipe);
        // The closing brace keeps {pipe} from matching inside {pipes}, so the order of the
        // replacements does not matter. The command is split at spaces after filling, so the
        // temporary path must not contain one.
        string Fill(string text) => text.Replace("{pipes}", pipes).Replace("{pipe}", pipe).Replace("{dir}", dir);

        var result = Fifo.WithoutWaiting(() => Save(Fill(command).Split(' ')));

        Assert.Equal((2, ""), (result.Code, result.Stdout));
        // Comparing the whole of stderr shows that the usage text is not added here, although the
        // exit code is 2 as for bad usage.
        Assert.Equal($"PortalHop: {Fill(message)}", result.Stderr.Trim());
    }
}
