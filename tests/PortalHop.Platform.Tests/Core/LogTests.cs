/*
 * Checks the log from call to text: the level filter, the escaping of control characters, and the
 * line format that TextLogSink writes. The first test reads what TestWorld collected in LogLines,
 * while the sink tests write into a StringWriter and compare the whole text. The last test runs a
 * behaviour that fails in three ways and reads the resulting log as lines.
 */
using PortalHop.Platform.Core;
using PortalHop.Platform.Tweening;

namespace PortalHop.Platform.Tests;

public class LogTests
{
    sealed class Loud
    {
        /// <summary>
        /// Counts ToString calls, so a test can tell whether a message was ever built.
        /// </summary>
        public int Formatted;
        public override string ToString() { Formatted++; return "loud"; }
    }

    [Fact]
    public void Filtered_messages_are_not_formatted_and_written_ones_keep_their_text()
    {
        using var w = new TestWorld();
        Log.Level = LogLevel.Warning;
        var loud = new Loud();
        // Info is below the Warning level set above, so the interpolated text must not be built:
        // Formatted stays 0 here and becomes 1 after the warning.
        Log.Info($"every frame {loud}");
        Assert.Equal(0, loud.Formatted);
        Log.Warning($"<color=red>{loud}</color> {1.5f}");
        Assert.Equal(1, loud.Formatted);
        Assert.Equal([(LogLevel.Warning, "<color=red>loud</color> 1.5")], w.LogLines.Lines);
    }

    [Fact]
    public void The_text_sink_writes_a_letter_and_the_message()
    {
        var text = new StringWriter();
        var sink = new TextLogSink(text);
        sink.Write(LogLevel.Info, "a");
        sink.Write(LogLevel.Warning, "b");
        sink.Write(LogLevel.Error, "c");
        Assert.Equal($"I a{Environment.NewLine}W b{Environment.NewLine}E c{Environment.NewLine}", text.ToString());
    }

    /// <summary>
    /// A backslash already in the text is kept single, so C:\path passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("two\nlines", "two\\nlines")]
    [InlineData("cr\r nul\0 tab\t esc\u001b del\u007f", "cr\\r nul\\0 tab\\t esc\\u001B del\\u007F")]
    [InlineData("ünïcode ✓ and C:\\path", "ünïcode ✓ and C:\\path")]
    public void Escape_shows_control_characters_and_keeps_everything_else(string text, string expected)
    {
        Assert.Equal(expected, Log.Escape(text));
    }

    [Fact]
    public void The_text_sink_gives_every_line_of_a_message_its_prefix_and_escapes_other_control_characters()
    {
        var text = new StringWriter { NewLine = "\n" };
        var sink = new TextLogSink(text);
        // The \r\n counts as one line break, so three lines come out with three prefixes, and the
        // NUL becomes a visible \0.
        sink.Write(LogLevel.Error, "failed: boom\r\n   at A()\n   at B\0()");
        Assert.Equal("E failed: boom\nE    at A()\nE    at B\\0()\n", text.ToString());
    }

    sealed class Failing : Behaviour
    {
        /// <summary>
        /// Yields once before throwing, so the exception comes from a resumed step and not from the
        /// StartRoutine call.
        /// </summary>
        static IEnumerable<object?> Breaks()
        {
            yield return null;
            throw new InvalidOperationException("the routine broke");
        }

        async void BreaksLater()
        {
            await Delay(10);
            throw new InvalidOperationException("the wait broke");
        }

        protected internal override void OnStart()
        {
            StartRoutine(Breaks());
            BreaksLater();
            Entity.TweenScale(2f, 0.05f).OnUpdate(() => throw new InvalidOperationException("the tween broke"));
        }
    }

    [Fact]
    public void Failures_with_a_stack_trace_keep_one_prefixed_message_a_line_in_the_log_file()
    {
        using var w = new TestWorld();
        var text = new StringWriter { NewLine = "\n" };
        Log.AddSink(new TextLogSink(text));
        w.Load(s => s.Create("Breaker").Add<Failing>());
        w.Step(10);

        var lines = text.ToString().TrimEnd('\n').Split('\n');
        Assert.All(lines, l => Assert.StartsWith("E ", l));
        foreach (var failure in new[] { "the routine broke", "the wait broke", "the tween broke" })
        {
            // The line right after the message must be the first stack frame, carrying its own
            // prefix.
            int at = Array.FindIndex(lines, l => l.Contains(failure));
            Assert.True(at >= 0, $"no line tells '{failure}'");
            Assert.StartsWith("E    at ", lines[at + 1]);
        }
    }
}
