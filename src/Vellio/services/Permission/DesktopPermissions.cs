using GameRoot;
using UI;
using Vellio.Engine;

namespace Permission;

/// <summary>
/// The desktop's permission service, one per game. Microphone and camera are the player's to
/// grant: an unanswered request shows our own prompt, and the answer is kept in the device's
/// settings until the player changes it in the settings dialog. The desktop guards none of the
/// others: internet and the pictures folder are open to the game, and it has no location or
/// contacts service to give.
/// </summary>
public sealed class DesktopPermissions
{
    public const string SETTING_PREFIX = "Permission:";

    private readonly GameContext mGame;
    private readonly List<string> mQueue = new();
    private string? mPrompting;

    public DesktopPermissions(GameContext game) => mGame = game;

    /// <summary>The game's service, made the first time it is needed.</summary>
    public static DesktopPermissions Of(GameContext game) => game.GetOrCreate(g => new DesktopPermissions(g));

    /// <summary>Where the answers go (the permissions module while it runs).</summary>
    public Action<string, PermissionResult>? Answered { get; set; }

    /// <summary>The permission whose prompt is showing, or null.</summary>
    public string? Prompting => mPrompting;

    public static bool AsksPlayer(string name) => name is PermissionNames.RECORD or PermissionNames.CAMERA;

    /// <summary>What the device answers now, without asking the player.</summary>
    public PermissionResult Read(string name)
    {
        switch (name)
        {
            case PermissionNames.CELLULAR:
            case PermissionNames.ALBUM:
            case PermissionNames.MESSAGE_NOTIFICATION:
                return PermissionResult.Granted;
            case PermissionNames.LOCATION:
            case PermissionNames.CONTACTS:
                return PermissionResult.Denied;
        }
        if (!AsksPlayer(name)) return PermissionResult.Denied;
        var settings = mGame.World.Settings;
        string key = SETTING_PREFIX + name;
        if (!settings.HasKey(key)) return PermissionResult.ShouldAsk;
        return settings.GetInt(key, -1) switch
        {
            1 => PermissionResult.Granted,
            0 => PermissionResult.Denied,
            _ => PermissionResult.ShouldAsk,
        };
    }

    /// <summary>Answers from what is stored; nobody is prompted (the start and a regained focus re-read this way).</summary>
    public void Check(string[] names, Action<string[], PermissionResult[]> onResults)
    {
        var results = new PermissionResult[names.Length];
        for (int i = 0; i < names.Length; i++) results[i] = Read(names[i]);
        onResults(names, results);
    }

    /// <summary>A feature's request: an answered permission answers at once; an unanswered one prompts the player, one prompt at a time.</summary>
    public void Request(string name)
    {
        var now = Read(name);
        if (now != PermissionResult.ShouldAsk) { Answered?.Invoke(name, now); return; }
        if (name == mPrompting || mQueue.Contains(name)) return;
        mQueue.Add(name);
        if (mPrompting == null) PromptNext();
    }

    /// <summary>Keeps the player's answer (the prompt, the settings dialog) and tells the game.</summary>
    public void Store(string name, bool granted)
    {
        if (!AsksPlayer(name)) return;
        var settings = mGame.World.Settings;
        settings.SetInt(SETTING_PREFIX + name, granted ? 1 : 0);
        try { settings.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The answer holds for this run; the next start asks again.
            VeLogger.LogError("Permission: answer not saved: " + e.Message);
        }
        Answered?.Invoke(name, granted ? PermissionResult.Granted : PermissionResult.Denied);
    }

    /// <summary>The prompt's answer; the next queued prompt follows.</summary>
    public void OnPromptAnswer(string name, bool granted)
    {
        if (name != mPrompting) return;
        mPrompting = null;
        Store(name, granted);
        VeTools.CloseDialog(DialogType.Permission);
        PromptNext();
    }

    /// <summary>The prompt went without an answer (its screen closed): the permission stays unanswered and the queue is dropped.</summary>
    public void OnPromptGone(string name)
    {
        if (name != mPrompting) return;
        mPrompting = null;
        mQueue.Clear();
    }

    private void PromptNext()
    {
        while (mQueue.Count > 0)
        {
            string name = mQueue[0];
            mQueue.RemoveAt(0);
            if (Read(name) != PermissionResult.ShouldAsk) { Answered?.Invoke(name, Read(name)); continue; }
            var p = VeTools.GetMsgParam();
            if (p == null) { mQueue.Clear(); return; }
            mPrompting = name;
            p.mIntParam1 = (int)DialogType.Permission;
            p.mStringParam1 = name;
            VeTools.BoardcastEvent(Msg.MsgType.OpenDialog, p);
            if (!(UIMgr.Inst()?.IsDialogOpened(DialogType.Permission) ?? false))
            {
                // No screen to show it on: nothing was asked, and the feature asks again later.
                mPrompting = null;
                mQueue.Clear();
            }
            return;
        }
    }
}
