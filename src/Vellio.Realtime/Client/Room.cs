/*
 * Holds a room's state on the client: settings copied from a snapshot, plus a property table and a
 * player map that the assembly can change while public callers get read-only types.
 */
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Client;

public sealed class Room
{
    internal readonly PropertyTable mProperties = new();
    internal readonly SortedDictionary<ActorNumber, Player> mPlayers = new();

    /// <summary>
    /// Takes no players from the snapshot: mPlayers starts empty, so PlayerCount is 0 and
    /// MasterClient null until entries are added.
    /// </summary>
    internal Room(RoomSnapshot s)
    {
        Name = s.Name;
        MaxPlayers = s.MaxPlayers;
        IsOpen = s.IsOpen;
        IsVisible = s.IsVisible;
        PublishUserId = s.PublishUserId;
        PlayerTtlMs = s.PlayerTtlMs;
        EmptyRoomTtlMs = s.EmptyRoomTtlMs;
        LobbyProperties = s.LobbyProperties;
        MasterClientId = s.Master;
        mProperties.Merge(s.Properties);
    }

    public string Name { get; }
    public byte MaxPlayers { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public bool PublishUserId { get; }
    public int PlayerTtlMs { get; }
    public int EmptyRoomTtlMs { get; }
    public IReadOnlyList<string> LobbyProperties { get; }
    public ActorNumber MasterClientId { get; internal set; }
    /// <summary>Seats taken, inactive players included.</summary>
    public int PlayerCount => mPlayers.Count;
    /// <summary>
    /// The live table, not a copy, so later merges show through a reference the caller kept.
    /// </summary>
    public IReadOnlyDictionary<string, object?> CustomProperties => mProperties;
    /// <summary>In actor-number order.</summary>
    public IReadOnlyDictionary<ActorNumber, Player> Players => mPlayers;

    public Player? GetPlayer(ActorNumber actor) => mPlayers.GetValueOrDefault(actor);
    /// <summary>
    /// Looked up on each read, so it follows MasterClientId; null while that actor has no entry.
    /// </summary>
    public Player? MasterClient => GetPlayer(MasterClientId);
}
