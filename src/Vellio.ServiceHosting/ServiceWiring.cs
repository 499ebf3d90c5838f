using Vellio.Backend;
using Vellio.Backend.Contracts;
using Vellio.Realtime.Server;
using Vellio.TextSafety;

namespace Vellio.ServiceHosting;

/// <summary>
/// What the realtime service asks of the backend, wired the same way by every host
/// (the standalone server and the game's embedded services).
/// </summary>
public static class ServiceWiring
{
    public static void ConnectRealtimeToBackend(RealtimeServerOptions realtime, BackendHost backend)
    {
        // voice time is bought, so the relay asks the backend's inventory rather than the client
        realtime.Voice = new VoicePolicy(backend.Economy.VoiceUntilAsync);
        // chat lines and room names are masked by the realtime service's own default (the shipped lists
        // through the normalising filter), whatever the sender's game checked; the backend's checks use
        // the same filter, built ahead of the first published text
        _ = TextSafetyFilter.WarmUpAsync();
        // friend lookups reveal private rooms to friends only, and nothing of a player to those it blocks,
        // as the backend's friend and block lists say
        realtime.Friends = new BackendFriends(backend);
        // coin pickups earn Golds only through tokens the room server signs, once per coin
        var rewardKeys = backend.RewardIssuerKeys(BackendNames.RealtimeIssuer);
        realtime.PickupReward = (player, tokenId) => RewardToken.Issue(
            BackendNames.RealtimeIssuer, player, tokenId, rewardKeys, realtime.Clock.GetUtcNow(), TimeSpan.FromMinutes(30));
        // and only for coins a real defend round can drop
        realtime.Coins = DefendCoins.Rule();
    }

    /// <summary>
    /// A realtime node whose backend runs elsewhere: voice days and friend and block lists over HTTP with the service
    /// credential; coin tokens signed with the current realtime issuer key from its settings. What it cannot ask is refused
    /// (no voice, every speaker treated as blocked, no coin rewards), never allowed.
    /// </summary>
    public static void ConnectRealtimeToRemoteBackend(RealtimeServerOptions realtime, RemoteBackend backend, Identity.KeyRing? rewardKeys)
    {
        realtime.Voice = new VoicePolicy(backend.VoiceUntilAsync);
        _ = TextSafetyFilter.WarmUpAsync();
        realtime.Friends = backend;
        realtime.PickupReward = rewardKeys is { } keys
            ? (player, tokenId) => RewardToken.Issue(BackendNames.RealtimeIssuer, player, tokenId, keys, realtime.Clock.GetUtcNow(), TimeSpan.FromMinutes(30))
            : null;
        realtime.Coins = DefendCoins.Rule();
    }

    private sealed class BackendFriends(BackendHost backend) : IFriendDirectory
    {
        public Task<bool> IsFriendAsync(Guid owner, Guid other, CancellationToken ct) => backend.Friends.IsFriendAsync(owner, other, ct);
        public Task<bool> BlocksAsync(Guid owner, Guid other, CancellationToken ct) => backend.Friends.BlocksAsync(owner, other, ct);
    }
}
