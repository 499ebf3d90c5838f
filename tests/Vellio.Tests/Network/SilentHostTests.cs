using GameRoot;
using Msg;
using UI;
using Vellio.Realtime.Protocol;
using Vellio.Tests.Support;
using VeNet;
using Xunit;

namespace Vellio.Tests.Network;

[Collection(Vellio.Tests.Voice.VoiceInRoomTests.VOICE_RIG)]
public class SilentHostTests
{
    private static MessageBoxController? Box(LiveGame g) => g.Read(() =>
        UIMgr.Inst()?.GetCurScreen()?.Dialogs.FirstOrDefault(d => d.mDialogType == DialogType.MessageBox)?.mController as MessageBoxController);

    private static bool AtSignIn(LiveGame g) => g.Read(() => VeTools.GetGameState() == GameState.Login && !VeTools.IsSwitchingState());

    [Fact]
    public async Task A_host_that_falls_silent_is_noticed_in_seconds_and_sign_in_keeps_trying_until_it_answers_again()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("silent-ann");
        var bob = rig.AddGame("silent-bob");
        rig.SignIn(ann, bob);
        rig.Join(bob, rig.QuickPlay(ann));

        // The host machine stops answering without a word: no goodbye, not even its transport's pings.
        rig.Services.RealtimeSilent = true;
        int frames = 0;
        rig.Until(() => { frames++; return bob.Messages.Contains(MsgType.NetDisconnected) && ann.Messages.Contains(MsgType.NetDisconnected); },
            "both games notice the silence", maxFrames: 60 * 60);
        // Seconds of game time, not the title data's 60 s time-out (frames are 1/60 s).
        Assert.InRange(frames, 1, (NetGameConnection.HOST_SILENCE_MS / 1000 + 2) * 60);
        Assert.Equal((int)DisconnectCause.ClientTimeout, bob.Read(() => (int)NetService.Client.LastDisconnectCause));

        // The reconnection cannot reach it either: sign-in says so and offers to retry, with no flicker of the
        // "Reconnecting..." toast on the way (one message kept up, not taken down and put back).
        var reconnectingShown = new HashSet<MessageController>();
        rig.Until(() =>
        {
            if (bob.Read(() => UIMgr.Inst()?.GetCurScreen()?.Dialogs.FirstOrDefault(d => d.mDialogType == DialogType.Message)?.mController)
                    is MessageController { } m && m.GetText().StartsWith("Reconnecting", StringComparison.Ordinal)) reconnectingShown.Add(m);
            return AtSignIn(bob) && bob.Shown.Contains(NetGameConnection.SERVICE_LOST_RETRYING) && Box(bob) != null;
        }, "bob told at sign-in that the service cannot be reached", maxFrames: 60 * 40);
        Assert.True(bob.Read(() => NetMgr.Inst()!.GetConnection().IsRetrying));
        Assert.Single(reconnectingShown);

        // Retry signs in at once; left alone, the game tries again every few seconds.
        rig.Until(() => !bob.Read(() => Loading.LoadingMgr.Inst()!.HasLoading()), "no sign-in under way");
        int logins = bob.Messages.Count(m => m == MsgType.Login);
        bob.Do(() => Box(bob)!.OnOKClick());
        Assert.Equal(logins + 1, bob.Messages.Count(m => m == MsgType.Login));

        // Once the host answers again, both are back in the lobby by themselves.
        rig.Services.RealtimeSilent = false;
        rig.Until(() => ann.InLobby && bob.InLobby, "both back in the lobby by themselves", maxFrames: 60 * 60);
        Assert.False(bob.Read(() => NetMgr.Inst()!.GetConnection().IsRetrying));
    }
}
