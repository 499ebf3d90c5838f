/*
 * Turns the command line into GameOptions, copies them into EngineOptions, runs the game inside an
 * EngineHost and returns the host's code. Arguments that fail to parse return 2 and a help request
 * returns 0, both before an engine host exists.
 */
using GameRoot;
using Vellio.Engine;

GameOptions options;
try { options = GameOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine("vellio: " + e.Message);
    Console.Error.WriteLine(GameOptions.HelpText());
    return 2;
}
if (options.Help) { Console.WriteLine(GameOptions.HelpText()); return 0; }

// For Msaa the parsed option wins; without it VELLIO_MSAA counts only as exactly "0" or "1", and
// other values leave null.
var engine = new EngineOptions
{
    Headless = options.Headless,
    Width = options.WindowWidth,
    Height = options.WindowHeight,
    MaxFrames = options.Frames,
    ExitAfterSeconds = options.ExitAfter,
    ScreenshotPath = options.Screenshot,
    DataDir = options.DataDir,
    RuntimeDir = options.RuntimeDir,
    HeadlessRealtime = true,
    TargetFps = options.UncappedFps ? 0 : Render.RenderMgr.TARGET_FPS,
    KeepUnchangedFrames = !options.NoUiCache,
    Msaa = options.Msaa ?? (Environment.GetEnvironmentVariable("VELLIO_MSAA") switch { "0" => false, "1" => true, _ => null }),
};
GameContext? game = null;
int code;
// The host is disposed before the wait below, which is skipped if the callback never assigned
// game.
using (var host = new EngineHost(engine)) code = host.Run(world => game = GameBoot.Start(world, options));
// The embedded backend winds down after the last frame; give it a moment to close its database.
if (game != null)
{
    try { await Services.GameServices.StoppedOf(game).WaitAsync(TimeSpan.FromSeconds(5)); }
    catch (TimeoutException) { Console.Error.WriteLine("vellio: the embedded backend did not stop in time"); }
}
return code;
