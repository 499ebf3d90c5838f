using GameRoot;
using Localization;
using Msg;
using Vellio.Engine;
using Vellio.Tests.Support;

namespace Vellio.Tests.Localization;

/// <summary>
/// A headless game with the bus and the localisation module over a folder that can outlive it,
/// so a second game on the same folder is a restart. Assets are the app's own unless a test
/// writes replacements (word lists, a language source) before the root starts.
/// </summary>
public sealed class LocalizedGame : IDisposable
{
    private static string Config(bool withUI) => GameHarness.Config((GameState.Login, "Login",
        withUI ? ["Msg.MsgMgr", "Res.ResMgr", "Localization.LocalizationMgr", "UI.UIMgr"] : ["Msg.MsgMgr", "Localization.LocalizationMgr"]));

    public readonly List<(MsgType type, int i1, string s1, bool b1, bool b2, float f1)> Messages = new();
    public readonly List<string> Errors = new();
    private readonly Action<LogKind, string, string> mLog;
    private readonly bool mOwnsDir;

    /// <param name="dir">The folder of a previous game to restart on; a new one when null.</param>
    /// <param name="assets">Asset files to write over the app's (path under assets → text).</param>
    /// <param name="withUI">Also the resource and UI modules with the app's templates and its Login screen.</param>
    public LocalizedGame(string? dir = null, IReadOnlyDictionary<string, string>? assets = null, bool withUI = false)
    {
        mOwnsDir = dir == null;
        Dir = dir ?? Directory.CreateTempSubdirectory("vellio-loc-test-").FullName;
        var root = Path.Combine(Dir, "assets");
        var appLocalization = Path.Combine(AppContext.BaseDirectory, "assets", "Localization");
        Directory.CreateDirectory(Path.Combine(root, "Localization"));
        Directory.CreateDirectory(Path.Combine(root, "Configs"));
        foreach (var f in Directory.GetFiles(appLocalization))
            File.Copy(f, Path.Combine(root, "Localization", Path.GetFileName(f)), overwrite: true);
        foreach (var (path, text) in assets ?? new Dictionary<string, string>())
            File.WriteAllText(Path.Combine(root, path), text);
        File.WriteAllText(Path.Combine(root, "Configs", "StateConfig.json"), Config(withUI));
        if (withUI)
            File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "Configs", "ScreenConfigsList.json"), Path.Combine(root, "Configs", "ScreenConfigsList.json"), overwrite: true);

        World = new World(new EngineOptions { Headless = true, AssetRoot = root, DataDir = Path.Combine(Dir, "data"), RuntimeDir = Path.Combine(Dir, "run") });
        Game = GameContext.Of(World);
        World.MakeCurrent();
        mLog = (k, m, _) => { if (k >= LogKind.Error) Errors.Add(m); };
        World.Log.MessageReceived += mLog;
        Game.TraceMessage = (t, p) => Messages.Add((t, p.mIntParam1, p.mStringParam1, p.mBoolParam1, p.mBoolParam2, p.mFloatParam1));
        World.Assets.RegisterConfig<StateConfig>(StateConfig.ASSET_PATH);
        World.Scenes.Register("Login", w => w.Create("scene-Login"));
        if (withUI) UI.UIBoot.Register(World);
        World.Create("GameRoot").AddComponent<GameRootMgr>();
        Until(() => Messages.Any(m => m.type == MsgType.AfterEnterState), "the Login state");
        Mgr = LocalizationMgr.Inst()!;
    }

    public string Dir { get; }
    public World World { get; }
    public GameContext Game { get; }
    public LocalizationMgr Mgr { get; }

    public void Frames(int n) { for (int i = 0; i < n; i++) World.Tick(1f / 60f); }

    public void Until(Func<bool> condition, string what, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Frames(1);
        }
        throw new Xunit.Sdk.XunitException($"{what} not reached within {maxFrames} frames");
    }

    public void Send(MsgType type, Action<MsgParam> fill)
    {
        var p = VeTools.GetMsgParam() ?? throw new InvalidOperationException("no bus");
        fill(p);
        VeTools.BoardcastEvent(type, p);
    }

    /// <summary>The texts of the timed messages shown since the given index of <see cref="Messages"/>.</summary>
    public List<string> ToastsSince(int index) =>
        Messages.Skip(index).Where(m => m.type == MsgType.OpenDialog && m.i1 == (int)UI.DialogType.Message).Select(m => m.s1).ToList();

    public void Dispose()
    {
        Game.TraceMessage = null;
        World.Log.MessageReceived -= mLog;
        World.Shutdown();
        if (mOwnsDir) DeleteDir(Dir);
    }

    public static void DeleteDir(string dir) => TestFolders.Delete(dir);
}
