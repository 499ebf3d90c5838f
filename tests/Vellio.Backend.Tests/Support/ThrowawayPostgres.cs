/*
 * Provides a PostgreSQL server on which tests create their own empty databases. StartAsync takes
 * the server named in the environment, or finds the installed binaries and runs initdb and then
 * pg_ctl on a temp folder. CreateDatabaseAsync works through the admin connection and returns a
 * connection string for each new database. DisposeAsync tells the two cases apart by the null
 * mDataDir and mBin: it drops the databases on a given server, but stops its own cluster and
 * deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Vellio.Backend.Tests.Support;

/// <summary>
/// A PostgreSQL cluster in a temp folder on a free loopback port (initdb + pg_ctl), gone when disposed.
/// Or, when VELLIO_TEST_PG holds a connection string, that server.
/// </summary>
public sealed class ThrowawayPostgres : IAsyncDisposable
{
    private readonly string? mDataDir;
    private readonly string? mBin;
    /// <summary>
    /// Read only when cleaning up a given server. Several fixtures can create databases at once,
    /// hence the lock around Add.
    /// </summary>
    private readonly List<string> mCreated = new();

    public string AdminConnectionString { get; }

    private ThrowawayPostgres(string admin, string? dataDir, string? bin)
    {
        AdminConnectionString = admin;
        mDataDir = dataDir;
        mBin = bin;
    }

    public static async Task<ThrowawayPostgres> StartAsync()
    {
        var given = Environment.GetEnvironmentVariable("VELLIO_TEST_PG");
        if (!string.IsNullOrWhiteSpace(given)) return new ThrowawayPostgres(given, null, null);

        var bin = FindBin() ?? throw new InvalidOperationException("PostgreSQL binaries not found under /usr/lib/postgresql (apt-get install postgresql)");
        var dir = Directory.CreateTempSubdirectory("vellio-pg-").FullName;
        bool root = Environment.UserName == "root";
        // PostgreSQL refuses to run as root. The folder is therefore handed to the postgres user,
        // and initdb and pg_ctl are run as that user.
        if (root) await RunAsync("chown", ["postgres", dir], null).ConfigureAwait(false);
        string? asUser = root ? "postgres" : null;
        await RunAsync(Path.Combine(bin, "initdb"), ["-D", dir, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--no-sync"], asUser).ConfigureAwait(false);
        int port = FreePort();
        // Flushing to disk is switched off for speed, since the data need not survive a crash. The
        // socket goes into the cluster's own folder. Each database's pool may reach 120
        // connections, so three full pools take 360 of the 400.
        var settings = $"-c listen_addresses=127.0.0.1 -p {port} -k {dir} -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400";
        // With -w the command returns once the server is ready, so the connection string works
        // straight away. Its limit of 60 s is below the 90 s in RunAsync, so pg_ctl gets to report
        // its own failure.
        await RunAsync(Path.Combine(bin, "pg_ctl"), ["-D", dir, "-l", Path.Combine(dir, "log"), "-w", "-t", "60", "-o", settings, "start"], asUser).ConfigureAwait(false);
        var cs = new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = port, Username = "postgres", Database = "postgres", Pooling = true }.ToString();
        return new ThrowawayPostgres(cs, dir, bin);
    }

    /// <summary>A fresh, empty database in the cluster; its connection string.</summary>
    public async Task<string> CreateDatabaseAsync(string prefix)
    {
        // The prefix "vellio_test" gives "vellio_test_" and 12 hex digits. The name goes into the
        // SQL text, as CREATE DATABASE takes no parameters, so a prefix must not contain a double
        // quote.
        var name = (prefix + "_" + Guid.NewGuid().ToString("N")[..12]).ToLowerInvariant();
        await using (var c = new NpgsqlConnection(AdminConnectionString))
        {
            await c.OpenAsync().ConfigureAwait(false);
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", c);
            await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        lock (mCreated) mCreated.Add(name);
        // Npgsql keeps a pool per connection string, so each database gets its own, with room for
        // tests that make many calls at once.
        return new NpgsqlConnectionStringBuilder(AdminConnectionString) { Database = name, MaxPoolSize = 120 }.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        // Closes idle pooled connections before the databases or the server go away. It acts on
        // every Npgsql pool in the process, not just those made here.
        NpgsqlConnection.ClearAllPools();
        if (mDataDir is null || mBin is null)
        {
            // a server we were given: leave it as we found it
            await using var c = new NpgsqlConnection(AdminConnectionString);
            await c.OpenAsync().ConfigureAwait(false);
            foreach (var name in mCreated)
            {
                // FORCE ends sessions that are still open, which would otherwise make the drop
                // fail.
                await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", c);
                await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
            return;
        }
        try
        {
            // An immediate stop skips the orderly shutdown, which is fine for data about to be
            // deleted; -w waits for the server to end before its files are removed.
            await RunAsync(Path.Combine(mBin, "pg_ctl"), ["-D", mDataDir, "-m", "immediate", "-w", "stop"],
                Environment.UserName == "root" ? "postgres" : null).ConfigureAwait(false);
        }
        finally
        {
            // Tried even when the stop failed; a folder that cannot be removed is left behind.
            try { Directory.Delete(mDataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Picks the highest version that has initdb. Folder names are compared as numbers, so 16 comes
    /// before 9, which text order would reverse; a name such as 9.6 is no integer and counts as 0.
    /// </summary>
    private static string? FindBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose a free port. The listener has to stop again so that
        // PostgreSQL can bind to it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static async Task RunAsync(string file, string[] args, string? asUser)
    {
        var psi = new ProcessStartInfo(asUser is null ? file : "runuser")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        // The "--" ends runuser's own options, so that arguments such as -D reach the program:
        // runuser -u postgres -- initdb -D and so on.
        if (asUser is not null) { psi.ArgumentList.Add("-u"); psi.ArgumentList.Add(asUser); psi.ArgumentList.Add("--"); psi.ArgumentList.Add(file); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + file);
        // Both reads start before the wait, because a child that fills an unread pipe would block
        // and not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        // Throws when the 90 s run out; a nonzero exit code is reported below with what the
        // program printed.
        await p.WaitForExitAsync(cts.Token).ConfigureAwait(false);
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({p.ExitCode}): {await stderr.ConfigureAwait(false)} {await stdout.ConfigureAwait(false)}");
    }
}
