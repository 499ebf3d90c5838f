using Vellio.Realtime.Client;
using Vellio.Tests.Support;
using VeRoom;

namespace Vellio.Tests.Rooms;

/// <summary>A second player on the test's realtime service: a bare client with its own account id and ticket.</summary>
public sealed class OtherPlayer : IRealtimeCallbacks, IDisposable
{
    public readonly Guid Id = Guid.NewGuid();
    public readonly RealtimeClient Client;
    public readonly List<Guid> Entered = new();
    public readonly List<Guid> Left = new();
    public readonly List<EventData> Events = new();
    public readonly List<NetView> Created = new();
    public readonly List<NetView> Destroyed = new();

    /// <summary>Runs its transport by hand on the services' clock: it moves only when served, as the games do.</summary>
    public OtherPlayer(TestServices services)
    {
        Services = services;
        Client = new RealtimeClient(new RealtimeClientOptions { ManualTransport = true, Clock = services.Clock });
        Client.AddCallbackTarget(this);
        var credential = Vellio.Identity.RealtimeCredential.Issue(Id, TimeSpan.FromHours(1), services.Key, services.Clock.GetUtcNow());
        if (!Client.Connect(ConnectSettings.For(credential, "127.0.0.1", services.RealtimePort) with { DisconnectTimeoutMs = 5000 }))
            throw new InvalidOperationException("the second player's connection was refused");
    }

    /// <summary>Lets the client take in what arrived; call it from the game's wait conditions.</summary>
    /// <summary>The services this player is connected to.</summary>
    public TestServices Services { get; }

    public bool Serve()
    {
        Client.Service();
        return true;
    }

    public void OnConnectedToMaster() => Client.JoinLobby();
    public void OnPlayerEnteredRoom(Player player) => Entered.Add(player.UserId);
    public void OnPlayerLeftRoom(Player player) => Left.Add(player.UserId);
    public void OnEvent(EventData data) => Events.Add(data);
    public void OnNetObjectCreated(NetView view) => Created.Add(view);
    public void OnNetObjectDestroyed(NetView view) => Destroyed.Add(view);

    /// <summary>Creates a room with the given properties ("n", "t", "v" when not null).</summary>
    public void CreateRoom(string name, int? levelType, int? version, byte maxPlayers = 6)
    {
        var props = new Dictionary<string, object?> { [RoomProps.NAME] = name };
        if (levelType != null) props[RoomProps.LEVEL_TYPE] = levelType.Value;
        if (version != null) props[RoomProps.VERSION] = version.Value;
        if (!Client.CreateRoom(null, new RoomOptions { MaxPlayers = maxPlayers, CustomRoomProperties = props, CustomRoomPropertiesForLobby = props.Keys.ToList() }))
            throw new InvalidOperationException("the second player could not ask for a room");
    }

    public void Dispose()
    {
        Client.RemoveCallbackTarget(this);
        Client.Dispose();
    }
}
