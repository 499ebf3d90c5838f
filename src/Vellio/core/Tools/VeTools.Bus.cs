using Msg;

/// <summary>The static facade through which modules, dialogs and components reach each other.</summary>
public static partial class VeTools
{
    private static MsgMgr? Bus
    {
        get
        {
            var b = MsgMgr.Inst();
            return b != null && b.IsInitialised ? b : null;
        }
    }

    /// <summary>Called for every message the bus of the game in this flow dispatches (the --trace option prints them).</summary>
    public static Action<MsgType, MsgParam>? TraceMessage
    {
        get => GameRoot.GameContext.Current?.TraceMessage;
        set { var game = GameRoot.GameContext.Current; if (game != null) game.TraceMessage = value; }
    }

    public static MsgParam? GetMsgParam() => Bus?.GetMsgParam();

    public static void RecycleMsgParam(MsgParam? para)
    {
        if (para != null) Bus?.RecycleMsgParam(para);
    }

    public static void BoardcastEvent(MsgType ge, MsgParam? para)
    {
        var bus = Bus;
        if (bus == null || para == null) return;
        bus.Game?.TraceMessage?.Invoke(ge, para);
        bus.BoardcastEvent(ge, para);
    }

    public static void BoardcastEmptyEvent(MsgType ge)
    {
        var p = GetMsgParam();
        if (p != null) BoardcastEvent(ge, p);
    }

    public static void RegistListener(MsgType ge, EventListenerDeletate callback) => Bus?.RegistListener(ge, callback);
    public static void UnRegistListener(MsgType ge, EventListenerDeletate callback) => Bus?.UnRegistListener(ge, callback);
}
