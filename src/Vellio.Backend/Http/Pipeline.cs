/*
 * Runs each mapped POST call through one path and turns failures into error answers. The Map
 * methods register a route that ends in RunAsync, which times and records the call around
 * RunCheckedAsync. That method verifies the ticket if one is needed, reads the body, runs the
 * handler and writes the result, in that order, so an unauthenticated caller's body is never
 * parsed. Exceptions are the way to refuse: its catch blocks map them to a BackendError, and
 * WriteErrorAsync leaves the code in HttpContext.Items for the metrics. The cache of known
 * accounts is shared by concurrent calls.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Vellio.Backend.Contracts;
using Vellio.Backend.Storage;
using Vellio.Identity;

namespace Vellio.Backend.Http;

/// <summary>
/// Reads, checks and answers every call the same way: body size limit, strict JSON, the session ticket,
/// and errors in the {code, message, details} shape. Nothing reaches a handler unchecked.
/// </summary>
public sealed class Pipeline(BackendOptions options, Database db, BackendMetrics metrics, ILogger<Pipeline> log)
{
    /// <summary>
    /// AccountService signs tickets with keys from the same options.TicketKeys(); if the two
    /// differed, fresh tickets would be refused here.
    /// </summary>
    private readonly KeyRing mTicketKeys = options.TicketKeys();
    // accounts are never deleted, so an id once found stays valid; bounded so forged ids cannot grow it
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Guid, byte> mKnownAccounts = new();
    /// <summary>
    /// Reaching the cap empties the whole cache, which costs repeated lookups but changes no
    /// answer.
    /// </summary>
    private const int MAX_KNOWN_ACCOUNTS = 200_000;

    public void MapAuthed<TReq, TRes>(IEndpointRouteBuilder app, string path, Func<CallContext, TReq, Task<TRes>> handler) where TReq : class =>
        app.MapPost(path, (HttpContext http) => RunAsync(http, path, true, handler));

    /// <summary>A call of a realtime node, signed in with the service credential rather than a ticket.</summary>
    public void MapService<TReq, TRes>(IEndpointRouteBuilder app, string path, Func<CallContext, TReq, Task<TRes>> handler) where TReq : class =>
        app.MapPost(path, (HttpContext http) => IsService(http.Request)
            ? RunAsync(http, path, false, handler)
            : WriteErrorAsync(http, BackendError.Of(BackendErrorCode.NotAuthenticated)));

    /// <summary>
    /// Expects the scheme, one space and the key in standard Base64, for example 24 characters
    /// ending in "==" for a 16-byte key.
    /// </summary>
    private bool IsService(HttpRequest req)
    {
        // With no key configured, or one under 16 bytes, service calls are refused whatever they
        // send.
        if (options.ServiceKey is not { Length: >= 16 } key) return false;
        string? h = req.Headers.Authorization;
        const string prefix = ServiceRoutes.Scheme + " ";
        // The length cap bounds how much caller-supplied text gets hashed. The scheme is matched
        // case-sensitively here, unlike the one in ReadTicket.
        if (h is null || !h.StartsWith(prefix, StringComparison.Ordinal) || h.Length > prefix.Length + 512) return false;
        // compared as hashes, so neither the length nor the bytes of the key leak through timing
        var given = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(h[prefix.Length..].Trim()));
        var expected = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Convert.ToBase64String(key)));
        return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(given, expected);
    }

    /// <summary>
    /// The handler gets Guid.Empty as PlayerId and must establish who is calling by itself.
    /// </summary>
    public void MapAnonymous<TReq, TRes>(IEndpointRouteBuilder app, string path, Func<CallContext, TReq, Task<TRes>> handler) where TReq : class =>
        app.MapPost(path, (HttpContext http) => RunAsync(http, path, false, handler));

    /// <summary>
    /// The finally block runs after the error answer is written, so the status and code it records
    /// are the final ones.
    /// </summary>
    private async Task RunAsync<TReq, TRes>(HttpContext http, string path, bool authed, Func<CallContext, TReq, Task<TRes>> handler) where TReq : class
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { await RunCheckedAsync(http, path, authed, handler).ConfigureAwait(false); }
        finally
        {
            var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(started);
            int status = http.Response.StatusCode;
            // The item is there only if WriteErrorAsync ran; otherwise the code is null.
            metrics.Observe(path, status, http.Items.TryGetValue(ERROR_CODE, out var code) ? code as int? : null, elapsed.TotalSeconds);
            if (options.LogRequests)
                log.LogInformation("{Path} {Status} {Ms:F1} ms request {RequestId}", path, status, elapsed.TotalMilliseconds, http.TraceIdentifier);
        }
    }

    private async Task RunCheckedAsync<TReq, TRes>(HttpContext http, string path, bool authed, Func<CallContext, TReq, Task<TRes>> handler) where TReq : class
    {
        // Read once, so the ticket check and the handler work with the same instant.
        var now = options.Clock.GetUtcNow();
        try
        {
            Guid player = Guid.Empty;
            if (authed)
            {
                // A null from Verify becomes the same refusal as the unknown account below, so the
                // caller can't tell the two apart.
                var ticket = SessionTicket.Verify(ReadTicket(http.Request), mTicketKeys, now)
                    ?? throw new BackendException(BackendErrorCode.NotAuthenticated);
                player = ticket.PlayerId;
                // a well-signed ticket of an account this store does not hold (a reset database, a foreign key)
                if (!await AccountExistsAsync(player, http.RequestAborted).ConfigureAwait(false))
                    throw new BackendException(BackendErrorCode.NotAuthenticated);
            }
            var body = await ReadBodyAsync<TReq>(http.Request).ConfigureAwait(false);
            var result = await handler(new CallContext(player, now, http.RequestAborted, http.Connection.RemoteIpAddress?.ToString()), body).ConfigureAwait(false);
            // Status and content type come before serializing, because the first write may start
            // the response and fix its headers.
            http.Response.StatusCode = 200;
            http.Response.ContentType = "application/json; charset=utf-8";
            await JsonSerializer.SerializeAsync(http.Response.Body, result, BackendJson.Options, http.RequestAborted).ConfigureAwait(false);
        }
        catch (BackendException e)
        {
            log.LogInformation("{Path} refused: {Code} {Message} request {RequestId}", path, (int)e.Code, e.Message, http.TraceIdentifier);
            await WriteErrorAsync(http, e.ToError()).ConfigureAwait(false);
        }
        catch (RateLimitedException e)
        {
            // The header has to be set before WriteErrorAsync sends the body.
            http.Response.Headers.RetryAfter = e.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await WriteErrorAsync(http, e.ToError()).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // the caller went away; nothing to answer
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel's own limits (body size, malformed framing)
            var code = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? BackendErrorCode.RequestTooLarge : BackendErrorCode.InvalidParams;
            // An oversized body gets the same code whether Kestrel stops it or ReadBodyAsync does.
            await WriteErrorAsync(http, BackendError.Of(code)).ConfigureAwait(false);
        }
        catch (Exception e) when (IsStoreUnavailable(e))
        {
            // Reached for transient Npgsql faults, timeouts and SQLite's busy and locked codes (5
            // and 6). Other database errors fall through to the internal error below.
            log.LogWarning("{Path}: database unavailable: {Message} request {RequestId}", path, e.Message, http.TraceIdentifier);
            await WriteErrorAsync(http, BackendError.Of(BackendErrorCode.ServiceUnavailable)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.LogError(e, "{Path} failed, request {RequestId}", path, http.TraceIdentifier);
            await WriteErrorAsync(http, BackendError.Of(BackendErrorCode.InternalError)).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Only positive answers are cached. An id that isn't found is looked up again on its next
    /// call, so an account created in between is seen at once.
    /// </summary>
    private async Task<bool> AccountExistsAsync(Guid player, CancellationToken ct)
    {
        if (mKnownAccounts.ContainsKey(player)) return true;
        // The same lowercase, hyphenated form in which AccountService stores ids; another format
        // would match no row.
        string id = player.ToString("D");
        bool found = await db.ReadAsync(c => Dapper.SqlMapper.ExecuteScalarAsync<bool>(c, "SELECT COUNT(*) > 0 FROM accounts WHERE id = @id", new { id }), ct).ConfigureAwait(false);
        if (!found) return false;
        // With 200,000 ids held, the next new one clears them all and becomes the first of the new
        // set.
        if (mKnownAccounts.Count >= MAX_KNOWN_ACCOUNTS) mKnownAccounts.Clear();
        mKnownAccounts.TryAdd(player, 0);
        return true;
    }

    private const string ERROR_CODE = "vellio.error";

    public static async Task WriteErrorAsync(HttpContext http, BackendError error)
    {
        // Recorded even if the response has already started, so the metrics still see a failure
        // that can no longer be sent.
        http.Items[ERROR_CODE] = error.Code;
        if (http.Response.HasStarted) return;
        // A status of 0 means it follows from the kind of error; a set one wins, such as the 404
        // for unknown operations in Endpoints.
        http.Response.StatusCode = error.HttpStatus == 0 ? BackendErrorTexts.HttpStatus(error.Kind) : error.HttpStatus;
        http.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(http.Response.Body, error, BackendJson.Options).ConfigureAwait(false);
    }

    /// <summary>Faults of the store that a retry may cure: answered as 1123 so the game says "check your network".</summary>
    private static bool IsStoreUnavailable(Exception e) =>
        e is Npgsql.NpgsqlException { IsTransient: true } or TimeoutException
        || e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 5 or 6 };

    /// <summary>
    /// Gives null for a missing header or another scheme, which ends as NotAuthenticated in
    /// RunCheckedAsync.
    /// </summary>
    private static string? ReadTicket(HttpRequest req)
    {
        string? h = req.Headers.Authorization;
        if (h is null) return null;
        const string prefix = BackendNames.TicketScheme + " ";
        return h.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? h[prefix.Length..].Trim() : null;
    }

    private async Task<TReq> ReadBodyAsync<TReq>(HttpRequest req) where TReq : class
    {
        // A chunked request has no ContentLength and the comparison with null is false, so the
        // loop below has to count as well.
        if (req.ContentLength > options.MaxRequestBytes) throw new BackendException(BackendErrorCode.RequestTooLarge);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await req.Body.ReadAsync(chunk, req.HttpContext.RequestAborted).ConfigureAwait(false)) > 0)
        {
            // Checked before the chunk is stored, so the buffer never holds more than the limit.
            // With a limit of 10,000 bytes, a read of 8,192 is kept and a following one of 1,809
            // is refused; exactly 10,000 in total passes.
            if (buffer.Length + n > options.MaxRequestBytes) throw new BackendException(BackendErrorCode.RequestTooLarge);
            buffer.Write(chunk, 0, n);
        }
        try
        {
            // an empty body is an empty object: every field takes its default
            ReadOnlySpan<byte> json = buffer.Length == 0 ? "{}"u8 : buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
            // The JSON literal null parses without an error but gives no object, so it is refused
            // here.
            return JsonSerializer.Deserialize<TReq>(json, BackendJson.Strict)
                ?? throw new BackendException(BackendErrorCode.InvalidParams, "The body must be a JSON object");
        }
        catch (JsonException e)
        {
            // The details are keyed by the JSON path of the bad value, or by "$", the root, when
            // the parser gives none.
            string where = string.IsNullOrEmpty(e.Path) ? "$" : e.Path;
            throw new BackendException(BackendErrorCode.InvalidParams, "Malformed or unexpected JSON", new() { [where] = [Trim(e.Message)] });
        }
    }

    private static string Trim(string s) => s.Length <= 200 ? s : s[..200];
}
