namespace PortalHop.Server.Tests;

public class ServerCommandLineTests
{
    [Theory]
    [InlineData("", 7777, 16, 16)]
    [InlineData("--port 9000", 9000, 16, 16)]
    [InlineData("--max-players 4 --port 1", 1, 4, 16)]
    [InlineData("--max-per-address 4096", 7777, 16, 4096)]
    [InlineData("--max-per-address 1 --port 1", 1, 16, 1)]
    public void Options_set_the_port_room_size_and_places_per_address(string line, int port, int maxPlayers, int perAddress)
    {
        var options = ServerCommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Null(options.Error);
        Assert.Equal((port, maxPlayers, perAddress), (options.Port, options.MaxPlayers, options.MaxPerAddress));
    }

    [Theory]
    [InlineData("--port", "--port needs a port number from 1 to 65535.")]
    [InlineData("--port 0", "--port needs a port number from 1 to 65535, not \"0\".")]
    [InlineData("--port 70000", "--port needs a port number from 1 to 65535, not \"70000\".")]
    [InlineData("--port -5", "--port needs a port number from 1 to 65535, not \"-5\".")]
    [InlineData("--max-players 17", "--max-players needs a number from 1 to 16, not \"17\".")]
    [InlineData("--max-per-address 0", "--max-per-address needs a number from 1 to 4096, not \"0\".")]
    [InlineData("--max-per-address 4097", "--max-per-address needs a number from 1 to 4096, not \"4097\".")]
    [InlineData("--status-every 0", "--status-every needs a number of seconds from 1 to 3600, not \"0\".")]
    [InlineData("--status-every soon", "--status-every needs a number of seconds from 1 to 3600, not \"soon\".")]
    [InlineData("--cluster", "--cluster needs the Redis server's HOST:PORT.")]
    [InlineData("--cluster redis", "--cluster needs the Redis server's HOST:PORT, not \"redis\".")]
    [InlineData("--cluster 999.0.0.1:6379", "--cluster needs the Redis server's HOST:PORT, not \"999.0.0.1:6379\".")]
    [InlineData("--cluster r:6379 --silo-port 0", "--silo-port needs a port number from 1 to 65535, not \"0\".")]
    [InlineData("--cluster r:6379 --advertise games.example", "--advertise needs the HOST:PORT games reach this server at, not \"games.example\".")]
    [InlineData("--silo-port 11112", "--silo-port is for a server of a cluster: it needs --cluster.")]
    [InlineData("--advertise 10.0.0.1:7777", "--advertise is for a server of a cluster: it needs --cluster.")]
    [InlineData("--cluster-cert node.pfx", "--cluster-cert is for a server of a cluster: it needs --cluster.")]
    [InlineData("--insecure-cluster-traffic", "--insecure-cluster-traffic is for a server of a cluster: it needs --cluster.")]
    [InlineData("--cluster r:6379 --cluster-cert", "--cluster-cert needs the file of the cluster's certificate.")]
    [InlineData("--cluster r:6379 --cluster-ca ca.pem", "--cluster-ca checks the other servers' certificates: it needs --cluster-cert, this server's own.")]
    [InlineData("--cluster r:6379 --insecure-cluster-traffic --cluster-redis-tls", "--cluster-redis-tls checks the Redis server's certificate against the cluster's: it needs --cluster-cert.")]
    [InlineData("--cluster r:6379 --cluster-cert node.pfx --insecure-cluster-traffic", "--insecure-cluster-traffic and --cluster-cert contradict each other: give one.")]
    [InlineData("--shards 0", "--shards needs a number from 1 to 256, not \"0\".")]
    [InlineData("--shards 257", "--shards needs a number from 1 to 256, not \"257\".")]
    [InlineData("--port 65535 --shards 2", "--shards 2 from port 65535 needs ports past 65535.")]
    [InlineData("--verbose", "Unknown option: --verbose")]
    public void Bad_options_are_refused_with_the_reason(string line, string error) =>
        Assert.Equal(error, ServerCommandLine.Parse(line.Split(' ')).Error);

    /// <summary>
    /// Null means no status lines; 1 and 3600 are the two ends of the accepted range.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("--status-every 1", 1)]
    [InlineData("--port 9000 --status-every 3600", 3600)]
    public void Status_lines_are_off_unless_asked_for(string line, int? every) =>
        Assert.Equal(every, ServerCommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)).StatusEvery);

    [Theory]
    [InlineData("", null, 11111, "127.0.0.1:7777")]
    [InlineData("--port 7001 --cluster 127.0.0.1:6379 --cluster-cert c.pem", "127.0.0.1:6379", 11111, "127.0.0.1:7001")]
    [InlineData("--cluster redis.lan:6379 --insecure-cluster-traffic --silo-port 12000 --advertise [2001:db8::7]:7777", "redis.lan:6379", 12000, "[2001:db8::7]:7777")]
    public void A_server_joins_a_cluster_only_when_given_its_redis_server(string line, string? cluster, int siloPort, string advertised)
    {
        var options = ServerCommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Null(options.Error);
        Assert.Equal((cluster, siloPort, advertised), (options.Cluster, options.SiloPort, options.AdvertisedAddress));
        Assert.Null(options.MissingClusterCertificate);
    }

    [Theory]
    [InlineData("--cluster r:6379 --advertise 192.0.2.10:7777", null, null, false, true)]
    [InlineData("--cluster r:6379 --advertise game.example.net:7777", null, null, false, true)]
    [InlineData("--cluster r:6379 --cluster-cert node.pfx --cluster-ca ca.pem --cluster-redis-tls", "node.pfx", "ca.pem", false, false)]
    [InlineData("--cluster r:6379 --insecure-cluster-traffic", null, null, true, false)]
    public void A_server_of_a_cluster_needs_its_certificate_or_the_insecure_choice_spelled_out(string line, string? certificate, string? authority, bool insecure, bool refused)
    {
        var options = ServerCommandLine.Parse(line.Split(' '));
        Assert.Null(options.Error);
        Assert.Equal((certificate, authority, insecure), (options.ClusterCertificate, options.ClusterAuthority, options.InsecureClusterTraffic));
        Assert.Equal(line.Contains("--cluster-redis-tls"), options.ClusterRedisTls);
        Assert.Equal(refused, options.MissingClusterCertificate != null);
    }

    [Theory]
    [InlineData("--cluster r:6379", true)]
    [InlineData("--cluster r:6379 --advertise 127.0.0.5:7777", true)]
    [InlineData("--cluster r:6379 --advertise [::1]:7777", true)]
    [InlineData("--cluster r:6379 --advertise localhost:7777", true)]
    [InlineData("--cluster r:6379 --advertise 10.0.0.7:7777", false)]
    [InlineData("--cluster r:6379 --advertise 127.0.0.1:7777 --cluster-cert node.pfx", false)]
    public void Nodes_advertised_on_loopback_alone_may_talk_in_the_clear_without_a_certificate(string line, bool inTheClear)
    {
        var options = ServerCommandLine.Parse(line.Split(' '));
        Assert.Null(options.Error);
        Assert.Equal(inTheClear, options.ClusterOnLoopback);
        Assert.Equal(!inTheClear && options.ClusterCertificate == null, options.MissingClusterCertificate != null);
    }

    [Fact]
    public void Shards_are_one_per_core_unless_asked_for()
    {
        Assert.Equal(Math.Min(Environment.ProcessorCount, ServerCommandLine.MaxShards), ServerCommandLine.Parse([]).Shards);
        Assert.Equal(3, ServerCommandLine.Parse(["--shards", "3", "--port", "9000"]).Shards);
    }

    [Fact]
    public void Help_wins_over_everything_after_it() =>
        Assert.True(ServerCommandLine.Parse(["--help", "--bogus"]).Help);

    [Fact]
    public void Version_is_asked_for_by_its_option_alone()
    {
        Assert.True(ServerCommandLine.Parse(["--version"]).Version);
        Assert.False(ServerCommandLine.Parse(["--port", "7000"]).Version);
    }
}
