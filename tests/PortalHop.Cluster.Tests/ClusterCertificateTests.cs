/*
 * Checks which peer certificates a ClusterCertificate accepts and which files it can be loaded
 * from, in its two modes: one certificate shared by the nodes, or one per node issued by a common
 * authority. ThrowAwayCertificates makes the certificates at run time, and its instance in `files`
 * writes them to disk. The acceptance tests call Accepts on certificates held in memory; the file
 * tests go through Load, where a null authority path means the shared mode. xunit builds the class
 * anew for each test, so the fields belong to one test and Dispose ends them with it.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using PortalHop.LoadTest;

namespace PortalHop.Cluster.Tests;

/// <summary>Which peers a node accepts, and which certificate files it can use.</summary>
public sealed class ClusterCertificateTests : IDisposable
{
    readonly X509Certificate2 authority = ThrowAwayCertificates.Authority("portalhop-authority");
    readonly X509Certificate2 otherAuthority = ThrowAwayCertificates.Authority("portalhop-other-authority");
    readonly ThrowAwayCertificates files = new();

    [Fact]
    public void A_node_sharing_one_certificate_accepts_that_certificate_and_no_other()
    {
        using var shared = ThrowAwayCertificates.SelfSigned("portalhop-cluster");
        using var lookalike = ThrowAwayCertificates.SelfSigned("portalhop-cluster");
        using var issued = ThrowAwayCertificates.IssuedBy(authority, "portalhop-cluster");
        using var node = ClusterCertificate.Shared(X509CertificateLoader.LoadPkcs12(shared.Export(X509ContentType.Pkcs12), null));
        // RawData holds the encoded certificate without its private key, which is the form in
        // which a peer's certificate reaches a node in a TLS handshake.
        using var publicHalf = X509CertificateLoader.LoadCertificate(shared.RawData);

        Assert.True(node.Accepts(publicHalf));
        Assert.False(node.Accepts(lookalike)); // the same name, another key
        // In the shared mode, having the right name and an issuer counts for nothing: the
        // certificate itself must match.
        Assert.False(node.Accepts(issued));
        Assert.False(node.Accepts(null));
    }

    [Fact]
    public void A_node_given_an_authority_accepts_the_certificates_it_issued_and_no_other()
    {
        using var own = ThrowAwayCertificates.IssuedBy(authority, "node-a");
        using var peer = ThrowAwayCertificates.IssuedBy(authority, "node-b");
        using var stranger = ThrowAwayCertificates.IssuedBy(otherAuthority, "node-b");
        using var selfSigned = ThrowAwayCertificates.SelfSigned("node-b");
        using var authorityLookalike = ThrowAwayCertificates.Authority("portalhop-authority");
        // The issuer name in this one reads the same as in `peer`, so comparing names cannot tell
        // them apart; only its signature, checked against the real authority's key, does.
        using var forged = ThrowAwayCertificates.IssuedBy(authorityLookalike, "node-b");
        using var node = ClusterCertificate.IssuedBy(X509CertificateLoader.LoadPkcs12(own.Export(X509ContentType.Pkcs12), null),
            X509CertificateLoader.LoadCertificate(authority.RawData));

        Assert.True(node.Accepts(peer));
        Assert.True(node.Accepts(own));
        Assert.False(node.Accepts(stranger));
        Assert.False(node.Accepts(selfSigned));
        Assert.False(node.Accepts(forged)); // an authority of the same name, another key
        // A root certificate forms a valid chain by itself, so a chain check alone would let the
        // authority's own certificate pass as a peer. This line holds the node to refusing it.
        Assert.False(node.Accepts(X509CertificateLoader.LoadCertificate(authority.RawData)));
    }

    [Fact]
    public void A_certificate_is_read_from_a_pfx_or_a_pem_file_with_its_password_and_its_authority()
    {
        using var own = ThrowAwayCertificates.IssuedBy(authority, "node-a");
        string pfx = files.Write(own, "node-a", password: "pass phrase");
        string pem = Path.ChangeExtension(pfx, ".pem");
        // The certificate and its key go into one PEM file. GetECDsaPrivateKey returns null for
        // any other kind of key, so this relies on ThrowAwayCertificates making EC keys.
        File.WriteAllText(pem, own.ExportCertificatePem() + "\n" + own.GetECDsaPrivateKey()!.ExportPkcs8PrivateKeyPem());
        string encryptedPem = Path.ChangeExtension(pfx, ".encrypted.pem");
        // Only the key block is encrypted here; the certificate block stays readable. 100_000 is
        // the iteration count for deriving the key from the password.
        File.WriteAllText(encryptedPem, own.ExportCertificatePem() + "\n" + own.GetECDsaPrivateKey()!.ExportEncryptedPkcs8PrivateKeyPem(
            "pass phrase", new PbeParameters(PbeEncryptionAlgorithm.Aes256Cbc, HashAlgorithmName.SHA256, 100_000)));
        string ca = Path.ChangeExtension(pfx, ".ca.pem");
        File.WriteAllText(ca, authority.ExportCertificatePem());

        foreach (var (file, password) in new[] { (pfx, "pass phrase"), (pem, null), (encryptedPem, "pass phrase") })
        {
            using var loaded = ClusterCertificate.Load(file, password, ca);
            // The file path is passed as the assertion's message, so a failure tells which of the
            // three formats broke.
            Assert.True(loaded.Own.HasPrivateKey, file);
            Assert.Equal(own.Thumbprint, loaded.Own.Thumbprint);
            Assert.Equal(authority.Thumbprint, loaded.Authority!.Thumbprint);
        }
        // The same PEM file without an authority path loads in the shared mode, which shows as a
        // null Authority.
        using var shared = ClusterCertificate.Load(pem, null, null);
        Assert.Null(shared.Authority);
    }

    [Fact]
    public void A_file_a_node_cannot_use_is_refused_with_the_file_and_the_reason()
    {
        using var own = ThrowAwayCertificates.SelfSigned("node-a");
        string pfx = files.Write(own, "node-a", password: "right");
        string certificateOnly = Path.ChangeExtension(pfx, ".crt.pem");
        File.WriteAllText(certificateOnly, own.ExportCertificatePem());
        // Nothing is written at this path, so Load meets a file that does not exist.
        string missing = Path.ChangeExtension(pfx, ".missing.pfx");

        foreach (var (file, password, why) in new[]
        {
            (pfx, "wrong", "Cannot use the certificate file " + pfx + ":"),
            (missing, null, "Cannot use the certificate file " + missing + ":"),
            (certificateOnly, null, "Cannot use the certificate file " + certificateOnly + ":"),
        })
        {
            // A wrong password, an absent file and an absent key fail in different ways
            // underneath; Load must turn each into an InvalidDataException that opens with the
            // path.
            var refused = Assert.Throws<InvalidDataException>(() => ClusterCertificate.Load(file, password, null));
            Assert.StartsWith(why, refused.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', refused.Message);
        }
        // Shared is handed a certificate, not a path, so there is no file to name and only the
        // reason is checked.
        var keyless = Assert.Throws<InvalidDataException>(() => ClusterCertificate.Shared(X509CertificateLoader.LoadCertificate(own.RawData)));
        Assert.Contains("without its private key", keyless.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_node_refuses_to_start_with_a_certificate_the_others_would_refuse()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Valid from ten days ago until yesterday, and complete with its key, so only the expiry
        // can get it refused.
        using var expired = new CertificateRequest("CN=node-a", key, HashAlgorithmName.SHA256)
            .CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-10), DateTimeOffset.UtcNow.AddDays(-1));
        using var stranger = ThrowAwayCertificates.IssuedBy(otherAuthority, "node-a");
        string expiredFile = files.Write(expired, "expired"), strangerFile = files.Write(stranger, "stranger");
        string ca = Path.Combine(Path.GetDirectoryName(expiredFile)!, "ca.pem");
        File.WriteAllText(ca, authority.ExportCertificatePem());

        // The expired certificate is loaded without an authority, so its dates must be checked in
        // the shared mode too. In the last case the authority's own certificate is offered as a
        // node's, and must be refused at loading just as Accepts refuses it from a peer.
        foreach (var (file, authorityFile, why) in new[]
        {
            (expiredFile, null, "the other nodes would refuse it"),
            (strangerFile, ca, "was not issued by the authority CN=portalhop-authority"),
            (files.Write(authority, "authority"), ca, "was not issued by the authority CN=portalhop-authority"),
        })
        {
            var refused = Assert.Throws<InvalidDataException>(() => ClusterCertificate.Load(file, null, authorityFile));
            Assert.StartsWith($"Cannot use the certificate file {file}: ", refused.Message, StringComparison.Ordinal);
            Assert.Contains(why, refused.Message, StringComparison.Ordinal);
        }
    }

    public void Dispose()
    {
        authority.Dispose();
        otherAuthority.Dispose();
        files.Dispose();
    }
}
