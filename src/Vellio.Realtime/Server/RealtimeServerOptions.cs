using System.Net;
using Vellio.TextSafety;

namespace Vellio.Realtime.Server;

public sealed class RealtimeServerOptions
{
    /// <summary>A copy to change for another server of the same deployment (lists and policies are shared, not copied).</summary>
    public RealtimeServerOptions Copy() => (RealtimeServerOptions)MemberwiseClone();

    /// <summary>UDP port; 0 picks a free one (read it back from <see cref="RealtimeServer.Port"/>).</summary>
    public int Port { get; set; }
    /// <summary>Loopback by default: the embedded host serves this machine only.</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;
    /// <summary>Key of the backend's session tickets (at least 16 bytes).</summary>
    public byte[] TicketKey { get; set; } = [];
    /// <summary>Id of <see cref="TicketKey"/> and the previous keys still accepted, as the backend has them.</summary>
    public string TicketKeyId { get; set; } = Vellio.Identity.KeyRing.DEFAULT_ID;
    public Dictionary<string, byte[]> PreviousTicketKeys { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Connections one server holds; beyond it clients hear "server full".</summary>
    public int MaxConnections { get; set; } = 12_000;
    /// <summary>Rooms never hold more than this, whatever a client asks.</summary>
    public int MaxPlayersPerRoom { get; set; } = 6;
    public int MaxPlayerTtlMs { get; set; } = 5 * 60_000;
    public int MaxEmptyRoomTtlMs { get; set; } = 5 * 60_000;
    public int DisconnectTimeoutMs { get; set; } = 10_000;

    /// <summary>Token bucket per peer for everything but voice: sustained rate and burst.</summary>
    public int MessagesPerSecond { get; set; } = 300;
    public int MessageBurst { get; set; } = 600;
    public int VoiceFramesPerSecond { get; set; } = 120;
    /// <summary>Bytes per second a peer may send beside voice, and the burst (a room's full state on joining fits in it).</summary>
    public int BytesPerSecond { get; set; } = 48 * 1024;
    public int ByteBurst { get; set; } = 192 * 1024;
    /// <summary>Voice bytes per second a peer may send (Opus speech needs a few kilobytes).</summary>
    public int VoiceBytesPerSecond { get; set; } = 24 * 1024;
    /// <summary>Reliable packets waiting for one peer; a peer that does not drain is dropped rather than held in memory.</summary>
    public int MaxQueuedPacketsPerPeer { get; set; } = 8192;
    public int MaxMessageBytes { get; set; } = 16 * 1024;
    public int MaxVoiceFrameBytes { get; set; } = 1500;
    /// <summary>Encoded size of one room's properties, and of one player's.</summary>
    public int MaxRoomPropertiesBytes { get; set; } = 16 * 1024;
    public int MaxPlayerPropertiesBytes { get; set; } = 4 * 1024;
    /// <summary>Longest chat line (the player property <see cref="RealtimeServer.CHAT_MESSAGE_KEY"/>) in UTF-16 units; the game's chat field holds as many.</summary>
    public int MaxChatMessageLength { get; set; } = 100;
    /// <summary>Longest room display name (the room property <see cref="RealtimeServer.ROOM_NAME_KEY"/>) in text elements; the game's field holds as many.</summary>
    public int MaxRoomDisplayNameLength { get; set; } = 32;
    /// <summary>Masks unwanted words in chat lines and room display names before anyone sees them: the shipped
    /// lists unless the host gives another; texts pass as sent when null.</summary>
    public IChatFilter? Chat { get; set; } = ShippedTextFilter.Instance;
    public int MaxObjectsPerActor { get; set; } = 16;
    public int MaxRoomObjects { get; set; } = 512;
    public int MaxRooms { get; set; } = 10_000;
    /// <summary>Rooms alive (empty ones waiting out their time-to-live too) made by one account, and from one address.</summary>
    public int MaxRoomsPerAccount { get; set; } = 4;
    public int MaxRoomsPerAddress { get; set; } = 64;
    /// <summary>Encoded size of the properties a room shows in the lobby, which every lobby member receives.</summary>
    public int MaxLobbyPropertiesBytes { get; set; } = 512;

    /// <summary>
    /// Room-list bytes one lobby client is sent per second at most, the full list on joining included: the list
    /// is spread over ticks rather than queued at once, whatever the number of rooms or of changes.
    /// </summary>
    public int LobbyBytesPerSecond { get; set; } = 32 * 1024;

    /// <summary>
    /// Room-list bytes all lobby clients together are sent per second at most, shared among those due: a crowd in
    /// the lobby (a connect storm) gets the list more slowly instead of filling the server's queues.
    /// </summary>
    public int LobbyBytesPerSecondTotal { get; set; } = 4 * 1024 * 1024;

    /// <summary>Room-list updates one lobby client is sent per second at most; changes in between are coalesced.</summary>
    public int LobbyUpdatesPerSecond { get; set; } = 4;

    /// <summary>Templates players may instantiate; '*' stands for one path segment or part of it.</summary>
    public List<string> PlayerTemplates { get; set; } = ["Avatars/*/*_LODChain_LOD1", "Props/Brush"];
    /// <summary>Extra templates the master client may instantiate (enemies, loot, coins).</summary>
    public List<string> MasterTemplates { get; set; } = ["Enemies/*", "Enemies/*/*", "Loot/*", "Loot/*/*", "Pickups/*", "Coins/*"];

    /// <summary>
    /// Most values one state-stream write of an object made from a matching template may carry;
    /// a longer write is not relayed, so no sender can make the others read more than the game
    /// sends (a brush: its id, line number, point count and at most 50 points).
    /// </summary>
    public List<StreamLimit> StreamLimits { get; set; } = [new("Props/Brush", 53)];

    /// <summary>
    /// Room objects that fall where something died (loot, coins). When the first value of one's instantiation data is
    /// the view id of a room object it fell from, that object drops once: a second drop naming it is refused, so a
    /// death decided twice (a master handing over) can neither show two drops nor pay for two coins.
    /// </summary>
    public List<string> DropTemplates { get; set; } = ["Loot/*", "Loot/*/*", "Coins/*"];

    /// <summary>Room objects players pick up (gold coins): the first claim wins and earns a reward token.</summary>
    public List<string> PickupTemplates { get; set; } = ["Pickups/*", "Coins/*"];
    /// <summary>Signs the reward for one pickup: (player, unique token id) → token text. None: pickups earn nothing.</summary>
    public Func<Guid, string, string>? PickupReward { get; set; }
    /// <summary>When a coin's claim earns a token (the defend level's rounds); every claim does when null.</summary>
    public CoinRule? Coins { get; set; }

    /// <summary>Who counts as whose friend (private-room names in friend lookups) and who blocks whom (a blocker
    /// shows offline to the blocked); nobody when null.</summary>
    public IFriendDirectory? Friends { get; set; }

    /// <summary>Who may talk (voice time is bought); everyone when null.</summary>
    public IVoicePolicy? Voice { get; set; }

    /// <summary>How long after its last voice frame an actor still counts as speaking.</summary>
    public int SpeakingHoldMs { get; set; } = 300;

    /// <summary>Period of lobby-delta batching and expiry checks.</summary>
    public int TickMs { get; set; } = 50;

    /// <summary>
    /// How often what was queued for each peer goes out: everything relayed to one peer within an interval
    /// leaves merged into as few datagrams as fit, instead of one send per message.
    /// </summary>
    public int FlushIntervalMs { get; set; } = 2;

    /// <summary>
    /// Unreliable stream relays for one receiver are packed by the server into one sealed datagram per flush interval
    /// and sent on a thread of their own, outside the rooms' lock, instead of one transport message each.
    /// </summary>
    public bool BatchedStreams { get; set; } = true;

    /// <summary>
    /// How often the transport visits every peer (reliable sends, resends, acknowledgements, pings) when stream relays
    /// are packed: they no longer wait for it, and a visit of every peer every <see cref="FlushIntervalMs"/> is most
    /// of its cost with thousands of peers. Answers the server flushes at once are not held by it.
    /// </summary>
    public int TransportUpdateMs { get; set; } = 5;

    /// <summary>
    /// Bytes of received messages waiting for the handler thread (0: handled on the transport's receive thread, the
    /// default on a process held to one core, where the hand-over only costs). When it is full unreliable messages
    /// are dropped and reliable ones wait, so its memory never grows.
    /// </summary>
    public int InboundQueueBytes { get; set; } = Environment.ProcessorCount > 1 ? 4 * 1024 * 1024 : 0;

    /// <summary>
    /// Threads that send the packed batches of one flush between them (sending is most of the relay's work);
    /// by default one per four cores the process may use, at most four.
    /// </summary>
    public int FlushThreads { get; set; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>
    /// The packed batches of one flush leave in one system call per few hundred (Linux, on the transport's socket)
    /// rather than one call and one trip through the runtime's socket layers each; elsewhere they go one by one.
    /// </summary>
    public bool BatchSystemCalls { get; set; } = true;

    /// <summary>Packets the transport keeps for reuse: under load a dry pool allocates one per datagram.</summary>
    public int PacketPoolSize { get; set; } = 16_384;

    /// <summary>
    /// Receives with the system's calls directly (Linux only): no readiness check before every read, but the
    /// transport then makes an end point per datagram, so it is off unless asked for.
    /// </summary>
    public bool NativeSockets { get; set; }

    /// <summary>No transport thread: <see cref="RealtimeServer.Service"/> receives and sends (a host that steps everything by hand).</summary>
    public bool ManualTransport { get; set; }

    /// <summary>Every time the server reads: time-to-live, rate limits, ticket expiry, network time, its tick.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// The directory shared with the other servers of the deployment (the shards of this process, or nodes on Redis):
    /// lobbies list every server's rooms, joins and creations may send the player to another server. None: this server alone.
    /// </summary>
    public IRoomDirectory? Directory { get; set; }
    /// <summary>This server's name in the directory; its address and port when null.</summary>
    public string? NodeId { get; set; }
    /// <summary>Where players reach this server, told to those sent here from another; the bind address when null (loopback when it binds every address).</summary>
    public string? PublicAddress { get; set; }
    /// <summary>Servers <see cref="RealtimeShards.Start"/> runs in this process, on consecutive ports (one core each, at most).</summary>
    public int Shards { get; set; } = 1;
    /// <summary>
    /// A new room goes to another server of the directory only when that one has at least this many fewer players seated
    /// (near-equal loads are not worth a reconnect); 0: always to the least loaded.
    /// </summary>
    public int RoomPlacementMargin { get; set; } = 12;
    /// <summary>
    /// The newest client protocol this server takes and tells the directory; clients of a newer one are refused and never
    /// handed here (an older build's value, as in a rolling upgrade).
    /// </summary>
    public int ProtocolVersion { get; set; } = Protocol.Handshake.PROTOCOL_VERSION;
    /// <summary>
    /// How long a join by a name no server lists waits for it to reach the directory (a room just made elsewhere)
    /// before it is refused as not existing; 0: refused at once.
    /// </summary>
    public int DirectoryLagMs { get; set; } = 2000;
    /// <summary>How long a hand-off to another server may wait to be used.</summary>
    public int HandOffLifetimeMs { get; set; } = 30_000;

    public Action<string>? Log { get; set; }
    /// <summary>A malformed message ends its sender's connection; a fuzzing harness keeps the peer to send the next one.</summary>
    public bool DropPeerOnProtocolError { get; set; } = true;
    /// <summary>Lines about misbehaving peers (bad packets, drops) per minute; the rest are counted in one line.</summary>
    public int PeerFaultLinesPerMinute { get; set; } = 30;
    /// <summary>How often a line of connection, room and traffic counts goes to <see cref="Log"/> (0: never).</summary>
    public int StatsLogEveryMs { get; set; } = 60_000;
}

/// <summary>The friend graph, as the backend keeps it.</summary>
public interface IFriendDirectory
{
    /// <summary>True when <paramref name="owner"/> lists <paramref name="other"/> as a friend.</summary>
    Task<bool> IsFriendAsync(Guid owner, Guid other, CancellationToken ct);
    /// <summary>True when <paramref name="owner"/> has blocked <paramref name="other"/>.</summary>
    Task<bool> BlocksAsync(Guid owner, Guid other, CancellationToken ct);
}

/// <summary>The text filter chat lines go through on the server.</summary>
public interface IChatFilter
{
    /// <summary>The line with every unwanted word masked; the line itself when it has none.</summary>
    string Mask(string line);
}

/// <summary>The servers' normalising filter with the shipped word lists (built once per process, read only).</summary>
public sealed class ShippedTextFilter : IChatFilter
{
    public static readonly ShippedTextFilter Instance = new();

    private ShippedTextFilter() { }

    public string Mask(string line) => TextSafetyFilter.Shipped.Mask(line);
}

/// <summary>A chat filter from a delegate.</summary>
public sealed class ChatFilter(Func<string, string> mask) : IChatFilter
{
    public string Mask(string line) => mask(line);
}

/// <summary>The voice entitlement, as the backend keeps it.</summary>
public interface IVoicePolicy
{
    /// <summary>Until when the player may talk; null when not at all, <see cref="DateTimeOffset.MaxValue"/> for ever.</summary>
    Task<DateTimeOffset?> TalkUntilAsync(Guid player, CancellationToken ct);
}

/// <summary>A voice policy from a delegate, for hosts that ask their backend in-process.</summary>
public sealed class VoicePolicy(Func<Guid, CancellationToken, Task<DateTimeOffset?>> talkUntil) : IVoicePolicy
{
    public Task<DateTimeOffset?> TalkUntilAsync(Guid player, CancellationToken ct) => talkUntil(player, ct);
}

/// <summary>Templates matching <see cref="Template"/> ('*' as in the template lists) stream at most <see cref="MaxValues"/> values per write.</summary>
public sealed record StreamLimit(string Template, int MaxValues);
/// <summary>
/// Which coin claims are paid. Coins are dropped by the master client, whom the server cannot
/// check, so it pays only what a real game can give: a coin of a defend room while the room's
/// round stream shows a live round, at most as many per round as that round's enemies (each can
/// drop one), and never in a room that had one player all along.
/// </summary>
public sealed class CoinRule
{
    /// <summary>The room property holding the level type, and the defend level's value.</summary>
    public string LevelTypeKey { get; set; } = "t";
    public int DefendLevelType { get; set; } = 1;
    /// <summary>The scene view whose stream (round, group, spawned, round start) the master writes.</summary>
    public int RoundViewId { get; set; } = 1;
    /// <summary>Coins payable in each round: the enemies the round configuration spawns in it.</summary>
    public int[] CoinsPerRound { get; set; } = [];
}
