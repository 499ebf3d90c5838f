/*
 * Builds a headless world over a temporary folder, adds the game root to it and records what the
 * game does as a test ticks it. The constructor writes the state configuration, hooks the log and
 * message trace, registers stub scenes and runs the test's setup, and only then adds the root, so
 * the root's first messages and errors are caught. Tests then advance time through Frames or Until
 * and read Messages and Errors. Dispose must run to unhook, shut the world down and delete the
 * folder.
 */
using GameRoot;
using Msg;
using Vellio.Engine;

namespace Vellio.Tests.Support;

/// <summary>
/// A headless game over a throwaway folder: the root with a state configuration written by
/// the test, stepped frame by frame, with every dispatched message recorded.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public readonly List<(long frame, MsgType type, int i1, int i2, string s1)> Messages = new();
    public readonly List<string> Errors = new();
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe the same delegate instance.
    /// </summary>
    private readonly Action<LogKind, string, string> mLog;

    public GameHarness(string stateConfigJson, Action<World>? setup = null)
    {
        Dir = Directory.CreateTempSubdirectory("vellio-game-test-").FullName;
        var assets = Path.Combine(Dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Configs"));
        // An empty string writes no file, although the config is still registered below.
        if (stateConfigJson.Length > 0) File.WriteAllText(Path.Combine(assets, "Configs", "StateConfig.json"), stateConfigJson);
        World = new World(new EngineOptions { Headless = true, AssetRoot = assets, DataDir = Path.Combine(Dir, "data"), RuntimeDir = Path.Combine(Dir, "run") });
        Game = GameContext.Of(World);
        World.MakeCurrent();
        mLog = (k, m, _) => { if (k >= LogKind.Error) Errors.Add(m); };
        World.Log.MessageReceived += mLog;
        Game.TraceMessage = (t, p) => Messages.Add((World.Time.FrameCount, t, p.mIntParam1, p.mIntParam2, p.mStringParam1));
        World.Assets.RegisterConfig<StateConfig>(StateConfig.ASSET_PATH);
        foreach (var s in new[] { "Login", "Lobby", "Room", "Other" }) World.Scenes.Register(s, w => w.Create("scene-" + s));
        setup?.Invoke(World);
        RootObject = World.Create("GameRoot");
        Root = RootObject.AddComponent<GameRootMgr>();
    }

    public string Dir { get; }
    public World World { get; }
    public GameContext Game { get; }
    public SceneObject RootObject { get; }
    public GameRootMgr Root { get; }
    public long Frame => World.Time.FrameCount;

    /// <summary>
    /// Each tick is a fixed 1/60 s, so Frames(60) advances one second of game time.
    /// </summary>
    public void Frames(int n) { for (int i = 0; i < n; i++) World.Tick(1f / 60f); }

    /// <summary>Steps until the condition holds; fails after the limit.</summary>
    public void Until(Func<bool> condition, int maxFrames = 600, string what = "condition")
    {
        // The condition is tested before each frame, so one that already holds costs no frame.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Frames(1);
        }
        throw new Xunit.Sdk.XunitException($"{what} not reached within {maxFrames} frames");
    }

    /// <summary>
    /// Pass the Messages.Count taken before an action to get only what followed it.
    /// </summary>
    public List<MsgType> TypesSince(int index) => Messages.Skip(index).Select(m => m.type).ToList();

    public void Dispose()
    {
        // Unhooked before Shutdown, so messages and errors raised while closing are not recorded.
        Game.TraceMessage = null;
        World.Log.MessageReceived -= mLog;
        World.Shutdown();
        TestFolders.Delete(Dir);
    }

    /// <summary>A state configuration with the same scene name per state unless given.</summary>
    public static string Config(params (GameState state, string scene, string[] modules)[] entries)
    {
        // Names go in unescaped, so they must not contain quotes; modules A and B become
        // ["A","B"].
        var items = entries.Select(e =>
            $$"""{ "mGameState": "{{e.state}}", "mScene": "{{e.scene}}", "mScreen": "{{(e.state == GameState.Room ? "Room" : e.state.ToString())}}", "mModules": [{{string.Join(",", e.modules.Select(m => "\"" + m + "\""))}}] }""");
        return "{ \"mConfigs\": [" + string.Join(",", items) + "] }";
    }
}
