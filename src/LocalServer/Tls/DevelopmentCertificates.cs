using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace LocalServer.Tls;

/// <summary>
/// A certificate authority made at start for the TLS stand-ins, and the server certificates it issues. The app
/// trusts <see cref="Authority"/> while it runs its own servers; the tests do the same.
/// </summary>
public sealed class DevelopmentCertificates : IDisposable
{
    private readonly ECDsa authorityKey;

    public DevelopmentCertificates(string authorityName = "QorPoker Development CA")
    {
        authorityKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={authorityName}", authorityKey, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 1, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        using var selfSigned = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(1));
        Authority = X509CertificateLoader.LoadCertificate(selfSigned.RawData);
    }

    /// <summary>The authority's certificate, without its private key: what a client trusts.</summary>
    public X509Certificate2 Authority { get; }

    /// <summary>A server certificate for the given DNS names (or address texts), with its private key.</summary>
    public X509Certificate2 IssueServer(params string[] names)
    {
        ArgumentOutOfRangeException.ThrowIfZero(names.Length);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={names[0]}", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        foreach (var name in names)
        {
            if (System.Net.IPAddress.TryParse(name, out var address))
                san.AddIpAddress(address);
            else
                san.AddDnsName(name);
        }
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        var serial = RandomNumberGenerator.GetBytes(12);
        serial[0] &= 0x7f;
        using var issuerWithKey = Authority.CopyWithPrivateKey(authorityKey);
        using var issued = request.Create(issuerWithKey, now.AddDays(-1), now.AddMonths(6), serial);
        using var withKey = issued.CopyWithPrivateKey(key);
        // A round trip through PKCS#12 gives a key that the TLS layer of every platform can use.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
    }

    public void Dispose()
    {
        Authority.Dispose();
        authorityKey.Dispose();
    }
}
