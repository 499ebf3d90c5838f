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

var engine = new EngineOptions
{
    Headless = options.Headless,
    MaxFrames = options.Frames,
    ExitAfterSeconds = options.ExitAfter,
    ScreenshotPath = options.Screenshot,
    DataDir = options.DataDir,
    HeadlessRealtime = true,
    Msaa = !options.NoMsaa && Environment.GetEnvironmentVariable("VELLIO_MSAA") != "0",
};
using var host = new EngineHost(engine);
return host.Run(world => GameBoot.Start(world, options));
