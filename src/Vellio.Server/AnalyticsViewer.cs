/*
 * Turns the analytics events of a backend database into text for an operator. RunAsync reads the
 * options, settles on one database string, opens it and hands an AnalyticsReport to one of two
 * printers: PrintSessionAsync when a session id was given, otherwise PrintSummaryAsync. The report
 * does the querying, while the code here only groups, shortens and formats rows. Arguments,
 * writers, environment and clock all come in as parameters, so the class keeps no state between
 * runs.
 */
using System.Data.Common;
using System.Globalization;
using Vellio.Backend.Services;
using Vellio.Backend.Storage;

namespace Vellio.Server;

/// <summary>
/// `vellio-server analytics`: prints what the stored analytics events say: counts per day and
/// name, the latest errors and sessions, or one session's events in order.
/// </summary>
public static class AnalyticsViewer
{
    /// <summary>
    /// The defaults named in this text are set separately at the top of RunAsync, so a change to
    /// one needs the same change in the other.
    /// </summary>
    public const string USAGE = """
        vellio-server analytics [options]: what the analytics events in a backend database say
          --db sqlite:PATH|postgres:CONNECTION   the database (default: as the server, or VELLIO_DB)
          --data-dir DIR                         the database of a game started with --data-dir DIR
          --game                                 the database of the game's own embedded services
          --days N                               counts of the last N days (default 7)
          --errors N, --sessions N               how many of the latest errors and sessions (default 10)
          --session ID                           every event of that session, in order
        """;

    /// <summary>
    /// Returns the process exit code: 0 after a report or --help, 1 when the SQLite file is missing
    /// or a query raises DbException, 2 for a bad command line.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, Func<string, string?> env, DateTimeOffset now)
    {
        // Only a starting value: --db, --data-dir and --game each overwrite it, so the last of
        // them on the command line wins.
        string? db = env("VELLIO_DB");
        int days = 7, errorCount = 10, sessionCount = 10;
        string? session = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moves i onto the value, so the loop's own i++ then steps past it. The value is
                // taken as it stands, even when it looks like an option.
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
                // NumberStyles.None refuses signs and spaces. The message uses args[i - 1] because
                // Next has already advanced i: for "--days 0", args[i] is "0" and args[i - 1] is
                // "--days".
                int Count() => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 10_000
                    ? n : throw new FormatException(args[i - 1] + " takes a number from 1 to 10000");
                switch (args[i])
                {
                    case "--db": db = Next(); break;
                    case "--data-dir": db = "sqlite:" + Path.Combine(Path.GetFullPath(Next()), "data", "backend.db"); break;
                    case "--game": db = "sqlite:" + GameDatabase(env); break;
                    case "--days": days = Count(); break;
                    case "--errors": errorCount = Count(); break;
                    case "--sessions": sessionCount = Count(); break;
                    case "--session": session = Next(); break;
                    // Returns at once, so later arguments are not checked, but a bad option before
                    // it has already thrown.
                    case "--help" or "-h": output.WriteLine(USAGE); return 0;
                    default: throw new FormatException("unknown option " + args[i]);
                }
            }
        }
        catch (FormatException e)
        {
            errors.WriteLine("vellio-server analytics: " + e.Message);
            errors.WriteLine(USAGE);
            return 2;
        }
        // Takes the server's own default path, so the viewer and a server started without --db
        // look at the same file.
        db ??= new ServerOptions().Database;
        // Checked before opening, so a mistyped path is reported with the options that can correct
        // it. A PostgreSQL string skips this check.
        if (db.StartsWith("sqlite:", StringComparison.OrdinalIgnoreCase) && !File.Exists(db["sqlite:".Length..]))
        {
            errors.WriteLine($"vellio-server analytics: there is no database at {db["sqlite:".Length..]}; give it with --db, --data-dir or --game");
            return 1;
        }
        await using var database = Database.Open(db);
        var report = new AnalyticsReport(database);
        try
        {
            output.WriteLine("analytics of " + Describe(db));
            if (session != null) await PrintSessionAsync(report, session, output).ConfigureAwait(false);
            else await PrintSummaryAsync(report, now, days, errorCount, sessionCount, output).ConfigureAwait(false);
            return 0;
        }
        catch (DbException e)
        {
            errors.WriteLine("vellio-server analytics: the database could not be read (is it a Vellio backend's?): " + e.Message);
            return 1;
        }
    }

    /// <summary>Where the game keeps its embedded backend when started without --data-dir.</summary>
    private static string GameDatabase(Func<string, string?> env)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // An empty XDG_DATA_HOME counts as unset and falls back to .local/share under the home
        // folder.
        string data = env("XDG_DATA_HOME") is { Length: > 0 } x ? x : Path.Combine(home, ".local", "share");
        return Path.Combine(data, "vellio", "backend.db");
    }

    // A PostgreSQL connection may hold a password: only its host and database are shown.
    private static string Describe(string db) =>
        db.StartsWith("sqlite:", StringComparison.OrdinalIgnoreCase) ? db : "postgres " + string.Join(";",
            db[(db.IndexOf(':') + 1)..].Split(';').Where(p => p.TrimStart().StartsWith("Host", StringComparison.OrdinalIgnoreCase) || p.TrimStart().StartsWith("Database", StringComparison.OrdinalIgnoreCase)));

    private static async Task PrintSummaryAsync(AnalyticsReport report, DateTimeOffset now, int days, int errorCount, int sessionCount, TextWriter o)
    {
        // Midnight UTC of the first day shown, with today counted as one of the days: on the 10th,
        // 7 days means adding 1 - 7 = -6, which starts at the 4th.
        var since = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero).AddDays(1 - days);
        var counts = await report.CountsAsync(since).ConfigureAwait(false);
        o.WriteLine();
        o.WriteLine($"events per day and name (UTC, since {since:yyyy-MM-dd}):");
        if (counts.Count == 0) o.WriteLine("  none");
        // GroupBy keeps the order in which days first appear, so the days print in the order the
        // report returned them.
        foreach (var day in counts.GroupBy(c => c.Day))
        {
            o.WriteLine($"  {day.Key:yyyy-MM-dd}  {day.Sum(d => d.Count),7} events");
            foreach (var c in day) o.WriteLine($"      {c.Count,7}  {c.Name}");
        }

        var errors = await report.LatestErrorsAsync(errorCount).ConfigureAwait(false);
        o.WriteLine();
        o.WriteLine("latest errors:");
        if (errors.Count == 0) o.WriteLine("  none");
        foreach (var e in errors)
            o.WriteLine($"  {e.At:yyyy-MM-dd HH:mm:ss}  {e.PlayerId}  {Get(e, "type")}: {OneLine(Get(e, "logString"))}");

        var sessions = await report.LatestSessionsAsync(sessionCount).ConfigureAwait(false);
        o.WriteLine();
        o.WriteLine("latest sessions (show one with --session ID):");
        if (sessions.Count == 0) o.WriteLine("  none");
        foreach (var s in sessions)
            o.WriteLine($"  {Get(s, "session")}  {s.At:yyyy-MM-dd HH:mm:ss}  player {s.PlayerId}  version {Get(s, "AppVersion")}");
    }

    private static async Task PrintSessionAsync(AnalyticsReport report, string session, TextWriter o)
    {
        var events = await report.SessionAsync(session, 10_000).ConfigureAwait(false);
        o.WriteLine();
        // The number printed is how many events the report returned for this call, not a
        // separately queried total.
        o.WriteLine($"session {session}: {events.Count} events");
        foreach (var e in events)
        {
            // Leaves out the session parameter, since the heading above already shows the id.
            var fields = string.Join(" ", e.Params.Where(kv => kv.Key != "session").Select(kv => kv.Key + "=" + OneLine(kv.Value)));
            o.WriteLine($"  {e.At:HH:mm:ss.fff}  {e.Name}  {fields}");
        }
    }

    /// <summary>
    /// A missing parameter becomes empty text, so an event without it still prints its line.
    /// </summary>
    private static string Get(AnalyticsReport.Entry e, string key) => e.Params.TryGetValue(key, out var v) ? v : "";

    private static string OneLine(string s)
    {
        var line = s.ReplaceLineEndings(" ");
        // Keeps the result within 160 characters: 160 pass unchanged, while 161 become the first
        // 157 plus three dots.
        return line.Length <= 160 ? line : line[..157] + "...";
    }
}
