using Vellio.Engine;

namespace UI;

/// <summary>Opens the dialogs named on the command line once the first screen is up (with --auto-login, once signed in).</summary>
public sealed class StartupDialogs : Component
{
    public readonly List<string> mNames = new();

    protected override void Update()
    {
        var ui = UIMgr.Inst();
        if (ui?.GetCurScreen() == null || VeTools.IsSwitchingState()) return;
        // Signing in by itself, the game opens them where the player arrives: the lobby, or the room it joins.
        var options = GameRoot.GameBoot.Options;
        var state = VeTools.GetGameState();
        if (options.AutoLogin && (state == GameRoot.GameState.Login || (options.AutoJoin != null && state != GameRoot.GameState.Room))) return;
        foreach (var name in mNames)
        {
            if (Enum.TryParse<DialogType>(name, ignoreCase: true, out var dt) && Enum.IsDefined(dt) && dt != DialogType.None)
                Open(dt);
            else
                Console.Error.WriteLine($"vellio: --dialog {name}: no such dialog (one of {string.Join(", ", Enum.GetNames<DialogType>().Skip(1))})");
        }
        World.Destroy(Owner);
    }

    // The two message dialogs show what they are given: opened from the command line they get a sample.
    // A profile is always some player's: the player's own, as the menu's portrait opens it.
    private static void Open(DialogType dt)
    {
        if (dt == DialogType.MessageBox) VeTools.ShowMessageBox("Leave?", null, null);
        else if (dt == DialogType.Message) VeTools.ShowMessage("Please check your network state and authorization...", true, 0);
        else if (dt == DialogType.Profile && VeTools.GetMsgParam() is { } p)
        {
            p.mIntParam1 = (int)dt;
            p.mStringParam1 = VeTools.GetMyGuid();
            VeTools.BoardcastEvent(Msg.MsgType.OpenDialog, p);
        }
        else VeTools.OpenDialog(dt);
    }
}
