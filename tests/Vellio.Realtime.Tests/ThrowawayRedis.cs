using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vellio.Realtime.Tests;

/// <summary>
/// A redis-server of the test's own on a free loopback port, nothing kept on disk, that the test may stop and start
/// again on the same port (an outage). Missing redis-server fails the test when CI=true, else skips it.
/// </summary>
public sealed class ThrowawayRedis : IDisposable
{
    private readonly string mDir = Directory.CreateTempSubdirectory("vellio-redis-").FullName;
    private Process? mServer;

    private ThrowawayRedis(int port) => Port = port;

    public int Port { get; }
    public string Address => "127.0.0.1:" + Port;

    public static ThrowawayRedis Start()
    {
        if (!OnPath("redis-server"))
        {
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("redis-server is not installed: .ci/run installs it");
            Assert.Skip("redis-server is not installed");
        }
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var r = new ThrowawayRedis(port);
        r.Up();
        return r;
    }

    /// <summary>Starts the server (again) and waits until it answers.</summary>
    public void Up()
    {
        var psi = new ProcessStartInfo("redis-server")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", mDir })
            psi.ArgumentList.Add(a);
        mServer = Process.Start(psi)!;
        mServer.OutputDataReceived += (_, _) => { };
        mServer.ErrorDataReceived += (_, _) => { };
        mServer.BeginOutputReadLine();
        mServer.BeginErrorReadLine();
        Waits.Until(Answers, () => Assert.False(mServer.HasExited, "redis-server ended at start"), "redis-server answering", TimeSpan.FromSeconds(30));
    }

    /// <summary>Stops the server as an outage would: at once, without a word to its clients.</summary>
    public void Down()
    {
        if (mServer is not { HasExited: false } p) return;
        p.Kill();
        p.WaitForExit();
        p.Dispose();
        mServer = null;
    }

    private bool Answers()
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, Port);
            var s = c.GetStream();
            s.Write("PING\r\n"u8);
            var buf = new byte[16];
            int n = s.Read(buf, 0, buf.Length);
            return n >= 5 && System.Text.Encoding.ASCII.GetString(buf, 0, 5) == "+PONG";
        }
        catch (SocketException) { return false; }
        catch (IOException) { return false; }
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));

    public void Dispose()
    {
        Down();
        try { Directory.Delete(mDir, recursive: true); }
        catch (IOException) { }
    }
}
