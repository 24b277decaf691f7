using System.Diagnostics;
using System.Text;
using PortalHop.LoadTest;

namespace PortalHop.Tests.Online;

/// <summary>
/// One real process of the game or of the room server, started from the test's output folder, with
/// its output kept. Waits poll the engine log the process writes, up to a time limit.
/// </summary>
sealed class GameProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new();
    readonly StringBuilder standardOutput = new();

    GameProcess(string dll, IEnumerable<string> args, string? logFile, IReadOnlyDictionary<string, string>? environment)
    {
        LogFile = logFile;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Keep(e.Data, toStandardOutput: true);
        process.ErrorDataReceived += (_, e) => Keep(e.Data, toStandardOutput: false);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string? LogFile { get; }

    /// <summary>Resident memory in bytes.</summary>
    public long Memory
    {
        get
        {
            process.Refresh();
            return process.WorkingSet64;
        }
    }

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// <summary>What the process wrote on standard output alone.</summary>
    public string StandardOutput
    {
        get { lock (output) return standardOutput.ToString(); }
    }

    void Keep(string? line, bool toStandardOutput)
    {
        if (line == null) return;
        lock (output)
        {
            output.AppendLine(line);
            if (toStandardOutput) standardOutput.AppendLine(line);
        }
    }

    public static GameProcess Server(int port) => new("PortalHop.Server.dll", ["--port", port.ToString()], null, null);

    /// <summary>A room server of <paramref name="shards"/> shards (on the port and those after it) that joins the
    /// cluster whose membership the Redis server at <paramref name="redis"/> keeps, with the cluster's
    /// certificate in <paramref name="certificate"/> (<c>--cluster-cert</c>) and any further options.</summary>
    public static GameProcess Node(int port, int shards, string redis, int siloPort, string? certificate, params string[] extra) =>
        new("PortalHop.Server.dll", ["--port", port.ToString(), "--shards", shards.ToString(), "--cluster", redis, "--silo-port", siloPort.ToString(),
            .. certificate == null ? [] : new[] { "--cluster-cert", certificate }, .. extra], null, null);

    /// <summary>Waits until the process has printed a line containing <paramref name="text"/>; false at the deadline or when it ended.</summary>
    public bool WaitForOutput(DateTime deadline, string text)
    {
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > deadline || process.HasExited) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    /// <summary>A headless game in the lobby, driven by <paramref name="script"/>, logging everything to <paramref name="logFile"/>.</summary>
    public static GameProcess Game(string dataDir, string script, string logFile, IEnumerable<string> extra, IReadOnlyDictionary<string, string>? environment = null) =>
        new("PortalHop.dll",
            ["--headless", "--scene", "Lobby", "--seconds", "60", "--seed", "3", "--input", script, "--data-dir", dataDir,
             "--set", "isControlSelected=1", "--set", "isMobileKeyControlEnable=0", "--log", logFile, "--log-level", "info", .. extra],
            logFile, environment);

    /// <summary>The game with exactly these arguments, its engine log in <paramref name="logFile"/>.</summary>
    public static GameProcess Run(IEnumerable<string> args, string logFile, IReadOnlyDictionary<string, string>? environment = null) =>
        new("PortalHop.dll", args, logFile, environment);

    public string[] LogLines()
    {
        if (LogFile == null || !File.Exists(LogFile)) return [];
        using var stream = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>Waits until the log holds every one of <paramref name="lines"/>; false at the deadline.</summary>
    public bool WaitForLines(DateTime deadline, params string[] lines) =>
        WaitFor(deadline, have => Array.TrueForAll(lines, l => Array.IndexOf(have, l) >= 0));

    /// <summary>Waits until a line of the log starts with <paramref name="start"/>; false at the deadline.</summary>
    public bool WaitForLineStarting(DateTime deadline, string start) =>
        WaitFor(deadline, have => Array.Exists(have, l => l.StartsWith(start, StringComparison.Ordinal)));

    /// <summary>Waits until the log's lines satisfy <paramref name="done"/>; false at the deadline or when the process ended.</summary>
    public bool WaitFor(DateTime deadline, Func<string[], bool> done)
    {
        while (true)
        {
            if (done(LogLines())) return true;
            if (DateTime.UtcNow > deadline || process.HasExited) return false;
            Thread.Sleep(100);
        }
    }

    /// <summary>The exit code, once it has ended.</summary>
    public int ExitCode => process.ExitCode;

    public bool WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit)) return false;
        process.WaitForExit(); // the output readers finish
        return true;
    }

    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public string Describe(string who) => $"--- {who} output:\n{Output}\n--- {who} log (online lines):\n" +
        string.Join("\n", LogLines().Where(l => l.Contains("adbL") || l.Contains("Scoreboard") || l.Contains("Racer") || l.Contains("etwork") || l.StartsWith("E ") || l.StartsWith("W ")));

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    /// <summary>A UDP port nothing listens on just now (see <see cref="ChildProcess.FreeUdpPort"/>).</summary>
    public static int FreePort() => ChildProcess.FreeUdpPort();
}
