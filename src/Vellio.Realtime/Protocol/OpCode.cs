namespace Vellio.Realtime.Protocol;

/// <summary>First byte of every packet from a client.</summary>
public enum ClientOp : byte
{
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    JoinRandom = 5,
    LeaveRoom = 6,
    SetRoomProperties = 7,
    SetPlayerProperties = 8,
    SetRoomFlags = 9,
    RaiseEvent = 10,
    Instantiate = 11,
    Destroy = 12,
    Stream = 13,
    SetMaster = 14,
    LoadScene = 15,
    FindFriends = 16,
    TimeRequest = 17,
    Voice = 18,
    SetInterestGroups = 19,
    ClaimPickup = 20,
    /// <summary>The sender's block list changed: the relay asks the backend again before routing voice to it.</summary>
    BlocksChanged = 21,
    /// <summary>Arrives with a hand-off from another server: its ticket, and for a creation the creation's request.</summary>
    HandOff = 22,
}

/// <summary>First byte of every packet from the server.</summary>
public enum ServerOp : byte
{
    Welcome = 1,
    JoinedLobby = 2,
    LeftLobby = 3,
    RoomList = 4,
    JoinedRoom = 5,
    OperationFailed = 6,
    LeftRoom = 7,
    PlayerEntered = 8,
    PlayerLeft = 9,
    PlayerRemoved = 10,
    RoomProperties = 11,
    PlayerProperties = 12,
    RoomFlags = 13,
    MasterChanged = 14,
    Event = 15,
    Instantiated = 16,
    Destroyed = 17,
    Stream = 18,
    SceneChanged = 19,
    FriendList = 20,
    TimeResponse = 21,
    Voice = 22,
    Speaking = 23,
    PickupGranted = 24,
    /// <summary>The room asked for is on another server: its address and port, and the ticket to show there.</summary>
    HandOff = 25,
}

/// <summary>Which request an <see cref="ServerOp.OperationFailed"/> answers.</summary>
public enum FailedOp : byte
{
    CreateRoom = 1,
    JoinRoom = 2,
    JoinRandom = 3,
    Other = 4,
}

/// <summary>Who receives a custom event.</summary>
public enum ReceiverGroup : byte
{
    Others = 0,
    All = 1,
    MasterClient = 2,
}
