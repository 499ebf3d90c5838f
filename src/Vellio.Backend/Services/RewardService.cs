using System.Security.Cryptography;
using Dapper;
using Vellio.Backend.Contracts;
using Vellio.Backend.Http;
using Vellio.Backend.Storage;

namespace Vellio.Backend.Services;

/// <summary>
/// "rewardGold": one Gold per reward token from a trusted issuer, each token once, for the player it names,
/// within a per-account hourly limit. Also the advert stand-in's server side: an advert session is signed
/// when it starts and yields a token only after it has run its full length.
/// </summary>
public sealed class RewardService(Database db, BackendOptions options, BackendMetrics metrics)
{
    public static readonly TimeSpan TOKEN_LIFETIME = TimeSpan.FromMinutes(30);
    public static readonly TimeSpan AD_SESSION_LIFETIME = TimeSpan.FromHours(1);

    private sealed record AdSession(Guid pid, string nonce, long t0);

    private Identity.KeyRing AdsKeys => options.RewardIssuers[BackendNames.AdsIssuer];

    public async Task<int> ClaimAsync(CallContext ctx, string? tokenText)
    {
        var issuer = RewardToken.IssuerOf(tokenText);
        if (issuer is null || !options.RewardIssuers.TryGetValue(issuer, out var key)) throw new BackendException(BackendErrorCode.InvalidRewardToken);
        var token = RewardToken.Verify(tokenText, key, ctx.Now);
        if (token is null || token.pid != ctx.PlayerId) throw new BackendException(BackendErrorCode.InvalidRewardToken);
        try
        {
            int granted = await db.WriteAsync(async (c, tx) =>
            {
                await db.LockAccountAsync(c, tx, ctx.Id).ConfigureAwait(false);
                bool used = await c.ExecuteScalarAsync<bool>("SELECT COUNT(*) > 0 FROM reward_claims WHERE issuer = @iss AND token_id = @tid",
                    new { token.iss, token.tid }, tx).ConfigureAwait(false);
                if (used) throw new BackendException(BackendErrorCode.RewardAlreadyClaimed);
                int recent = await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM reward_claims WHERE player_id = @id AND created_at > @since",
                    new { id = ctx.Id, since = Time.Ms(ctx.Now - TimeSpan.FromHours(1)) }, tx).ConfigureAwait(false);
                if (recent >= options.RewardsPerHour) throw new BackendException(BackendErrorCode.RateLimited);
                await c.ExecuteAsync("INSERT INTO reward_claims (issuer, token_id, player_id, created_at) VALUES (@iss, @tid, @id, @now)",
                    new { token.iss, token.tid, id = ctx.Id, now = Time.Ms(ctx.Now) }, tx).ConfigureAwait(false);
                await EconomyService.AddLedgerAsync(c, tx, ctx.Id, 1, "reward:" + token.iss, $"reward:{token.iss}:{token.tid}", ctx.Now).ConfigureAwait(false);
                return 1;
            }, ctx.Cancel).ConfigureAwait(false);
            metrics.Ledger("reward");
            return granted;
        }
        catch (Exception e) when (Database.IsUniqueViolation(e))
        {
            // the same token claimed at the same moment on another connection
            throw new BackendException(BackendErrorCode.RewardAlreadyClaimed);
        }
    }

    public StartRewardedAdResult StartAd(CallContext ctx)
    {
        var session = new AdSession(ctx.PlayerId, SignedText.Base64Url(RandomNumberGenerator.GetBytes(16)), ctx.Now.ToUnixTimeMilliseconds());
        return new StartRewardedAdResult { AdId = SignedText.Hmac(session, AdsKeys.Current), WatchSeconds = options.AdWatchSeconds };
    }

    public CompleteRewardedAdResult CompleteAd(CallContext ctx, CompleteRewardedAdRequest req)
    {
        // an advert started before a rotation completes after it: its session names no key, so any held key may have signed it
        var s = AdsKeys.All.Select(k => SignedText.VerifyHmac<AdSession>(req.AdId, k)).FirstOrDefault(v => v is not null);
        if (s is null || s.pid != ctx.PlayerId) throw new BackendException(BackendErrorCode.InvalidRewardToken);
        var started = DateTimeOffset.FromUnixTimeMilliseconds(s.t0);
        if (ctx.Now - started < TimeSpan.FromSeconds(options.AdWatchSeconds)) throw new BackendException(BackendErrorCode.RewardTooSoon);
        if (ctx.Now - started > AD_SESSION_LIFETIME) throw new BackendException(BackendErrorCode.InvalidRewardToken, "The advert session has expired");
        // the nonce is the token id, so one advert yields one Gold however often it is completed
        return new CompleteRewardedAdResult { RewardToken = RewardToken.Issue(BackendNames.AdsIssuer, ctx.PlayerId, s.nonce, AdsKeys, ctx.Now, TOKEN_LIFETIME) };
    }
}
