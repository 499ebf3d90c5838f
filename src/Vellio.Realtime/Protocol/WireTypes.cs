/*
 * Defines the records that client and server exchange, together with their binary form. Each Write
 * appends its fields in a fixed order with no tags or names, and the matching Read consumes them
 * in that same order, so a change to one side must be mirrored in the other. Property tables and
 * loosely typed values go through ValueCodec, while Wire holds shared limits and array helpers.
 * The limits are passed on the reading side, and RoomSnapshot nests ActorData and ObjectData by
 * calling their own Write and Read.
 */
using System.Numerics;

namespace Vellio.Realtime.Protocol;

/// <summary>What a client asks for when it creates a room.</summary>
public sealed record RoomOptionsData(
    byte MaxPlayers, bool IsVisible, bool IsOpen, bool PublishUserId,
    int PlayerTtlMs, int EmptyRoomTtlMs, PropertyTable CustomProperties, string[] LobbyProperties)
{
    /// <summary>
    /// Passed to Wire.ReadStrings as the largest accepted count, both here and in
    /// RoomSnapshot.Read.
    /// </summary>
    public const int MAX_LOBBY_KEYS = 16;

    public void Write(PacketWriter w)
    {
        w.Byte(MaxPlayers).Bool(IsVisible).Bool(IsOpen).Bool(PublishUserId).Int32(PlayerTtlMs).Int32(EmptyRoomTtlMs);
        ValueCodec.WriteTable(w, CustomProperties);
        Wire.WriteStrings(w, LobbyProperties);
    }

    /// <summary>
    /// C# evaluates arguments left to right, so the parameter order of the record is also the read
    /// order. Moving a parameter here without changing Write would misread the packet, and two
    /// swapped bools would still compile.
    /// </summary>
    public static RoomOptionsData Read(ref PacketReader r) => new(
        r.ReadByte(), r.ReadBool(), r.ReadBool(), r.ReadBool(), r.ReadInt32(), r.ReadInt32(),
        ValueCodec.ReadTable(ref r), Wire.ReadStrings(ref r, MAX_LOBBY_KEYS, 256));
}

/// <summary>One line of a room-list delta: only lobby-listed properties travel.</summary>
public sealed record RoomListEntry(string Name, bool Removed, byte PlayerCount, byte MaxPlayers, bool IsOpen, PropertyTable CustomProperties)
{
    public void Write(PacketWriter w)
    {
        w.String(Name).Bool(Removed);
        // A removed entry ends after its name and flag. Read stops at the same point; otherwise it
        // would take the next bytes of the packet for player counts.
        if (Removed) return;
        w.Byte(PlayerCount).Byte(MaxPlayers).Bool(IsOpen);
        ValueCodec.WriteTable(w, CustomProperties);
    }

    public static RoomListEntry Read(ref PacketReader r)
    {
        string name = r.ReadString(Wire.MAX_ROOM_NAME_BYTES);
        // The remaining values are fillers that were never sent. The table is empty rather than
        // null, so a caller can look into it without checking Removed first.
        if (r.ReadBool()) return new(name, true, 0, 0, false, new PropertyTable());
        return new(name, false, r.ReadByte(), r.ReadByte(), r.ReadBool(), ValueCodec.ReadTable(ref r));
    }
}

/// <summary>
/// Carries no length of its own, so inside a RoomSnapshot one field too many or too few shifts
/// every actor and object after it.
/// </summary>
public sealed record ActorData(ActorNumber Actor, Guid UserId, bool IsInactive, PropertyTable Properties)
{
    public void Write(PacketWriter w)
    {
        w.Int32(Actor.Value).Guid(UserId).Bool(IsInactive);
        ValueCodec.WriteTable(w, Properties);
    }

    public static ActorData Read(ref PacketReader r) =>
        new(new ActorNumber(r.ReadInt32()), r.ReadGuid(), r.ReadBool(), ValueCodec.ReadTable(ref r));
}

/// <summary>A networked object as created: template path, ids, placement, instantiation data.</summary>
public sealed record ObjectData(
    ViewId ViewId, string Template, ActorNumber Owner, ActorNumber Creator, byte Group,
    Vector3 Position, Quaternion Rotation, object?[]? Data, bool ReliableStream)
{
    /// <summary>Owned by the room: the current master controls it, and it outlives its creator.</summary>
    public bool IsRoomObject => Owner.IsNone;

    public void Write(PacketWriter w)
    {
        w.Int32(ViewId.Value).String(Template).Int32(Owner.Value).Int32(Creator.Value).Byte(Group)
         .Vector3(Position).Quaternion(Rotation).Bool(ReliableStream);
        // Null data is written as a value too, and Wire.ReadObjectArray turns it back into null.
        ValueCodec.Write(w, Data);
    }

    /// <summary>
    /// Goes through locals because the wire order differs from the constructor's: ReliableStream
    /// travels before Data but is the last parameter. Data is read inside the final call, after
    /// every local has consumed its bytes.
    /// </summary>
    public static ObjectData Read(ref PacketReader r)
    {
        var id = new ViewId(r.ReadInt32());
        string template = r.ReadString(Wire.MAX_TEMPLATE_BYTES);
        var owner = new ActorNumber(r.ReadInt32());
        var creator = new ActorNumber(r.ReadInt32());
        byte group = r.ReadByte();
        var pos = r.ReadVector3();
        var rot = r.ReadQuaternion();
        bool reliable = r.ReadBool();
        return new(id, template, owner, creator, group, pos, rot, Wire.ReadObjectArray(ref r), reliable);
    }
}

/// <summary>A client's request to create a networked object; the server fills in owner and creator.</summary>
public sealed record InstantiateRequest(
    ViewId ViewId, string Template, bool RoomObject, byte Group, Vector3 Position, Quaternion Rotation, bool ReliableStream, object?[]? Data)
{
    public void Write(PacketWriter w)
    {
        w.Int32(ViewId.Value).String(Template).Bool(RoomObject).Byte(Group).Vector3(Position).Quaternion(Rotation).Bool(ReliableStream);
        ValueCodec.Write(w, Data);
    }

    /// <summary>
    /// Here the parameters do follow the wire order, with ReliableStream before Data, so the reads
    /// can sit directly in the constructor call.
    /// </summary>
    public static InstantiateRequest Read(ref PacketReader r) => new(
        new ViewId(r.ReadInt32()), r.ReadString(Wire.MAX_TEMPLATE_BYTES), r.ReadBool(), r.ReadByte(),
        r.ReadVector3(), r.ReadQuaternion(), r.ReadBool(), Wire.ReadObjectArray(ref r));
}

/// <summary>Everything a client learns when it enters a room.</summary>
public sealed record RoomSnapshot(
    string Name, byte MaxPlayers, bool IsOpen, bool IsVisible, bool PublishUserId, int PlayerTtlMs, int EmptyRoomTtlMs,
    PropertyTable Properties, string[] LobbyProperties, ActorNumber LocalActor, ActorNumber Master, string? Scene,
    bool Created, bool Rejoined, List<ActorData> Actors, List<ObjectData> Objects)
{
    public void Write(PacketWriter w)
    {
        w.String(Name).Byte(MaxPlayers).Bool(IsOpen).Bool(IsVisible).Bool(PublishUserId).Int32(PlayerTtlMs).Int32(EmptyRoomTtlMs);
        ValueCodec.WriteTable(w, Properties);
        Wire.WriteStrings(w, LobbyProperties);
        w.Int32(LocalActor.Value).Int32(Master.Value).NullableString(Scene).Bool(Created).Bool(Rejoined);
        // The count goes first because the reader has no end marker; an empty list is just its
        // count.
        w.Count(Actors.Count);
        foreach (var a in Actors) a.Write(w);
        w.Count(Objects.Count);
        foreach (var o in Objects) o.Write(w);
    }

    public static RoomSnapshot Read(ref PacketReader r)
    {
        string name = r.ReadString(Wire.MAX_ROOM_NAME_BYTES);
        byte max = r.ReadByte();
        // Open comes before visible here, while RoomOptionsData sends visible first. Declarators
        // run left to right, so their order matters.
        bool open = r.ReadBool(), visible = r.ReadBool(), publish = r.ReadBool();
        int pttl = r.ReadInt32(), ettl = r.ReadInt32();
        var props = ValueCodec.ReadTable(ref r);
        var keys = Wire.ReadStrings(ref r, RoomOptionsData.MAX_LOBBY_KEYS, 256);
        var local = new ActorNumber(r.ReadInt32());
        var master = new ActorNumber(r.ReadInt32());
        string? scene = r.ReadNullableString(Wire.MAX_TEMPLATE_BYTES);
        bool created = r.ReadBool(), rejoined = r.ReadBool();
        int na = r.ReadCount(22);
        var actors = new List<ActorData>(na);
        for (int i = 0; i < na; i++) actors.Add(ActorData.Read(ref r));
        // Can only be read once every actor has been consumed, since nothing marks where the
        // objects begin.
        int no = r.ReadCount(40);
        var objects = new List<ObjectData>(no);
        for (int i = 0; i < no; i++) objects.Add(ObjectData.Read(ref r));
        return new(name, max, open, visible, publish, pttl, ettl, props, keys, local, master, scene, created, rejoined, actors, objects);
    }
}

/// <summary>Answer to a friend lookup, one per asked id, in the asked order.</summary>
public sealed record FriendStatus(Guid UserId, bool IsOnline, string Room)
{
    public void Write(PacketWriter w) => w.Guid(UserId).Bool(IsOnline).String(Room);
    public static FriendStatus Read(ref PacketReader r) => new(r.ReadGuid(), r.ReadBool(), r.ReadString(Wire.MAX_ROOM_NAME_BYTES));
}

/// <summary>
/// HandOffTicket.Verify also applies the room name limit, so lowering it makes tickets for longer
/// names fail as well.
/// </summary>
public static class Wire
{
    public const int MAX_ROOM_NAME_BYTES = 128;
    public const int MAX_TEMPLATE_BYTES = 256;
    public const int MAX_FRIENDS_PER_LOOKUP = 512;

    public static void WriteStrings(PacketWriter w, IReadOnlyCollection<string> items)
    {
        w.Count(items.Count);
        foreach (var s in items) w.String(s);
    }

    /// <summary>Instantiation data: none, or an array of values.</summary>
    public static object?[]? ReadObjectArray(ref PacketReader r) => ValueCodec.Read(ref r) switch
    {
        null => null,
        object?[] a => a,
        _ => throw new ProtocolException("instantiation data must be an array"),
    };

    /// <summary>
    /// The byte limit holds for each string, not for the sum: 16 lobby keys of 256 bytes may total
    /// 4,096. A count of zero gives an empty array, never null.
    /// </summary>
    public static string[] ReadStrings(ref PacketReader r, int maxCount, int maxBytes)
    {
        int n = r.ReadCount(1, maxCount);
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = r.ReadString(maxBytes);
        return a;
    }
}
