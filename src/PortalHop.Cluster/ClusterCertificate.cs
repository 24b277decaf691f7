using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace PortalHop.Cluster;

/// <summary>
/// What a node shows the others and what it asks of them: the traffic between nodes runs over mutual
/// TLS, each side presenting this node's certificate, and a peer is accepted only when it presents the
/// cluster's own certificate (the same one, when every node shares one) or one issued by the cluster's
/// authority (when the operator gives one). The system's trusted roots play no part: a certificate
/// from a public authority, or any other of the operator's own, is not the cluster's.
/// </summary>
public sealed class ClusterCertificate : IDisposable
{
    ClusterCertificate(X509Certificate2 own, X509Certificate2? authority)
    {
        Own = own;
        Authority = authority;
    }

    /// <summary>This node's certificate, with its private key.</summary>
    public X509Certificate2 Own { get; }

    /// <summary>The authority that issues the nodes' certificates; null when every node holds the same one.</summary>
    public X509Certificate2? Authority { get; }

    /// <summary>Every node holds <paramref name="own"/>; a peer must present exactly it.</summary>
    public static ClusterCertificate Shared(X509Certificate2 own) => new(Usable(own), null);

    /// <summary>Each node holds a certificate of its own, issued by <paramref name="authority"/>.</summary>
    public static ClusterCertificate IssuedBy(X509Certificate2 own, X509Certificate2 authority)
    {
        var made = new ClusterCertificate(Usable(own), authority);
        // A node whose own certificate the others would refuse could never join: say so now.
        if (!made.Accepts(own))
            throw new InvalidDataException($"The certificate {own.Subject} was not issued by the authority {authority.Subject}: the other nodes would refuse it.");
        return made;
    }

    /// <summary>
    /// Reads this node's certificate and key from <paramref name="file"/> (PKCS#12, ".pfx"/".p12", or PEM
    /// with the certificate and its key, the key encrypted when <paramref name="password"/> is given), and
    /// the authority's certificate, if any, from <paramref name="authorityFile"/> (PEM or DER). Throws
    /// <see cref="InvalidDataException"/> with a message fit for the operator when a file cannot be used.
    /// </summary>
    public static ClusterCertificate Load(string file, string? password, string? authorityFile)
    {
        var own = Read(file, () => LoadOwn(file, password));
        X509Certificate2? authority = null;
        try
        {
            if (authorityFile != null) authority = Read(authorityFile, () => X509CertificateLoader.LoadCertificateFromFile(authorityFile));
            try
            {
                return authority == null ? Shared(own) : IssuedBy(own, authority);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"Cannot use the certificate file {file}: {e.Message}", e);
            }
        }
        catch
        {
            own.Dispose();
            authority?.Dispose();
            throw;
        }
    }

    static X509Certificate2 LoadOwn(string file, string? password)
    {
        if (!IsPem(file)) return X509CertificateLoader.LoadPkcs12FromFile(file, password, X509KeyStorageFlags.EphemeralKeySet);
        return password == null ? X509Certificate2.CreateFromPemFile(file) : X509Certificate2.CreateFromEncryptedPemFile(file, password);
    }

    static bool IsPem(string file)
    {
        using var stream = File.OpenRead(file);
        Span<byte> start = stackalloc byte[64];
        int read = stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false);
        return System.Text.Encoding.ASCII.GetString(start[..read]).Contains("-----BEGIN", StringComparison.Ordinal);
    }

    static X509Certificate2 Read(string file, Func<X509Certificate2> load)
    {
        try
        {
            return load();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            string why = e.Message.ReplaceLineEndings(" ").Trim();
            throw new InvalidDataException($"Cannot use the certificate file {file}: {why}", e);
        }
    }

    static X509Certificate2 Usable(X509Certificate2 own)
    {
        if (!own.HasPrivateKey)
            throw new InvalidDataException($"The certificate {own.Subject} comes without its private key: a node needs both (a .pfx, or a PEM file holding the certificate and its key).");
        if (!InForce(own))
            throw new InvalidDataException($"The certificate {own.Subject} is good from {own.NotBefore.ToUniversalTime():u} to {own.NotAfter.ToUniversalTime():u} only: the other nodes would refuse it.");
        return own;
    }

    static bool InForce(X509Certificate2 certificate)
    {
        var now = DateTime.Now;
        return certificate.NotBefore <= now && now <= certificate.NotAfter;
    }

    /// <summary>Whether <paramref name="peer"/> is one of the cluster's certificates.</summary>
    public bool Accepts(X509Certificate2? peer)
    {
        if (peer == null) return false;
        if (Authority == null) return InForce(peer) && peer.RawDataMemory.Span.SequenceEqual(Own.RawDataMemory.Span);
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(Authority);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.VerificationFlags = X509VerificationFlags.NoFlag;
        bool built = chain.Build(peer);
        try
        {
            // The authority itself is no node: it signs, and its key stays with the operator.
            return built && !peer.RawDataMemory.Span.SequenceEqual(Authority.RawDataMemory.Span)
                && chain.ChainElements[^1].Certificate.RawDataMemory.Span.SequenceEqual(Authority.RawDataMemory.Span);
        }
        finally
        {
            foreach (var element in chain.ChainElements) element.Certificate.Dispose();
        }
    }

    public void Dispose()
    {
        Own.Dispose();
        Authority?.Dispose();
    }
}
