/*
 * Drives a running backend with random POST bodies over HTTP and tallies the status codes that
 * come back. RunAsync signs in three players, then starts concurrent workers that share one
 * request counter, the tally and the fault list, while each worker draws from its own Random. For
 * each request a worker picks a route from the table that Discover builds by reflection, and Body
 * makes the bytes with the help of Value, RandomText and Escape. The Result is put together once
 * the workers have ended.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Reflection;
using System.Text;
using Vellio.Backend.Client;
using Vellio.Backend.Contracts;

namespace Vellio.Backend.Fuzzing;

/// <summary>
/// Posts generated and damaged bodies to every operation of a real backend: JSON shaped like each request
/// (its own field names with values of every kind), broken JSON, deep nesting, odd encodings and headers,
/// with and without a valid ticket. Any 500 is a fault; the first few are kept with their request.
/// </summary>
public static class BackendFuzzer
{
    /// <summary>
    /// Key 0 in ByStatus counts requests that ended in an HttpRequestException and so have no
    /// status. ServerErrors sums the keys from 500 up and leaves them out.
    /// </summary>
    public sealed record Result(long Inputs, Dictionary<int, long> ByStatus, List<string> Faults, double Seconds)
    {
        public long ServerErrors => ByStatus.Where(kv => kv.Key >= 500).Sum(kv => kv.Value);
        public override string ToString()
        {
            string answers = string.Join(", ", ByStatus.OrderBy(kv => kv.Key).Select(kv => kv.Key + ": " + kv.Value));
            // The floor of 0.001 s keeps the rate finite for a run too short to measure; 10000
            // inputs in 4 s print 2500/s.
            return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"backend fuzz: {Inputs} requests in {Seconds:0.0} s ({Inputs / Math.Max(0.001, Seconds):0}/s), answers {answers}; {ServerErrors} server errors");
        }
    }

    /// <summary>
    /// Reflection runs once, when the type is initialized; the workers then only read the array, so
    /// it needs no lock.
    /// </summary>
    private static readonly (string Route, string[] Fields)[] Routes = Discover();

    public static async Task<Result> RunAsync(Uri baseUrl, long inputs, int seed, int concurrency = 16, CancellationToken ct = default)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency * 2 }) { BaseAddress = baseUrl };
        var tickets = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var c = new BackendClient(http);
            // The GUID keeps a run from signing in with an id left by an earlier run on the same
            // database.
            var r = await c.LoginWithCustomIdAsync("fuzz-" + Guid.NewGuid().ToString("N"), null, null, ct).ConfigureAwait(false);
            if (!r.Ok) throw new InvalidOperationException("fuzz sign-in failed: " + r.Error);
            tickets.Add(r.Value.SessionTicket);
        }
        var byStatus = new System.Collections.Concurrent.ConcurrentDictionary<int, long>();
        var faults = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Starts at -1 so that the first increment gives 0: with 3 inputs the workers get 0, 1 and
        // 2, and whoever draws 3 or more stops.
        long next = -1;
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async w =>
        {
            // Random is not thread-safe, hence one per worker, each with its own seed: seed 2 and
            // worker 3 give 65. A rerun repeats each worker's draws, but not the GUIDs or how the
            // requests are shared out.
            var rnd = new Random(seed * 31 + w);
            while (Interlocked.Increment(ref next) < inputs)
            {
                var (route, fields) = Routes[rnd.Next(Routes.Length)];
                byte[] body = Body(rnd, fields);
                using var msg = new HttpRequestMessage(HttpMethod.Post, route) { Content = new ByteArrayContent(body) };
                // Three in eight requests carry a missing or unusual content type. The header is
                // chosen apart from the body, whose bytes stay the same whatever charset is
                // declared.
                msg.Content.Headers.ContentType = rnd.Next(8) switch
                {
                    0 => null,
                    1 => new MediaTypeHeaderValue("text/plain"),
                    2 => new MediaTypeHeaderValue("application/json") { CharSet = "latin1" },
                    _ => new MediaTypeHeaderValue("application/json"),
                };
                // Seven in ten requests carry a real ticket, so that most get past sign-in to the
                // operation itself. Case 2 spoils only the last three characters of a real one.
                string? ticket = rnd.Next(10) switch
                {
                    0 => null,
                    1 => "garbage." + RandomText(rnd),
                    2 => tickets[0][..^3] + "xyz",
                    _ => tickets[rnd.Next(tickets.Count)],
                };
                // Added without validation because random text can hold characters that the
                // checking Add would reject with an exception.
                if (ticket != null) msg.Headers.TryAddWithoutValidation("Authorization", "Bearer " + ticket);
                int status;
                // Only HttpRequestException is tallied. A cancellation or an HttpClient timeout
                // leaves the loop and makes RunAsync throw.
                try
                {
                    using var resp = await http.SendAsync(msg, ct).ConfigureAwait(false);
                    status = (int)resp.StatusCode;
                    // The cap of 20 is approximate, since workers can pass the check together. The
                    // body is cut to 300 bytes to keep the report readable.
                    if (status >= 500 && faults.Count < 20)
                        faults.Enqueue(route + " " + status + " body=" + Encoding.UTF8.GetString(body[..Math.Min(body.Length, 300)]) + " answer=" + await resp.Content.ReadAsStringAsync(ct).ConfigureAwait(false));
                }
                catch (HttpRequestException) { status = 0; } // the server closed a connection on a body it would not read
                byStatus.AddOrUpdate(status, 1, (_, n) => n + 1);
            }
        })).ConfigureAwait(false);
        return new Result(inputs, new Dictionary<int, long>(byStatus), faults.ToList(), sw.Elapsed.TotalSeconds);
    }

    /// <summary>Every operation and the field names of its request type.</summary>
    private static (string, string[])[] Discover()
    {
        var requestTypes = typeof(BackendRoutes).Assembly.GetTypes().Where(t => t.Name.EndsWith("Request", StringComparison.Ordinal)).ToList();
        var allFields = requestTypes.SelectMany(t => t.GetProperties().Select(p => p.Name)).Distinct().ToArray();
        // IsLiteral keeps the constants, so a new string constant in BackendRoutes is fuzzed
        // without a change here.
        return typeof(BackendRoutes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.GetRawConstantValue() is string r && r != BackendRoutes.Health)
            .Select(f =>
            {
                // Pairs a route with its type by name: the constant LoginWithCustomId looks for a
                // type called LoginWithCustomIdRequest.
                var own = requestTypes.FirstOrDefault(t => t.Name == f.Name + "Request")?.GetProperties().Select(p => p.Name).ToArray();
                // Six names from the common list are added so that a request also gets fields that
                // are not its own. A route without a matching type, or whose type has no
                // properties, draws from all the names.
                return ((string)f.GetRawConstantValue()!, own is { Length: > 0 } ? own.Concat(allFields.Take(6)).ToArray() : allFields);
            })
            .ToArray();
    }

    private static byte[] Body(Random rnd, string[] fields)
    {
        // Cases 0 to 3 return bodies that are not objects; the other six in ten draws match no
        // case and go on to build an object below.
        switch (rnd.Next(10))
        {
            case 0: return [];
            case 1: { var b = new byte[rnd.Next(1, 200)]; rnd.NextBytes(b); return b; }
            case 2: return Encoding.UTF8.GetBytes(new string('[', rnd.Next(1, 3000)));
            case 3: return Encoding.UTF8.GetBytes(rnd.Next(3) switch { 0 => "null", 1 => "[]", _ => "\"text\"" });
        }
        var sb = new StringBuilder("{");
        // Zero fields give "{}". Names are drawn independently, so one object can hold the same
        // name twice.
        int n = rnd.Next(0, 6);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(',');
            string name = rnd.Next(6) == 0 ? RandomText(rnd) : fields[rnd.Next(fields.Length)];
            if (rnd.Next(2) == 0) name = name.ToLowerInvariant();
            sb.Append('"').Append(Escape(name)).Append("\":");
            Value(rnd, sb, 0);
        }
        sb.Append('}');
        var bytes = Encoding.UTF8.GetBytes(sb.ToString());
        // One body in six is cut at a random byte, at least one short of the end, which can split
        // a UTF-8 character. The two bytes of "{}" are left whole.
        if (rnd.Next(6) == 0 && bytes.Length > 2) bytes = bytes[..rnd.Next(1, bytes.Length)];
        return bytes;
    }

    private static void Value(Random rnd, StringBuilder sb, int depth)
    {
        // Draws 7 to 9 nest one level deeper. Beyond depth 3 only the scalar cases 0 to 6 can be
        // drawn, which ends the recursion: at most four containers surround a scalar.
        switch (depth > 3 ? rnd.Next(7) : rnd.Next(10))
        {
            case 0: sb.Append("null"); break;
            case 1: sb.Append(rnd.Next(2) == 0 ? "true" : "false"); break;
            case 2: sb.Append(rnd.Next(-5, 5).ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
            // In order: too large for a double, one below the smallest long, one above the largest
            // int, and a fraction.
            case 3: sb.Append(rnd.Next(4) switch { 0 => "1e400", 1 => "-9223372036854775809", 2 => "2147483648", _ => "0.5" }); break;
            case 4: sb.Append('"').Append(Escape(RandomText(rnd))).Append('"'); break;
            case 5: sb.Append("\"1.01\""); break;
            case 6: sb.Append('"').Append(Guid.NewGuid().ToString("D")).Append('"'); break;
            case 7:
                sb.Append('[');
                // Counts down so that a comma follows each element but the last; a start of 0
                // leaves an empty array.
                for (int i = rnd.Next(0, 4); i > 0; i--) { Value(rnd, sb, depth + 1); if (i > 1) sb.Append(','); }
                sb.Append(']');
                break;
            default:
                sb.Append("{\"").Append(Escape(RandomText(rnd))).Append("\":");
                Value(rnd, sb, depth + 1);
                sb.Append('}');
                break;
        }
    }

    private static string RandomText(Random rnd)
    {
        // The inner draw sets the limit: one text in eight may reach 2999 characters, the others
        // at most 19, and either may be empty.
        var chars = new char[rnd.Next(0, rnd.Next(8) == 0 ? 3000 : 20)];
        for (int i = 0; i < chars.Length; i++)
            chars[i] = rnd.Next(6) switch { 0 => (char)rnd.Next(0, 0x20), 1 => (char)rnd.Next(0x80, 0xD7FF), 2 => (char)rnd.Next(0xD800, 0xE000), _ => (char)rnd.Next(0x20, 0x7F) };
        return new string(chars);
    }

    private static string Escape(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (c is '"' or '\\') sb.Append('\\').Append(c);
            else if (c < 0x20 || char.IsSurrogate(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
