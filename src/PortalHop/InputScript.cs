using System.Globalization;
using System.Numerics;
using PortalHop.Platform.Input;

namespace PortalHop;

enum ScriptAction { KeyDown, KeyUp, KeyTap, TouchDown, TouchMove, TouchUp, MouseDown, MouseUp, MouseMove, Click, Type, Quit }

/// <summary>One line of an input script: at <see cref="Time"/> seconds of run time, do <see cref="Action"/>.</summary>
sealed record ScriptCommand(double Time, int Line, ScriptAction Action)
{
    public Key Key { get; init; }
    public int FingerId { get; init; }
    /// <summary>Reference-screen pixels (1920×1080, y down).</summary>
    public Vector2 Position { get; init; }
    /// <summary>The element name of a click, the text of a type.</summary>
    public string Text { get; init; } = "";
}

/// <summary>A line of an input script that cannot be read, or a command that cannot be carried out.</summary>
sealed class ScriptException(string file, int line, string message)
    : Exception($"{file}:{line}: {message}");

/// <summary>
/// An input script: one command a line, <c>&lt;seconds&gt; &lt;command&gt; [args]</c>, <c>#</c> starts a
/// comment. Commands are kept in time order (lines with equal times in file order).
/// </summary>
sealed class InputScript
{
    InputScript(string file, IReadOnlyList<ScriptCommand> commands)
    {
        File = file;
        Commands = commands;
    }

    /// <summary>
    /// This name hides System.IO.File inside the class, which is why Load spells out the full name.
    /// </summary>
    public string File { get; }
    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>The largest script read: hours of play at several commands a second stay far below.</summary>
    public const int MaxBytes = 16 << 20;

    /// <summary>The most lines a script may have, comments and blank lines counted.</summary>
    public const int MaxLines = 1_000_000;

    public static InputScript Load(string path)
    {
        if (FileKind.NotRegular(path) is { } what) throw new UsageException($"--input: the script '{path}' is {what}, not a regular file.");
        string text;
        try
        {
            text = ReadBounded(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--input: the script '{path}' cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>The file's text, read no further than <see cref="MaxBytes"/>: a file may grow while it is read.</summary>
    static string ReadBounded(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var bytes = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = file.Read(chunk)) > 0)
        {
            if (bytes.Length + n > MaxBytes) throw new UsageException($"--input: the script '{path}' is larger than {MaxBytes} bytes, the most a script may hold.");
            bytes.Write(chunk, 0, n);
        }
        bytes.Position = 0;
        using var reader = new StreamReader(bytes);
        return reader.ReadToEnd();
    }

    public static InputScript Parse(string text, string file)
    {
        // The last line need not end in a line break.
        int lineCount = text.AsSpan().Count('\n') + (text.EndsWith('\n') ? 0 : 1);
        if (lineCount > MaxLines)
            throw new UsageException($"--input: the script '{file}' has more than {MaxLines} lines, the most a script may have.");
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length > 0) commands.Add(ParseLine(line, file, n + 1));
        }
        // OrderBy is stable: commands due at the same time keep their order in the file.
        return new InputScript(file, [.. commands.OrderBy(c => c.Time)]);
    }

    static ScriptCommand ParseLine(string line, string file, int number)
    {
        // The line is trimmed and not empty, so words[0] always exists; runs of spaces and tabs
        // count as one separator.
        var words = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        ScriptException Fail(string message) => new(file, number, message);

        if (!double.TryParse(words[0], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time))
            throw Fail($"'{words[0]}' is not a time in seconds (0 or more).");
        if (words.Length < 2) throw Fail("a time needs a command after it.");

        ScriptCommand At(ScriptAction action) => new(time, number, action);

        // The count includes the time and the command word. It has to run before the arguments are
        // read, because Number, Point and Finger index words without a length check.
        void Expect(int count, string form)
        {
            if (words.Length != count) throw Fail($"expected '<seconds> {form}'.");
        }

        // Negative values are allowed, so a position may lie off the screen; exponents are
        // refused.
        float Number(int index)
        {
            if (float.TryParse(words[index], NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v))
                return v;
            throw Fail($"'{words[index]}' is not a number.");
        }

        Vector2 Point(int index) => new(Number(index), Number(index + 1));

        int Finger(int index)
        {
            if (int.TryParse(words[index], NumberStyles.None, CultureInfo.InvariantCulture, out int id)) return id;
            throw Fail($"'{words[index]}' is not a touch id (a whole number of 0 or more).");
        }

        // The length test comes first so that words[2] is not read on a line such as "1 key".
        string Verb(string[] allowed)
        {
            if (words.Length < 3 || !allowed.Contains(words[2]))
                throw Fail($"'{words[1]}' needs one of: {string.Join(", ", allowed)}.");
            return words[2];
        }

        switch (words[1])
        {
            case "key":
            {
                string verb = Verb(["down", "up", "tap"]);
                Expect(4, $"key {verb} KEY");
                if (!KeyNames.TryParse(words[3], out var key)) throw Fail($"'{words[3]}' is not a key name.");
                // Verb has let through only down, up and tap, so the last arm can only mean tap.
                // The mouse case relies on the same rule.
                var action = verb switch { "down" => ScriptAction.KeyDown, "up" => ScriptAction.KeyUp, _ => ScriptAction.KeyTap };
                return At(action) with { Key = key };
            }
            case "touch":
            {
                string verb = Verb(["down", "move", "up"]);
                // Lifting a finger takes no coordinates, so Position stays at zero for this
                // action.
                if (verb == "up")
                {
                    Expect(4, "touch up ID");
                    return At(ScriptAction.TouchUp) with { FingerId = Finger(3) };
                }
                Expect(6, $"touch {verb} ID X Y");
                return At(verb == "down" ? ScriptAction.TouchDown : ScriptAction.TouchMove) with { FingerId = Finger(3), Position = Point(4) };
            }
            case "mouse":
            {
                string verb = Verb(["down", "up", "move"]);
                Expect(5, $"mouse {verb} X Y");
                var action = verb switch { "down" => ScriptAction.MouseDown, "up" => ScriptAction.MouseUp, _ => ScriptAction.MouseMove };
                return At(action) with { Position = Point(3) };
            }
            case "click":
                Expect(3, "click NAME");
                // The name is a single word: one with a space makes four words and fails the
                // count.
                return At(ScriptAction.Click) with { Text = words[2] };
            case "type":
            {
                // The text is the rest of the line after the word "type", inner spaces kept.
                int start = line.IndexOf("type", words[0].Length, StringComparison.Ordinal) + "type".Length;
                // For "1.5 type hi  you" the search starts at index 3, past the time, and finds
                // "type" at 4, so the text starts at 8 and trims to "hi  you" with both inner
                // spaces.
                string typed = line[start..].Trim();
                if (typed.Length == 0) throw Fail("expected '<seconds> type TEXT'.");
                return At(ScriptAction.Type) with { Text = typed };
            }
            case "quit":
                Expect(2, "quit");
                return At(ScriptAction.Quit);
            default:
                throw Fail($"unknown command '{words[1]}' (key, touch, mouse, click, type or quit).");
        }
    }
}
