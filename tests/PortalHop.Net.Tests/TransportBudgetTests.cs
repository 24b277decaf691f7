/*
 * Drives PeerBudget and AddressGuard with times passed in as plain numbers, so nothing here waits
 * and results do not depend on the real clock. For a peer, a row of traffic is replayed on a fresh
 * budget and Check is then asked for a verdict at a chosen moment. For an address, tests take a
 * key from KeyOf or make one up, then play connections, departures and punishments against a guard
 * with small limits. Times must move forward within a test, since bans and forgiveness are
 * measured from earlier calls.
 */
using System.Net;

namespace PortalHop.Net.Tests;

/// <summary>The rules behind cutting off a peer and refusing an address, on a clock the test sets.</summary>
public class TransportBudgetTests
{
    /// <summary>A peer connected at 0 that may leave 10 messages waiting, for 5 s at most, and must finish its handshake in 2 s.</summary>
    static PeerBudget Budget() => new(connectedAt: 0, maxUnacknowledged: 10, ackTimeoutSeconds: 5, handshakeSeconds: 2);

    /// <summary>
    /// Completes the handshake: the message sent at 0 is acknowledged at 0.05, inside the 2 s
    /// allowed, and nothing is left waiting. Rows that start with it therefore test the later
    /// limits.
    /// </summary>
    static void Welcomed(PeerBudget b)
    {
        b.Sent(0);
        b.Delivered(0.05);
    }

    static void Send(PeerBudget b, int count, double at)
    {
        for (int i = 0; i < count; i++) b.Sent(at);
    }

    /// <summary>
    /// Delivered acknowledges one message. Sending two and acknowledging one from t = 1 to 19
    /// leaves 19 waiting, past the bound of 10, while the row that swaps one for one stays at five.
    /// The 5 s limit runs from the first unanswered send: messages at 1 and 3 are too late at 6.1,
    /// but an acknowledgement at 4 leaves the one from 3 waiting just 3.1 s.
    /// </summary>
    public static TheoryData<string, Action<PeerBudget>, double, PeerVerdict> Peers => new()
    {
        { "welcome waiting, within the handshake", b => b.Sent(0), 1.9, PeerVerdict.Fine },
        { "welcome never acknowledged", b => b.Sent(0), 2.1, PeerVerdict.HandshakeUnfinished },
        { "welcome acknowledged, nothing waiting for an hour", Welcomed, 3600, PeerVerdict.Fine },
        { "one past the waiting bound, at once", b => { Welcomed(b); Send(b, 11, 1); }, 1, PeerVerdict.TooMuchUnacknowledged },
        { "at the waiting bound", b => { Welcomed(b); Send(b, 10, 1); }, 1, PeerVerdict.Fine },
        { "waiting 5 s with nothing acknowledged", b => { Welcomed(b); b.Sent(1); b.Sent(3); }, 6.1, PeerVerdict.StoppedAcknowledging },
        { "something acknowledged on the way", b => { Welcomed(b); b.Sent(1); b.Sent(3); b.Delivered(4); }, 6.1, PeerVerdict.Fine },
        { "always five waiting, but acknowledging as it goes", b => { Welcomed(b); Send(b, 5, 1); for (int t = 2; t < 20; t++) { b.Sent(t); b.Delivered(t + 0.5); } }, 21, PeerVerdict.Fine },
        { "acknowledging half of what it is sent", b => { Welcomed(b); for (int t = 1; t < 20; t++) { Send(b, 2, t); b.Delivered(t + 0.5); } }, 21, PeerVerdict.TooMuchUnacknowledged },
    };

    [Theory]
    [MemberData(nameof(Peers))]
    public void A_peer_is_cut_off_only_when_it_leaves_too_much_or_too_long_unacknowledged(string name, Action<PeerBudget> traffic, double at, PeerVerdict verdict)
    {
        var budget = Budget();
        traffic(budget);
        // The message is built even when the assertion passes, so Check runs twice with the same
        // time.
        Assert.True(verdict == budget.Check(at), $"{name}: {budget.Check(at)}");
    }

    [Fact]
    public void A_household_is_one_address_an_IPv4_one_or_an_IPv6_64()
    {
        ulong Key(string a) => AddressGuard.KeyOf(IPAddress.Parse(a));
        Assert.Equal(Key("192.0.2.7"), Key("::ffff:192.0.2.7"));
        Assert.NotEqual(Key("127.0.0.1"), Key("127.0.0.2"));
        // These two share their first 64 bits, 2001:db8:1:2, and differ only after them; the next
        // pair differs inside those bits.
        Assert.Equal(Key("2001:db8:1:2::1"), Key("2001:db8:1:2:ffff:1:2:3"));
        Assert.NotEqual(Key("2001:db8:1:2::1"), Key("2001:db8:1:3::1"));
    }

    [Fact]
    public void An_address_holds_its_share_of_places_and_gets_each_back_as_it_leaves()
    {
        var guard = new AddressGuard(maxPerAddress: 3);
        ulong home = AddressGuard.KeyOf(IPAddress.Parse("198.51.100.1")), other = AddressGuard.KeyOf(IPAddress.Parse("198.51.100.2"));
        for (int i = 0; i < 3; i++) Assert.True(guard.TryConnect(home));
        Assert.False(guard.TryConnect(home));
        Assert.True(guard.TryConnect(other));
        // One departure frees one place. The refused attempt above must not have been counted, or
        // the address would still be full here.
        guard.Disconnected(home);
        Assert.True(guard.TryConnect(home));
        Assert.False(guard.TryConnect(home));
    }

    [Fact]
    public void A_cut_off_address_is_refused_twice_as_long_each_time_it_comes_back_until_it_behaves()
    {
        var guard = new AddressGuard(maxPerAddress: 16, firstBanSeconds: 1, maxBanSeconds: 8, forgiveSeconds: 60);
        ulong home = AddressGuard.KeyOf(IPAddress.Parse("203.0.113.9"));
        double t = 100;
        Assert.Equal(1, guard.Punish(home, t));
        // Cut off together with the first: the same offence.
        Assert.Equal(1, guard.Punish(home, t));
        Assert.Equal(0.5, guard.BannedFor(home, t + 0.5), 6);
        Assert.Equal(0, guard.BannedFor(home, t + 1));

        var lengths = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            // Each return is 0.5 s after the last ban ended, far too soon to be forgiven. Bans
            // start at 101.5, 104, 108.5, 117 and 125.5, and doubling stops at the 8 s maximum, so
            // the last one ends at 133.5.
            t += lengths.Count == 0 ? 1.5 : lengths[^1] + 0.5; // comes back once let in, and misbehaves again
            lengths.Add(guard.Punish(home, t));
        }
        Assert.Equal([2, 4, 8, 8, 8], lengths);

        // A minute of good behaviour after the last refusal ends forgives it.
        t += 8 + 61;
        Assert.Equal(1, guard.Punish(home, t));
    }

    [Fact]
    public void The_guard_forgets_addresses_that_left_and_were_forgiven_but_not_those_still_connected_or_refused()
    {
        var guard = new AddressGuard(maxPerAddress: 16, firstBanSeconds: 1, maxBanSeconds: 300, forgiveSeconds: 60);
        ulong left = 1, connected = 2, refused = 3;
        guard.TryConnect(left);
        guard.Disconnected(left);
        guard.TryConnect(connected);
        guard.Punish(refused, 0);
        // The one that left is gone at once; the refused one is kept until a minute after its refusal ended.
        guard.Sweep(30);
        Assert.Equal(2, guard.Count);
        // The ban given at 0 ended at 1 and is forgiven after 61, so at 62 only the connected
        // address remains. A forgotten address then reads as not banned.
        guard.Sweep(62);
        Assert.Equal(1, guard.Count);
        Assert.Equal(0, guard.BannedFor(refused, 62));
    }
}
