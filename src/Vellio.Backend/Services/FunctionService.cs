/*
 * Runs named server functions for a player and returns their results as JSON. ExecuteAsync picks
 * the method by name, turns the loose JSON parameter into a typed argument with Args, and
 * serialises what comes back. The check-in and referral methods do their reads, checks and grants
 * inside one write transaction and take the account lock before reading the state they decide on.
 * Receipt validation hands the real work to ReceiptService and translates its exceptions into
 * result words. Refusals a player can cause are mostly returned as values, while other
 * BackendExceptions pass through to the caller.
 */
using System.Globalization;
using System.Text.Json;
using Dapper;
using Vellio.Backend.Contracts;
using Vellio.Backend.Http;
using Vellio.Backend.Storage;

namespace Vellio.Backend.Services;

/// <summary>The server functions "CheckIn", "RedeemReferral" and "ValidateReceipt".</summary>
public sealed class FunctionService(Database db, TitleService title, ReceiptService receipts, EventService events, Http.BackendMetrics metrics)
{
    /// <summary>
    /// Credited to the player who redeems the code; the inviter's id is only recorded as the
    /// reference.
    /// </summary>
    public const int REFERRAL_GOLDS = 30;
    public const string REWARD_TABLE_KEY = "ProgressiveRewardTable";

    public const string ERROR_INVALID_ID = "Invalid ID";
    public const string ERROR_OWN_ID = "You can't redeem your own ID";
    public const string ERROR_ALREADY_REDEEMED = "You have already redeemed an invitation";

    /// <summary>
    /// One reward step: it applies from MinStreak days upward, Reward is a catalogue item id, and a
    /// Reset of 0 sets no limit on the streak.
    /// </summary>
    private sealed record Level(int MinStreak, int Reset, string Reward);

    public async Task<ExecuteFunctionResult> ExecuteAsync(CallContext ctx, ExecuteFunctionRequest req)
    {
        Check.Id("FunctionName", req.FunctionName);
        object result;
        try
        {
            // The switch result is typed as object so that the three result types can share one
            // serialisation step below. An unknown name throws BackendException, which the catch
            // for ArgumentsException lets through.
            result = req.FunctionName switch
            {
                BackendNames.FunctionCheckIn => await CheckInAsync(ctx).ConfigureAwait(false),
                BackendNames.FunctionRedeemReferral => await RedeemReferralAsync(ctx, Args<RedeemReferralArgs>(req.FunctionParameter)).ConfigureAwait(false),
                BackendNames.FunctionValidateReceipt => await ValidateReceiptAsync(ctx, Args<ValidateReceiptArgs>(req.FunctionParameter)).ConfigureAwait(false),
                _ => throw new BackendException(BackendErrorCode.FunctionNotFound),
            };
        }
        catch (ArgumentsException e)
        {
            // what a script that throws on bad arguments would report
            return new ExecuteFunctionResult { FunctionName = req.FunctionName, Error = new FunctionExecutionError { Error = "InvalidArguments", Message = e.Message } };
        }
        // Reached only when the function returned a result, including one that carries a refusal;
        // bad arguments have already returned above and record no event.
        if (req.GenerateEvent) await events.RecordAsync(ctx, "function:" + req.FunctionName, null).ConfigureAwait(false);
        return new ExecuteFunctionResult { FunctionName = req.FunctionName, FunctionResult = JsonSerializer.SerializeToElement(result, BackendJson.Options) };
    }

    /// <summary>
    /// Private marker that keeps argument errors apart from failures inside the functions, so
    /// ExecuteAsync can report only the former as InvalidArguments.
    /// </summary>
    private sealed class ArgumentsException(string message) : Exception(message);

    private static T Args<T>(JsonElement? p) where T : class
    {
        // Rejects an absent parameter as well as JSON null, arrays and plain values, before the
        // deserialiser sees them.
        if (p is not { ValueKind: JsonValueKind.Object } obj) throw new ArgumentsException("the function takes an object argument");
        // Only the JSON path of the failing member goes into the message, not the parser's own
        // text.
        try { return obj.Deserialize<T>(BackendJson.Strict) ?? throw new ArgumentsException("missing argument"); }
        catch (JsonException e) { throw new ArgumentsException("bad argument: " + e.Path); }
    }

    /// <summary>Once per server day (UTC). The streak grows on consecutive days, restarts after a gap or past the table's Reset.</summary>
    public async Task<CheckInResult> CheckInAsync(CallContext ctx)
    {
        var levels = ParseTable(await title.ValueAsync(REWARD_TABLE_KEY, ctx.Cancel).ConfigureAwait(false));
        // Whole days since the Unix epoch, so the day changes at midnight UTC: second 172799 is
        // day 1 and second 172800 is day 2.
        long today = ctx.Now.ToUnixTimeSeconds() / 86400;
        var result = await db.WriteAsync(async (c, tx) =>
        {
            // Must come before the read of checkins; otherwise two simultaneous calls could both
            // see yesterday's row and both grant a reward.
            await db.LockAccountAsync(c, tx, ctx.Id).ConfigureAwait(false);
            var last = await c.QuerySingleOrDefaultAsync<CheckInRow>("SELECT last_day, streak FROM checkins WHERE player_id = @id", new { id = ctx.Id }, tx).ConfigureAwait(false);
            // Using >= also covers a stored day later than today. The answer repeats the stored
            // streak without granted items, so a second call on one day writes nothing.
            if (last is not null && last.Last_Day >= today) return new CheckInResult { mLoginedDays = (int)last.Streak };
            int streak = last is not null && last.Last_Day == today - 1 ? (int)last.Streak + 1 : 1;
            // The largest Reset of all levels counts for the whole table. With 7, a streak that
            // would become 8 starts again at 1; with no levels or only zeros it grows without
            // limit.
            int reset = levels.Count == 0 ? 0 : levels.Max(l => l.Reset);
            if (reset > 0 && streak > reset) streak = 1;
            await c.ExecuteAsync("""
                INSERT INTO checkins (player_id, last_day, streak, updated_at) VALUES (@id, @today, @streak, @now)
                ON CONFLICT (player_id) DO UPDATE SET last_day = excluded.last_day, streak = excluded.streak, updated_at = excluded.updated_at
                """, new { id = ctx.Id, today, streak, now = Time.Ms(ctx.Now) }, tx).ConfigureAwait(false);
            var granted = new List<ItemInstance>();
            // Picks the highest level already reached: with MinStreak 1, 3 and 5, a streak of 4
            // earns the level of 3. If no level fits or the catalogue lacks the item, the streak
            // is still saved and nothing is granted.
            var level = levels.Where(l => l.MinStreak <= streak).OrderByDescending(l => l.MinStreak).FirstOrDefault();
            if (level is not null && await CatalogService.FindItemAsync(c, tx, BackendNames.CatalogVersion, level.Reward).ConfigureAwait(false) is { } item)
            {
                var annotation = "Day " + streak.ToString(CultureInfo.InvariantCulture);
                granted.Add(await EconomyService.GrantItemAsync(c, tx, ctx.Id, item, annotation,
                    "checkin:" + today.ToString(CultureInfo.InvariantCulture), ctx.Now).ConfigureAwait(false));
            }
            return new CheckInResult { mLoginedDays = streak, mGrantedItems = granted };
        }, ctx.Cancel).ConfigureAwait(false);
        // Counted after the transaction has returned, so a check-in that failed is not counted.
        if (result.mGrantedItems is { Count: > 0 }) metrics.Ledger("checkin");
        return result;
    }

    private sealed class CheckInRow
    {
        public long Last_Day { get; set; }
        public long Streak { get; set; }
    }

    /// <summary>"Level1".."Level5"; levels that do not parse are left out.</summary>
    private static List<Level> ParseTable(string? json)
    {
        // Each early exit returns the list as it stands, so a missing or unreadable table means
        // check-ins without rewards, not an error.
        var levels = new List<Level>();
        if (string.IsNullOrEmpty(json)) return levels;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return levels;
            for (int i = 1; i <= 5; i++)
            {
                if (!doc.RootElement.TryGetProperty("Level" + i.ToString(CultureInfo.InvariantCulture), out var l) || l.ValueKind != JsonValueKind.Object) continue;
                // MinStreak and Reward are required, and a level lacking either is skipped; Reset
                // is optional and falls back to 0.
                if (l.TryGetProperty("MinStreak", out var m) && m.TryGetInt32(out var min)
                    && l.TryGetProperty("Reward", out var r) && r.ValueKind == JsonValueKind.String)
                {
                    int reset = l.TryGetProperty("Reset", out var rs) && rs.TryGetInt32(out var v) ? v : 0;
                    levels.Add(new Level(min, reset, r.GetString()!));
                }
            }
        }
        catch (JsonException) { }
        return levels;
    }

    public async Task<RedeemResult> RedeemReferralAsync(CallContext ctx, RedeemReferralArgs args)
    {
        var code = (args.referralCode ?? "").Trim();
        // Guid.TryParse accepts several spellings, such as one without hyphens. Later steps use
        // the parsed value, written back in "D" form to match the stored account ids.
        if (code.Length > 64 || !Guid.TryParse(code, out var inviter)) return new RedeemResult { mRedeemError = ERROR_INVALID_ID };
        if (inviter == ctx.PlayerId) return new RedeemResult { mRedeemError = ERROR_OWN_ID };
        string inviterId = inviter.ToString("D");
        var redeemed = await db.WriteAsync(async (c, tx) =>
        {
            if (!await AccountService.ExistsAsync(c, tx, inviterId).ConfigureAwait(false)) return new RedeemResult { mRedeemError = ERROR_INVALID_ID };
            await db.LockAccountAsync(c, tx, ctx.Id).ConfigureAwait(false);
            // Owning the badge is the record that a referral was redeemed, so the badge granted
            // below is what blocks a second redemption with any code.
            if (await EconomyService.OwnsAsync(c, tx, ctx.Id, BackendNames.ReferralBadgeId).ConfigureAwait(false))
                return new RedeemResult { mRedeemError = ERROR_ALREADY_REDEEMED };
            var badge = await CatalogService.FindItemAsync(c, tx, BackendNames.CatalogVersion, BackendNames.ReferralBadgeId).ConfigureAwait(false)
                ?? throw new BackendException(BackendErrorCode.ItemNotFound, "The referral badge is missing from the catalogue");
            // The credit and the badge share one transaction; if they were split, a failure
            // between them could leave golds without the mark that prevents redeeming again.
            await EconomyService.AddLedgerAsync(c, tx, ctx.Id, REFERRAL_GOLDS, "referral:" + inviterId, "referral", ctx.Now).ConfigureAwait(false);
            var granted = await EconomyService.GrantItemAsync(c, tx, ctx.Id, badge, inviterId, "referral:badge", ctx.Now).ConfigureAwait(false);
            // Built only for the reply, so the client can show the golds beside the badge; the
            // ledger entry above is the actual credit.
            var golds = new ItemInstance
            {
                ItemId = BackendNames.CurrencyGolds, ItemClass = "VirtualCurrency", DisplayName = "Golds",
                Annotation = REFERRAL_GOLDS.ToString(CultureInfo.InvariantCulture), PurchaseDate = ctx.Now,
            };
            return new RedeemResult { mGrantedItems = [golds, granted] };
        }, ctx.Cancel).ConfigureAwait(false);
        if (redeemed.mGrantedItems is { Count: > 0 }) metrics.Ledger("referral");
        return redeemed;
    }

    /// <summary>The receipt travels as the order query token; product and order id must match what it says.</summary>
    public async Task<ValidateReceiptFunctionResult> ValidateReceiptAsync(CallContext ctx, ValidateReceiptArgs args)
    {
        if (!StoreReceipt.TryParseText(args.orderQueryToken, out var json, out var sig)) return new() { result = "INVALID" };
        try
        {
            var decoded = JsonSerializer.Deserialize<StoreReceipt>(json, BackendJson.Options);
            // Compares the client's claims with the decoded text before the signature is checked.
            // This decides only the MISMATCH answer; ReceiptService verifies the same json itself
            // before granting.
            if (decoded is null || decoded.ProductId != args.productID || decoded.OrderId != args.orderId) return new() { result = "MISMATCH" };
            // The null price and currency make ReceiptService skip its comparison with client
            // values; it still compares the receipt's price with the catalogue.
            await receipts.ValidateAsync(ctx, json, sig, null, null, null).ConfigureAwait(false);
            return new() { result = BackendNames.ReceiptSuccess };
        }
        catch (JsonException) { return new() { result = "INVALID" }; }
        catch (BackendException e) when (e.Code == BackendErrorCode.ReceiptAlreadyUsed) { return new() { result = BackendNames.ReceiptRepeated }; }
        catch (BackendException e) when (e.Code == BackendErrorCode.TestReceiptRefused) { return new() { result = "TEST_REFUSED" }; }
        catch (BackendException e) when (e.Code is BackendErrorCode.InvalidReceipt or BackendErrorCode.ReceiptMismatch) { return new() { result = "INVALID" }; }
    }
}
