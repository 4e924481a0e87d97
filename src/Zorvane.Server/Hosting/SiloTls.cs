using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Orleans.Connections.Security;

namespace Zorvane.Server.Hosting;

/// <summary>
/// TLS between the silos of a cluster: every silo holds the same certificate, presents it in both
/// directions and accepts a peer only when the peer presents that very certificate, so no chain,
/// authority or host name is involved and nobody without the key file joins or calls in.
/// </summary>
internal static class SiloTls
{
    /// <summary>The certificate with its private key from a PKCS#12 file; a readable <see cref="FormatException"/> otherwise.</summary>
    public static X509Certificate2 Load(string path, string? password)
    {
        X509Certificate2 certificate;
        try
        {
            certificate = X509CertificateLoader.LoadPkcs12FromFile(path, password);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"--silo-certificate {path}: {e.Message} (a PKCS#12 file; its password comes from ZORVANE_SILO_CERTIFICATE_PASSWORD)", e);
        }
        if (!certificate.HasPrivateKey)
        {
            certificate.Dispose();
            throw new FormatException($"--silo-certificate {path}: the file holds no private key");
        }
        return certificate;
    }

    public static void Use(ISiloBuilder silo, X509Certificate2 certificate) =>
        silo.UseTls(certificate, o =>
        {
            o.RemoteCertificateMode = RemoteCertificateMode.RequireCertificate;
            o.ClientCertificateMode = RemoteCertificateMode.RequireCertificate;
            o.RemoteCertificateValidation = (remote, _, _) => IsSame(remote, certificate);
            o.OnAuthenticateAsClient = (_, client) => client.TargetHost = certificate.GetNameInfo(X509NameType.SimpleName, forIssuer: false);
        });

    /// <summary>Whether the peer presented the cluster's own certificate (its whole encoding, not only a name in it).</summary>
    public static bool IsSame(X509Certificate2? remote, X509Certificate2 own) =>
        remote != null && remote.RawDataMemory.Span.SequenceEqual(own.RawDataMemory.Span);
}
