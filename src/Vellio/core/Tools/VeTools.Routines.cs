/*
 * Turns static calls into messages: a helper takes a parameter object from GetMsgParam, fills its
 * fields and broadcasts it under a MsgType, so the work is done by whatever handles that type. If
 * GetMsgParam returns null, the request is dropped silently. Questions go the other way, straight
 * to GameRootMgr or GameContext.Current, with a fallback value when these are absent.
 */
using System.Collections;
using System.Reflection;
using GameRoot;
using Msg;

public static partial class VeTools
{
    /// <summary>
    /// Read from the system clock, so a clock adjustment while the game runs shifts
    /// GetRealtimeSinceStartup, even backwards.
    /// </summary>
    private static readonly DateTime mStartTime = DateTime.UtcNow;

    public static void StartCoroutine(IEnumerator? coroutine)
    {
        if (coroutine == null) return;
        var p = GetMsgParam();
        if (p == null) return;
        p.mIEnumerator = coroutine;
        BoardcastEvent(MsgType.StartCoroutine, p);
    }

    /// <summary>
    /// The message carries only the enumerator, so pass the instance given to StartCoroutine;
    /// calling the iterator method again creates a different object.
    /// </summary>
    public static void StopCoroutine(IEnumerator? coroutine)
    {
        if (coroutine == null) return;
        var p = GetMsgParam();
        if (p == null) return;
        p.mIEnumerator = coroutine;
        BoardcastEvent(MsgType.StopCoroutine, p);
    }

    /// <summary>
    /// The enumerator is not returned, so the caller has nothing to hand to StopCoroutine. A null
    /// action still runs the wait and then does nothing.
    /// </summary>
    public static void DelayAction(Action? action, float delay) => StartCoroutine(DealyActionRoutine(action, delay));

    private static IEnumerator DealyActionRoutine(Action? action, float delay)
    {
        yield return new Vellio.Engine.WaitForSeconds(delay);
        action?.Invoke();
    }

    /// <summary>Wall-clock seconds since the facade was first used.</summary>
    public static float GetRealtimeSinceStartup() => (float)(DateTime.UtcNow - mStartTime).TotalSeconds;

    /// <summary>An id unique within the game running in this flow.</summary>
    public static int GetUniqueID() => GameContext.Current?.NextUniqueId() ?? 0;

    public static string GetVersion()
    {
        var asm = typeof(VeTools).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            // Drops build metadata: "1.4.2+abc" has its plus at index 5 and gives "1.4.2". A plus
            // at index 0 is left in, as cutting there would return an empty version.
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return asm.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    /// <summary>
    /// The factor t is not clamped: Lerp(10, 20, 1.5) gives 25.
    /// </summary>
    public static double Lerp(double a, double b, double t) => (b - a) * t + a;

    // ---- states and root ----

    public static void SwitchState(GameState state)
    {
        // Without a root the request is dropped here, before a parameter object is taken.
        if (GameRootMgr.Inst() == null) return;
        var p = GetMsgParam();
        if (p == null) return;
        p.mIntParam1 = (int)state;
        p.mStringParam4 = GetMyGuid();
        BoardcastEvent(MsgType.SwitchState, p);
    }

    /// <summary>
    /// Login is also the answer when there is no root, so it does not prove that the login state is
    /// running.
    /// </summary>
    public static GameState GetGameState() => GameRootMgr.Inst()?.GetGameState() ?? GameState.Login;
    public static bool IsSwitchingState() => GameRootMgr.Inst()?.IsSwitchingState() ?? false;
    public static bool IsLoadingScene() => GameRootMgr.Inst()?.IsLoadingScene() ?? false;
    public static bool IsEditorMode() => GameRootMgr.Inst() == null;

    /// <summary>
    /// The disconnect message goes out first, and even without a GameRootMgr, in which case
    /// SwitchState does nothing.
    /// </summary>
    public static void GoToAuth()
    {
        BoardcastEmptyEvent(MsgType.DisconnectNet);
        SwitchState(GameState.Login);
    }

    public static void Exit() => GameContext.Current?.World.Quit();

    // ---- loading ----

    public static void RegistLoading(string name, bool longLoading = true)
    {
        var p = GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = name;
        p.mBoolParam1 = longLoading;
        BoardcastEvent(MsgType.RegistLoading, p);
    }

    /// <summary>
    /// The name ties this to RegistLoading, so both need the same string. CatalogMgr calls it on
    /// Release as well, which covers a load that has not finished.
    /// </summary>
    public static void UnRegistLoading(string name)
    {
        var p = GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = name;
        BoardcastEvent(MsgType.UnRegistLoading, p);
    }

    // ---- identity ----

    /// <summary>The signed-in player's id (from the sign-in module); empty before sign-in.</summary>
    public static string GetMyGuid() => GameContext.Current?.Wiring.MyGuidSource?.Invoke() ?? "";
}
