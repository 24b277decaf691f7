namespace PortalHop.Platform.Core;

/// <summary>
/// The screen's sleep time-out: how long the screen stays lit with nobody touching anything before
/// the system lets it dim and sleep. A match keeps it lit, since a racer watching the countdown
/// touches nothing. The window library of the desktop has no say over the screen saver, so there the
/// time-out is only noted in the log and the system's own setting stays; a platform that can keep
/// its screen lit installs its own.
/// </summary>
public abstract class ScreenSleep : EngineSystem
{
    /// <summary>The screen stays lit for as long as the time-out is set so.</summary>
    public const int Never = -1;
    /// <summary>The system's own time-out, as the user set it.</summary>
    public const int SystemSetting = -2;

    /// <summary>The facility of <paramref name="engine"/>; the desktop's, which only logs, when there is none yet.</summary>
    public static ScreenSleep Of(Engine engine) => engine.GetSystem<ScreenSleep>() ?? engine.AddSystem(new LoggedScreenSleep());

    /// <summary><see cref="Never"/>, <see cref="SystemSetting"/>, or seconds without input before the screen sleeps.</summary>
    public int SleepTimeout
    {
        get;
        set
        {
            if (value is not (Never or SystemSetting) && value <= 0)
            {
                Log.Warning($"A screen sleep time-out of {value} s means nothing; it stays {Describe(field)}.");
                return;
            }
            if (value == field) return;
            field = value;
            Apply(value);
        }
    } = SystemSetting;

    /// <summary>Makes the screen follow <paramref name="timeout"/>, a changed and valid value.</summary>
    protected abstract void Apply(int timeout);

    public static string Describe(int timeout) => timeout switch
    {
        Never => "never to sleep",
        SystemSetting => "the system's setting",
        _ => $"{timeout} s",
    };
}

/// <summary>The desktop's: the window library cannot keep the screen awake, so a change is only logged.</summary>
public sealed class LoggedScreenSleep : ScreenSleep
{
    protected override void Apply(int timeout) =>
        Log.Info($"Screen sleep time-out: {Describe(timeout)} (the window cannot hold the screen saver off here; the system's setting stays).");
}
