/*
 * Turns the command line into one GameOptions object by way of a table. Parse walks the arguments
 * in order, looks each name up in Specs and lets the entry's Apply write the value into the
 * object; HelpText prints the same table, so an entry added to Specs is both accepted and
 * documented. Apply calls the small Parse helpers for sizes, numbers and level types, and bad
 * input leaves Parse as an ArgumentException whose text names the option. Specs is shared by the
 * whole process, so a feature has to add its entries before Parse or HelpText runs. GameBoot.Start
 * then takes the finished object and reads the fields.
 */
using System.Globalization;

namespace GameRoot;

/// <summary>The game's command line. Later features add their options to <see cref="Specs"/>.</summary>
public sealed class GameOptions
{
    public bool Help;
    public bool Headless;
    /// <summary>
    /// Zero means not asked, and because ParseLong also accepts 0, "--frames 0" leaves the same
    /// value as no option at all.
    /// </summary>
    public long Frames;
    public double ExitAfter;
    public string? Screenshot;
    public string? DataDir;
    public string? RuntimeDir;
    /// <summary>
    /// GameBoot.Start treats null and the empty string alike and falls back to this install's
    /// identifier.
    /// </summary>
    public string? DeviceId;
    public bool Trace;
    /// <summary>
    /// GameBoot.Start tests this before Scene and returns from either branch, so the showcase wins
    /// when both are given and neither starts the services or the game root.
    /// </summary>
    public bool Showcase;
    /// <summary>
    /// Holds a name that RoomSceneView.IsKnown accepted, or null; an unknown name already throws
    /// while the option is applied.
    /// </summary>
    public string? Scene;
    /// <summary>
    /// Server, Backend and Realtime are stored as typed, with no check of their form here;
    /// GameBoot.Start hands the three on to the services' settings.
    /// </summary>
    public string? Server;
    public string? Backend;
    public string? Realtime;
    public bool AutoLogin;
    /// <summary>--auto-join: the level type of the room to quick-play into once in the lobby; null when not asked.</summary>
    public Level.LevelType? AutoJoin;
    /// <summary>--auto-chat: the chat line to say once the local player is in a room; null when not asked.</summary>
    public string? AutoChat;
    /// <summary>--auto-draw: how many lines the local player's brush draws once in a room; 0 when not asked.</summary>
    public int AutoDraw;
    /// <summary>--window: the window's size in pixels; 1280×720 when not given.</summary>
    public int WindowWidth = 1280, WindowHeight = 720;
    /// <summary>Takes a plain-HTTP backend that is not on this machine (a LAN party on a trusted network).</summary>
    public bool AllowInsecureBackend;
    /// <summary>4× multisampling as asked (--msaa, --no-msaa); null: the renderer chooses (off on software OpenGL).</summary>
    public bool? Msaa;
    /// <summary>--uncapped-fps: frames as fast as the machine allows (benchmarks, development) instead of the fixed rate.</summary>
    public bool UncappedFps;
    /// <summary>--no-shadows: rooms without the sun's projected shadow (comparisons, slow machines).</summary>
    public bool NoShadows;
    /// <summary>--no-ui-cache: every frame drawn in full (comparing pictures, measuring what the caches save).</summary>
    public bool NoUiCache;
    /// <summary>--ar: with --scene, look at the place through the AR view (over the camera picture).</summary>
    public bool AR;
    /// <summary>--auto-share: share a screenshot once the game is where --auto-join (or the lobby) leads.</summary>
    public bool AutoShare;
    /// <summary>--monkey: seconds the automation tester runs before the game ends; 0 when not asked.</summary>
    public double MonkeySeconds;
    /// <summary>--auto-collect: development builds walk the local player to coins (and enemies) in a defend room.</summary>
    public bool AutoCollect;
    public bool LockstepNetwork;
    /// <summary>
    /// Grows by one with each --dialog, in command-line order and with repeats kept, unlike the
    /// plain fields, where a repeated option overwrites the earlier value.
    /// </summary>
    public readonly List<string> Dialogs = new();
    /// <summary>
    /// Values for options without a field of their own, keyed by the option name without its
    /// dashes, such as "language". The indexer writes them, so a repeated option replaces the
    /// earlier value; a key is missing when the option was not given.
    /// </summary>
    public readonly Dictionary<string, string> Extra = new(StringComparer.Ordinal);

    /// <summary>
    /// Name includes the leading dashes. ValueName decides how Parse reads the option: null makes
    /// it a flag, which takes no following argument and gets an empty string in Apply; otherwise it
    /// is the placeholder shown in the help and in the missing-value error.
    /// </summary>
    public sealed record OptionSpec(string Name, string? ValueName, string Help, Action<GameOptions, string> Apply);

    /// <summary>
    /// The order here is the order of the help text, and the first entry with a matching name wins.
    /// Apply runs in command-line order, so "--no-msaa --msaa auto" ends with Msaa null again. The
    /// value of --auto-draw is clamped while still a long, so the cast to int can't overflow: 50 is
    /// stored as 30 and 0 as 1, which keeps a stored 0 for "not asked".
    /// </summary>
    public static readonly List<OptionSpec> Specs =
    [
        new("--help", null, "show this help and exit", (o, _) => o.Help = true),
        new("--headless", null, "run without a window (tests, bots, servers)", (o, _) => o.Headless = true),
        new("--frames", "N", "stop cleanly after N frames", (o, v) => o.Frames = ParseLong(v, "--frames")),
        new("--exit-after", "SECONDS", "stop cleanly after this many seconds", (o, v) => o.ExitAfter = ParseDouble(v, "--exit-after")),
        new("--screenshot", "PATH", "save a PNG of the last frame before exiting (window mode)", (o, v) => o.Screenshot = v),
        new("--data-dir", "DIR", "keep settings, logs and local data in DIR instead of the user's folders", (o, v) => o.DataDir = v),
        new("--runtime-dir", "DIR", "keep the files that live only while the game runs (where other clients find its services) in DIR", (o, v) => o.RuntimeDir = v),
        new("--device-id", "ID", "use ID as this device's identifier (two clients on one machine are two devices)", (o, v) => o.DeviceId = v),
        new("--trace", null, "print 'state: NAME' on each state entered and 'msg: NAME' for each message", (o, _) => o.Trace = true),
        new("--showcase", null, "open the avatar showcase: every avatar in a lit yard, one walking under the keyboard", (o, _) => o.Showcase = true),
        new("--scene", "NAME", "open a room place (Plaza or Arena) offline, avatars at its arrival points, one walking under the keyboard", (o, v) => o.Scene = Level.RoomSceneView.IsKnown(v) ? v : throw new ArgumentException($"--scene takes Plaza or Arena, not '{v}'")),
        new("--dialog", "NAME", "open this dialog after start, or once signed in with --auto-login (repeatable)", (o, v) => o.Dialogs.Add(v)),
        new("--server", "HOST|URL", "use the backend and realtime services of HOST on their default ports, or the deployment whose backend is at URL (https://host:port; its title data names the realtime node)", (o, v) => o.Server = v),
        new("--backend", "URL", "use the backend at URL (https://host:port; http:// only on this machine)", (o, v) => o.Backend = v),
        new("--realtime", "HOST:PORT", "use the realtime server at HOST:PORT", (o, v) => o.Realtime = v),
        new("--allow-insecure-backend", null, "accept a plain http:// backend on another machine (a LAN party on a network you trust); otherwise only https:// leaves this machine", (o, _) => o.AllowInsecureBackend = true),
        new("--window", "WIDTHxHEIGHT", "open the window at this size in pixels (default 1280x720)", (o, v) => (o.WindowWidth, o.WindowHeight) = ParseSize(v)),
        new("--no-msaa", null, "draw without multisampling (the same as --msaa off)", (o, _) => o.Msaa = false),
        new("--msaa", "on|off|auto", "4x multisampling; auto (the default, also VELLIO_MSAA unset) leaves it off on software OpenGL, where it halves the frame rate, and on elsewhere; VELLIO_MSAA=0/1", (o, v) => o.Msaa = v switch { "on" => true, "off" => false, "auto" => null, _ => throw new ArgumentException($"--msaa takes on, off or auto, not '{v}'") }),
        new("--lockstep-network", null, "run the realtime connection inside the game's frames, on the game's clock (headless tests and bots)", (o, _) => o.LockstepNetwork = true),
        new("--auto-login", null, "accept the terms and sign in with this device at start and whenever back at sign-in (bots, demos, checks)", (o, _) => o.AutoLogin = true),
        new("--auto-join", "Chat|CommunityDefend", "after --auto-login, quick-play into a room of this level type once the lobby is reached", (o, v) => o.AutoJoin = ParseLevelType(v)),
        new("--auto-chat", "TEXT", "once in a room, say this chat line (once per run; emoji as <sprite=0> to <sprite=15>)", (o, v) => o.AutoChat = v),
        new("--auto-draw", "LINES", "once in a room, draw this many glowing lines (1 to 30, 200 points each) around the player with the brush", (o, v) => o.AutoDraw = (int)Math.Clamp(ParseLong(v, "--auto-draw"), 1, 30)),
        new("--uncapped-fps", null, "draw as many frames as the machine allows instead of the fixed 30 a second (benchmarks, development)", (o, _) => o.UncappedFps = true),
        new("--ar", null, "with --scene: look at the place through the AR view, the walker standing on the camera picture's floor", (o, _) => o.AR = true),
        new("--no-shadows", null, "draw rooms without the avatars' and props' shadows", (o, _) => o.NoShadows = true),
        new("--auto-share", null, "once in the lobby (or the room of --auto-join), share a screenshot as the menu's button does (once per run)", (o, _) => o.AutoShare = true),
        new("--monkey", "SECONDS", "development builds: press random reachable controls for this many seconds once in the lobby (or the room of --auto-join), print what happened, then end", (o, v) => o.MonkeySeconds = ParseDouble(v, "--monkey")),
        new("--auto-collect", null, "development builds: in a defend room, walk the player to the nearest coin, and to the nearest enemy to fight it while no coin lies about (checking coins with two windows)", (o, _) => o.AutoCollect = true),
        new("--language", "NAME", "show the interface in this language (English, Arabic, Hindi, ChineseSimplified...) and keep it as the player's choice", (o, v) => o.Extra["language"] = v),
        new("--store-key", "PEM-FILE", "the desktop test store signs receipts with this private key (also VELLIO_STORE_KEY); the game's own services need none", (o, v) => o.Extra["store-key"] = v),
        new("--no-ui-cache", null, "draw every frame in full: no dialog shown from its cached picture, no picture kept while nothing changes, no slower drawing of a menu at rest (comparisons, measuring)", (o, _) => o.NoUiCache = true),
    ];

    /// <summary>
    /// Reads a size such as "1280x720" or "800X600" into width and height, and throws for anything
    /// else.
    /// </summary>
    private static (int, int) ParseSize(string v)
    {
        var parts = v.Split('x', 'X');
        // Exactly two parts are required, so "800x600x2" fails. NumberStyles.None takes digits
        // alone, which rejects signs and spaces, and the bounds are inclusive: 320x240 passes
        // while 319x240 falls through to the exception.
        if (parts.Length == 2 && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h)
            && w is >= 320 and <= 8192 && h is >= 240 and <= 8192)
            return (w, h);
        throw new ArgumentException($"--window takes WIDTHxHEIGHT in pixels (320x240 to 8192x8192), not '{v}'");
    }

    /// <summary>
    /// An empty array gives an object with the defaults. The first unknown option, missing value or
    /// malformed value throws, and the partly filled object is lost to the caller.
    /// </summary>
    public static GameOptions Parse(string[] args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            // Splits "--name=value" at the first equals sign, so "--auto-chat=a=b" gives the value
            // "a=b". For "--frames=10" eq is 8, which leaves "--frames" and "10". Requiring eq
            // above 2 means at least one character of name after the dashes; "--=x" stays whole
            // and is reported as unknown.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }
            // Names match exactly, including case, so "--Frames" and a stray word without dashes
            // both end here with an exception.
            var option = Specs.FirstOrDefault(s => s.Name == a) ?? throw new ArgumentException($"unknown option '{a}'");
            string value = "";
            if (option.ValueName != null)
            {
                // Testing for null rather than for an empty string lets "--name=" pass an empty
                // value. Without an inline value the next argument is taken as it stands, dashes
                // included, and the increment of i keeps the loop from reading it again as an
                // option.
                if (inline != null) value = inline;
                else if (i + 1 < args.Length) value = args[++i];
                else throw new ArgumentException($"{a} needs a value ({option.ValueName})");
            }
            option.Apply(o, value);
        }
        return o;
    }

    public static string HelpText()
    {
        var lines = new List<string> { "Vellio: a social multiplayer 3D party game.", "", "usage: dotnet run --project src/Vellio -- [options]", "", "options:" };
        foreach (var s in Specs)
        {
            string left = s.ValueName == null ? s.Name : $"{s.Name} {s.ValueName}";
            // Pads the left column to 26 characters without cutting: "--frames N" gets 16 spaces
            // after it, while the 32 characters of "--auto-join Chat|CommunityDefend" push their
            // help text to the right.
            lines.Add($"  {left,-26} {s.Help}");
        }
        return string.Join('\n', lines);
    }

    /// <summary>
    /// The name check comes first because Enum.Parse alone would also take numbers and the names of
    /// other members. It is case-sensitive, so "chat" throws. Allowing another level type means
    /// changing this pattern, the message and the option's entry in Specs.
    /// </summary>
    private static Level.LevelType ParseLevelType(string v) =>
        v is nameof(Level.LevelType.Chat) or nameof(Level.LevelType.CommunityDefend) ? Enum.Parse<Level.LevelType>(v)
            : throw new ArgumentException($"--auto-join takes Chat or CommunityDefend, not '{v}'");

    /// <summary>
    /// Accepts surrounding spaces and a leading sign, but no group separators. A number too large
    /// for a long fails in TryParse, and -1 parses but fails the check for zero or more; both give
    /// the same exception, with the caller's option name in it.
    /// </summary>
    private static long ParseLong(string v, string name) =>
        long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : throw new ArgumentException($"{name} takes a whole number, not '{v}'");

    /// <summary>
    /// The invariant culture makes the point the decimal sign on every machine: "1.5" and "1e3"
    /// pass, while "1,5" throws. Negative numbers and NaN fail the comparison with zero.
    /// </summary>
    private static double ParseDouble(string v, string name) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0 ? d : throw new ArgumentException($"{name} takes a number of seconds, not '{v}'");
}
