using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Client;

/// <summary>
/// What the client reports. Every method has an empty default, so a listener implements only its slice.
/// All of them run inside <see cref="RealtimeClient.Service"/> on the caller's thread.
/// </summary>
public interface IRealtimeCallbacks
{
    void OnConnected() { }
    void OnConnectedToMaster() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    /// <summary>A delta: entries marked removed leave the list, the others replace the entry of that name.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(short returnCode, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(short returnCode, string message) { }
    void OnJoinRandomFailed(short returnCode, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(Player player) { }
    /// <summary>Also when the player only became inactive (<see cref="Player.IsInactive"/>).</summary>
    void OnPlayerLeftRoom(Player player) { }
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }
    void OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object?> changed) { }
    void OnMasterClientSwitched(Player newMaster) { }
    void OnFriendListUpdate(IReadOnlyList<FriendInfo> friends) { }
    void OnEvent(EventData data) { }
    /// <summary>A networked object appeared (own ones too, and the live ones on entering a room).</summary>
    void OnNetObjectCreated(NetView view) { }
    /// <summary>A networked object went away; also for all of them when leaving the room.</summary>
    void OnNetObjectDestroyed(NetView view) { }
    /// <summary>This client won a pickup; the token (empty when the server grants none) is redeemed with the backend.</summary>
    void OnPickupGranted(ViewId view, string rewardToken) { }
    void OnVoiceFrame(Player speaker, ReadOnlySpan<byte> frame) { }
    void OnSpeakingChanged(Player player) { }
    /// <summary>A request the server refused that has no callback of its own.</summary>
    void OnOperationFailed(short returnCode, string message) { }
}
