using GameRoot;
using Msg;

namespace Lobby;

/// <summary>The module of the lobby state.</summary>
public sealed class LobbyMgr : BaseModule<LobbyMgr>
{
    /// <summary>The input mode last chosen in the voice and chat input dialogs.</summary>
    public bool IsVoiceInput() => Game?.World.Settings.GetInt(UI.VoiceInputController.INPUT_MODE_SETTING, 0) == 1;

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.JoinedLobby, _ => AutoJoin());
    }

    /// <summary>--auto-join: one quick play per run, into a room of the asked level type, once the lobby is reached.</summary>
    private static void AutoJoin()
    {
        var ctx = GameContext.Current;
        if (ctx?.Options.AutoJoin is not { } levelType || ctx.Get<AutoJoinDone>() != null) return;
        ctx.Set(new AutoJoinDone());
        VeTools.StartCoroutine(JoinWhenSettled((int)levelType));
    }

    private static System.Collections.IEnumerator JoinWhenSettled(int levelType)
    {
        while (VeTools.IsSwitchingState()) yield return null;
        var p = VeTools.GetMsgParam();
        if (p == null) yield break;
        p.mIntParam1 = levelType;
        VeTools.BoardcastEvent(MsgType.JoinRandomRoom, p);
    }

    private sealed class AutoJoinDone;
}
