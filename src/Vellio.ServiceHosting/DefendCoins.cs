using System.Text.Json;
using Vellio.Realtime.Server;

namespace Vellio.ServiceHosting;

/// <summary>The coin rule of the game's defend level, from the round configuration the game ships.</summary>
public static class DefendCoins
{
    /// <summary>The rule with each round's enemy count (every enemy drops at most one coin).</summary>
    public static CoinRule Rule()
    {
        using var stream = typeof(DefendCoins).Assembly.GetManifestResourceStream("AIRoundConfig.json")
            ?? throw new InvalidOperationException("the round configuration is not embedded");
        return new CoinRule { CoinsPerRound = CoinsPerRound(JsonDocument.Parse(stream).RootElement) };
    }

    /// <summary>Enemies per round of a round configuration: the sum of its groups' numbers (a disabled round pays nothing).</summary>
    public static int[] CoinsPerRound(JsonElement config)
    {
        if (!config.TryGetProperty("mAIRounds", out var rounds) || rounds.ValueKind != JsonValueKind.Array) return [];
        var result = new List<int>();
        foreach (var round in rounds.EnumerateArray())
        {
            int n = 0;
            bool enabled = !round.TryGetProperty("mEnable", out var e) || e.ValueKind != JsonValueKind.False;
            if (enabled && round.TryGetProperty("mAIGroups", out var groups) && groups.ValueKind == JsonValueKind.Array)
                foreach (var g in groups.EnumerateArray())
                    if (g.TryGetProperty("mNumber", out var num) && num.TryGetInt32(out int k) && k > 0) n += k;
            result.Add(n);
        }
        return result.ToArray();
    }
}
