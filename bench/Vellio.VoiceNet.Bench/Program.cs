using System.Diagnostics;
using System.Globalization;
using Vellio.Identity;
using Vellio.Realtime.Client;
using Vellio.Realtime.Server;
using Voice;

// Mouth-to-ear latency between two clients on loopback, through the real realtime server: a click
// goes capture -> (changer) -> Opus -> client -> server -> client -> jitter buffer -> playback, and
// the delay is counted in samples on the 20 ms clock both ends share (the sound cards' own buffers
// come on top). Prints p50/p99 per mode and the bytes per second one speaker sends.
// With --server-cpu: the CPU the realtime server spends relaying 100 players talking at once.
//   dotnet run -c Release --project bench/Vellio.VoiceNet.Bench [-- --quick] [-- --server-cpu]
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
bool quick = args.Contains("--quick");
if (args.Contains("--server-cpu")) { ServerCpu.Run(quick ? 5 : 15); return; }
int clickCount = quick ? 15 : 60;
const int N = OpusCodec.FRAME_SAMPLES;

var key = "bench-ticket-key-0123456789abcdef"u8.ToArray();
using var server = RealtimeServer.Start(new RealtimeServerOptions { Port = 0, TicketKey = key });

Console.WriteLine("Mouth-to-ear latency, two clients on loopback through the realtime server");
Console.WriteLine($"{"mode",-26} {"clicks",6} {"p50 ms",7} {"p99 ms",7} {"max ms",7} {"bytes/s",8} {"depth",6} {"lost",5}");
// a short unprinted pass first, so the first mode measured does not also pay for the JIT and thread start
Run("warm-up", 1f, 1f, count: 5, print: false);
Run("plain", 1f, 1f);
VoiceChangerOptions.TryGetFactors(VoiceSourceType.Male, VoiceTargetType.Female, out float p, out float f);
Run("changer (male to female)", p, f);
return;

void Run(string mode, float pitch, float formant, int count = 0, bool print = true)
{
    int clicks = count > 0 ? count : clickCount;
    var speaker = new Peer(server.Port, key);
    var listener = new Peer(server.Port, key);
    string room = "bench-" + Guid.NewGuid().ToString("N");
    Peer.Until(() => speaker.Client.InLobby && listener.Client.InLobby, speaker, listener);
    speaker.Client.CreateRoom(room, new RoomOptions { MaxPlayers = 2 });
    Peer.Until(() => speaker.Client.InRoom, speaker, listener);
    listener.Client.JoinRoom(room);
    Peer.Until(() => listener.Client.InRoom && speaker.Client.CurrentRoom!.Players.Count == 2, speaker, listener);

    var mic = new PushAudioSource(OpusCodec.SAMPLE_RATE);
    var sender = new Sender(speaker.Client);
    using var recorder = new VoiceRecorder(mic, sender);
    var changer = new VoiceChanger();
    recorder.AddComponent(changer);
    recorder.StartRecording(threaded: false);
    changer.SetParams(pitch, formant);
    changer.SetRecording(true);
    recorder.TransmitEnabled = true;
    var sink = new ClickSink();
    using var playback = new VoicePlayback(sink);
    listener.OnVoice = (actor, frame) => playback.GetOrAdd(actor).ReceiveFrame((ushort)(frame[0] | frame[1] << 8), frame[2..]);

    var lat = new List<double>();
    var frame = new float[N];
    long frameNo = 0, clickAt = -1;
    var clock = Stopwatch.StartNew();
    var talk = Stopwatch.StartNew();
    while (lat.Count < clicks)
    {
        // one 20 ms step of both ends on the wall clock, the transports serviced in between
        while (clock.Elapsed.TotalMilliseconds < frameNo * OpusCodec.FRAME_MS) { speaker.Client.Service(); listener.Client.Service(); Thread.Sleep(1); }
        Array.Clear(frame);
        // a click every 40 frames (800 ms), a burst of 5 ms of 1 kHz, with speech-like level around it
        if (frameNo % 40 == 10 && clickAt < 0)
        {
            for (int i = 0; i < 240; i++) frame[i] = 0.8f * MathF.Sin(2 * MathF.PI * 1000 * i / OpusCodec.SAMPLE_RATE);
            clickAt = frameNo * N;
            sink.Arm();
        }
        mic.Write(frame);
        recorder.Pump();
        speaker.Client.Service();
        listener.Client.Service();
        playback.Tick();
        if (clickAt >= 0 && sink.HeardAt >= 0)
        {
            lat.Add((sink.HeardAt - clickAt) * 1000.0 / OpusCodec.SAMPLE_RATE);
            clickAt = -1;
        }
        else if (clickAt >= 0 && frameNo * N - clickAt > OpusCodec.SAMPLE_RATE) clickAt = -1; // lost: the next one
        frameNo++;
    }
    double seconds = talk.Elapsed.TotalSeconds;
    lat.Sort();
    var voice = playback.GetOrAdd(speaker.Client.LocalPlayer!.ActorNumber.Value);
    if (print) Console.WriteLine($"{mode,-26} {lat.Count,6} {Pct(lat, 0.5),7:0.0} {Pct(lat, 0.99),7:0.0} {lat[^1],7:0.0} {sender.Bytes / seconds,8:0} {voice.JitterDepth,6} {voice.FramesConcealed,5}");
    speaker.Dispose();
    listener.Dispose();
}

static double Pct(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * (sorted.Count - 1) + 0.5))];

sealed class Sender(RealtimeClient client) : IVoiceSender
{
    readonly byte[] mBuf = new byte[2 + OpusCodec.MAX_PACKET];
    public long Bytes;

    public void SendFrame(ushort sequence, ReadOnlySpan<byte> opus)
    {
        mBuf[0] = (byte)sequence;
        mBuf[1] = (byte)(sequence >> 8);
        opus.CopyTo(mBuf.AsSpan(2));
        if (client.SendVoiceFrame(mBuf.AsSpan(0, 2 + opus.Length))) Bytes += 2 + opus.Length;
    }
}

/// <summary>Where the played stream first goes loud after being armed, in samples since the start.</summary>
sealed class ClickSink : IAudioSink
{
    long mWritten;
    bool mArmed;
    public long HeardAt { get; private set; } = -1;
    public int SampleRate => OpusCodec.SAMPLE_RATE;

    public void Arm() { mArmed = true; HeardAt = -1; }

    public void Write(ReadOnlySpan<float> samples)
    {
        for (int i = 0; i < samples.Length; i++)
            if (mArmed && Math.Abs(samples[i]) > 0.2f) { HeardAt = mWritten + i; mArmed = false; }
        mWritten += samples.Length;
    }

    public void Dispose() { }
}

sealed class Peer : IRealtimeCallbacks, IDisposable
{
    public readonly RealtimeClient Client = new();
    public Action<int, ReadOnlySpan<byte>>? OnVoice;

    public Peer(int port, byte[] key)
    {
        Client.AddCallbackTarget(this);
        var credential = RealtimeCredential.Issue(Guid.NewGuid(), TimeSpan.FromHours(1), key, DateTimeOffset.UtcNow);
        if (!Client.Connect(ConnectSettings.For(credential, "127.0.0.1", port)))
            throw new InvalidOperationException("could not connect to the realtime server");
    }

    public void OnConnectedToMaster() => Client.JoinLobby();
    public void OnVoiceFrame(Player speaker, ReadOnlySpan<byte> frame) => OnVoice?.Invoke(speaker.ActorNumber.Value, frame);

    public static void Until(Func<bool> condition, params Peer[] peers)
    {
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the realtime server did not answer");
            foreach (var p in peers) p.Client.Service();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Client.RemoveCallbackTarget(this);
        Client.Dispose();
    }
}

/// <summary>
/// 100 clients in rooms of five, all talking (a 60-byte frame every 20 ms each); the server runs its
/// transport by hand on a thread of its own, whose CPU time the kernel counts.
/// </summary>
static class ServerCpu
{
    public static void Run(int seconds)
    {
        const int TALKERS = 100, PER_ROOM = 5;
        var key = "bench-ticket-key-0123456789abcdef"u8.ToArray();
        using var server = RealtimeServer.Start(new RealtimeServerOptions { Port = 0, TicketKey = key, ManualTransport = true });
        bool stop = false, measuring = false;
        double cpuStart = 0, cpuEnd = 0;
        long wallStart = 0, wallEnd = 0;
        var serverThread = new Thread(() =>
        {
            bool was = false;
            while (!Volatile.Read(ref stop))
            {
                bool now = Volatile.Read(ref measuring);
                if (now && !was) { cpuStart = ThreadCpuSeconds(); wallStart = Stopwatch.GetTimestamp(); }
                if (!now && was) { cpuEnd = ThreadCpuSeconds(); wallEnd = Stopwatch.GetTimestamp(); }
                was = now;
                server.Service();
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = "bench-server" };
        serverThread.Start();

        var peers = Enumerable.Range(0, TALKERS).Select(_ => new Peer(server.Port, key)).ToList();
        Peer.Until(() => peers.All(p => p.Client.InLobby), [.. peers]);
        for (int r = 0; r < TALKERS / PER_ROOM; r++)
        {
            var group = peers.Skip(r * PER_ROOM).Take(PER_ROOM).ToList();
            string room = "cpu-" + r.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N");
            group[0].Client.CreateRoom(room, new RoomOptions { MaxPlayers = PER_ROOM });
            Peer.Until(() => group[0].Client.InRoom, [.. group]);
            foreach (var p in group.Skip(1)) p.Client.JoinRoom(room);
            Peer.Until(() => group.All(p => p.Client.InRoom), [.. group]);
        }
        long received = 0;
        foreach (var p in peers) p.OnVoice = (_, _) => Interlocked.Increment(ref received);

        var frame = new byte[62];
        var clock = Stopwatch.StartNew();
        long tick = 0;
        Volatile.Write(ref measuring, true);
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            while (clock.Elapsed.TotalMilliseconds < tick * 20) { foreach (var p in peers) p.Client.Service(); Thread.Sleep(1); }
            frame[0] = (byte)tick;
            frame[1] = (byte)(tick >> 8);
            foreach (var p in peers) p.Client.SendVoiceFrame(frame);
            foreach (var p in peers) p.Client.Service();
            tick++;
        }
        Volatile.Write(ref measuring, false);
        while (wallEnd == 0) Thread.Sleep(5);
        Volatile.Write(ref stop, true);
        serverThread.Join();
        double wall = (wallEnd - wallStart) / (double)Stopwatch.Frequency, cpu = cpuEnd - cpuStart;
        long sent = tick * TALKERS;
        Console.WriteLine($"server CPU, {TALKERS} players talking in rooms of {PER_ROOM}: {cpu / wall:0.000} cores ({cpu / wall / TALKERS:0.00000} per talker); " +
                          $"{sent / wall:0} frames/s in, {received / wall:0} delivered/s ({received * 100.0 / Math.Max(1, sent * (PER_ROOM - 1)):0.0}% of those due)");
        foreach (var p in peers) p.Dispose();
    }

    /// <summary>CPU time of the calling thread, from the kernel's count (Linux).</summary>
    static double ThreadCpuSeconds()
    {
        var fields = File.ReadAllText("/proc/thread-self/stat");
        var rest = fields[(fields.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are the 14th and 15th fields; rest starts at the 3rd
        return (long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture)) / 100.0;
    }
}
