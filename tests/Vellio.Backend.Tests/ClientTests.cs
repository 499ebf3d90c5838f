/*
 * Pins down how BackendClient reports trouble and that a host given a certificate serves HTTPS.
 * Connection failures and timeouts come back as error codes in the result, while cancellation by
 * the caller is thrown. The network tests need no backend: a bare TCP listener plays the missing
 * or silent server. The TLS test starts a real host from certificate files in a temporary
 * directory, which can be deleted only after that host is disposed.
 */
using System.Net;
using System.Net.Sockets;
using Vellio.Backend.Client;
using Vellio.Backend.Contracts;

namespace Vellio.Backend.Tests;

/// <summary>The client's own failure paths: no server, a server that never answers, the caller's cancellation.</summary>
public sealed class ClientTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    [Fact]
    public async Task No_server_is_reported_as_service_unavailable()
    {
        // Port 0 lets the system pick a free port. Once the listener stops, nothing listens there
        // and the connection is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        using var c = new BackendClient(new Uri($"http://127.0.0.1:{port}"));
        var r = await c.GetTimeAsync(Ct);
        Assert.Equal((int)BackendErrorCode.ServiceUnavailable, r.Error!.Code);
        // Fixes the number itself, so renumbering the enum member would fail here.
        Assert.Equal(1123, r.Error.Code);
    }

    [Fact]
    public async Task A_silent_server_times_out_and_the_callers_token_cancels()
    {
        // The listener never accepts. The system still completes the connection from its backlog,
        // so the client connects, sends its request and waits for an answer that never comes.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        try
        {
            using var c = new BackendClient(new Uri($"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}")) { Timeout = TimeSpan.FromMilliseconds(300) };
            var r = await c.GetTimeAsync(Ct);
            Assert.Equal((int)BackendErrorCode.Timeout, r.Error!.Code);

            // 30 seconds is far beyond the 200 ms cancellation below, so only the token can end
            // the second call.
            c.Timeout = TimeSpan.FromSeconds(30);
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(Ct);
            cts.CancelAfter(200);
            // Accepts derived types too, such as the TaskCanceledException that HttpClient throws.
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => c.GetTimeAsync(cts.Token));
        }
        finally { l.Stop(); }
    }

    [Fact]
    public void Display_text_is_the_message_and_the_first_detail()
    {
        var e = BackendError.Of(BackendErrorCode.InvalidParams, "Invalid input parameters",
            new() { ["DisplayName"] = ["length must be between 3 and 25", "second"], ["Other"] = ["x"] });
        // Only the first text of the first field is shown; "second" and the whole "Other" entry
        // are left out. The closing line break is there even without details, as the next check
        // shows.
        Assert.Equal("Invalid input parameters\nDisplayName: length must be between 3 and 25\n", e.DisplayText);
        Assert.Equal("Receipt already used\n", BackendError.Of(BackendErrorCode.ReceiptAlreadyUsed).DisplayText);
    }
}

/// <summary>The backend served over HTTPS with an operator's certificate.</summary>
public sealed class TlsTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    [Fact]
    public async Task With_a_certificate_the_backend_speaks_https_only_and_the_ticket_never_crosses_in_the_clear()
    {
        var dir = Directory.CreateTempSubdirectory("vellio-tls-");
        try
        {
            using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
            var req = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=localhost", key, System.Security.Cryptography.HashAlgorithmName.SHA256);
            var san = new System.Security.Cryptography.X509Certificates.SubjectAlternativeNameBuilder();
            // The client connects to the loopback address, so the certificate has to name that
            // address and not just localhost.
            san.AddIpAddress(IPAddress.Loopback);
            req.CertificateExtensions.Add(san.Build());
            using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
            string certPath = Path.Combine(dir.FullName, "backend.crt"), keyPath = Path.Combine(dir.FullName, "backend.key");
            await File.WriteAllTextAsync(certPath, cert.ExportCertificatePem(), Ct);
            await File.WriteAllTextAsync(keyPath, key.ExportPkcs8PrivateKeyPem(), Ct);

            // With Port = 0 the real port is known only after the start, so everything below takes
            // it from host.BaseUrl.
            await using var host = await BackendHost.StartAsync(new BackendOptions
            {
                Port = 0, Database = "sqlite:" + Path.Combine(dir.FullName, "b.db"), Environment = BackendOptions.DEVELOPMENT,
                ConsoleLogging = false, TlsCertificatePath = certPath, TlsKeyPath = keyPath,
            }, Ct);
            Assert.Equal("https", host.BaseUrl.Scheme);
            string thumb = cert.Thumbprint;
            // Default validation would reject a self-signed certificate. This accepts exactly the
            // one created above, and a missing certificate compares as false.
            using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == thumb };
            using var client = new BackendClient(host.BaseUrl, handler);
            var login = await client.LoginWithCustomIdAsync("tls-" + Guid.NewGuid().ToString("N"), null, null, Ct);
            Assert.True(login.Ok, login.Error?.ToString());
            Assert.False(string.IsNullOrEmpty(login.Value.RealtimeToken));

            // plain HTTP on that port gets no answer from the backend
            using var plain = new HttpClient();
            // Changes only the scheme; host and port stay those of the HTTPS endpoint.
            var httpUrl = new UriBuilder(host.BaseUrl) { Scheme = "http" }.Uri;
            // Either a broken connection or a status other than OK will do. If the status is OK,
            // the inner assertion throws, Record captures it, and the last check fails because it
            // is not an HttpRequestException.
            var answered = await Record.ExceptionAsync(async () =>
            {
                using var resp = await plain.PostAsync(new Uri(httpUrl, "/Client/GetTime"), new StringContent("{}"), Ct);
                Assert.NotEqual(HttpStatusCode.OK, resp.StatusCode);
            });
            Assert.True(answered is null or HttpRequestException, answered?.ToString());
        }
        finally { dir.Delete(true); }
    }
}
