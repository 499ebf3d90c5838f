/*
 * Stores what clients report: single player events, batches of analytics events and feedback
 * messages. Each public method validates the whole request first and then writes, so a rejected
 * request leaves no rows behind. WriteAsync gives one event name a special path through
 * RewardService, which decides how many Golds it earns, before RecordAsync stores the event.
 * Analytics batches are also held to a daily quota per player, counted under the account lock.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Dapper;
using Vellio.Backend.Contracts;
using Vellio.Backend.Http;
using Vellio.Backend.Storage;

namespace Vellio.Backend.Services;

/// <summary>Player events (with the "rewardGold" rule), analytics batches and feedback messages.</summary>
public sealed partial class EventService(Database db, RewardService rewards, BackendOptions options)
{
    public const int MAX_BATCH = 100;
    public const int MAX_PARAMS = 32;

    [GeneratedRegex("^[A-Za-z0-9_.:-]{1,64}$")]
    private static partial Regex EventName();

    public async Task<WritePlayerEventResult> WriteAsync(CallContext ctx, WritePlayerEventRequest req)
    {
        if (!EventName().IsMatch(req.EventName ?? "")) throw BackendException.Invalid("EventName", "1 to 64 letters, digits, '_', '.', ':' or '-'");
        CheckParams("Body", req.Body);
        int gold = 0;
        var body = req.Body;
        if (req.EventName == BackendNames.EventRewardGold)
        {
            // The claim runs before the event is recorded, so a claim that throws leaves no event.
            // A missing body or token reaches ClaimAsync as null, and the decision is left to it.
            gold = await rewards.ClaimAsync(ctx, body?.GetValueOrDefault(BackendNames.RewardTokenKey)).ConfigureAwait(false);
            // The reward token is taken out of the body so that it isn't stored with the event.
            body = body?.Where(kv => kv.Key != BackendNames.RewardTokenKey).ToDictionary();
        }
        var id = await RecordAsync(ctx, req.EventName!, body).ConfigureAwait(false);
        return new WritePlayerEventResult { EventId = id, GoldGranted = gold };
    }

    /// <summary>
    /// Expects a name and body that are already checked. It opens its own write transaction, and an
    /// empty body is stored as null.
    /// </summary>
    internal async Task<string> RecordAsync(CallContext ctx, string name, Dictionary<string, string>? body)
    {
        var id = Guid.NewGuid().ToString("N");
        await db.WriteAsync((c, tx) => c.ExecuteAsync("INSERT INTO player_events (event_id, player_id, name, body, created_at) VALUES (@id, @player, @name, @body, @now)",
            new { id, player = ctx.Id, name, body = body is { Count: > 0 } ? JsonSerializer.Serialize(body) : null, now = Time.Ms(ctx.Now) }, tx), ctx.Cancel).ConfigureAwait(false);
        return id;
    }

    public async Task<WriteAnalyticsEventsResult> WriteAnalyticsAsync(CallContext ctx, WriteAnalyticsEventsRequest req)
    {
        var events = req.Events ?? new();
        if (events.Count is 0) throw BackendException.Invalid("Events", "at least one event");
        Check.Count("Events", events.Count, MAX_BATCH);
        foreach (var e in events)
        {
            if (!EventName().IsMatch(e.Name ?? "")) throw BackendException.Invalid("Events.Name", "1 to 64 letters, digits, '_', '.', ':' or '-'");
            if (e.Id is not null) Check.Id("Events.Id", e.Id);
            CheckParams("Events.Params", e.Params);
        }
        // Midnight UTC of the current day. The quota counts by received_at, which the server sets,
        // so timestamps sent by the client don't move events into another day's quota.
        long dayStart = Time.Ms(new DateTimeOffset(ctx.Now.UtcDateTime.Date, TimeSpan.Zero));
        int stored = await db.WriteAsync(async (c, tx) =>
        {
            // Taken before counting, so that two batches from one player can't both count the same
            // rows and together exceed the quota.
            await db.LockAccountAsync(c, tx, ctx.Id).ConfigureAwait(false);
            long today = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM analytics_events WHERE player_id = @player AND received_at >= @dayStart",
                new { player = ctx.Id, dayStart }, tx).ConfigureAwait(false);
            // The batch is refused as a whole, before any insert, and duplicates in it count too.
            // With a limit of 1000 and 950 stored today, 50 events pass and 51 are refused.
            if (today + events.Count > options.AnalyticsEventsPerDay) throw new BackendException(BackendErrorCode.RateLimited);
            int n = 0;
            foreach (var e in events)
            {
                // A row skipped as a duplicate adds 0 to n, so n ends up as the number of new
                // events. Events without a timestamp are taken to have happened now.
                n += await c.ExecuteAsync("""
                    INSERT INTO analytics_events (player_id, client_event_id, name, params, occurred_at, received_at) VALUES (@player, @id, @name, @params, @at, @now)
                    ON CONFLICT (player_id, client_event_id) DO NOTHING
                    """, new
                {
                    player = ctx.Id, id = e.Id, name = e.Name, @params = e.Params is { Count: > 0 } ? JsonSerializer.Serialize(e.Params) : null,
                    at = Time.Ms(e.Timestamp ?? ctx.Now), now = Time.Ms(ctx.Now),
                }, tx).ConfigureAwait(false);
            }
            return n;
        }, ctx.Cancel).ConfigureAwait(false);
        // Accepted includes the duplicates: a batch of 100 with 3 already stored answers 100 and
        // 3, so the client can drop the whole batch.
        return new WriteAnalyticsEventsResult { Accepted = events.Count, Duplicates = events.Count - stored };
    }

    public async Task<SendFeedbackResult> SendFeedbackAsync(CallContext ctx, SendFeedbackRequest req)
    {
        // Trimmed before the length check, so a message of nothing but spaces fails the minimum of
        // 1, as does a null one.
        var message = Check.Text("Message", req.Message?.Trim(), 1, 4000, multiline: true);
        var lang = req.LanguageCode is null ? null : Check.Id("LanguageCode", req.LanguageCode, 16);
        var labels = req.Labels ?? new();
        Check.Count("Labels", labels.Count, 8);
        // Empty labels are allowed; line breaks and other control characters in them are not.
        foreach (var l in labels) Check.Text("Labels", l, 0, 256);
        var id = Guid.NewGuid().ToString("N");
        await db.WriteAsync((c, tx) => c.ExecuteAsync("""
            INSERT INTO feedback (feedback_id, player_id, message, language_code, labels, created_at) VALUES (@id, @player, @message, @lang, @labels, @now)
            """, new { id, player = ctx.Id, message, lang, labels = labels.Count > 0 ? JsonSerializer.Serialize(labels) : null, now = Time.Ms(ctx.Now) }, tx),
            ctx.Cancel).ConfigureAwait(false);
        return new SendFeedbackResult { FeedbackId = id };
    }

    /// <summary>
    /// A null dictionary passes, as parameters are optional. A null value inside one is refused,
    /// while an empty value is accepted.
    /// </summary>
    private static void CheckParams(string field, Dictionary<string, string>? p)
    {
        if (p is null) return;
        Check.Count(field, p.Count, MAX_PARAMS);
        foreach (var (k, v) in p)
        {
            if (k.Length is 0 or > 64) throw BackendException.Invalid(field, "keys of 1 to 64 characters");
            if (v is null || v.Length > 1024) throw BackendException.Invalid(field, "values of at most 1024 characters");
        }
    }
}
