using PortalHop.LoadTest;

namespace PortalHop.Server.Tests;

/// <summary>
/// The load generator in small: the real server program as a child process, a few rooms of simulated
/// racers for a few seconds, and in the fuzz run hostile clients among them.
/// </summary>
public class LoadRunTests
{
    static readonly LoadOptions Small = new() { Players = 40, Rooms = 10, Seconds = 3, Threads = 2, Probes = 1, Pin = false };

    [Fact]
    public void A_short_race_load_is_served_in_full_within_the_bandwidth_of_a_race()
    {
        var report = LoadRun.Run(Small, _ => { });

        Assert.Equal(40, report.Joined);
        Assert.Equal(0, report.HonestLost);
        Assert.Equal(0, report.ServerRestarts);
        // Each racer streams at 20 Hz and calls now and then; it hears its three room-mates' streams.
        Assert.InRange(report.MessagesInPerPlayer, 20, 22);
        Assert.InRange(report.MessagesOutPerPlayer, 55, 67);
        Assert.InRange(report.StreamDelivery, 0.9, 1.01);
        Assert.InRange(report.BytesInPerPlayer, 100, 2048);
        Assert.InRange(report.BytesOutPerPlayer, 100, 2048);
        Assert.True(report.RelaySamples > 50 && report.EchoSamples > 50, $"{report.RelaySamples} relay and {report.EchoSamples} echo samples");
        Assert.True(report.RelayP50 > 0 && report.EchoP50 > 0);
        Assert.True(report.ServerMemory > 0 && report.ServerCores > 0);
        // Read from the server's own status lines: working some of the time, never more than its core.
        Assert.InRange(report.ServerBusy, 0.001, 1.0);
        Assert.Contains("| relay latency p50 / p99", report.Table());
    }

    [Fact]
    public void A_short_load_on_two_shards_is_spread_over_both_and_its_work_is_set_beside_the_floor()
    {
        var report = LoadRun.Run(Small with { Shards = 2 }, _ => { });

        Assert.Equal(40, report.Joined);
        Assert.Equal(0, report.HonestLost);
        Assert.InRange(report.StreamDelivery, 0.9, 1.01);
        // Ten rooms of four and the probes' room of two, new rooms to the shard with fewer players.
        Assert.Equal(2, report.ShardRows.Count);
        Assert.Equal(42, report.ShardRows.Sum(r => r.Players));
        Assert.All(report.ShardRows, r => Assert.InRange(r.Players, 18, 24));
        Assert.True(report.ShardRows.All(r => r.Busy > 0) && report.ServerBusy >= report.ShardRows.Max(r => r.Busy));
        // A racer sends a datagram a tick and hears three room-mates; each plain call costs something.
        Assert.InRange(report.DatagramsInPerPlayer, 20, 30);
        Assert.InRange(report.DatagramsOutPerPlayer, 55, 70);
        Assert.True(report.Floor.SendMicros > 0 && report.Floor.ReceiveMicros > 0, $"{report.Floor}");
        Assert.Equal(report.CpuPerPlayerMicros / report.FloorPerPlayerMicros, report.OverFloor, 6);
        Assert.Contains("|   shard 2 ", report.Table());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_short_fuzz_run_leaves_the_server_up_serving_its_honest_players_without_growing(int shards)
    {
        // On two shards the attackers are spread over both, and the limits per address are the node's.
        var report = LoadRun.Run(Small with { Fuzz = true, Hostiles = 10, Seconds = 4, Shards = shards }, _ => { });

        Assert.Equal(0, report.ServerRestarts);
        Assert.Equal(40, report.Joined);
        Assert.Equal(0, report.HonestLost);
        Assert.Equal(0, report.ForeignStreamsDelivered);
        // The game's own calls forged, level loads of any scene, stale ticks: refused, and none reaches a racer;
        // the first room, opened by a silent player, got a master that leads it.
        Assert.Equal((0, 0, 0), (report.ForgedCallsDelivered, report.ForgedLoadsDelivered, report.StaleTicksDelivered));
        Assert.True(report.Rules.Calls > 0 && report.Rules.StaleTicks > 0, $"{report.Rules}");
        Assert.Equal(1, report.Rules.HandOvers);
        Assert.InRange(report.StreamDelivery, 0.9, 1.01);
        Assert.True(report.HostileSent > 1000, $"{report.HostileSent} hostile messages");
        Assert.True(report.Refused > 100, $"{report.Refused} refused");
        Assert.True(report.Throttled > 0 && report.CutOff > 0, $"{report.Throttled} throttled, {report.CutOff} cut off");
        // Once the server has warmed to the attack, it keeps nothing of it: no players, rooms or fragments left behind.
        Assert.True(report.MemoryAfter < report.MemoryWarm + 24 * 1024 * 1024,
            $"memory {report.MemoryBefore / 1048576} / {report.MemoryWarm / 1048576} / {report.MemoryAfter / 1048576} MB");
    }

    [Theory]
    [InlineData(new[] { "--players", "100", "--rooms", "200" }, "--rooms cannot be more than --players.")]
    [InlineData(new[] { "--players", "x" }, "--players needs a number from 1 to 10000, not \"x\".")]
    [InlineData(new[] { "--players", "160", "--rooms", "10", "--fuzz" }, "Too many players per room: at most 16, one place kept for a hostile client.")]
    [InlineData(new[] { "--loud" }, "Unknown option: --loud")]
    public void The_command_line_refuses_what_it_cannot_run(string[] args, string error) =>
        Assert.Equal(error, LoadOptions.Parse(args).Error);

    [Fact]
    public void The_command_line_fills_rooms_of_the_asked_size()
    {
        var o = LoadOptions.Parse(["--players", "2000", "--rooms", "500", "--seconds", "5", "--fuzz", "--no-pin"]);
        Assert.Null(o.Error);
        Assert.Equal((4, 5, true, false), (o.RoomSize, o.Seconds, o.Fuzz, o.Pin));
    }

    [Fact]
    public void The_server_takes_the_last_core_and_the_echo_one_beside_it()
    {
        Assert.Equal(Environment.ProcessorCount - 1, LoadOptions.Parse([]).ServerCore);
        var fifth = LoadOptions.Parse(["--server-core", "5"]);
        var first = LoadOptions.Parse(["--server-core", "0"]);
        Assert.Equal((5, 4, 0, 1), (fifth.ServerCore, fifth.EchoCore, first.ServerCore, first.EchoCore));
        // Shards take the cores up to the server's, the echo the one before them.
        var four = LoadOptions.Parse(["--server-core", "7", "--shards", "4"]);
        Assert.Equal((4, 7, 3), (four.FirstServerCore, four.ServerCore, four.EchoCore));
        var low = LoadOptions.Parse(["--server-core", "1", "--shards", "2"]);
        Assert.Equal((0, 1, 2), (low.FirstServerCore, low.ServerCore, low.EchoCore));
    }

    [Fact]
    public void The_busy_share_weighs_each_status_line_by_the_time_it_covers_and_skips_the_first()
    {
        List<string> lines =
        [
            "12:00:00 Status: 4 players in 1 rooms; busy 99.0 % of the last 1.000 s.",
            "12:00:01 Status: 4 players in 1 rooms; busy 10.0 % of the last 1.000 s.",
            "12:00:03 Status: 4 players in 1 rooms; busy 40.0 % of the last 2.000 s.",
        ];

        Assert.Equal(0.3, LoadRun.BusyShare(lines, 1), 6);
        Assert.Equal(0, LoadRun.BusyShare(lines, 3));
        Assert.Equal(0, LoadRun.BusyShare(["12:00:00 Stopping."], 0));

        // With several shards each has its line before the node's total.
        List<string> shards =
        [
            "12:00:01 Status: shard 1 of 2 (port 7777): 3 players in 1 rooms; busy 10.0 % of the last 1.000 s.",
            "12:00:01 Status: shard 2 of 2 (port 7778): 1 players in 1 rooms; busy 30.0 % of the last 1.000 s.",
            "12:00:01 Status: 4 players in 2 rooms; busy 40.0 % of the last 1.000 s.",
        ];
        Assert.Equal((0.4, 0.1, 0.3), (LoadRun.BusyShare(shards, 0), LoadRun.BusyShare(shards, 0, 1), LoadRun.BusyShare(shards, 0, 2)));
    }
}
