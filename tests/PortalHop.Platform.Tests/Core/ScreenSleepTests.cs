/*
 * Runs the same screen time-out through ScreenSleep twice and checks the value kept and what was
 * logged.
 */
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Tests;

public class ScreenSleepTests
{
    [Theory]
    [InlineData(ScreenSleep.Never, ScreenSleep.Never, "never to sleep")]
    [InlineData(120, 120, "120 s")]
    [InlineData(0, ScreenSleep.SystemSetting, null)]
    [InlineData(-7, ScreenSleep.SystemSetting, null)]
    public void A_time_out_is_applied_once_and_a_meaningless_one_is_refused(int asked, int kept, string? logged)
    {
        using var w = new TestWorld();
        var sleep = ScreenSleep.Of(w.Engine);
        sleep.SleepTimeout = asked;
        // The second identical assignment must add no applied line; the exact one-item list below
        // would fail on a repeat.
        sleep.SleepTimeout = asked;

        Assert.Equal(kept, sleep.SleepTimeout);
        var applied = w.LogLines.Messages.Where(m => m.StartsWith("Screen sleep time-out: ", StringComparison.Ordinal)).ToList();
        if (logged == null)
        {
            // Zero and negatives such as -7 fall back to SystemSetting, and the only trace is a
            // warning naming the refused number.
            Assert.Empty(applied);
            Assert.Contains(w.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith($"A screen sleep time-out of {asked} s means nothing", StringComparison.Ordinal));
        }
        else Assert.Equal([$"Screen sleep time-out: {logged} (the window cannot hold the screen saver off here; the system's setting stays)."], applied);
    }
}
