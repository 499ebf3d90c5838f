using GameRoot;
using Msg;
using Vellio.Engine;
using Vellio.Tests.Rooms;
using Vellio.Tests.Support;
using VeNet;
using Xunit;

namespace Vellio.Tests.Core;

/// <summary>A warmed-up frame of the signed-in game allocates nothing on the main thread, in the lobby and in a room.</summary>
[Collection(Vellio.Tests.Voice.VoiceInRoomTests.VOICE_RIG)]
public class FrameAllocationTests
{
    // The least of up to eight windows (it stops at the first clean one): a path that allocates per
    // frame shows in every window, a one-off runtime allocation (a first flush) in one at most, and
    // code still waiting for its optimised JIT tier on a loaded machine (its first-tier form may
    // allocate what the optimised one keeps on the stack) in the first few.
    private static long LeastWindow(LiveGame game, OtherPlayer other, int frames, Action? between = null)
    {
        for (int i = 0; i < 120; i++) Frame(game, other, between);
        // What the sign-in logged goes out now rather than inside a window.
        Analytics.AnalyticsMgr.Inst()?.Flush();
        long least = long.MaxValue;
        var sites = new FrameProbe();
        for (int w = 0; w < 8 && least > 0; w++)
        {
            long total = 0;
            for (int i = 0; i < frames; i++) total += Frame(game, other, between);
            least = Math.Min(least, total);
        }
        if (least > 0)
        {
            // Say where: one more window with the probe on.
            game.World.Probe = sites;
            for (int i = 0; i < frames; i++) Frame(game, other, between);
            game.World.Probe = null;
            var top = string.Join("; ", sites.Sites().Take(8).Select(s => $"{s.Site} {s.Type?.Name} {s.Bytes} B"));
            Assert.Fail($"{least} bytes in {frames} frames; by site: {top}");
        }
        return least;
    }

    // One game frame, measured on this thread; the other player's client is served outside it.
    // Frames are paced as the live harness paces them, so the services' answers keep arriving.
    private static long Frame(LiveGame game, OtherPlayer other, Action? between = null)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.World.Tick(1f / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        between?.Invoke();
        other.Serve();
        // The realtime server keeps answering (its pings included): a server silent for seconds is a lost one.
        if (between == null) other.Services.Step(TimeSpan.FromSeconds(1 / 60.0));
        Thread.Sleep(5);
        return bytes;
    }

    [Fact]
    public async Task Frames_of_the_lobby_and_of_a_room_allocate_nothing_once_warmed_up()
    {
        await using var services = await TestServices.StartAsync();
        using var other = new OtherPlayer(services);
        using var game = new LiveGame(services, "frame-allocation");
        game.Login();
        game.Until(() => other.Serve() && game.InLobby && other.Client.InLobby, what: "both in the lobby");
        // The lobby with a room listed in it.
        other.CreateRoom("Somebody's room", 0, 1);
        game.Until(() => other.Serve() && other.Client.InRoom && NetMgr.Inst()!.GetRoomInfos().Count > 0, what: "the room listed");

        Assert.Equal(0, LeastWindow(game, other, 120));

        // What may stay on screen over the lobby for a while, each measured on its own.
        (string What, Action Show, Func<bool> Shown, Action Hide)[] overlays =
        [
            // Its pill is measured to its text every frame.
            ("a message", () => VeTools.ShowMessage("The room list is up to date", false, 600f),
                () => game.World.FindComponent<UI.MessageView>() != null, () => VeTools.CloseDialog(UI.DialogType.Message)),
            // Its spinner turns every few frames.
            ("the loading view", () => VeTools.RegistLoading("FrameAllocationTest", true),
                () => game.World.FindComponent<UI.LoadingView>() != null, () => VeTools.UnRegistLoading("FrameAllocationTest")),
        ];
        foreach (var (what, show, shown, hide) in overlays)
        {
            show();
            game.Until(() => other.Serve() && shown(), what: what);
            Assert.Equal(0, LeastWindow(game, other, 120));
            hide();
            game.Until(() => other.Serve() && !shown(), what: what + " gone");
        }

        // Quick play joins the other player's room: a room with its level, scene and players as the game has them.
        var p = VeTools.GetMsgParam()!;
        p.mStringParam1 = "";
        p.mIntParam1 = 0;
        VeTools.BoardcastEvent(MsgType.JoinRandomRoom, p);
        game.Until(() => other.Serve() && VeTools.GetGameState() == GameState.Room && !VeTools.IsSwitchingState()
                         && NetService.Client.InRoom && other.Entered.Contains(Guid.Parse(game.Guid)), what: "in the other player's room");
        Assert.Equal(other.Client.CurrentRoom!.Name, NetService.Client.CurrentRoom!.Name);

        Assert.Equal(0, LeastWindow(game, other, 120));

        // The room through the AR view, with the shipped clip playing behind it (no camera device in a test).
        Permission.PermissionMgr.Inst()!.OpenCaptureDeviceServiceWithBlock_Callback(true);
        void SwitchCamera(VeCamera.VeCameraType type)
        {
            var c = VeTools.GetMsgParam()!;
            c.mIntParam1 = (int)type;
            VeTools.BoardcastEvent(MsgType.SwitchCamera, c);
        }
        SwitchCamera(VeCamera.VeCameraType.AR);
        game.Until(() => other.Serve() && global::AR.ARMgr.Inst() is { mLoading: false, mARSection.Source.Clip: not null }, what: "the AR view over the clip");
        Assert.Equal(0, LeastWindow(game, other, 120));
        SwitchCamera(VeCamera.VeCameraType.ThirdPerson);

        // Talking and listening in the room: the microphone's frames are sent, the other player's are received and played.
        var mic = new global::Voice.PushAudioSource(global::Voice.OpusCodec.SAMPLE_RATE);
        GameContext.Current!.Set(new global::Voice.VoiceDevices { Capture = mic, Playback = new DiscardingSink(), Stepped = true });
        global::Voice.VoiceMgr.Inst()!.Retry();
        var t = VeTools.GetMsgParam()!;
        t.mBoolParam1 = true;
        VeTools.BoardcastEvent(MsgType.ToggleRecording, t);
        using var encoder = new global::Voice.OpusVoiceEncoder();
        var tone = new float[global::Voice.OpusCodec.FRAME_SAMPLES];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / global::Voice.OpusCodec.SAMPLE_RATE);
        var packet = new byte[global::Voice.RealtimeVoiceLink.HEADER + global::Voice.OpusCodec.MAX_PACKET];
        int len = global::Voice.RealtimeVoiceLink.HEADER + encoder.Encode(tone, packet.AsSpan(global::Voice.RealtimeVoiceLink.HEADER));
        ushort seq = 0;
        void Talk()
        {
            mic.Write(tone.AsSpan(0, 800));
            packet[0] = (byte)seq;
            packet[1] = (byte)(seq++ >> 8);
            Assert.True(other.Client.SendVoiceFrame(packet.AsSpan(0, len)));
            // the server relays only when served
            services.Step(TimeSpan.FromSeconds(1 / 60.0));
        }
        Assert.Equal(0, LeastWindow(game, other, 120, Talk));
        Assert.True(global::Voice.VoiceMgr.Inst()!.Link!.Sent > 0, "the game's voice went out");
        Assert.True(global::Voice.VoiceMgr.Inst()!.Link!.Received > 0, "the other player's voice came in");
    }

    [Fact]
    public async Task Frames_of_a_defend_round_with_its_enemies_running_allocate_nothing_once_warmed_up()
    {
        await using var services = await TestServices.StartAsync();
        using var other = new OtherPlayer(services);
        using var game = new LiveGame(services, "frame-allocation-defend");
        game.Login();
        game.Until(() => other.Serve() && game.InLobby, what: "in the lobby");
        var p = VeTools.GetMsgParam()!;
        p.mStringParam1 = "";
        p.mIntParam1 = (int)Level.LevelType.CommunityDefend;
        game.Do(() => VeTools.BoardcastEvent(MsgType.JoinRandomRoom, p));
        // The first round's groups all out, chasing, striking and streaming; the player takes no damage, so
        // the only hits are the enemies' own attack steps.
        game.Until(() => other.Serve() && Level.LevelMgr.Inst()?.mRoundMgr is { } r && r.GetEnemyCount() >= 6 && Level.LevelMgr.Inst()!.mCharacter != null,
                   seconds: 40, what: "the first round's enemies out");
        game.Do(() => Level.LevelMgr.Inst()!.mCharacter!.GetComponent<Vellio.CharacterKit.Health>()!.Invincible = true);

        Assert.Equal(0, game.Read(() => LeastWindow(game, other, 120)));
    }

    private sealed class DiscardingSink : global::Voice.IAudioSink
    {
        public int SampleRate => global::Voice.OpusCodec.SAMPLE_RATE;
        public void Write(ReadOnlySpan<float> samples) { }
        public void Dispose() { }
    }
}
