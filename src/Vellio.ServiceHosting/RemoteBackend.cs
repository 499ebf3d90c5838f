/*
 * Puts three questions about players to the backend as JSON POSTs. Each public query wraps its ids
 * in a request contract and picks one field from the result; PostAsync does the shared work of
 * checking the credential, sending and decoding. The client and credential are set once in the
 * constructor and shared by all calls until Dispose.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Vellio.Backend.Contracts;
using Vellio.Realtime.Server;

namespace Vellio.ServiceHosting;

/// <summary>
/// The backend as a realtime node in another process reaches it: HTTP with the service credential. Every failure
/// (no credential, refused, unreachable, a bad answer) throws, which the realtime service reads as "not allowed".
/// </summary>
public sealed class RemoteBackend : IFriendDirectory, IDisposable
{
    private readonly HttpClient mHttp;
    private readonly string? mCredential;

    /// <param name="serviceKey">The backend's service key; null makes every call fail.</param>
    public RemoteBackend(Uri baseUrl, byte[]? serviceKey, HttpMessageHandler? handler = null)
    {
        // HttpClient takes ownership of a passed handler, so Dispose disposes it too.
        mHttp = handler is null ? new HttpClient() : new HttpClient(handler);
        mHttp.BaseAddress = baseUrl;
        // A timeout surfaces as TaskCanceledException, not HttpRequestException, so callers must
        // expect both.
        mHttp.Timeout = TimeSpan.FromSeconds(5);
        // A key under 16 bytes counts as no key: 15 bytes give null here, and the failure shows at
        // the first query, not at construction.
        mCredential = serviceKey is { Length: >= 16 } ? Convert.ToBase64String(serviceKey) : null;
    }

    public async Task<DateTimeOffset?> VoiceUntilAsync(Guid player, CancellationToken ct) =>
        (await PostAsync<ServiceVoiceRequest, ServiceVoiceResult>(ServiceRoutes.VoiceUntil, new() { PlayerId = player }, ct).ConfigureAwait(false)).Until;

    public async Task<bool> IsFriendAsync(Guid owner, Guid other, CancellationToken ct) =>
        (await PostAsync<ServiceRelationRequest, ServiceRelationResult>(ServiceRoutes.Relation, new() { Owner = owner, Other = other }, ct).ConfigureAwait(false)).Friend;

    /// <summary>
    /// Sends the same request as IsFriendAsync and reads the other flag, so asking both costs two
    /// round trips.
    /// </summary>
    public async Task<bool> BlocksAsync(Guid owner, Guid other, CancellationToken ct) =>
        (await PostAsync<ServiceRelationRequest, ServiceRelationResult>(ServiceRoutes.Relation, new() { Owner = owner, Other = other }, ct).ConfigureAwait(false)).Blocks;

    private async Task<TRes> PostAsync<TReq, TRes>(string path, TReq body, CancellationToken ct) where TRes : class
    {
        if (mCredential is null) throw new InvalidOperationException("no service key is set for the backend at " + mHttp.BaseAddress);
        using var msg = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body, options: BackendJson.Options) };
        msg.Headers.Authorization = new AuthenticationHeaderValue(ServiceRoutes.Scheme, mCredential);
        using var resp = await mHttp.SendAsync(msg, ct).ConfigureAwait(false);
        if (!resp.IsSuccessStatusCode) throw new HttpRequestException($"the backend answered {(int)resp.StatusCode} to {path}");
        // A JSON null body reaches the throw; a zero-length body fails earlier, as a
        // JsonException.
        return await resp.Content.ReadFromJsonAsync<TRes>(BackendJson.Options, ct).ConfigureAwait(false)
            ?? throw new HttpRequestException($"the backend's answer to {path} was empty");
    }

    public void Dispose() => mHttp.Dispose();
}
