using System.Globalization;
using Vellio.Backend.Contracts;

namespace Vellio.Backend.Http;

/// <summary>One budget: up to <see cref="Burst"/> at once, refilled at <see cref="Burst"/> per <see cref="Per"/>. A burst of 0 means no limit.</summary>
public sealed record RateBudget(int Burst, TimeSpan Per)
{
    public static readonly RateBudget Unlimited = new(0, TimeSpan.FromMinutes(1));
}

/// <summary>Sign-in budgets. Defaults leave room for an honest install's restarts and a household or school behind one address.</summary>
public sealed class LoginRateOptions
{
    /// <summary>Logins of one install (custom id), successful or not.</summary>
    public RateBudget PerInstall { get; set; } = new(10, TimeSpan.FromMinutes(1));
    /// <summary>Wrong install secrets for one account.</summary>
    public RateBudget FailuresPerAccount { get; set; } = new(5, TimeSpan.FromMinutes(1));
    /// <summary>Logins from one network address.</summary>
    public RateBudget PerAddress { get; set; } = new(120, TimeSpan.FromMinutes(1));
    /// <summary>New accounts from one network address.</summary>
    public RateBudget SignUpsPerAddress { get; set; } = new(30, TimeSpan.FromHours(1));

    public static LoginRateOptions None() => new()
    {
        PerInstall = RateBudget.Unlimited, FailuresPerAccount = RateBudget.Unlimited,
        PerAddress = RateBudget.Unlimited, SignUpsPerAddress = RateBudget.Unlimited,
    };
}

/// <summary>
/// Token buckets by key on the backend's clock (so tests move time by hand). The table is bounded: idle buckets are
/// dropped first, and a flood of fresh keys cannot grow it past its cap.
/// </summary>
public sealed class KeyedBuckets(RateBudget budget, TimeProvider clock, int maxKeys = 100_000)
{
    private sealed class Bucket { public double Tokens; public long At; }
    private readonly Dictionary<string, Bucket> mBuckets = new(StringComparer.Ordinal);
    private readonly Lock mLock = new();

    /// <summary>Takes one token; when none is left, how long until one is.</summary>
    public bool TryTake(string key, out TimeSpan retryAfter) => Take(key, 1, out retryAfter);

    /// <summary>Whether a token is there, without taking it.</summary>
    public bool HasToken(string key, out TimeSpan retryAfter) => Take(key, 0, out retryAfter);

    private bool Take(string key, int count, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (budget.Burst <= 0) return true;
        // wall-clock ticks of the backend's clock, which tests move by hand
        long now = clock.GetUtcNow().UtcTicks;
        double perTick = budget.Burst / (double)budget.Per.Ticks;
        lock (mLock)
        {
            if (!mBuckets.TryGetValue(key, out var b))
            {
                if (count == 0) return true;
                if (mBuckets.Count >= maxKeys) Sweep(now, perTick);
                b = new Bucket { Tokens = budget.Burst, At = now };
                if (mBuckets.Count < maxKeys) mBuckets[key] = b;
            }
            b.Tokens = Math.Min(budget.Burst, b.Tokens + (now - b.At) * perTick);
            b.At = now;
            if (b.Tokens >= Math.Max(count, 1)) { b.Tokens -= count; return true; }
            retryAfter = TimeSpan.FromTicks((long)Math.Ceiling((1 - b.Tokens) / perTick));
            return false;
        }
    }

    private void Sweep(long now, double perTick)
    {
        List<string>? idle = null;
        foreach (var (k, b) in mBuckets)
            if (b.Tokens + (now - b.At) * perTick >= budget.Burst) (idle ??= []).Add(k);
        if (idle is not null) foreach (var k in idle) mBuckets.Remove(k);
    }

    public int Count { get { lock (mLock) return mBuckets.Count; } }
}

/// <summary>The sign-in gate: per install, per address, wrong secrets per account, sign-ups per address.</summary>
public sealed class LoginLimiter(BackendOptions options)
{
    private readonly KeyedBuckets mInstall = new(options.LoginRates.PerInstall, options.Clock);
    private readonly KeyedBuckets mFailures = new(options.LoginRates.FailuresPerAccount, options.Clock);
    private readonly KeyedBuckets mAddress = new(options.LoginRates.PerAddress, options.Clock);
    private readonly KeyedBuckets mSignUps = new(options.LoginRates.SignUpsPerAddress, options.Clock);

    public void Attempt(string? address, string customId)
    {
        if (!mAddress.TryTake(address ?? "", out var wait)) throw Refused(wait);
        if (!mInstall.TryTake(customId, out wait)) throw Refused(wait);
        // an account under a guessing attack stays closed until its failure budget refills
        if (!mFailures.HasToken(customId, out wait)) throw Refused(wait);
    }

    public void Failed(string customId) => mFailures.TryTake(customId, out _);

    public void SignUp(string? address)
    {
        if (!mSignUps.TryTake(address ?? "", out var wait)) throw Refused(wait);
    }

    private static RateLimitedException Refused(TimeSpan wait) => new(wait);
}

/// <summary>A 429 with the seconds to wait, in the header and in the details.</summary>
public sealed class RateLimitedException(TimeSpan retryAfter) : Exception(BackendErrorTexts.Text(BackendErrorCode.RateLimited))
{
    public int RetryAfterSeconds { get; } = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));

    public BackendError ToError() => BackendError.Of(BackendErrorCode.RateLimited, null,
        new() { ["RetryAfter"] = [RetryAfterSeconds.ToString(CultureInfo.InvariantCulture)] });
}
