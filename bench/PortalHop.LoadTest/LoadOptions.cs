using System.Globalization;

namespace PortalHop.LoadTest;

/// <summary>What a load run does, read from its command line.</summary>
public sealed record LoadOptions
{
    public const string Usage = """
        Usage: PortalHop.LoadTest [--players N] [--rooms N] [--seconds N] [--fuzz] [--hostiles N]
                                  [--threads N] [--probes N] [--shards N] [--server-core N]
          --players N      simulated players (default 2000)
          --rooms N        rooms they fill (default 500)
          --seconds N      measured run time in seconds, after everyone has joined (default 20)
          --fuzz           also run hostile clients in the honest players' rooms
          --hostiles N     hostile clients of a fuzz run (default 50)
          --threads N      threads driving the simulated players (default 4)
          --probes N       latency probe pairs, relay and raw echo each (default 4)
          --shards N       the server's relay loops (default 1); each takes a core of its own
          --server-core N  the server's last core: its N shards are pinned to the N cores up to this one,
                           the echo to the core before them (default: the last core, the one the system
                           is least likely to crowd)
          --no-pin         run the server and the echo wherever the system puts them
          --nodes N        run a cluster of N server programs (1-16) with their membership in a Redis
                           server of the run's own, racers entering through each in turn: a table per
                           node and in total (each node's shards pinned to cores of its own)
          --directory      measure the cluster's quick match alone: seat 100,000 racers through
                           three nodes in this process
          --help           show this text
        The server program runs as a child process on 127.0.0.1, pinned to one core with taskset
        when the machine has it.
        """;

    public int Players { get; init; } = 2000;
    public int Rooms { get; init; } = 500;
    public int Seconds { get; init; } = 20;
    public bool Fuzz { get; init; }
    public int Hostiles { get; init; } = 50;
    public int Threads { get; init; } = 4;
    public int Probes { get; init; } = 4;
    public int Shards { get; init; } = 1;
    /// <summary>Nodes of a cluster to run; 0: one server program alone.</summary>
    public int Nodes { get; init; }
    /// <summary>Measure the cluster's directory of rooms instead of the relay.</summary>
    public bool Directory { get; init; }
    public int ServerCore { get; init; } = Environment.ProcessorCount - 1;
    /// <summary>The server's first core: its shards take the cores from here to <see cref="ServerCore"/>.</summary>
    public int FirstServerCore => Math.Max(0, ServerCore - Shards + 1);
    /// <summary>The echo's core: the one before the server's (after them when the server has core 0).</summary>
    public int EchoCore => FirstServerCore == 0 ? ServerCore + 1 : FirstServerCore - 1;
    /// <summary>Pin the server and the echo to their cores and keep this process off them (the tests run unpinned).</summary>
    public bool Pin { get; init; } = true;
    public bool Help { get; init; }
    public string? Error { get; init; }

    /// <summary>Players per room, so that <see cref="Players"/> fill <see cref="Rooms"/> rooms.</summary>
    public int RoomSize => (Players + Rooms - 1) / Rooms;

    public static LoadOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LoadOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            string name = args[i];
            if (name is "--help" or "-h") return o with { Help = true };
            if (name is "--fuzz" or "--no-pin" or "--directory")
            {
                o = name switch { "--fuzz" => o with { Fuzz = true }, "--no-pin" => o with { Pin = false }, _ => o with { Directory = true } };
                continue;
            }
            (int min, int max) range = name switch
            {
                "--players" => (1, 10000),
                "--rooms" => (1, 2000),
                "--seconds" => (1, 3600),
                "--hostiles" => (0, 1000),
                "--threads" => (1, 64),
                "--probes" => (1, 64),
                "--server-core" => (0, 4095),
                "--shards" => (1, 64),
                "--nodes" => (1, 16),
                _ => (-1, -1),
            };
            if (range.min < 0) return new LoadOptions { Error = $"Unknown option: {name}" };
            if (value == null || !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < range.min || n > range.max)
                return new LoadOptions { Error = $"{name} needs a number from {range.min} to {range.max}{(value == null ? "" : $", not \"{value}\"")}." };
            o = name switch
            {
                "--players" => o with { Players = n },
                "--rooms" => o with { Rooms = n },
                "--seconds" => o with { Seconds = n },
                "--hostiles" => o with { Hostiles = n },
                "--threads" => o with { Threads = n },
                "--probes" => o with { Probes = n },
                "--shards" => o with { Shards = n },
                "--nodes" => o with { Nodes = n },
                _ => o with { ServerCore = n },
            };
            i++;
        }
        if (o.Fuzz && o.Nodes > 0) return new LoadOptions { Error = "--fuzz runs against one server, not a cluster (--nodes)." };
        if (o.Rooms > o.Players) return new LoadOptions { Error = "--rooms cannot be more than --players." };
        if (o.RoomSize + (o.Fuzz ? 1 : 0) > PortalHop.Net.Limits.MaxPlayersPerRoom)
            return new LoadOptions { Error = $"Too many players per room: at most {PortalHop.Net.Limits.MaxPlayersPerRoom}{(o.Fuzz ? ", one place kept for a hostile client" : "")}." };
        return o;
    }
}
