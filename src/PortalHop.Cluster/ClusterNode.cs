using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Connections.Security;
using Orleans.Runtime.MembershipService.SiloMetadata;
using StackExchange.Redis;

namespace PortalHop.Cluster;

/// <summary>
/// A room server's place in the cluster: an Orleans silo whose membership lives in Redis, hosting its
/// share of the grains (quick match over the directory of rooms), while the relay itself stays on the
/// room server's own sockets.
///
/// Each node publishes with its membership the public half of the key that signs its tickets (made
/// when it starts, held only in memory) and the address games reach it at. It reads the live members
/// and their keys every second, and says who came and went (<see cref="ClusterNodeOptions.MembersChanged"/>), so that a
/// ticket signed by a node that died or left stops being honoured as soon as the cluster knows. Every
/// second it also reports its rooms to the directory.
///
/// Membership is tuned so that a node killed outright is declared dead within a few seconds (probes
/// every second, three missed make a suspicion, two suspicions a death), and a call to a grain that
/// went down with it gives up after <see cref="CallTimeout"/>, so the room server can place the player
/// by itself instead.
/// </summary>
public sealed class ClusterNode : IAsyncDisposable
{
    /// <summary>The metadata a node publishes with its membership.</summary>
    internal const string AddressKey = "portalhop-address", PublicKeyKey = "portalhop-key";
    /// <summary>How often a node reports its rooms and reads the members' keys.</summary>
    public static readonly TimeSpan ReportEvery = TimeSpan.FromSeconds(1);
    /// <summary>How long a node waits for the directory before it places a player by itself.</summary>
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);

    readonly IHost host;
    readonly IGrainFactory grains;
    readonly IClusterMembershipService membership;
    readonly ISiloMetadataCache metadata;
    readonly Func<NodeReport> report;
    readonly Action<string>? log;
    readonly Action<IReadOnlyList<ClusterMember>, IReadOnlyList<ClusterMember>>? membersChanged;
    readonly CancellationTokenSource stopping = new();
    Task? reporting;
    volatile IReadOnlyDictionary<string, ClusterMember> members = new Dictionary<string, ClusterMember>();

    ClusterNode(IHost host, NodeCard card, Func<NodeCard, NodeReport> report, ClusterNodeOptions options)
    {
        log = options.Log;
        membersChanged = options.MembersChanged;
        this.host = host;
        this.report = () => report(card);
        Card = card;
        grains = host.Services.GetRequiredService<IGrainFactory>();
        membership = host.Services.GetRequiredService<IClusterMembershipService>();
        metadata = host.Services.GetRequiredService<ISiloMetadataCache>();
    }

    /// <summary>This node as the directory knows it; <see cref="NodeCard.Node"/> is its silo address.</summary>
    public NodeCard Card { get; }

    /// <summary>The members alive now, as of the last read (at most <see cref="ReportEvery"/> ago), this node included.</summary>
    public IReadOnlyCollection<ClusterMember> Members => (IReadOnlyCollection<ClusterMember>)members.Values;


    /// <summary>
    /// Joins the cluster; <paramref name="report"/> reads this node's shards and rooms for the
    /// directory (it is called off the relay's threads, once a second). Throws when Redis cannot be
    /// reached or the silo port is taken.
    /// </summary>
    public static async Task<ClusterNode> StartAsync(ClusterNodeOptions options, Func<NodeCard, NodeReport> report, CancellationToken cancel = default)
    {
        if (options.PublicKey.Length == 0) throw new ArgumentException("A node needs the public key of its tickets to publish.", nameof(options));
        if (options.Certificate == null && !options.Unauthenticated)
            throw new ArgumentException("A node needs the cluster's certificate, unless it is told outright to talk to the others unauthenticated.", nameof(options));
        if (options.RedisTls && options.Certificate == null) throw new ArgumentException("TLS to Redis needs the cluster's certificate.", nameof(options));
        var siloAddress = await SiloAddressFor(options.Advertise, cancel);
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Logging.ClearProviders();
        if (options.Log != null) builder.Logging.AddProvider(new ForwardingLoggerProvider(options.Log));
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = "portalhop";
                o.ServiceId = "portalhop";
            });
            // Only on the advertised address: a node on one machine keeps its traffic on loopback, and one
            // of several on the address the others reach it at. No gateway: nothing but nodes talks to a silo.
            silo.ConfigureEndpoints(siloAddress, options.SiloPort, gatewayPort: 0, listenOnAnyHostAddress: false);
            if (options.Certificate is { } certificate) silo.UseTls(certificate.Own, tls => RequireClusterPeers(tls, certificate));
            silo.UseRedisClustering(o =>
            {
                var config = ConfigurationOptions.Parse(options.Redis);
                config.Password = options.RedisPassword;
                config.AbortOnConnectFail = false;
                if (options.RedisTls) RequireClusterRedis(config, options.Certificate!);
                o.ConfigurationOptions = config;
            });
            silo.UseSiloMetadata(new Dictionary<string, string>
            {
                [AddressKey] = options.Advertise,
                [PublicKeyKey] = Convert.ToBase64String(options.PublicKey),
            });
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(1);
                o.NumMissedProbesLimit = 3;
                o.NumVotesForDeathDeclaration = 2;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
                o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(30);
                o.MaxJoinAttemptTime = TimeSpan.FromSeconds(30);
            });
            silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = CallTimeout);
        });
        builder.Services.AddSingleton(TimeProvider.System);
        var host = builder.Build();
        try
        {
            await host.StartAsync(cancel);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        var local = host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        var card = new NodeCard(local.ToParsableString(), options.RoomSize);
        var node = new ClusterNode(host, card, report, options);
        node.ReadMembers();
        await node.ReportAsync();
        node.reporting = node.KeepReporting();
        return node;
    }

    /// <summary>
    /// Quick match across the cluster for a player on <paramref name="shard"/> asking as a join does
    /// (<paramref name="mode"/> is a JoinMode). Null when the directory does not answer in time; the
    /// player is then placed on this node by itself.
    /// </summary>
    public async Task<ClusterSeat?> PlaceAsync(ShardPoint shard, byte mode, int maxPlayers)
    {
        try
        {
            return await Directory.Place(Card, shard, mode, maxPlayers).WaitAsync(CallTimeout, stopping.Token);
        }
        catch (Exception e) when (e is not OperationCanceledException || !stopping.IsCancellationRequested)
        {
            log?.Invoke($"Quick match across the cluster did not answer ({e.GetType().Name}): placing the player on this node.");
            return null;
        }
    }

    IRoomDirectoryGrain Directory => grains.GetGrain<IRoomDirectoryGrain>(0);

    async Task KeepReporting()
    {
        using var timer = new PeriodicTimer(ReportEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token))
            {
                ReadMembers();
                await ReportAsync();
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
    }

    async Task ReportAsync()
    {
        try
        {
            await Directory.Report(report()).WaitAsync(CallTimeout, stopping.Token);
        }
        catch (Exception e) when (e is not OperationCanceledException || !stopping.IsCancellationRequested)
        {
            // The directory may be moving after a node died; the next report puts it right.
            log?.Invoke($"The room directory did not take this node's report ({e.GetType().Name}).");
        }
    }

    /// <summary>Reads the live members and their published keys; logs members that came and went.</summary>
    void ReadMembers()
    {
        var snapshot = membership.CurrentSnapshot;
        var now = new Dictionary<string, ClusterMember>();
        foreach (var (address, member) in snapshot.Members)
        {
            if (member.Status != SiloStatus.Active) continue;
            var published = metadata.GetSiloMetadata(address).Metadata;
            if (!published.TryGetValue(AddressKey, out var games) || !published.TryGetValue(PublicKeyKey, out var key)) continue;
            byte[] publicKey;
            try
            {
                publicKey = Convert.FromBase64String(key);
            }
            catch (FormatException)
            {
                continue;
            }
            string id = address.ToParsableString();
            now[id] = new ClusterMember(id, games, publicKey);
        }
        var before = members;
        var joined = now.Values.Where(m => !before.ContainsKey(m.Node)).ToList();
        var left = before.Values.Where(m => !now.ContainsKey(m.Node)).ToList();
        foreach (var m in joined) log?.Invoke($"Cluster member {m.Address} arrived ({now.Count} alive).");
        foreach (var m in left) log?.Invoke($"Cluster member {m.Address} left ({now.Count} alive).");
        members = now;
        if (joined.Count + left.Count > 0) membersChanged?.Invoke(joined, left);
    }

    /// <summary>
    /// Mutual TLS between nodes: each side presents its certificate and requires one of the other, and
    /// accepts it only if it is the cluster's. The platform's own verdict (a self-signed certificate, a
    /// name that is not the peer's host) is set aside: nodes share a certificate or an authority of the
    /// operator's, not a name the system's roots vouch for.
    /// </summary>
    static void RequireClusterPeers(TlsOptions tls, ClusterCertificate certificate)
    {
        tls.RemoteCertificateMode = RemoteCertificateMode.RequireCertificate;
        tls.ClientCertificateMode = RemoteCertificateMode.RequireCertificate;
        tls.CheckCertificateRevocation = false;
        tls.HandshakeTimeout = CallTimeout;
        tls.RemoteCertificateValidation = (peer, _, _) => certificate.Accepts(peer);
    }

    /// <summary>TLS to Redis on the same terms as between nodes: the server shows one of the cluster's
    /// certificates, and is shown this node's (for a Redis server that asks for one).</summary>
    static void RequireClusterRedis(ConfigurationOptions config, ClusterCertificate certificate)
    {
        config.Ssl = true;
        config.CheckCertificateRevocation = false;
        config.CertificateSelection += (_, _, _, _, _) => certificate.Own;
        config.CertificateValidation += (_, peer, _, _) => peer switch
        {
            X509Certificate2 full => certificate.Accepts(full),
            null => false,
            _ => AcceptsCopy(certificate, peer),
        };
    }

    static bool AcceptsCopy(ClusterCertificate certificate, X509Certificate peer)
    {
        using var copy = X509CertificateLoader.LoadCertificate(peer.GetRawCertData());
        return certificate.Accepts(copy);
    }

    /// <summary>The address other nodes reach this one at: the advertised host's, as an IP address.</summary>
    static async Task<IPAddress> SiloAddressFor(string advertise, CancellationToken cancel)
    {
        string host = advertise[..advertise.LastIndexOf(':')].Trim('[', ']');
        if (IPAddress.TryParse(host, out var ip)) return ip;
        var found = await Dns.GetHostAddressesAsync(host, cancel);
        return found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found.First();
    }

    /// <summary>Leaves the cluster: the directory forgets this node's rooms, then the silo stops.</summary>
    public async ValueTask DisposeAsync()
    {
        if (stopping.IsCancellationRequested) return;
        await stopping.CancelAsync();
        if (reporting != null) await reporting;
        try
        {
            await Directory.Forget(Card.Node).WaitAsync(CallTimeout);
        }
        catch (Exception e)
        {
            log?.Invoke($"The room directory did not hear this node leave ({e.GetType().Name}); it forgets it within {RoomBook.Silence.TotalSeconds:0} s.");
        }
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await host.StopAsync(grace.Token);
        }
        finally
        {
            host.Dispose();
            stopping.Dispose();
        }
    }
}
