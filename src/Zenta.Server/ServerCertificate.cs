using System.Security.Cryptography.X509Certificates;

namespace Zenta.Server;

/// <summary>The certificate Kestrel serves https:// addresses with, from the operator's PEM files.</summary>
public static class ServerCertificate
{
    /// <summary>The certificate, or null when none is set; a set one that cannot be read stops the start with why.</summary>
    public static X509Certificate2? Load(ServerSettings settings)
    {
        if (settings.CertificateFile.Trim().Length == 0)
            return null;
        try
        {
            string key = settings.CertificateKeyFile.Trim().Length > 0 ? settings.CertificateKeyFile : settings.CertificateFile;
            using var pem = X509Certificate2.CreateFromPemFile(settings.CertificateFile, key);
            // A certificate made from PEM keeps its key in memory only, which TLS on Linux takes as it is;
            // the export round trip gives one whose key the TLS stack can use on every platform.
            return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            throw new InvalidOperationException($"The certificate {settings.CertificateFile} cannot be used: {e.Message}", e);
        }
    }
}
