using System.Globalization;
using Vellio.Realtime.Server;

namespace Vellio.Bots;

/// <summary>Options of <c>realtime-load</c>.</summary>
public sealed record LoadOptions
{
    public int Bots { get; init; } = 60;
    public int RoomSize { get; init; } = 6;
    public int RateHz { get; init; } = 20;
    public int Seconds { get; init; } = 20;
    public double RampSeconds { get; init; } = 3;
    /// <summary>Seconds of play between every bot being in its room and the measured window (late replays, the server's code reaching its final compilation).</summary>
    public double WarmUpSeconds { get; init; } = 5;
    public int Threads { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
    /// <summary>host:port of a running realtime server; none starts one in a child process.</summary>
    public string? Server { get; init; }
    public int? ServerPid { get; init; }
    public string? Backend { get; init; }
    public string? TicketKey { get; init; }
    public FaultSettings? Fault { get; init; }
    public double ChatEverySeconds { get; init; } = 10;
    public double EventEverySeconds { get; init; } = 5;
    public bool Voice { get; init; }
    public bool Brush { get; init; }
    /// <summary>Silence after which a bot's connection counts as lost (the game's setting is of this order).</summary>
    public int DisconnectTimeoutMs { get; init; } = 15_000;
    /// <summary>Attacks run one after another while the bots play, each for <see cref="PhaseSeconds"/>, after a quiet phase.</summary>
    public IReadOnlyList<string> Attacks { get; init; } = [];
    public int PhaseSeconds { get; init; } = 10;
    /// <summary>Cores the child server is pinned to (a taskset list), so figures compare across runs.</summary>
    public string? ServerCpus { get; init; }
    public int? FlushIntervalMs { get; init; }
    public int? TransportUpdateMs { get; init; }
    public bool NativeSockets { get; init; }
    /// <summary>Everyone connects within the ramp; the run reports how long until every bot is in a room and the server's memory.</summary>
    public bool Storm { get; init; }
    /// <summary>Realtime servers in the child process (one directory, consecutive ports; bots connect to the first).</summary>
    public int Shards { get; init; } = 1;
    /// <summary>Child server processes on one Redis directory (<see cref="Redis"/>); bot i connects to node i mod N.</summary>
    public int Nodes { get; init; } = 1;
    public string? Redis { get; init; }
    /// <summary>Bots connect to every shard's port in turn (clients given a list) instead of the first alone.</summary>
    public bool Spread { get; init; }
    /// <summary>Bot processes the bots are spread over (whole rooms each); 0 picks one per 2,000 bots.</summary>
    public int BotProcesses { get; init; }
    /// <summary>Cores the bot processes share out among themselves (a taskset list); none: every core but the server's.</summary>
    public string? BotCpus { get; init; }
    /// <summary>In a bot process: which share of the run it drives, and the server's host and ports.</summary>
    public (int Index, int Count)? Part { get; init; }
    public string? PartServer { get; init; }
    /// <summary>The command line as given, passed on to bot processes.</summary>
    public IReadOnlyList<string> Args { get; init; } = [];

    /// <summary>Bot processes this run starts.</summary>
    public int BotProcessCount => BotProcesses > 0 ? BotProcesses : Math.Max(1, (Bots + 1999) / 2000);

    public const string HELP = """
        realtime-load: headless players against the realtime room service.

          --bots N            players (default 60)
          --room-size K       players per room (default 6)
          --rate HZ           transform stream writes per second per player (default 20)
          --seconds S         measured time after every bot is in its room (default 20)
          --ramp S            seconds over which bots connect (default 3)
          --warm-up S         seconds of play before the measured window (default 5)
          --threads T         worker threads driving the bots
          --server HOST:PORT  use a running server (default: start one in a child process)
          --server-pid PID    process to measure CPU of when --server is given
          --backend URL       sign bots in with the backend; otherwise a test ticket issuer signs them
          --ticket-key KEY    ticket key (default: a fresh one; must match the server's when --server is given)
          --fault FAULTS      run traffic through a lossy proxy, e.g. drop=0.05,delay=5-40,cut=10000/300,seed=1
          --chat S            seconds between chat lines per bot (default 10)
          --events S          seconds between custom events per bot (default 5)
          --voice             one talker per room sends 50 voice frames a second
          --brush             every bot also draws: a brush whose reliable stream carries new points
          --attack LIST       after a quiet phase, run these attacks one by one while the bots play (rooms, lobby,
                              events, voice, garbage, churn, or all) and print the bots' relay latency and the
                              server's memory in each phase
          --phase S           seconds of each phase with --attack (default 10)
          --server-cpus LIST  pin the child server to these cores (taskset list, e.g. 2 or 4-7)
          --flush-ms N        the child server's flush interval (default: the server's own)
          --transport-ms N    the child server's transport update interval (reliable sends; default: the server's own)
          --native-sockets    the child server receives with the system's calls directly (Linux)
          --storm             a connect storm: every bot connects within --ramp (default 5 s here), then
                              the time until all are in rooms and the server's peak memory are printed
          --shards N          the child server runs N shards (one directory; bots connect to the first, rooms are
                              placed on the least loaded and joiners handed off)
          --nodes N           N child server processes sharing the --redis directory; bot i connects to node i mod N
          --redis HOST:PORT   the Redis the nodes share (needed with --nodes above 1)
          --bot-processes N   spread the bots over N processes of whole rooms (default: one per 2,000 bots), so
                              the bots' own queueing does not stand in the server's latency
          --bot-cpus LIST     the cores the bot processes share out (default: every core but --server-cpus)
          --spread            with --shards, bots connect to every shard's port in turn instead of the first alone
          --timeout MS        silence after which a bot counts its connection as lost (default 15000); lost
                              connections are made again as the game does: back into the room as the same
                              player within its time-to-live, else into the lobby and the room again
        """;

    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions { Args = args.ToArray() };
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            int Int() => int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            double Dbl() => double.Parse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture);
            o = args[i] switch
            {
                "--bots" => o with { Bots = Int() },
                "--room-size" => o with { RoomSize = Int() },
                "--rate" => o with { RateHz = Int() },
                "--seconds" => o with { Seconds = Int() },
                "--ramp" => o with { RampSeconds = Dbl() },
                "--warm-up" => o with { WarmUpSeconds = Dbl() },
                "--threads" => o with { Threads = Int() },
                "--server" => o with { Server = Next() },
                "--server-pid" => o with { ServerPid = Int() },
                "--backend" => o with { Backend = Next() },
                "--ticket-key" => o with { TicketKey = Next() },
                "--fault" => o with { Fault = ParseFault(Next()) },
                "--chat" => o with { ChatEverySeconds = Dbl() },
                "--events" => o with { EventEverySeconds = Dbl() },
                "--voice" => o with { Voice = true },
                "--brush" => o with { Brush = true },
                "--timeout" => o with { DisconnectTimeoutMs = Int() },
                "--attack" => o with { Attacks = Next() is var a && a == "all" ? Attacker.Kinds : a.Split(',', StringSplitOptions.RemoveEmptyEntries) },
                "--phase" => o with { PhaseSeconds = Int() },
                "--server-cpus" => o with { ServerCpus = CpuList(Next()) },
                "--flush-ms" => o with { FlushIntervalMs = Int() },
                "--transport-ms" => o with { TransportUpdateMs = Int() },
                "--native-sockets" => o with { NativeSockets = true },
                "--shards" => o with { Shards = Int() },
                "--nodes" => o with { Nodes = Int() },
                "--redis" => o with { Redis = Next() },
                "--spread" => o with { Spread = true },
                "--bot-processes" => o with { BotProcesses = Int() },
                "--bot-cpus" => o with { BotCpus = CpuList(Next()) },
                "--part" => o with { Part = Next().Split('/') is [var pi, var pn] && int.TryParse(pi, CultureInfo.InvariantCulture, out int a) && int.TryParse(pn, CultureInfo.InvariantCulture, out int b) && a >= 0 && a < b
                    ? (a, b) : throw new ArgumentException("--part I/N") },
                "--part-server" => o with { PartServer = Next() },
                "--storm" => o with { Storm = true, RampSeconds = args.Contains("--ramp") ? o.RampSeconds : 5 },
                _ => throw new ArgumentException("unknown option " + args[i]),
            };
        }
        if (o.Bots < 1 || o.RoomSize < 1 || o.RateHz is < 1 or > 100 || o.Seconds < 1 || o.Threads < 1)
            throw new ArgumentException("bots, room size, rate (1..100), seconds and threads must be positive");
        if (o.Shards is < 1 or > 64 || o.Nodes is < 1 or > 8 || (o.Nodes > 1 && (o.Redis is null || o.Server is not null || o.Fault is not null)))
            throw new ArgumentException("shards 1..64; nodes 1..8, and more than one needs --redis, no --server and no --fault");
        if (o.BotProcesses is < 0 or > 64) throw new ArgumentException("bot processes 0..64");
        if (o.BotProcessCount > 1 && (o.Backend is not null || o.Attacks.Count > 0 || o.Fault is not null || o.Nodes > 1))
            throw new ArgumentException("several bot processes take no --backend, --attack, --fault or --nodes (use --bot-processes 1)");
        if (o.Server is not null && o.TicketKey is null && o.Backend is null)
            throw new ArgumentException("--server needs the server's --ticket-key (or --backend to sign in)");
        return o;
    }

    /// <summary>A taskset core list: digits, commas and ranges only.</summary>
    private static string CpuList(string text) =>
        text.Length > 0 && text.All(c => char.IsAsciiDigit(c) || c is ',' or '-') ? text : throw new ArgumentException("bad core list " + text);

    public static FaultSettings ParseFault(string text)
    {
        var f = new FaultSettings();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split('=', 2);
            if (kv.Length != 2) throw new ArgumentException("bad fault part " + part);
            string v = kv[1];
            static int I(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
            f = kv[0] switch
            {
                "drop" => f with { DropRate = double.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture) },
                "delay" => v.Split('-') is [var lo, var hi] ? f with { MinDelayMs = I(lo), MaxDelayMs = I(hi) } : f with { MinDelayMs = I(v), MaxDelayMs = I(v) },
                "cut" => v.Split('/') is [var every, var len] ? f with { CutEveryMs = I(every), CutForMs = I(len) } : throw new ArgumentException("cut=EVERY/FOR"),
                "seed" => f with { Seed = I(v) },
                _ => throw new ArgumentException("unknown fault " + kv[0]),
            };
        }
        return f;
    }
}
