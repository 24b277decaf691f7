using System.Runtime.CompilerServices;
using System.Text;

namespace PortalHop.Platform.Core;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

/// <summary>Where log lines go: a file, the console, memory in tests.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine log. Many behaviours log every frame, so a message below <see cref="Level"/> costs no
/// formatting: interpolated strings go through handlers that skip the work when the level is off.
/// </summary>
public static class Log
{
    static readonly List<ILogSink> sinks = [];
    static readonly Lock gate = new();

    /// <summary>The lowest level that is written.</summary>
    public static LogLevel Level { get; set; } = LogLevel.Warning;

    public static bool IsEnabled(LogLevel level) => level >= Level && sinks.Count > 0;

    public static void AddSink(ILogSink sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (gate) sinks.Remove(sink); }
    public static void ClearSinks() { lock (gate) sinks.Clear(); }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Info(ref InfoHandler message)
    {
        if (message.Enabled) Write(LogLevel.Info, message.ToStringAndClear());
    }

    public static void Warning(ref WarningHandler message)
    {
        if (message.Enabled) Write(LogLevel.Warning, message.ToStringAndClear());
    }

    public static void Error(ref ErrorHandler message)
    {
        if (message.Enabled) Write(LogLevel.Error, message.ToStringAndClear());
    }

    public static void Write(LogLevel level, string message)
    {
        if (!IsEnabled(level)) return;
        lock (gate)
        {
            foreach (var sink in sinks) sink.Write(level, message);
        }
    }

    public static char Letter(LogLevel level) => level switch
    {
        LogLevel.Info => 'I',
        LogLevel.Warning => 'W',
        _ => 'E',
    };

    [InterpolatedStringHandler]
    public ref struct InfoHandler
    {
        StringBuilder? text;
        public InfoHandler(int literalLength, int formattedCount, out bool enabled)
        {
            enabled = IsEnabled(LogLevel.Info);
            text = enabled ? new StringBuilder(literalLength + formattedCount * 8) : null;
        }
        public readonly bool Enabled => text != null;
        public readonly void AppendLiteral(string s) => text!.Append(s);
        public readonly void AppendFormatted<T>(T value) => text!.Append(Format(value));
        public readonly void AppendFormatted<T>(T value, string? format) => text!.Append(Format(value, format));
        public readonly string ToStringAndClear() => text!.ToString();
    }

    [InterpolatedStringHandler]
    public ref struct WarningHandler
    {
        StringBuilder? text;
        public WarningHandler(int literalLength, int formattedCount, out bool enabled)
        {
            enabled = IsEnabled(LogLevel.Warning);
            text = enabled ? new StringBuilder(literalLength + formattedCount * 8) : null;
        }
        public readonly bool Enabled => text != null;
        public readonly void AppendLiteral(string s) => text!.Append(s);
        public readonly void AppendFormatted<T>(T value) => text!.Append(Format(value));
        public readonly void AppendFormatted<T>(T value, string? format) => text!.Append(Format(value, format));
        public readonly string ToStringAndClear() => text!.ToString();
    }

    [InterpolatedStringHandler]
    public ref struct ErrorHandler
    {
        StringBuilder? text;
        public ErrorHandler(int literalLength, int formattedCount, out bool enabled)
        {
            enabled = IsEnabled(LogLevel.Error);
            text = enabled ? new StringBuilder(literalLength + formattedCount * 8) : null;
        }
        public readonly bool Enabled => text != null;
        public readonly void AppendLiteral(string s) => text!.Append(s);
        public readonly void AppendFormatted<T>(T value) => text!.Append(Format(value));
        public readonly void AppendFormatted<T>(T value, string? format) => text!.Append(Format(value, format));
        public readonly string ToStringAndClear() => text!.ToString();
    }

    /// <summary>
    /// Text from outside (a file, the command line, a script) with its control characters written as
    /// escapes (\n, \r, \t, \0, \u001B …), so it cannot break a message into lines or hide bytes in it.
    /// </summary>
    public static string Escape(string text)
    {
        int first = 0;
        while (first < text.Length && !char.IsControl(text[first])) first++;
        if (first == text.Length) return text;
        var escaped = new StringBuilder(text.Length + 8);
        escaped.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': escaped.Append("\\n"); break;
                case '\r': escaped.Append("\\r"); break;
                case '\t': escaped.Append("\\t"); break;
                case '\0': escaped.Append("\\0"); break;
                default:
                    if (char.IsControl(c)) escaped.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
                    else escaped.Append(c);
                    break;
            }
        }
        return escaped.ToString();
    }

    /// <summary>A value from outside quoted in a message, cut to its first <paramref name="max"/>
    /// characters and "…" when longer, so that a message stays readable however large the value.</summary>
    public static string Clip(ReadOnlySpan<char> text, int max = 60) => text.Length <= max ? text.ToString() : string.Concat(text[..max], "…");

    /// <summary>Values in log lines use the invariant culture, so logs read the same on every machine.</summary>
    public static string Format<T>(T value, string? format = null) => value switch
    {
        null => "",
        IFormattable f => f.ToString(format, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

/// <summary>Keeps log lines in memory; tests read them back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> lines = [];
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;
    public IEnumerable<string> Messages => lines.Select(l => l.Message);
    public void Write(LogLevel level, string message) => lines.Add((level, message));
    public void Clear() => lines.Clear();
    public bool Contains(string message) => lines.Any(l => l.Message == message);
}

/// <summary>
/// One line a message: "I ", "W " or "E " and the message. A message of several lines (a failure and
/// its stack trace) gives each of its lines the same prefix, so every line of the file starts with
/// its level; other control characters are written as escapes.
/// </summary>
public sealed class TextLogSink(TextWriter writer) : ILogSink, IDisposable
{
    public void Write(LogLevel level, string message)
    {
        int start = 0;
        while (true)
        {
            int end = message.IndexOf('\n', start);
            int stop = end < 0 ? message.Length : end;
            // "\r\n" ends a line as "\n" does.
            int length = stop - start - (stop > start && message[stop - 1] == '\r' ? 1 : 0);
            writer.Write(Log.Letter(level));
            writer.Write(' ');
            writer.WriteLine(Log.Escape(message.Substring(start, length)));
            if (end < 0) return;
            start = end + 1;
        }
    }

    public void Dispose() => writer.Dispose();

    public static TextLogSink ToFile(string path)
    {
        var stream = new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = true };
        return new TextLogSink(stream);
    }
}
