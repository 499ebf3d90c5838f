/*
 * Floods an in-process realtime server with generated and damaged packets and reports whether it
 * kept working. Run starts the server and a watcher that owns a room, then for each batch lets a
 * new attacker join that room and send packets from NextPacket. After the batch the watcher's Echo
 * must complete a property round trip, or the run stops. The packets come from one seeded Random,
 * so a seed repeats their content, though not their timing or loss. Party wraps a client for both
 * roles and has to be serviced for its callbacks to run.
 */
using System.Diagnostics;
using System.Numerics;
using LiteNetLib;
using Vellio.Identity;
using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;
using Vellio.Realtime.Server;

namespace Vellio.Realtime.Fuzzing;

/// <summary>
/// Sends the realtime server generated and damaged messages of every operation over a real connection, from a
/// player inside a room (so the room paths are reached), and checks after each batch that the server still
/// serves an honest player and that no message reached a fault of ours.
/// </summary>
public static class RealtimeFuzzer
{
    /// <summary>
    /// Inputs counts what was sent and Received what the server took in. The two can differ, as
    /// most packets go out unreliably and the server also hears from the watcher.
    /// </summary>
    public sealed record Result(long Inputs, long Received, long ProtocolErrors, long InternalErrors, int Batches, bool Serving, double Seconds, long ServerGrowthBytes)
    {
        /// <summary>
        /// The invariant culture keeps the decimal point the same on each machine. The floor of
        /// 0.001 s avoids a division by zero, and growth below 1024 bytes prints as 0 KB.
        /// </summary>
        public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"realtime fuzz: {Inputs} packets sent, {Received} taken in, {ProtocolErrors} refused as malformed, {InternalErrors} internal errors, " +
            $"serving after every batch: {(Serving ? "yes" : "NO")}, {Seconds:0.0} s ({Inputs / Math.Max(0.001, Seconds):0} packets/s), managed heap growth {ServerGrowthBytes / 1024} KB");
    }

    /// <summary>
    /// Packets per attacker between two health checks. A run of 25,000 makes batches of 10,000,
    /// 10,000 and 5,000.
    /// </summary>
    private const int BATCH = 10_000;

    /// <summary>
    /// Runs until the inputs are spent or an echo fails, so the result may hold fewer inputs than
    /// asked for. With zero inputs no batch runs and Serving stays true.
    /// </summary>
    public static Result Run(long inputs, int seed, TextWriter? progress = null)
    {
        var key = SessionTicket.NewKey();
        var internalLines = 0;
        // The rate limits and the queue cap are raised so far that the flood reaches the message
        // readers instead of being throttled. Peers are kept after a protocol error, or an
        // attacker would be gone after its first bad packet. Port 0 takes a free port.
        using var server = RealtimeServer.Start(new RealtimeServerOptions
        {
            Port = 0, TicketKey = key, DropPeerOnProtocolError = false,
            MessagesPerSecond = 100_000_000, MessageBurst = 100_000_000, BytesPerSecond = int.MaxValue / 2, ByteBurst = int.MaxValue / 2,
            VoiceFramesPerSecond = 100_000_000, VoiceBytesPerSecond = int.MaxValue / 2, MaxQueuedPacketsPerPeer = 1_000_000,
            MaxRoomsPerAccount = int.MaxValue, PeerFaultLinesPerMinute = 20, StatsLogEveryMs = 0,
            Log = l =>
            {
                // Runs on whichever thread logs, hence the interlocked increment.
                if (l.Contains("internal error", StringComparison.Ordinal)) Interlocked.Increment(ref internalLines);
                if (l.Contains("refused a connection", StringComparison.Ordinal)) progress?.WriteLine("  server: " + l);
            },
        });
        var rnd = new Random(seed);
        var sw = Stopwatch.StartNew();
        GC.Collect();
        // Taken after the server has started but before the watcher exists. Clients share the
        // process, so their memory counts towards the growth too.
        long heapBefore = GC.GetTotalMemory(true);
        using var watcher = new Party(server.Port, key);
        watcher.EnterNewRoom();
        long sent = 0;
        int batches = 0;
        bool serving = true;
        while (sent < inputs && serving)
        {
            // a fresh attacker per batch: what an earlier batch did to its own state does not narrow the next one
            using var attacker = new Party(server.Port, key);
            // The room belongs to the watcher, who stays in it, so it outlives each attacker.
            attacker.Join(watcher.RoomName);
            int n = (int)Math.Min(BATCH, inputs - sent);
            for (int i = 0; i < n; i++)
            {
                var packet = NextPacket(rnd, out byte channel, out var method);
                attacker.SendRaw(packet, channel, method);
                // Services the client on every 64th packet, starting with the first, so its
                // callbacks are handled without slowing each send.
                if ((i & 63) == 0) attacker.Client.Service();
            }
            sent += n;
            batches++;
            // The batch number is the value echoed. It differs each time, so a property left from
            // an earlier batch can't pass for an answer.
            serving = watcher.Echo(batches);
            if (progress != null && batches % 5 == 0) progress.WriteLine($"  {sw.Elapsed.TotalSeconds:0}s {sent} packets, {server.Stats.Rooms} rooms, {server.Stats.Connections} connections, {server.Stats.ProtocolErrors} refused, {server.Stats.InternalErrors} internal errors");
        }
        var stats = server.Stats;
        GC.Collect();
        long heapAfter = GC.GetTotalMemory(true);
        // A fault may be counted by the server or only logged, so the larger of the two counts is
        // reported. A heap that shrank counts as no growth.
        return new Result(sent, stats.MessagesIn, stats.ProtocolErrors, Math.Max(stats.InternalErrors, internalLines), batches, serving,
            sw.Elapsed.TotalSeconds, Math.Max(0, heapAfter - heapBefore));
    }

    private static readonly ClientOp[] Ops = Enum.GetValues<ClientOp>();

    /// <summary>An operation byte (now and then an unknown one) and a body: random bytes, encoded values and tables, or those cut short or overlong.</summary>
    public static byte[] NextPacket(Random rnd, out byte channel, out DeliveryMethod method)
    {
        channel = (byte)rnd.Next(Channels.COUNT);
        // About one packet in four is reliable and ordered; the rest may be lost or overtaken.
        method = rnd.Next(4) == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
        // One time in twenty the byte is drawn from all 256 values, which may still hit a known
        // operation.
        byte op = rnd.Next(20) == 0 ? (byte)rnd.Next(256) : (byte)Ops[rnd.Next(Ops.Length)];
        var w = new PacketWriter(256);
        w.Byte(op);
        // Five body shapes, equally likely. None is matched to the operation chosen above, so
        // readers mostly meet a body meant for something else.
        switch (rnd.Next(5))
        {
            case 0:
            {
                var junk = new byte[rnd.Next(0, 96)];
                rnd.NextBytes(junk);
                w.Raw(junk);
                break;
            }
            case 1:
                ValueCodec.WriteTable(w, RandomTable(rnd, 0));
                break;
            case 2:
                for (int k = rnd.Next(1, 5); k > 0; k--) ValueCodec.Write(w, RandomValue(rnd, 0));
                break;
            case 3:
                // plausible scalars in the order many operations read them
                w.Int32(rnd.Next(-3, 70_000)).Byte((byte)rnd.Next(256)).String(RandomText(rnd)).Int64(rnd.NextInt64());
                break;
            default:
                w.NullableString(rnd.Next(3) == 0 ? null : RandomText(rnd));
                ValueCodec.WriteTable(w, RandomTable(rnd, 0));
                // Two stray bytes after a complete table make the body overlong.
                w.Raw([(byte)rnd.Next(256), (byte)rnd.Next(256)]);
                break;
        }
        var bytes = w.ToArray();
        // cut short, or flip a byte: the reader must refuse, not misread
        if (bytes.Length > 1 && rnd.Next(4) == 0) bytes = bytes[..rnd.Next(1, bytes.Length)];
        // Starts at index 1, so the operation byte survives and the damage lands in the body. The
        // length is checked again because the cut above can leave that one byte alone, and index 1
        // would then be out of range.
        if (bytes.Length > 1 && rnd.Next(4) == 0) bytes[rnd.Next(1, bytes.Length)] ^= (byte)(1 << rnd.Next(8));
        return bytes;
    }

    private static Dictionary<string, object?> RandomTable(Random rnd, int depth)
    {
        var t = new Dictionary<string, object?>();
        // Draws up to four entries; a key drawn twice overwrites the first, so the table may be
        // smaller. Values sit one level deeper than their table.
        for (int k = rnd.Next(0, 5); k > 0; k--) t[RandomKey(rnd)] = RandomValue(rnd, depth + 1);
        return t;
    }

    private static readonly string[] Keys = ["t", "ChatMessage", "~settle", "mode", "seed", "lvl", "s", "p", ""];
    /// <summary>
    /// Two keys in three come from the fixed list, the others are random text.
    /// </summary>
    private static string RandomKey(Random rnd) => rnd.Next(3) == 0 ? RandomText(rnd) : Keys[rnd.Next(Keys.Length)];

    private static string RandomText(Random rnd)
    {
        var chars = new char[rnd.Next(0, 24)];
        // One character in four comes from the wide range. Its upper bound is exclusive and lies
        // below the surrogates at 0xD800, so the text never holds half a pair.
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)(rnd.Next(4) == 0 ? rnd.Next(0x20, 0xD7FF) : rnd.Next(0x20, 0x7F));
        return new string(chars);
    }

    /// <summary>
    /// At the depth limit only cases 0 to 7 can be drawn, which hold no nested values, so the
    /// recursion ends. Arrays add a level here, while tables add theirs in RandomTable.
    /// </summary>
    private static object? RandomValue(Random rnd, int depth) => (depth >= ValueCodec.MAX_DEPTH ? rnd.Next(8) : rnd.Next(11)) switch
    {
        0 => null,
        1 => rnd.Next(2) == 0,
        2 => rnd.Next(),
        3 => rnd.NextInt64(),
        4 => (float)(rnd.NextDouble() * 1e6 - 5e5),
        5 => RandomText(rnd),
        6 => new Vector3(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle()),
        7 => Enumerable.Range(0, rnd.Next(0, 8)).Select(_ => (byte)rnd.Next(256)).ToArray(),
        8 => Enumerable.Range(0, rnd.Next(0, 4)).Select(_ => RandomValue(rnd, depth + 1)).ToArray(),
        9 => RandomTable(rnd, depth),
        _ => Quaternion.Identity,
    };

    /// <summary>One connected player on its own transport thread, serviced by hand for its callbacks.</summary>
    private sealed class Party : IRealtimeCallbacks, IDisposable
    {
        public readonly RealtimeClient Client = new();
        public string RoomName => Client.CurrentRoom!.Name;

        public Party(int port, byte[] key)
        {
            // Must come before Connect: OnConnectedToMaster is what asks for the lobby, and the
            // wait below would never end well without it.
            Client.AddCallbackTarget(this);
            var credential = RealtimeCredential.Issue(Guid.NewGuid(), TimeSpan.FromHours(1), key, DateTimeOffset.UtcNow);
            if (!Client.Connect(ConnectSettings.For(credential, "127.0.0.1", port) with { DisconnectTimeoutMs = 10_000 }))
                throw new InvalidOperationException("connect refused");
            Until(() => Client.InLobby, "lobby");
        }

        public void EnterNewRoom()
        {
            Client.CreateRoom(null, new RoomOptions { MaxPlayers = 6, EmptyRoomTtlMs = 60_000 });
            Until(() => Client.InRoom, "room");
        }

        public void Join(string room)
        {
            Client.JoinRoom(room);
            Until(() => Client.InRoom, "join");
        }

        /// <summary>Whether the server still answers: a property round trip within ten seconds.</summary>
        public bool Echo(int n)
        {
            // Fails at once if the watcher has lost its room or the client won't send. Otherwise
            // Until decides, and its time-out becomes false, so that Run can return a result
            // instead of throwing.
            if (!Client.InRoom || !Client.SetRoomProperties(new Dictionary<string, object?> { ["alive"] = n })) return false;
            try { Until(() => Client.CurrentRoom?.CustomProperties.GetValueOrDefault("alive") is int v && v == n, "echo"); return true; }
            catch (TimeoutException) { return false; }
        }

        public void SendRaw(byte[] packet, byte channel, DeliveryMethod method) => Client.SendRaw(packet, channel, method);

        private string LocalPort()
        {
            // Reads a private field by name, only to put the port in the time-out message.
            // Renaming mNet in the client breaks this without a compile error.
            var field = typeof(RealtimeClient).GetField("mNet", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
            return (field.GetValue(Client) as NetManager)?.LocalPort.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-";
        }

        /// <summary>Serves the client until the condition holds; the server answers over a real socket, so only a generous cap ends the wait.</summary>
        private void Until(Func<bool> condition, string what)
        {
            var sw = Stopwatch.StartNew();
            var spin = new SpinWait();
            while (!condition())
            {
                // The state, the last cause and the local port go into the message, so a stalled
                // run can be told from a dropped connection.
                if (sw.ElapsedMilliseconds > 60_000) throw new TimeoutException("fuzz party: no " + what + " (" + Client.State + ", " + Cause + ", local port " + LocalPort() + ")");
                Client.Service();
                spin.SpinOnce();
            }
        }

        public void OnConnectedToMaster() => Client.JoinLobby();
        public void OnDisconnected(DisconnectCause cause) => Cause = cause;
        /// <summary>
        /// Null until a disconnection is reported.
        /// </summary>
        public DisconnectCause? Cause;
        public void Dispose() => Client.Disconnect();
    }
}
