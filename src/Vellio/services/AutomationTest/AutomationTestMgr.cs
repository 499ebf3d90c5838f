using System.Globalization;
using System.Numerics;
using GameRoot;
using Msg;
using Vellio.Engine;
using Vellio.Engine.UI;

namespace AutomationTest;

/// <summary>
/// A random exerciser of the interface for development builds: once switched on it presses a
/// button, flips a toggle or types into a field at a fixed interval, only where a click at the
/// control's place would really land (a covered control is never pressed). Off by default; the
/// debug options or --monkey SECONDS switch it on.
/// </summary>
public sealed class AutomationTestMgr : BaseModule<AutomationTestMgr>
{
    public const string dirtyWordsPath_English = "Localization/DirtyWordsEnglish";
    public const string dirtyWordsPath_NonEnglish = "Localization/DirtyWordsNonEnglish";
    public const string nonSenseCharactersPath = "Localization/NonSenseCharacters";
    /// <summary>The scene object of a debug console, taken away when the tester starts so it cannot be hit.</summary>
    public const string DEBUG_CONSOLE_NAME = "DebugConsole";

    public bool mEnable;
    public float mEnableDelay;
    public float mActionCD;
    public float mLastActionTime;
    public List<string> mDirtyTexts = new();
    private float mClock;
    public List<string> mNonSenseTexts = new();
    public int mInputTextCount;

    /// <summary>Seed of the choices (printed with the summary, so a run can be repeated).</summary>
    public int mSeed = Environment.TickCount;
    private Random mRandom = new(0);

    private readonly List<Button> mButtons = new();
    private readonly List<Toggle> mToggles = new();
    private readonly List<InputField> mInputs = new();

    /// <summary>Actions taken since switched on, and what each pressed (the last ones).</summary>
    public int Actions { get; private set; }
    /// <summary>Actions tried, including those that found no control to press.</summary>
    public int Attempts { get; private set; }
    public readonly List<string> mRecent = new();

    // --monkey: how long it runs, and what went wrong meanwhile.
    private float mMonkeyLeft = -1;
    private bool mMonkeyStarted;
    public readonly List<string> mErrors = new();
    public float mLongestLoading;
    private float mLoadingFor;
    private Action<LogKind, string, string>? mLogHook;

    public override void Init(string name)
    {
        base.Init(name);
        mDirtyTexts = new List<string>();
        mNonSenseTexts = new List<string>();
        var assets = Game?.World.Assets;
        if (assets == null) return;
        foreach (var path in new[] { dirtyWordsPath_English, dirtyWordsPath_NonEnglish })
            mDirtyTexts.AddRange(Lines(assets.Load<TextAsset>(path)?.Text));
        mNonSenseTexts.AddRange(Lines(assets.Load<TextAsset>(nonSenseCharactersPath)?.Text));
    }

    private static IEnumerable<string> Lines(string? text) =>
        string.IsNullOrEmpty(text) ? [] : text.Split('\n').Where(l => l.Length > 0);

    protected override void InitEventCallbacks()
    {
        AddEventCallback(MsgType.AutomationTest, OnAutomationTest);
        AddEventCallback(MsgType.AfterEnterState, OnAfterEnterState);
    }

    private void OnAutomationTest(MsgParam p)
    {
        if (p.mBoolParam1 && !DevTools.DebugOptions.IsDevelopmentBuild)
        {
            VeLogger.LogError("AutomationTest: the automation tester is only in development builds");
            return;
        }
        mEnable = p.mBoolParam1;
        mEnableDelay = p.mFloatParam1;
        mActionCD = p.mFloatParam2;
        mInputTextCount = p.mIntParam1;
        if (!mEnable) return;
        mRandom = new Random(mSeed);
        Actions = 0;
        var world = Game?.World;
        var console = world?.Find(DEBUG_CONSOLE_NAME);
        if (console != null) world!.Destroy(console);
    }

    // --monkey SECONDS starts it where --auto-join (or --auto-login) leads, or at the first screen.
    private void OnAfterEnterState(MsgParam p)
    {
        var game = Game;
        if (game == null || mMonkeyStarted || game.Options.MonkeySeconds <= 0) return;
        var o = game.Options;
        var wanted = o.AutoJoin != null ? GameState.Room : o.AutoLogin ? GameState.Lobby : GameState.Login;
        if (p.mIntParam1 != (int)wanted) return;
        mMonkeyStarted = true;
        mMonkeyLeft = (float)o.MonkeySeconds;
        mLogHook = (kind, message, _) => { if (kind >= LogKind.Error) mErrors.Add(message); };
        game.World.Log.MessageReceived += mLogHook;
        Console.Out.WriteLine($"monkey: on for {o.MonkeySeconds.ToString(CultureInfo.InvariantCulture)} s, seed {mSeed.ToString(CultureInfo.InvariantCulture)}");
        DevTools.DebugOptions.Current?.AutomationTestOn();
    }

    // --auto-collect: development builds only; a release build says so once and ignores it.
    private CoinCollector? mCollector;
    private bool mCollectRefused;
    public CoinCollector? Collector => mCollector;

    public override void Update(float delta)
    {
        base.Update(delta);
        if (mMonkeyLeft >= 0) MonkeyClock(delta);
        if (Game is { Options.AutoCollect: true } g) Collect(g.World);
        if (!mEnable) return;
        // A loading view that never goes is what a stuck key looks like to the player.
        bool loading = Loading.LoadingMgr.Inst()?.HasLoading() ?? false;
        mLoadingFor = loading ? mLoadingFor + delta : 0;
        mLongestLoading = Math.Max(mLongestLoading, mLoadingFor);
        if (mEnableDelay > 0)
        {
            mEnableDelay -= delta;
            return;
        }
        var world = Game?.World;
        if (world == null) return;
        // The tester's own game-time clock: the world's restarts with each scene.
        mClock += delta;
        float now = mClock;
        if (now > mLastActionTime + mActionCD)
        {
            RandomAction(world);
            mLastActionTime = now;
        }
    }

    private void Collect(World world)
    {
        bool allowed = DevTools.DebugOptions.IsDevelopmentBuild;
        if (!allowed)
        {
            if (!mCollectRefused) VeLogger.LogError("AutomationTest: --auto-collect is only in development builds");
            mCollectRefused = true;
            return;
        }
        mCollector ??= new CoinCollector();
        var before = mCollector.Target;
        mCollector.Step(world);
        var now = mCollector.Target;
        if (Game!.Options.Trace && now != null && !ReferenceEquals(now, before))
        {
            var p = now.Transform.Position;
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"auto-collect: to the {(mCollector.TargetIsCoin ? "coin" : "enemy")} at {p.X:0.0} {p.Z:0.0}"));
        }
    }

    private void MonkeyClock(float delta)
    {
        mMonkeyLeft -= delta;
        if (mMonkeyLeft > 0) return;
        mMonkeyLeft = -1;
        mEnable = false;
        if (mLogHook != null && Game != null) Game.World.Log.MessageReceived -= mLogHook;
        var ci = CultureInfo.InvariantCulture;
        Console.Out.WriteLine($"monkey: {Actions.ToString(ci)} actions, {mErrors.Count.ToString(ci)} errors, longest loading {mLongestLoading.ToString("0.0", ci)} s, seed {mSeed.ToString(ci)}");
        foreach (var e in mErrors.Take(20)) Console.Out.WriteLine("monkey error: " + e.ReplaceLineEndings(" "));
        Console.Out.Flush();
        Game?.World.Quit();
    }

    /// <summary>One action: a button, a toggle or a text field, chosen at random.</summary>
    public void RandomAction(World world)
    {
        Attempts++;
        switch (mRandom.Next(1, 4))
        {
            case 1:
                if (Pick(world, mButtons) is { } b) { Note("button", b); b.OnClick.Invoke(); }
                break;
            case 2:
                if (Pick(world, mToggles) is { } t) { Note("toggle", t); t.IsOn = !t.IsOn; }
                break;
            default:
                if (Pick(world, mInputs) is { } f) { Note("input", f); f.Text = GenerateText(world.Time.FrameCount); }
                break;
        }
    }

    private void Note(string kind, Component c)
    {
        Actions++;
        if (mRecent.Count == 20) mRecent.RemoveAt(0);
        mRecent.Add(kind + " " + c.Owner.Name);
    }

    /// <summary>The first reachable control from a random start, walking forwards on even frames and backwards on odd ones.</summary>
    private T? Pick<T>(World world, List<T> list) where T : Selectable
    {
        list.Clear();
        world.FindComponents(list);
        list.RemoveAll(static c => !c.IsActiveAndEnabled || !c.IsInteractable());
        if (list.Count == 0) return null;
        int start = mRandom.Next(0, list.Count);
        int step = world.Time.FrameCount % 2 == 0 ? 1 : -1;
        for (int i = start; i >= 0 && i < list.Count; i += step)
            if (IsReachable(world, list[i])) return list[i];
        return null;
    }

    /// <summary>Whether a click near the control's centre (give or take 10 units) lands on it or on one of its parts.</summary>
    public bool IsReachable(World world, Component control)
    {
        var rt = control.Owner.GetComponent<RectTransform>();
        var canvas = control.Owner.GetComponentInParent<Canvas>();
        if (rt == null || canvas == null) return false;
        // Ten units of the canvas's reference size: a phone's ten pixels, whatever the window's size.
        var screen = canvas.CanvasToScreen(rt.Rect.Center + new Vector2(mRandom.Next(-10, 11), mRandom.Next(-10, 11)));
        var (hit, _) = UISystem.Get(world).Raycast(screen);
        for (var o = hit?.Owner; o != null; o = o.Transform.Parent?.Owner)
            if (o == control.Owner) return true;
        return false;
    }

    /// <summary>Odd frames: "abcdefg测试!" and the frame number; even frames: that many random lines of the word lists, each after a blank.</summary>
    public string GenerateText(long frame)
    {
        if (frame % 2 == 1) return "abcdefg测试!" + frame.ToString(CultureInfo.InvariantCulture);
        if (mInputTextCount <= 0 || mDirtyTexts.Count == 0) return "";
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < mInputTextCount; i++) sb.Append(' ').Append(mDirtyTexts[mRandom.Next(mDirtyTexts.Count)]);
        return sb.ToString();
    }

    public override void Release()
    {
        if (mLogHook != null && Game != null) Game.World.Log.MessageReceived -= mLogHook;
        base.Release();
    }
}
