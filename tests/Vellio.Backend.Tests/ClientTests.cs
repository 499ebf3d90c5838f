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
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        using var c = new BackendClient(new Uri($"http://127.0.0.1:{port}"));
        var r = await c.GetTimeAsync(Ct);
        Assert.Equal((int)BackendErrorCode.ServiceUnavailable, r.Error!.Code);
        Assert.Equal(1123, r.Error.Code);
    }

    [Fact]
    public async Task A_silent_server_times_out_and_the_callers_token_cancels()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        try
        {
            using var c = new BackendClient(new Uri($"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}")) { Timeout = TimeSpan.FromMilliseconds(300) };
            var r = await c.GetTimeAsync(Ct);
            Assert.Equal((int)BackendErrorCode.Timeout, r.Error!.Code);

            c.Timeout = TimeSpan.FromSeconds(30);
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(Ct);
            cts.CancelAfter(200);
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => c.GetTimeAsync(cts.Token));
        }
        finally { l.Stop(); }
    }

    [Fact]
    public void Display_text_is_the_message_and_the_first_detail()
    {
        var e = BackendError.Of(BackendErrorCode.InvalidParams, "Invalid input parameters",
            new() { ["DisplayName"] = ["length must be between 3 and 25", "second"], ["Other"] = ["x"] });
        Assert.Equal("Invalid input parameters\nDisplayName: length must be between 3 and 25\n", e.DisplayText);
        Assert.Equal("Receipt already used\n", BackendError.Of(BackendErrorCode.ReceiptAlreadyUsed).DisplayText);
    }
}
