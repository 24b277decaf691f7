using System.Diagnostics;
using System.Globalization;
using System.Net;
using PortalHop.LoadTest;
using PortalHop.Net;

namespace PortalHop.Server.Tests;

/// <summary>
/// The transport attacks of the load generator's fuzz run, one at a time, against the real server
/// program in its own process (and, where a game's in-process server could differ, that too), with an
/// honest racer from another loopback address that must still get in and play.
/// </summary>
public class TransportDefenceTests
{
    const string Ready = "PortalHop room server listening";

    static ChildProcess StartServer(int port, params string[] extra) =>
        ChildProcess.Start("PortalHop.Server.dll", ["--port", port.ToString(CultureInfo.InvariantCulture), .. extra], null, Ready);

    static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Drives the attack and the racers until <paramref name="done"/>; false at the deadline.</summary>
    static bool Drive(Func<bool> done, double seconds, TransportAttacks attack, params SimPlayer[] racers)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            double now = Now;
            attack.Update(now);
            foreach (var r in racers) r.Update(now);
            Thread.Sleep(1);
        }
        return true;
    }

    static SimPlayer Racer(int port, int index, int roomSize)
    {
        var racer = new SimPlayer(new IPEndPoint(IPAddress.Loopback, port), index, roomSize);
        racer.Start();
        return racer;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clients_that_keep_their_link_alive_but_never_acknowledge_are_cut_off(bool program)
    {
        int port = ChildProcess.FreeUdpPort();
        var cutOff = new List<string>();
        using var server = program ? StartServer(port, "--status-every", "1") : null;
        using var host = program ? null : RoomServerHost.TryStart(port, new RoomServerOptions { Log = l => { lock (cutOff) cutOff.Add(l); } });
        List<string> Lines() => server?.LinesWith("Disconnecting NeverAck") ?? Locked(cutOff, l => l.StartsWith("Disconnecting NeverAck", StringComparison.Ordinal));
        long memoryAtStart = server?.Memory ?? 0;

        // An honest racer opens a room for eight; the attackers join it, which puts their room's
        // traffic on top of the answers they ask for.
        var racer = Racer(port, 0, 8);
        using var attack = new TransportAttacks(new IPEndPoint(IPAddress.Loopback, port), neverAckers: 6, floodConnections: 0, halfOpen: 0);
        Assert.True(Drive(() => racer.Spawned, 5, attack, racer), "the racer did not get into its room");

        Assert.True(Drive(() => Lines().Count >= 6, 15, attack, racer), $"{attack.Counts}\n{string.Join("\n", server?.LinesWith("") ?? cutOff)}");
        // Whichever comes first: too much waiting, or waiting too long.
        Assert.All(Lines(), l => Assert.Matches(": (Too much left unacknowledged|Nothing acknowledged for too long): the server cut the connection. Its address is refused for", l));
        Assert.False(racer.Lost);

        // Once the attackers are gone, nothing of them is left: the racer is the only player.
        attack.Dispose();
        int Players() => host?.Status().Players ?? (server!.LinesWith(StatusLine.Mark).LastOrDefault() is { } l
            ? int.Parse(l.Split(StatusLine.Mark)[1].Split(' ')[0], CultureInfo.InvariantCulture) : -1);
        var clock = Stopwatch.StartNew();
        while (Players() != 1 && clock.Elapsed.TotalSeconds < 10)
        {
            racer.Update(Now);
            Thread.Sleep(5);
        }
        Assert.Equal(1, Players());
        if (server != null)
            Assert.True(server.Memory < memoryAtStart + 64 * 1024 * 1024, $"{memoryAtStart / 1048576} MB at the start, {server.Memory / 1048576} MB now");
        racer.Stop();
    }

    static List<string> Locked(List<string> lines, Predicate<string> match)
    {
        lock (lines) return lines.FindAll(match);
    }

    [Fact]
    public void One_address_holds_only_its_share_of_places_and_a_player_from_another_still_gets_in()
    {
        int port = ChildProcess.FreeUdpPort();
        using var server = StartServer(port, "--max-per-address", "4");
        using var attack = new TransportAttacks(new IPEndPoint(IPAddress.Loopback, port), neverAckers: 0, floodConnections: 12, halfOpen: 0);
        Assert.True(Drive(() => attack.Counts.AddressFloodRefused >= 16, 10, attack), $"{attack.Counts}");

        // The flood goes on: every refused connection comes straight back.
        var racer = Racer(port, 0, 2);
        var clock = Stopwatch.StartNew();
        Assert.True(Drive(() => racer.Spawned, 3, attack, racer), $"the racer was not in a room within 3 s; {attack.Counts}");
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 3);
        Assert.Equal(4, attack.Counts.AddressFloodAccepted);
        racer.Stop();
    }

    [Fact]
    public void Half_open_handshakes_are_dropped_in_two_seconds_and_their_address_is_refused_for_longer_each_time()
    {
        int port = ChildProcess.FreeUdpPort();
        using var server = StartServer(port, "--max-per-address", "4");
        using var attack = new TransportAttacks(new IPEndPoint(IPAddress.Loopback, port), neverAckers: 0, floodConnections: 0, halfOpen: 8);
        var clock = Stopwatch.StartNew();
        List<string> Drops() => server.LinesWith("Disconnecting HalfOpen: The connection was not completed in time.");
        // Several dropped together are one offence; each comeback that is dropped again doubles the refusal.
        List<string> BanLengths() => Drops().Select(l => l.Split("refused for ")[1].Split(' ')[0]).Distinct().ToList();
        Assert.True(Drive(() => Drops().Count > 0, 6, attack), "no half-open handshake was dropped");
        // Two seconds, a tenth for the check that finds it, and room for a busy machine; the transport's
        // own silence timeout would take five.
        Assert.InRange(clock.Elapsed.TotalSeconds, 2, 4);

        var racer = Racer(port, 0, 2);
        var joinClock = Stopwatch.StartNew();
        Assert.True(Drive(() => racer.Spawned, 3, attack, racer), $"the racer was not in a room within 3 s; {attack.Counts}");
        Assert.InRange(joinClock.Elapsed.TotalSeconds, 0, 3);

        // The address comes straight back after each cut-off and is refused for 1 s, then 2 s, then 4 s.
        Assert.True(Drive(() => BanLengths().Count >= 3, 15, attack, racer), string.Join("\n", Drops()));
        Assert.Equal(["1", "2", "4"], BanLengths().Take(3));
        Assert.True(attack.Counts.RefusedAfterCutOff > 0, $"{attack.Counts}");
        Assert.False(racer.Lost);
        racer.Stop();
    }
}
