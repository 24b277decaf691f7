using System.Numerics;

namespace PortalHop.Net.Tests;

/// <summary>The room's rules against a hostile player speaking the protocol by hand, beside two honest ones.</summary>
public class RoomRulesTests
{
    const int AnnClone = ViewIds.PerActor + 1, BobClone = 2 * ViewIds.PerActor + 1, HostileClone = 3 * ViewIds.PerActor + 1;

    /// <summary>Ann (master, actor 1) and Bob (actor 2) with their characters spawned, and a hostile player (actor 3) with its own.</summary>
    static (TestClient Ann, TestClient Bob, RawPeer Hostile) Room(Loopback net)
    {
        var ann = net.Join("ann");
        var bob = net.Join("bob");
        var hostile = net.Raw("mallory");
        hostile.Send([(byte)MessageKind.JoinRoom, (byte)JoinMode.Random, 0]);
        net.Pump(() => ann.Client.Room!.Players.Count == 3);
        ann.Client.Spawn(AnnClone, 1, "M_Race_1", "NetworkPlayer", Vector2.Zero, 0);
        bob.Client.Spawn(BobClone, 1, "M_Race_1", "NetworkPlayer", Vector2.Zero, 0);
        hostile.Send(SpawnMessage(HostileClone));
        net.Pump(() => ann.Where("spawn").Count() == 2 && bob.Where("spawn").Count() == 2);
        return (ann, bob, hostile);
    }

    static byte[] SpawnMessage(int viewId)
    {
        var buffer = new byte[128];
        var w = new PacketWriter(buffer);
        w.Kind(MessageKind.Spawn);
        w.Count(viewId);
        w.Byte(1);
        w.String("M_Race_1");
        w.String("NetworkPlayer");
        w.Vector(Vector2.Zero);
        w.Float(0);
        return buffer[..w.Length];
    }

    static byte[] LoadLevelMessage(string scene)
    {
        var buffer = new byte[128];
        var w = new PacketWriter(buffer);
        w.Kind(MessageKind.LoadLevel);
        w.String(scene);
        return buffer[..w.Length];
    }

    public enum Who { Master, Member, Hostile }

    const CallTarget All = CallTarget.Others, Kept = CallTarget.OthersAndLateJoiners, ViaServer = CallTarget.AllViaServer;
    static readonly Vector2 Far = new(1e36f, 0);

    /// <summary>Who sends, on which view, which call: relayed, or refused by the server.</summary>
    public static TheoryData<string, Who, CallTarget, int, string, NetArg[], bool> Calls => new()
    {
        { "the master counts down", Who.Master, All, 1, "CountDown", [], true },
        { "a member counts down", Who.Hostile, All, 1, "CountDown", [], false },
        { "a member changes the scene", Who.Hostile, All, 1, "ChangeScene", ["Level_12"], false },
        { "the master changes to a scene it did not load", Who.Master, All, 1, "ChangeScene", ["M_Race_1"], false },
        { "any member announces itself in the lobby", Who.Hostile, All, 1, "UpdatePlayerNamesRPC", [], true },
        { "the scoreboard's owner lists a player", Who.Master, All, 1, "UpdatePlayerNamesRPC", ["bob"], true },
        { "the scoreboard's owner lists a stranger", Who.Master, All, 1, "UpdatePlayerNamesRPC", ["HACKER"], false },
        { "a member lists a player on the scoreboard", Who.Hostile, All, 1, "UpdatePlayerNamesRPC", ["mallory"], false },
        { "a character's owner names it", Who.Member, Kept, BobClone, "SetPlayerName", ["bob"], true },
        { "a name not kept for later players", Who.Member, All, BobClone, "SetPlayerName", ["bob"], false },
        { "a member renames another's character", Who.Hostile, Kept, AnnClone, "SetPlayerName", ["HACKED"], false },
        { "a member renames its own character", Who.Hostile, Kept, HostileClone, "SetPlayerName", ["HACKED"], false },
        { "a name on a scene view", Who.Master, Kept, 1, "SetPlayerName", ["ann"], false },
        { "any member reports a hit", Who.Hostile, ViaServer, 2, "RemoteOnCollisionExit", [80, new Vector2(1, 2), new Vector2(-3, 4)], true },
        { "a hit far off", Who.Hostile, ViaServer, 2, "RemoteOnCollisionExit", [80, Far, Vector2.Zero], false },
        { "a hit at a huge speed", Who.Hostile, ViaServer, 2, "RemoteOnCollisionExit", [80, Vector2.Zero, -Far], false },
        { "a hit with a negative ping", Who.Hostile, ViaServer, 2, "RemoteOnCollisionExit", [-5000, Vector2.Zero, Vector2.Zero], false },
        { "a hit with a ping of a minute", Who.Hostile, ViaServer, 2, "RemoteOnCollisionExit", [60_000, Vector2.Zero, Vector2.Zero], false },
        { "a hit that skips its sender", Who.Hostile, All, 2, "RemoteOnCollisionExit", [80, Vector2.Zero, Vector2.Zero], false },
        { "a hit with its arguments swapped", Who.Hostile, ViaServer, 2, "RemoteOnCollisionExit", [Vector2.Zero, 80, Vector2.Zero], false },
        { "a call the game does not make", Who.Master, ViaServer, 1, "Explode", [], false },
        { "a known call with another argument list", Who.Master, All, 1, "CountDown", [3], false },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_is_relayed_only_from_a_sender_its_rule_allows_with_arguments_in_bounds(string name, Who who, CallTarget target, int view,
        string method, NetArg[] args, bool relayed)
    {
        using var net = new Loopback();
        var (ann, bob, hostile) = Room(net);
        long refused = net.Server.CallsRefused;
        // A marker call behind it, from the same sender, tells when it would have come.
        NetArg[] marker = [1, Vector2.Zero, Vector2.Zero];
        if (who == Who.Hostile)
        {
            hostile.Send(Loopback.CallMessage(target, view, method, args));
            hostile.Send(Loopback.CallMessage(ViaServer, 2, "RemoteOnCollisionExit", marker));
        }
        else
        {
            var client = who == Who.Master ? ann.Client : bob.Client;
            client.Call(view, target, 0, method, args);
            client.Call(2, ViaServer, 0, "RemoteOnCollisionExit", marker);
        }
        // Ann hears every call but her own "to all"; Bob hears hers.
        var watcher = who == Who.Master ? bob : ann;
        int sender = who switch { Who.Master => 1, Who.Member => 2, _ => 3 };
        net.Pump(() => watcher.Where($"call {sender} 2 RemoteOnCollisionExit(1,").Any());
        Assert.True(relayed == watcher.Events.Any(e => e.StartsWith("call ") && e.Contains(" " + method + "(") && !e.Contains("(1,<0, 0>,<0, 0>)")), name);
        Assert.Equal(relayed ? 0 : 1, net.Server.CallsRefused - refused);
    }

    [Fact]
    public void Repeated_calls_and_level_loads_are_relayed_only_as_often_as_their_rules_allow()
    {
        // A budget no burst here exhausts, so what is relayed is what the rules allow, not the budget.
        using var net = new Loopback(new RoomServerOptions { BurstCredits = 10_000 });
        var (ann, bob, hostile) = Room(net);
        // The master leads the room into a race (a single-player level is no scene for a room).
        ann.Client.LoadLevel("Level_12");
        ann.Client.LoadLevel("M_Race_1");
        net.Pump(() => bob.Where("level").Any());

        var lobbyCall = Loopback.CallMessage(CallTarget.Others, 1, "UpdatePlayerNamesRPC");
        var hit = Loopback.CallMessage(CallTarget.AllViaServer, 2, "RemoteOnCollisionExit", 50, Vector2.One, Vector2.One);
        for (int i = 0; i < 100; i++)
        {
            hostile.Send(lobbyCall);
            hostile.Send(hit);
            hostile.Send(LoadLevelMessage("M_Race_2"));
            ann.Client.Call(1, CallTarget.Others, 0, "UpdatePlayerNamesRPC", ["bob"]);
            ann.Client.LoadLevel(i % 2 == 0 ? "M_IceHockey" : "M_Race_1");
        }
        ann.Client.Call(1, CallTarget.Others, 0, "ChangeScene", ["M_Race_1"]);
        ann.Client.Call(1, CallTarget.Others, 0, "ChangeScene", ["M_Race_1"]);
        net.Pump(() => bob.Where("call 1 1 ChangeScene(").Any() && bob.Where("call 3 2 RemoteOnCollisionExit").Count() >= 20);
        net.PumpFor(200);

        // Once per scene for the lobby's announcement and the scene change; a burst of hits, then ten a
        // second; a scoreboard line at most once for each place a room has, per scene; and one level
        // load, from the master only: the next may come five seconds after it.
        Assert.Single(bob.Where("call 3 1 UpdatePlayerNamesRPC()"));
        Assert.InRange(bob.Where("call 3 2 RemoteOnCollisionExit").Count(), 20, 30);
        Assert.Equal(Limits.MaxPlayersPerRoom, bob.Where("call 1 1 UpdatePlayerNamesRPC(\"bob\")").Count());
        Assert.Equal(["level M_Race_1 1"], bob.Where("level"));
        Assert.Single(bob.Where("call 1 1 ChangeScene(\"M_Race_1\")"));
    }

    [Fact]
    public void A_stream_tick_that_is_not_newer_than_the_last_relayed_from_its_sender_is_not_relayed()
    {
        using var net = new Loopback();
        var ann = net.Join("ann");
        var sender = net.Raw("sender");
        sender.Send([(byte)MessageKind.JoinRoom, (byte)JoinMode.Random, 0]);
        var listener = net.Raw("listener");
        listener.Send([(byte)MessageKind.JoinRoom, (byte)JoinMode.Random, 0]);
        net.Pump(() => ann.Client.Room!.Players.Count == 3);
        sender.Send(SpawnMessage(2 * ViewIds.PerActor + 1));
        net.Pump(() => ann.Where("spawn").Any());

        // Late, repeated, and far behind: only 65530, 65535 and, across the wrap, 0 and 1 are news.
        ushort[] ticks = [65530, 65529, 65530, 65535, 0, 65534, 1, 40000];
        foreach (ushort tick in ticks)
        {
            byte[] packet = [(byte)MessageKind.Stream, (byte)tick, (byte)(tick >> 8), 0, 0, 1, 3, 1, (byte)tick];
            sender.Send(packet, stream: true);
            net.PumpFor(20);
        }
        net.PumpFor(100);
        var relayed = listener.Received.Where(m => m[0] == (byte)MessageKind.StreamRelayed).Select(m => m[^1]).ToArray();
        Assert.Equal(new byte[] { 250, 255, 0, 1 }, relayed);
        Assert.Equal(4, net.Server.StaleTicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_master_that_keeps_the_waiting_room_waiting_is_passed_over(bool countsButNeverStarts)
    {
        using var net = new Loopback();
        var first = net.Raw("first");
        first.Send([(byte)MessageKind.JoinRoom, (byte)JoinMode.RandomOrCreate, 0]);
        net.Pump(() => first.Received.Any(m => m[0] == (byte)MessageKind.Joined));
        // A second player that never says a word either: it is no one to hand the role to.
        var quiet = net.Raw("quiet");
        quiet.Send([(byte)MessageKind.JoinRoom, (byte)JoinMode.RandomOrCreate, 0]);
        net.Pump(() => quiet.Received.Any(m => m[0] == (byte)MessageKind.Joined));
        var ann = net.Join("ann");
        var bob = net.Join("bob");
        Assert.Equal(1, ann.Client.Room!.MasterActor);
        var clock = System.Diagnostics.Stopwatch.StartNew();

        // Ann and Bob announce themselves, as every game does in the lobby; the first player only
        // counts down (and never leads the room anywhere), or says nothing at all.
        ann.Client.Call(1, CallTarget.Others, 0, "UpdatePlayerNamesRPC", []);
        bob.Client.Call(1, CallTarget.Others, 0, "UpdatePlayerNamesRPC", []);
        var countDown = Loopback.CallMessage(CallTarget.Others, 1, "CountDown");
        net.Pump(() =>
        {
            if (countsButNeverStarts && clock.ElapsedMilliseconds % 500 < 2) first.Send(countDown);
            return ann.Where("master").Any() && bob.Where("master").Any();
        }, timeoutMs: 15_000);

        double expected = countsButNeverStarts ? RoomServer.MasterStartSeconds : RoomServer.MasterCountSeconds;
        Assert.InRange(clock.Elapsed.TotalSeconds, expected, expected + 1.5);
        Assert.Equal(["master 3"], ann.Where("master"));
        Assert.Equal(["master 3"], bob.Where("master"));
        Assert.True(ann.Client.IsMasterClient);
        Assert.Equal(1, net.Server.MasterHandOvers);

        // Ann now leads: her countdown and level load go through, the first player's do not.
        first.Send(LoadLevelMessage("M_Race_1"));
        ann.Client.Call(1, CallTarget.Others, 0, "CountDown", []);
        ann.Client.LoadLevel("M_Race_2");
        net.Pump(() => bob.Where("level").Any());
        Assert.Equal(["level M_Race_2 1"], bob.Where("level"));
        Assert.Contains("call 3 1 CountDown()", bob.Events);
    }

    [Fact]
    public void A_room_that_is_not_waiting_keeps_its_master()
    {
        // With one silent player, the master has nobody to keep waiting; its clock starts only when a
        // second player answers, and a master that counts then is in time.
        using var net = new Loopback();
        var ann = net.Join("ann");
        var silent = net.Raw("silent");
        silent.Send([(byte)MessageKind.JoinRoom, (byte)JoinMode.Random, 0]);
        net.Pump(() => ann.Client.Room!.Players.Count == 2);
        ann.Client.Call(1, CallTarget.Others, 0, "UpdatePlayerNamesRPC", []);
        net.PumpFor((int)(RoomServer.MasterCountSeconds * 1000) + 500);

        var bob = net.Join("bob");
        bob.Client.Call(1, CallTarget.Others, 0, "UpdatePlayerNamesRPC", []);
        net.Pump(() => ann.Where("call 3 1 UpdatePlayerNamesRPC()").Any());
        net.PumpFor(500);
        ann.Client.Call(1, CallTarget.Others, 0, "CountDown", []);
        net.PumpFor((int)(RoomServer.MasterCountSeconds * 1000));
        Assert.Empty(ann.Where("master"));
        Assert.Equal(0, net.Server.MasterHandOvers);
    }
}
