using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Vellio.Backend.Contracts;

namespace Vellio.Backend.Client;

/// <summary>
/// Typed client of the backend. Holds the session ticket after login and sends it on every call.
/// Failures (HTTP errors, network faults, time-outs) come back as <see cref="BackendError"/>, never as exceptions;
/// only the caller's own cancellation throws.
/// </summary>
public sealed partial class BackendClient : IBackendClient, IDisposable
{
    private readonly HttpClient mHttp;
    private readonly bool mOwnsHttp;
    private volatile string? mTicket;
    private Guid? mPlayerId;

    public string TitleId { get; init; } = "Vellio";
    /// <summary>Country sent at login for the profile's location; the region settings' country by default.</summary>
    public string? CountryCode { get; set; } = RegionCountry();
    /// <summary>Longest wait for one call; the caller's token can end it sooner.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    public Guid? PlayerId => mPlayerId;
    public string? SessionTicket => mTicket;
    public bool IsLoggedIn => mTicket is not null;

    public BackendClient(Uri baseUrl, HttpMessageHandler? handler = null)
    {
        mHttp = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        mHttp.BaseAddress = baseUrl;
        // our own time-out per call, so that it is reported as a backend error
        mHttp.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        mOwnsHttp = true;
    }

    /// <summary>Uses a caller-owned HttpClient whose BaseAddress points at the backend.</summary>
    public BackendClient(HttpClient http)
    {
        mHttp = http;
        mOwnsHttp = false;
    }

    /// <summary>
    /// A secret for this install, made before its first login and kept in secure storage, so that a first login
    /// whose answer was lost can be retried. Without one, the first login's answer carries a server-made secret.
    /// </summary>
    public static string NewInstallSecret() =>
        SignedText.Base64Url(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    /// <summary>Adopts a ticket obtained elsewhere (another client of the same player).</summary>
    public void UseTicket(Guid playerId, string ticket)
    {
        mPlayerId = playerId;
        mTicket = ticket;
    }

    /// <summary>The realtime credential of the last login: the token and the session key.</summary>
    public string? RealtimeToken { get; private set; }
    public byte[]? RealtimeKey { get; private set; }

    public void Logout()
    {
        RealtimeToken = null;
        RealtimeKey = null;
        mTicket = null;
        mPlayerId = null;
    }

    public void Dispose()
    {
        if (mOwnsHttp) mHttp.Dispose();
    }

    public async Task<BackendResult<LoginResult>> LoginWithCustomIdAsync(string customId, string? installSecret, InfoRequestParameters? info = null, CancellationToken ct = default)
    {
        var req = new LoginWithCustomIdRequest
        {
            CustomId = customId, CreateAccount = true, InstallSecret = installSecret, TitleId = TitleId, CountryCode = CountryCode,
            InfoRequestParameters = info ?? InfoRequestParameters.Everything,
        };
        var r = await PostAsync<LoginWithCustomIdRequest, LoginResult>(BackendRoutes.LoginWithCustomId, req, ct).ConfigureAwait(false);
        if (r.Ok)
        {
            mPlayerId = r.Value.PlayerId;
            mTicket = r.Value.SessionTicket;
            RealtimeToken = r.Value.RealtimeToken;
            RealtimeKey = string.IsNullOrEmpty(r.Value.RealtimeKey) ? null : Convert.FromBase64String(r.Value.RealtimeKey);
        }
        return r;
    }

    /// <summary>Sends one request; every public operation goes through here.</summary>
    public async Task<BackendResult<TRes>> PostAsync<TReq, TRes>(string path, TReq body, CancellationToken ct = default) where TRes : class
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(Timeout);
        try
        {
            using var msg = new HttpRequestMessage(HttpMethod.Post, path)
            {
                Content = JsonContent(body),
            };
            var ticket = mTicket;
            if (ticket is not null) msg.Headers.Authorization = new AuthenticationHeaderValue(BackendNames.TicketScheme, ticket);
            using var resp = await mHttp.SendAsync(msg, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var bytes = await resp.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            if (resp.IsSuccessStatusCode)
            {
                var value = JsonSerializer.Deserialize<TRes>(bytes, BackendJson.Options);
                return value is null
                    ? BackendResult<TRes>.Failure(BackendError.Of(BackendErrorCode.InternalError, "Empty answer") with { HttpStatus = (int)resp.StatusCode })
                    : BackendResult<TRes>.Success(value);
            }
            return BackendResult<TRes>.Failure(ReadError(resp.StatusCode, bytes));
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return BackendResult<TRes>.Failure(BackendError.Of(BackendErrorCode.Timeout) with { HttpStatus = 0 });
        }
        catch (HttpRequestException e)
        {
            return BackendResult<TRes>.Failure(BackendError.Of(BackendErrorCode.ServiceUnavailable, null,
                new() { ["Network"] = [e.Message] }) with { HttpStatus = 0 });
        }
        catch (JsonException e)
        {
            return BackendResult<TRes>.Failure(BackendError.Of(BackendErrorCode.InternalError, "Unreadable answer",
                new() { ["Json"] = [e.Message] }) with { HttpStatus = 0 });
        }
    }

    private static string? RegionCountry()
    {
        try
        {
            var code = System.Globalization.RegionInfo.CurrentRegion.TwoLetterISORegionName;
            return code.Length == 2 && char.IsAsciiLetterUpper(code[0]) && char.IsAsciiLetterUpper(code[1]) ? code : null;
        }
        catch (ArgumentException) { return null; }
    }

    private static HttpContent JsonContent<T>(T body)
    {
        var c = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, BackendJson.Options));
        c.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        return c;
    }

    private static BackendError ReadError(HttpStatusCode status, byte[] bytes)
    {
        try
        {
            var e = JsonSerializer.Deserialize<BackendError>(bytes, BackendJson.Options);
            if (e is not null && e.Code != 0) return e with { HttpStatus = (int)status };
        }
        catch (JsonException) { }
        var code = status switch
        {
            HttpStatusCode.Unauthorized => BackendErrorCode.NotAuthenticated,
            HttpStatusCode.RequestEntityTooLarge => BackendErrorCode.RequestTooLarge,
            HttpStatusCode.TooManyRequests => BackendErrorCode.RateLimited,
            >= HttpStatusCode.InternalServerError => BackendErrorCode.ServiceUnavailable,
            _ => BackendErrorCode.InvalidParams,
        };
        return BackendError.Of(code) with { HttpStatus = (int)status };
    }
}
