using PortalHop.Net;

namespace PortalHop.Cluster;

/// <summary>A live member of the cluster: its silo address, the address games reach it at and the public
/// key of its tickets.</summary>
public sealed record ClusterMember(string Node, string Address, byte[] PublicKey);

/// <summary>How a room server joins the cluster.</summary>
public sealed record ClusterNodeOptions
{
    /// <summary>The Redis server that holds the cluster's membership, "host:port".</summary>
    public required string Redis { get; init; }
    /// <summary>The Redis server's password, when it asks for one; read from the environment, never the command line.</summary>
    public string? RedisPassword { get; init; }
    /// <summary>The cluster's certificate: the traffic between nodes runs over mutual TLS with it, and a
    /// peer without one of the cluster's certificates is refused. Null only with <see cref="Unauthenticated"/>.</summary>
    public ClusterCertificate? Certificate { get; init; }
    /// <summary>Reach the Redis server over TLS: it must show one of the cluster's certificates, as a node
    /// would, and it is shown this node's. Needs <see cref="Certificate"/>.</summary>
    public bool RedisTls { get; init; }
    /// <summary>The operator's explicit choice to run the traffic between nodes in the clear, neither
    /// encrypted nor authenticated: for a private network that only the cluster's machines reach.</summary>
    public bool Unauthenticated { get; init; }
    /// <summary>The TCP port for node-to-node traffic.</summary>
    public int SiloPort { get; init; } = DefaultSiloPort;
    /// <summary>Where games reach this node, "host:port": other nodes send their players here.</summary>
    public required string Advertise { get; init; }
    /// <summary>The public half of the key that signs this node's tickets (DER SubjectPublicKeyInfo),
    /// published with its membership (<see cref="ClusterRoomDirectory.JoinAsync"/> gives its own).</summary>
    public byte[] PublicKey { get; init; } = [];
    /// <summary>The size of a room whose creator asks for none, on this node.</summary>
    public int RoomSize { get; init; } = Limits.MaxPlayersPerRoom;
    /// <summary>Where the node's own lines go: joining, leaving, members found dead.</summary>
    public Action<string>? Log { get; init; }
    /// <summary>After each read of the members: those that joined and those that left since the last
    /// (the first read, as the node starts, has every live member join). Called off the relay's threads.</summary>
    public Action<IReadOnlyList<ClusterMember>, IReadOnlyList<ClusterMember>>? MembersChanged { get; init; }

    public const int DefaultSiloPort = 11111;
    /// <summary>The Redis server's password, if any, is read from this environment variable.</summary>
    public const string PasswordVariable = "PORTALHOP_REDIS_PASSWORD";
    /// <summary>The password of the cluster's certificate file, if any, is read from this environment variable.</summary>
    public const string CertificatePasswordVariable = "PORTALHOP_CLUSTER_CERT_PASSWORD";
}
