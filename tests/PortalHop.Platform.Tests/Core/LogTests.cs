using PortalHop.Platform.Core;

namespace PortalHop.Platform.Tests;

public class LogTests
{
    sealed class Loud
    {
        public int Formatted;
        public override string ToString() { Formatted++; return "loud"; }
    }

    [Fact]
    public void Filtered_messages_are_not_formatted_and_written_ones_keep_their_text()
    {
        using var w = new TestWorld();
        Log.Level = LogLevel.Warning;
        var loud = new Loud();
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
}
