using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace PortalHop.LoadTest;

/// <summary>
/// Certificates made on the spot for a cluster of the run's own (nothing is kept: the keys live in
/// this process and in files of a temporary folder removed when disposed): a shared node certificate,
/// an authority and node certificates it issues, written as PKCS#12 files for server programs.
/// </summary>
public sealed class ThrowAwayCertificates : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("portalhop-certs-").FullName;

    /// <summary>A self-signed certificate for nodes, with its key, good for a day.</summary>
    public static X509Certificate2 SelfSigned(string name)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = NodeRequest(name, key);
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        return Reloaded(made);
    }

    /// <summary>An authority that may issue node certificates, with its key, good for a day.</summary>
    public static X509Certificate2 Authority(string name)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={name}", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        return Reloaded(made);
    }

    /// <summary>A node certificate issued by <paramref name="authority"/>, with its key.</summary>
    public static X509Certificate2 IssuedBy(X509Certificate2 authority, string name)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = NodeRequest(name, key);
        using var issued = request.Create(authority, DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow.AddHours(23), RandomNumberGenerator.GetBytes(16));
        using var withKey = issued.CopyWithPrivateKey(key);
        return Reloaded(withKey);
    }

    /// <summary>Writes <paramref name="certificate"/> (with its key) as a PKCS#12 file; returns its path.</summary>
    public string Write(X509Certificate2 certificate, string name, string? password = null)
    {
        string path = Path.Combine(folder, name + ".pfx");
        File.WriteAllBytes(path, certificate.Export(X509ContentType.Pkcs12, password));
        return path;
    }

    /// <summary>Writes <paramref name="certificate"/> and its key as two PEM files (as a Redis server takes them); returns their paths.</summary>
    public (string Certificate, string Key) WritePem(X509Certificate2 certificate, string name)
    {
        string certificatePath = Path.Combine(folder, name + ".crt"), keyPath = Path.Combine(folder, name + ".key");
        File.WriteAllText(certificatePath, certificate.ExportCertificatePem());
        using var key = certificate.GetECDsaPrivateKey();
        File.WriteAllText(keyPath, key?.ExportPkcs8PrivateKeyPem() ?? "");
        return (certificatePath, keyPath);
    }

    /// <summary>Writes a self-signed node certificate as a PKCS#12 file; returns its path.</summary>
    public string WriteSelfSigned(string name)
    {
        using var certificate = SelfSigned(name);
        return Write(certificate, name);
    }

    static CertificateRequest NodeRequest(string name, ECDsa key)
    {
        var request = new CertificateRequest($"CN={name}", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            [new Oid("1.3.6.1.5.5.7.3.1"), new Oid("1.3.6.1.5.5.7.3.2")], false)); // server and client authentication
        return request;
    }

    // Through PKCS#12 and back, so the key is one the TLS stack can use on every platform.
    static X509Certificate2 Reloaded(X509Certificate2 made) =>
        X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null, X509KeyStorageFlags.Exportable);

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
