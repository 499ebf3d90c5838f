using GameRoot;
using Msg;
using Vellio.Realtime.Server;
using Vellio.Tests.Support;
using VeNet;
using VePlayer;
using Voice;
using UI;
using Xunit;

namespace Vellio.Tests.Voice;

/// <summary>
/// Two headless games in one room, each with stepped voice devices: what one says into its
/// microphone comes out of the other's speaker, through the real realtime server.
/// The voice converter is one per process (as its native form is), so the classes whose games
/// build a voice rig run one after the other.
/// </summary>
[Collection(VOICE_RIG)]
public class VoiceInRoomTests
{
    public const string VOICE_RIG = "voice rig";

    sealed class Talker
    {
        public readonly PushAudioSource Mic = new(OpusCodec.SAMPLE_RATE);
        public readonly MemoryAudioSink Speaker = new(OpusCodec.SAMPLE_RATE);
        long mPhase;

        /// <summary>One frame of game time of a tone into the microphone (silence at amplitude 0).</summary>
        public void Say(float hz, float amplitude)
        {
            const int n = (int)(OpusCodec.SAMPLE_RATE * LiveGame.FRAME);
            Span<float> chunk = stackalloc float[n];
            for (int i = 0; i < n; i++, mPhase++) chunk[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * mPhase / OpusCodec.SAMPLE_RATE);
            Mic.Write(chunk);
        }
    }

    static (GameRig rig, LiveGame ann, LiveGame bob, Talker a, Talker b) Meet(GameRig rig, bool stepped = true, bool annHasVoiceTime = true)
    {
        // voice time is the backend's to grant; here every player has it, Ann unless told otherwise
        var annId = new Guid?[1];
        rig.Services.RealtimeOptions!.Voice = new VoicePolicy((id, _) =>
            Task.FromResult<DateTimeOffset?>(!annHasVoiceTime && id == annId[0] ? null : DateTimeOffset.MaxValue));
        var ann = rig.AddGame("voice-ann");
        var bob = rig.AddGame("voice-bob");
        rig.SignIn(ann, bob);
        annId[0] = Guid.Parse(ann.Read(VeTools.GetMyGuid));
        var a = new Talker();
        var b = new Talker();
        // what the inventory would say: both have bought voice and the voice changer (the relay asks the policy above)
        Owns(ann, voiceDays: 30, changerDays: 30);
        Owns(bob, voiceDays: 30, changerDays: 30);
        AllowMicrophone(ann);
        AllowMicrophone(bob);
        ann.Do(() => GameContext.Current!.Set(new VoiceDevices { Capture = a.Mic, Playback = a.Speaker, Stepped = stepped }));
        bob.Do(() => GameContext.Current!.Set(new VoiceDevices { Capture = b.Mic, Playback = b.Speaker, Stepped = stepped }));
        string room = rig.QuickPlay(ann);
        rig.Join(bob, room);
        rig.Until(() => GameRig.PlayersIn(ann).Count == 2 && GameRig.PlayersIn(bob).Count == 2, "both in the room");
        return (rig, ann, bob, a, b);
    }

    /// <summary>The days of voice and of voice changer this game's inventory holds (null: not known yet).</summary>
    internal static void Owns(LiveGame g, float? voiceDays, float? changerDays) => g.Do(() =>
        GameContext.Current!.Wiring.ItemDaysLeft = id => id switch
        {
            VoiceInputController.VOICE_ITEM => voiceDays,
            VoiceInputController.VOICE_CHANGER_ITEM => changerDays,
            _ => 0f,
        });

    /// <summary>The player's answer for the microphone, as the game's prompt would keep it.</summary>
    internal static void AllowMicrophone(LiveGame g, bool allowed = true) => g.Do(() =>
        Permission.DesktopPermissions.Of(GameContext.Current!).Store(Permission.PermissionNames.RECORD, allowed));

    static void Talk(LiveGame g, bool on) => g.Do(() =>
    {
        var p = VeTools.GetMsgParam()!;
        p.mBoolParam1 = on;
        VeTools.BoardcastEvent(MsgType.ToggleRecording, p);
    });

    /// <summary>Level and zero-crossing frequency of the last <paramref name="n"/> samples.</summary>
    static (float rms, float hz) Measure(float[] x, int n)
    {
        if (x.Length < n) return (0, 0);
        double sum = 0;
        int crossings = 0;
        for (int i = x.Length - n; i < x.Length; i++)
        {
            sum += x[i] * x[i];
            if (i > x.Length - n && (x[i - 1] < 0) != (x[i] < 0)) crossings++;
        }
        return ((float)Math.Sqrt(sum / n), crossings / 2f * OpusCodec.SAMPLE_RATE / n);
    }

    static bool IsSpeakingFor(LiveGame listener, LiveGame speaker)
    {
        string id = speaker.Read(VeTools.GetMyGuid);
        return listener.Read(() => PlayerMgr.Inst()?.GetPlayer(id, PlayerType.RealPlayer)?.IsSpeaking() ?? false);
    }

    [Fact]
    public async Task A_tone_held_to_talk_is_heard_by_the_other_player_who_sees_the_speaker_talking()
    {
        await using var services = await GameRig.StartAsync();
        var (rig, ann, bob, a, b) = Meet(services);

        // not holding the button: the microphone hears the tone but nothing is sent
        for (int i = 0; i < 30; i++) { a.Say(440, 0.3f); rig.Step(); }
        Assert.Equal(0, ann.Read(() => VoiceMgr.Inst()!.Link!.Sent));
        Assert.Equal(0f, ann.Read(() => VoiceMgr.Inst()!.GetVolume()));
        Assert.Equal(VoiceStatus.Ready, ann.Read(() => VoiceMgr.Inst()!.GetStatus()));

        Talk(ann, true);
        rig.Until(() =>
        {
            a.Say(440, 0.3f);
            var (rms, hz) = Measure(b.Speaker.ToArray(), 4800);
            return rms > 0.01f && Math.Abs(hz - 440) < 30;
        }, "Bob's speaker playing Ann's 440 Hz tone");
        Assert.True(ann.Read(() => VoiceMgr.Inst()!.GetVolume()) > 0.5f);
        rig.Until(() => { a.Say(440, 0.3f); return IsSpeakingFor(bob, ann); }, "Bob seeing Ann speak");
        Assert.False(IsSpeakingFor(ann, bob));
        // Ann does not hear herself
        Assert.True(Measure(a.Speaker.ToArray(), 4800).rms < 0.01f);

        // Bob hears her from where her avatar stands, as seen from his camera
        bob.Do(() =>
        {
            var ear = Level.LevelMgr.Inst()!.mCameraController!.Owner.Transform;
            var annThere = PlayerMgr.Inst()!.GetPlayer(ann.Read(VeTools.GetMyGuid), PlayerType.RealPlayer)!;
            var (gain, pan) = VoiceSpatial.Place(ear.Position, ear.Rotation, annThere.GetControllerRoot()!.Transform.Position);
            var voice = VoiceMgr.Inst()!.GetVoice(annThere.GetActorNumber())!;
            Assert.True(gain > 0, "Ann's avatar within hearing of Bob's camera");
            Assert.Equal(gain, voice.Volume, 3);
            Assert.Equal(pan, voice.Pan, 3);
        });

        // Bob mutes Ann on his side: she goes quiet for him; turned up again, she is back
        string annId = ann.Read(VeTools.GetMyGuid);
        bob.Do(() => VoiceMgr.Inst()!.SetPlayerVoice(annId, 1f, muted: true));
        rig.Until(() => { a.Say(440, 0.3f); return Measure(b.Speaker.ToArray(), 4800).rms < 0.001f; }, "Ann muted for Bob");
        bob.Do(() => VoiceMgr.Inst()!.SetPlayerVoice(annId, 1f, muted: false));
        rig.Until(() => { a.Say(440, 0.3f); return Measure(b.Speaker.ToArray(), 4800).rms > 0.01f; }, "Ann heard again");

        Talk(ann, false);
        rig.Until(() => { a.Say(0, 0); return !IsSpeakingFor(bob, ann); }, "Ann's speaking flag going once she stopped sending");
    }

    [Fact]
    public async Task With_devices_on_their_own_threads_as_in_a_window_the_voice_still_gets_through()
    {
        await using var services = await GameRig.StartAsync();
        var (rig, ann, _, a, b) = Meet(services, stepped: false);
        Talk(ann, true);
        // the recorder's thread hands packets to the game's frames; the speaker's thread plays them on the wall clock
        rig.Until(() => { a.Say(440, 0.3f); return HearsTone(b, 440); }, "Bob's speaker thread playing Ann's tone", maxFrames: 20_000);
        Talk(ann, false);
    }

    [Fact]
    public async Task With_the_changer_chosen_the_other_player_hears_the_voice_shifted_up()
    {
        await using var services = await GameRig.StartAsync();
        var (rig, ann, bob, a, b) = Meet(services);
        rig.Until(() => Dialog(ann) is { mVoiceInited: true } && Dialog(bob) is { mVoiceInited: true }, "the voice dialogs open");
        // frame for frame on the game's thread, however busy the machine is
        Vellio.VoiceConverter.ManagedVoiceConverter.Instance.ConvertOnCallerThread = true;
        try
        {
            // Ann's rig is built last, so the process's converter is hers
            ann.Do(() => VoiceMgr.Inst()!.Retry());
            ann.Do(() =>
            {
                var view = Dialog(ann)!.View!;
                view.mSource!.Value = (int)VoiceSourceType.Male;
                view.mTarget!.Value = (int)VoiceTargetType.LittleGirl;
            });
            Talk(ann, true);
            rig.Until(() =>
            {
                a.Say(150, 0.3f);
                var (rms, hz) = Measure(b.Speaker.ToArray(), 9600);
                return rms > 0.01f && hz > 250;
            }, "Bob hearing Ann's 150 Hz voice raised toward a girl's", maxFrames: 3000);
            Talk(ann, false);
        }
        finally
        {
            Vellio.VoiceConverter.ManagedVoiceConverter.Instance.ConvertOnCallerThread = false;
            VoiceChangerFilter.mPitch = VoiceChangerFilter.mFormant = 1f;
        }
    }

    [Fact]
    public async Task The_voice_choice_and_a_players_mute_are_kept_on_the_device_and_the_dialog_opens_with_them()
    {
        await using var services = await GameRig.StartAsync();
        var (rig, ann, bob, _, _) = Meet(services);
        rig.Until(() => Dialog(ann) != null && Dialog(ann)!.View != null, "Ann's voice dialog");
        ann.Do(() =>
        {
            Dialog(ann)!.View!.mSource!.Value = (int)VoiceSourceType.Female;
            Dialog(ann)!.View!.mTarget!.Value = (int)VoiceTargetType.LittleBoy;
        });
        string bobId = bob.Read(VeTools.GetMyGuid);
        ann.Do(() => VoiceMgr.Inst()!.SetPlayerVoice(bobId, 0.25f, muted: true));

        ann.Do(() => VeTools.CloseDialog(DialogType.VoiceInput));
        rig.Until(() => Dialog(ann) == null, "the dialog closed");
        ann.Do(() => VeTools.OpenDialog(DialogType.VoiceInput));
        rig.Until(() => Dialog(ann)?.View != null, "the dialog open again");
        Assert.Equal((int)VoiceSourceType.Female, ann.Read(() => Dialog(ann)!.View!.mSource!.Value));
        Assert.Equal((int)VoiceTargetType.LittleBoy, ann.Read(() => Dialog(ann)!.View!.mTarget!.Value));

        // what another game on this device (a new voice manager) reads back
        var stored = new Vellio.Engine.StoredSettings(ann.Read(() => GameContext.Current!.World.Settings.FilePath));
        Assert.Equal(1, stored.GetInt(VoiceInputController.SOURCE_SETTING));
        Assert.Equal(4, stored.GetInt(VoiceInputController.TARGET_SETTING));
        Assert.Equal(0.25f, stored.GetFloat("VoiceVolume:" + bobId, 1f));
        Assert.Equal(1, stored.GetInt("VoiceMute:" + bobId));
        VoiceChangerFilter.mPitch = VoiceChangerFilter.mFormant = 1f;
    }

    [Fact]
    public async Task A_player_without_voice_time_is_not_relayed_and_is_told_to_get_voice_from_the_shop()
    {
        await using var services = await GameRig.StartAsync();
        var (rig, ann, bob, a, b) = Meet(services, annHasVoiceTime: false);
        rig.Until(() => Dialog(ann) is { mVoiceInited: true }, "Ann's voice dialog ready");
        string? Box() => ann.Read(() => ann.World.FindComponent<MessageBoxView>()?.mMessageText?.Text);

        Talk(ann, true);
        rig.Until(() => { a.Say(440, 0.3f); return Box() != null; }, "Ann told why she is not heard");
        Assert.Equal("Get Voice chat from the shop?", Box());
        Assert.False(ann.Read(() => VoiceMgr.Inst()!.IsRecording()));
        Assert.True(Measure(b.Speaker.ToArray(), 4800).rms < 0.001f);
        Assert.False(IsSpeakingFor(bob, ann));
    }

    [Fact]
    public async Task Transmission_goes_on_for_three_seconds_of_game_time_after_release_and_a_press_within_them_leaves_no_gap()
    {
        await using var services = await GameRig.StartAsync();
        var (rig, ann, _, a, _) = Meet(services);
        bool Transmitting() => ann.Read(() => VoiceMgr.Inst()!.mRecorder!.TransmitEnabled);
        double Time() => ann.Read(() => GameContext.Current!.World.Time.Time);
        void Frames(int n, Action? each = null) { for (int i = 0; i < n; i++) { a.Say(300, 0.2f); rig.Step(); each?.Invoke(); } }

        Assert.False(Transmitting());
        Talk(ann, true);
        Frames(30);
        Assert.True(Transmitting());

        // released, pressed again 1.5 s later: on all along, and the first tail is cancelled
        Talk(ann, false);
        Assert.False(ann.Read(() => VoiceMgr.Inst()!.IsRecording()));
        Frames(90, () => Assert.True(Transmitting()));
        Talk(ann, true);
        Frames(150, () => Assert.True(Transmitting()));

        // released for good: frames still go out for the tail, then stop
        Talk(ann, false);
        double released = Time();
        long sentAtRelease = ann.Read(() => VoiceMgr.Inst()!.Link!.Sent);
        while (Transmitting()) Frames(1);
        double tail = Time() - released;
        Assert.InRange(tail, 3.0, 3.0 + 2 * LiveGame.FRAME);
        long sentAfterTail = ann.Read(() => VoiceMgr.Inst()!.Link!.Sent);
        Assert.True(sentAfterTail - sentAtRelease >= 140, $"{sentAfterTail - sentAtRelease} frames in the tail");
        Frames(60);
        Assert.Equal(sentAfterTail, ann.Read(() => VoiceMgr.Inst()!.Link!.Sent));
    }

    [Fact]
    public async Task A_blocked_player_is_not_routed_to_the_one_who_blocked_it_while_the_others_still_hear_it()
    {
        await using var services = await GameRig.StartAsync();
        var (rig, ann, bob, a, b) = Meet(services);
        var cara = rig.AddGame("voice-cara");
        var c = new Talker();
        rig.SignIn(cara);
        Owns(cara, 30, 30);
        AllowMicrophone(cara);
        cara.Do(() => GameContext.Current!.Set(new VoiceDevices { Capture = c.Mic, Playback = c.Speaker, Stepped = true }));
        rig.Join(cara, Players.Seen.Room(ann));
        rig.Until(() => GameRig.PlayersIn(cara).Count == 3 && GameRig.PlayersIn(bob).Count == 3, "Cara in the room");
        string annId = ann.Read(VeTools.GetMyGuid), bobId = bob.Read(VeTools.GetMyGuid);
        long Heard(LiveGame g) => g.Read(() => VoiceMgr.Inst()!.Link!.Received);
        // counts what reaches the game at all: its own muting of blocked players plays no part here
        void FramesStopFor(LiveGame g, string what)
        {
            long last = -1;
            int still = 0;
            rig.Until(() => { a.Say(440, 0.3f); long n = Heard(g); still = n == last ? still + 1 : 0; last = n; return still >= 25; }, what);
        }

        Talk(ann, true);
        rig.Until(() => { a.Say(440, 0.3f); return HearsTone(b, 440) && HearsTone(c, 440); }, "Bob and Cara hearing Ann");

        // Bob blocks Ann while she talks: the relay stops sending her frames to him, not to Cara
        Players.Seen.Send(bob, MsgType.AddMutePlayer, annId);
        rig.Until(() => { a.Say(440, 0.3f); return bob.Read(() => UserData.UserDataMgr.Inst()!.IsPlayerMuted(bobId, annId)); }, "Ann blocked by Bob");
        FramesStopFor(bob, "no more of Ann's frames reaching Bob");
        long bobHeard = Heard(bob), caraHeard = Heard(cara);
        for (int i = 0; i < 100; i++) { a.Say(440, 0.3f); rig.Step(); }
        Assert.Equal(bobHeard, Heard(bob));
        Assert.True(Heard(cara) >= caraHeard + 80, $"Cara got {Heard(cara) - caraHeard} frames in 100");

        // a new room session starts from the backend's list too: Bob comes back and still does not get her
        Talk(ann, false);
        Players.Seen.Send(bob, MsgType.LeaveRoom);
        rig.Until(() => bob.InLobby, "Bob in the lobby");
        rig.Join(bob, Players.Seen.Room(ann));
        rig.Until(() => GameRig.PlayersIn(bob).Count == 3, "Bob back in the room");
        Talk(ann, true);
        bobHeard = Heard(bob);
        caraHeard = Heard(cara);
        for (int i = 0; i < 100; i++) { a.Say(440, 0.3f); rig.Step(); }
        Assert.Equal(bobHeard, Heard(bob));
        Assert.True(Heard(cara) > caraHeard);

        // unblocked: he hears her again
        Players.Seen.Send(bob, MsgType.RemoveMutePlayer, annId);
        rig.Until(() => { a.Say(440, 0.3f); return Heard(bob) > bobHeard + 10 && HearsTone(b, 440); }, "Bob hearing Ann once he unblocked her");
        Talk(ann, false);
    }

    static VoiceInputController? Dialog(LiveGame g) => g.Read(() =>
        UI.UIMgr.Inst()?.GetCurScreen()?.Dialogs.FirstOrDefault(d => d.mDialogType == UI.DialogType.VoiceInput)?.mController as VoiceInputController);

    static bool HearsTone(Talker listener, float hz)
    {
        var (rms, f) = Measure(listener.Speaker.ToArray(), 4800);
        return rms > 0.01f && Math.Abs(f - hz) < 30;
    }

    [Fact]
    public async Task The_rooms_voice_dialog_talks_while_V_or_the_button_is_held_and_says_when_there_is_no_microphone()
    {
        await using var services = await GameRig.StartAsync();
        var (rig, ann, bob, a, b) = Meet(services);
        rig.Until(() => Dialog(ann) is { mVoiceInited: true } && Dialog(bob) is { mVoiceInited: true }, "the voice dialogs open and ready");
        bool Recording(LiveGame g) => g.Read(() => VoiceMgr.Inst()!.IsRecording());

        // V held: Ann talks and Bob hears her; V let go: she stops
        ann.World.Input.SimulateKey(VoiceInputController.TALK_KEY, true);
        rig.Until(() => { a.Say(500, 0.3f); return HearsTone(b, 500); }, "Bob hearing Ann while she holds V");
        Assert.True(Recording(ann));
        ann.World.Input.SimulateKey(VoiceInputController.TALK_KEY, false);
        rig.Step();
        Assert.False(Recording(ann));

        // the button held with the pointer, V pressed and let go meanwhile: talking lasts until the pointer is up
        var trigger = ann.Read(() => Dialog(ann)!.View!.mVoice!);
        ann.Do(() => trigger.OnPointerDown(new Vellio.Engine.UI.PointerEventData { Button = 0 }));
        rig.Step();
        Assert.True(Recording(ann));
        ann.World.Input.SimulateKey(VoiceInputController.TALK_KEY, true);
        rig.Step();
        ann.World.Input.SimulateKey(VoiceInputController.TALK_KEY, false);
        rig.Step();
        Assert.True(Recording(ann));
        ann.Do(() => trigger.OnPointerUp(new Vellio.Engine.UI.PointerEventData { Button = 0 }));
        rig.Step();
        Assert.False(Recording(ann));

        // Bob's microphone is gone: the dialog says so, holding V does not talk, and Retry finds one plugged in again
        bob.Do(() =>
        {
            GameContext.Current!.Set(new VoiceDevices { Playback = b.Speaker, Stepped = true, CaptureError = "unplugged" });
            VoiceMgr.Inst()!.Retry();
        });
        rig.Step();
        Assert.Equal(VoiceStatus.NoMicrophone, bob.Read(() => VoiceMgr.Inst()!.GetStatus()));
        Assert.Equal(VoiceInputController.NO_MICROPHONE_TEXT, bob.Read(() => Dialog(bob)!.View!.mStatus!.Text));
        Assert.True(bob.Read(() => Dialog(bob)!.View!.mStatusRoot!.ActiveSelf));
        bob.World.Input.SimulateKey(VoiceInputController.TALK_KEY, true);
        rig.Step();
        Assert.False(Recording(bob));
        bob.World.Input.SimulateKey(VoiceInputController.TALK_KEY, false);
        bob.Do(() =>
        {
            GameContext.Current!.Set(new VoiceDevices { Capture = b.Mic, Playback = b.Speaker, Stepped = true });
            Dialog(bob)!.View!.mRetry!.OnClick.Invoke();
        });
        rig.Step();
        Assert.Equal(VoiceStatus.Ready, bob.Read(() => VoiceMgr.Inst()!.GetStatus()));
        Assert.False(bob.Read(() => Dialog(bob)!.View!.mStatusRoot!.ActiveSelf));
        // Ann's voice still plays on Bob's rebuilt speaker
        ann.World.Input.SimulateKey(VoiceInputController.TALK_KEY, true);
        int before = b.Speaker.ToArray().Length;
        rig.Until(() => { a.Say(350, 0.3f); return b.Speaker.ToArray().Length > before + 9600 && HearsTone(b, 350); }, "Bob hearing Ann after his retry");
    }

    // The status line asked for the microphone; once the player allows it and still none opens (no device),
    // it says that none was found rather than asking again for what was given.
    [Fact]
    public async Task Once_the_microphone_is_allowed_but_none_opens_the_panel_says_none_was_found()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("ann-no-device");
        rig.SignIn(ann);
        ann.Do(() => GameContext.Current!.Set(new VoiceDevices { Stepped = true, CaptureError = "no device" }));
        rig.QuickPlay(ann);
        string Status() => ann.Read(() => Dialog(ann)?.View?.mStatus?.Text ?? "");
        string asking = ann.Read(() => VeTools.GetLocalize(VoiceInputController.AUTHORIZE_MICROPHONE_TEXT));
        string none = ann.Read(() => VeTools.GetLocalize(VoiceInputController.NO_MICROPHONE_TEXT));
        rig.Until(() => Status() == asking, "the panel asking for the microphone");
        ann.Do(() => Permission.PermissionMgr.Inst()!.OpenRecordServiceWithBlock_Callback(true));
        rig.Until(() => Status() == none, "the panel saying no microphone was found");
        Assert.True(ann.Read(() => Dialog(ann)!.View!.mStatusRoot!.ActiveSelf));
    }
}
