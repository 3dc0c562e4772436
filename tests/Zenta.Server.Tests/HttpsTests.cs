/*
 * Starts the test server with its own certificate settings and checks both outcomes: it serves
 * HTTPS and answers healthz, or refuses to start and says why. The first test makes a short-lived
 * self-signed certificate, writes it and its key as PEM files into a temporary folder, and
 * connects with a client that accepts that certificate alone.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Zenta.Server.Tests;

/// <summary>The server serves HTTPS itself when given a certificate, and answers its health check.</summary>
public sealed class HttpsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its own folder and
    /// Dispose removes it, key file included.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("zenta-https-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task With_a_pem_certificate_it_serves_https_and_its_health_check()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        string certFile = Path.Combine(folder, "server.pem"), keyFile = Path.Combine(folder, "server.key");
        // The certificate's PEM holds no private key, so the key goes into a second file.
        await File.WriteAllTextAsync(certFile, certificate.ExportCertificatePem());
        await File.WriteAllTextAsync(keyFile, key.ExportPkcs8PrivateKeyPem());

        await using var server = await TestServer.StartAsync(seed: false, s =>
        {
            // Port 0 lets the system choose a free port; the client takes the actual one from
            // server.BaseAddress.
            s.Address = "https://127.0.0.1:0";
            s.CertificateFile = certFile;
            s.CertificateKeyFile = keyFile;
        });
        Assert.Equal("https", server.BaseAddress.Scheme);
        using var handler = new HttpClientHandler
        {
            // This test's own certificate, and no other, is trusted.
            ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == certificate.Thumbprint,
        };
        using var client = new HttpClient(handler) { BaseAddress = server.BaseAddress };
        using var health = await client.GetAsync("healthz");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal("ok", (await health.Content.ReadAsStringAsync()).Trim());
        Assert.True(health.Headers.Contains("Strict-Transport-Security"), "HSTS over HTTPS");
    }

    /// <summary>
    /// The first case has an HTTPS address but no certificate, the second names a file that was
    /// never written.
    /// </summary>
    [Theory]
    [InlineData("https://127.0.0.1:5443", "", "needs CertificateFile")]
    [InlineData("http://127.0.0.1:5280", "missing.pem", "cannot be used")]
    public async Task A_certificate_that_is_missing_or_unreadable_stops_the_start_with_why(string address, string certificate, string why)
    {
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(seed: false, s =>
        {
            s.Address = address;
            // An empty name must stay empty, since Path.Combine would return the folder itself and
            // the setting would no longer count as missing.
            s.CertificateFile = certificate.Length > 0 ? Path.Combine(folder, certificate) : "";
            s.Validate();
        }));
        Assert.Contains(why, failure.Message);
    }
}
