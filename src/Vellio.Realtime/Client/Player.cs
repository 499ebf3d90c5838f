using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Client;

public sealed class Player
{
    private readonly RealtimeClient mClient;
    internal readonly PropertyTable mProperties = new();

    internal Player(RealtimeClient client, ActorData data, bool isLocal)
    {
        mClient = client;
        ActorNumber = data.Actor;
        UserId = data.UserId;
        IsInactive = data.IsInactive;
        IsLocal = isLocal;
        mProperties.Merge(data.Properties);
    }

    public ActorNumber ActorNumber { get; }
    /// <summary>The player's account id; empty when the room does not publish user ids.</summary>
    public Guid UserId { get; }
    public bool IsLocal { get; }
    public bool IsInactive { get; internal set; }
    public bool IsSpeaking { get; internal set; }
    public bool IsMasterClient => mClient.CurrentRoom?.MasterClientId == ActorNumber;
    public IReadOnlyDictionary<string, object?> CustomProperties => mProperties;

    /// <summary>Only the local player's properties can be set; null values remove keys.</summary>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object?> changes) =>
        IsLocal && mClient.SetPlayerProperties(changes);

    public override string ToString() => "#" + ActorNumber + " " + UserId;
}
