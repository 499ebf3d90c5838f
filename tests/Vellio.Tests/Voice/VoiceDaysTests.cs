using GameRoot;
using Msg;
using Raylib_cs;
using UI;
using Vellio.Tests.Rooms;
using Vellio.Tests.Support;
using Voice;
using Xunit;

namespace Vellio.Tests.Voice;

/// <summary>
/// The voice dialog and the days of voice ("9002") and voice changer ("9003") the player's inventory
/// holds: the days bar, the target that falls back to the own voice when the changer is out, and the
/// shop questions.
/// </summary>
[Collection(VoiceInRoomTests.VOICE_RIG)]
public class VoiceDaysTests
{
    static async Task<(GameRig rig, LiveGame g)> InRoom(float? voiceDays, float? changerDays, int storedTarget = 0, bool? microphone = true)
    {
        var rig = await GameRig.StartAsync();
        var g = rig.AddGame("voice-days");
        rig.SignIn(g);
        VoiceInRoomTests.Owns(g, voiceDays, changerDays);
        if (microphone is { } allowed) VoiceInRoomTests.AllowMicrophone(g, allowed);
        g.Do(() =>
        {
            var ctx = GameContext.Current!;
            ctx.Set(new VoiceDevices { Capture = new PushAudioSource(OpusCodec.SAMPLE_RATE), Playback = new MemoryAudioSink(OpusCodec.SAMPLE_RATE), Stepped = true });
            ctx.World.Settings.SetInt(VoiceInputController.SOURCE_SETTING, (int)VoiceSourceType.Male);
            ctx.World.Settings.SetInt(VoiceInputController.TARGET_SETTING, storedTarget);
        });
        rig.QuickPlay(g);
        rig.Until(() => Dialog(g)?.View != null, "the voice dialog");
        return (rig, g);
    }

    static VoiceInputController? Dialog(LiveGame g) => g.Read(() =>
        UIMgr.Inst()?.GetCurScreen()?.Dialogs.FirstOrDefault(d => d.mDialogType == DialogType.VoiceInput)?.mController as VoiceInputController);

    static MessageBoxController? Box(LiveGame g) => g.Read(() =>
        UIMgr.Inst()?.GetCurScreen()?.Dialogs.FirstOrDefault(d => d.mDialogType == DialogType.MessageBox)?.mController as MessageBoxController);

    static int Asked(LiveGame g, string question) => g.Shown.Count(s => s == question);

    static void InventoryChanged(LiveGame g, float? voice, float? changer)
    {
        VoiceInRoomTests.Owns(g, voice, changer);
        g.Do(() =>
        {
            var p = VeTools.GetMsgParam()!;
            p.mStringParam1 = VeTools.GetMyGuid();
            VeTools.BoardcastEvent(MsgType.InvetoryUpdate, p);
        });
    }

    [Fact]
    public async Task The_days_bar_shows_the_voice_changers_days_full_at_thirty_and_blends_from_red_to_green()
    {
        var (rig, g) = await InRoom(30, 12.5f);
        await using var _ = rig;
        var red = VoiceInputController.DAYS_EMPTY;
        var green = VoiceInputController.DAYS_FULL;
        foreach (var (days, text, fill, colour) in new (float, string, float, Color)[]
        {
            (12.5f, "12.50", 12.5f / 30, VoiceInputController.Blend(red, green, 12.5f / 30)),
            (45f, "45.00", 1f, green),
            (30f, "30.00", 1f, green),
            (0f, "0.00", 0f, red),
            (-2f, "0.00", 0f, red),
        })
        {
            InventoryChanged(g, 30, days);
            var (shown, bar, tint) = g.Read(() => (Dialog(g)!.View!.mDaysLeft!.Text, Dialog(g)!.View!.mDaysLeftProgress!.FillAmount, Dialog(g)!.View!.mDaysLeftProgress!.Color));
            Assert.Equal(text, shown);
            Assert.Equal(fill, bar, 4);
            Assert.Equal(colour, tint);
        }
        // an inventory update for another player changes nothing
        VoiceInRoomTests.Owns(g, 30, 20);
        g.Do(() =>
        {
            var p = VeTools.GetMsgParam()!;
            p.mStringParam1 = Guid.NewGuid().ToString("D");
            VeTools.BoardcastEvent(MsgType.InvetoryUpdate, p);
        });
        Assert.Equal("0.00", g.Read(() => Dialog(g)!.View!.mDaysLeft!.Text));
    }

    [Fact]
    public async Task With_the_changer_out_the_target_falls_back_to_the_own_voice_silently_on_opening_and_with_one_question_on_a_choice()
    {
        var (rig, g) = await InRoom(30, 0, storedTarget: (int)VoiceTargetType.LittleGirl);
        await using var _ = rig;
        var view = g.Read(() => Dialog(g)!.View!);

        // opened with the changer out: target reset without a question, and the reset sent on
        Assert.Equal((int)VoiceTargetType.Original, g.Read(() => view.mTarget!.Value));
        Assert.Equal(0, Asked(g, VoiceInputController.GET_VOICE_CHANGER_TEXT));
        Assert.Equal(1f, VoiceChangerFilter.mPitch);
        Assert.Equal(0, g.Read(() => g.World.Settings.GetInt(VoiceInputController.TARGET_SETTING)));

        // choosing a voice: back to the own one, and the shop question once
        var spy = g.Read(() => new BusSpy(MsgType.VoiceChangerOptions));
        g.Do(() => view.mTarget!.Value = (int)VoiceTargetType.Female);
        rig.Step();
        Assert.Equal((int)VoiceTargetType.Original, g.Read(() => view.mTarget!.Value));
        Assert.Equal(1, Asked(g, VoiceInputController.GET_VOICE_CHANGER_TEXT));
        var sent = Assert.Single(spy.All);
        g.Do(spy.Dispose);
        Assert.Equal(VoiceTargetType.Original, ((VoiceChangerOptions)sent.O1!).mTargetType);
        Assert.Equal(1f, VoiceChangerFilter.mPitch);

        // its Yes goes to the shop
        g.Do(() => Box(g)!.OnOKClick());
        rig.Until(() => g.Read(() => UIMgr.Inst()!.IsDialogOpened(DialogType.Shop)), "the shop");
        g.Do(() => VeTools.CloseDialog(DialogType.Shop));
        rig.Step();

        // bought: the stored choice stands again, and choices go through without a question
        InventoryChanged(g, 30, 30);
        g.Do(() => view.mTarget!.Value = (int)VoiceTargetType.LittleBoy);
        rig.Step();
        Assert.Equal((int)VoiceTargetType.LittleBoy, g.Read(() => view.mTarget!.Value));
        Assert.Equal(1, Asked(g, VoiceInputController.GET_VOICE_CHANGER_TEXT));
        Assert.Equal((int)VoiceTargetType.LittleBoy, g.Read(() => g.World.Settings.GetInt(VoiceInputController.TARGET_SETTING)));
        Assert.NotEqual(1f, VoiceChangerFilter.mPitch);
        VoiceChangerFilter.mPitch = VoiceChangerFilter.mFormant = 1f;
    }

    [Fact]
    public async Task With_days_the_stored_voice_choice_is_applied_on_opening_and_the_input_mode_last_chosen_is_kept()
    {
        var (rig, g) = await InRoom(30, 5, storedTarget: (int)VoiceTargetType.Female);
        await using var _ = rig;
        Assert.Equal((int)VoiceTargetType.Female, g.Read(() => Dialog(g)!.View!.mTarget!.Value));
        Assert.Equal(2.9f, VoiceChangerFilter.mPitch);
        Assert.Equal(1.45f, VoiceChangerFilter.mFormant);
        VoiceChangerFilter.mPitch = VoiceChangerFilter.mFormant = 1f;

        int Mode() => g.Read(() => g.World.Settings.GetInt(VoiceInputController.INPUT_MODE_SETTING, -1));
        g.Do(() => Dialog(g)!.View!.mMsg!.OnClick.Invoke());
        rig.Until(() => g.Read(() => g.World.FindComponent<ChatInputView>()) != null, "the chat dialog");
        Assert.Equal(0, Mode());
        g.Do(() => g.World.FindComponent<ChatInputView>()!.mVoice!.OnClick.Invoke());
        rig.Until(() => Dialog(g)?.View != null, "the voice dialog again");
        Assert.Equal(1, Mode());
    }

    [Fact]
    public async Task A_press_without_voice_days_asks_to_get_voice_from_the_shop_and_does_not_talk()
    {
        var (rig, g) = await InRoom(0, 30);
        await using var _ = rig;
        rig.Until(() => Dialog(g) is { mVoiceInited: true }, "voice ready");
        g.World.Input.SimulateKey(VoiceInputController.TALK_KEY, true);
        rig.Step();
        Assert.False(g.Read(() => VoiceMgr.Inst()!.IsRecording()));
        Assert.Equal(1, Asked(g, VoiceInputController.GET_VOICE_TEXT));
        Assert.Equal("Get Voice chat from the shop?", g.Read(() => g.World.FindComponent<MessageBoxView>()?.mMessageText?.Text));
        g.World.Input.SimulateKey(VoiceInputController.TALK_KEY, false);
        rig.Step();
        g.Do(() => Box(g)!.OnCancelClick());
        rig.Step();

        // with voice days bought, the same press talks
        InventoryChanged(g, 12, 30);
        g.World.Input.SimulateKey(VoiceInputController.TALK_KEY, true);
        rig.Step();
        Assert.True(g.Read(() => VoiceMgr.Inst()!.IsRecording()));
        Assert.Equal(1, Asked(g, VoiceInputController.GET_VOICE_TEXT));
        g.World.Input.SimulateKey(VoiceInputController.TALK_KEY, false);
        rig.Step();
    }

    [Fact]
    public void The_days_the_sign_in_inventory_holds_are_the_longest_instance_left_from_now()
    {
        var now = new DateTimeOffset(2026, 12, 25, 6, 0, 0, TimeSpan.Zero);
        Vellio.Backend.Contracts.ItemInstance Item(string id, double? days) => new() { ItemId = id, Expiration = days is { } d ? now.AddDays(d) : null };
        foreach (var (inventory, expected) in new (List<Vellio.Backend.Contracts.ItemInstance>?, float?)[]
        {
            (null, null),
            ([], 0f),
            ([Item("9003", 12.5)], 0f),
            ([Item("9002", -1)], 0f),
            ([Item("9002", 12.5)], 12.5f),
            ([Item("9002", 2), Item("9002", 20)], 20f),
            ([Item("9002", 2), Item("9002", null)], float.PositiveInfinity),
        })
            Assert.Equal(expected, global::Economy.ItemDays.Left(inventory, "9002", now));
    }

    [Fact]
    public async Task The_first_press_only_asks_for_the_microphone_and_a_refusal_leads_to_the_settings()
    {
        var (rig, g) = await InRoom(30, 30, microphone: null);
        await using var _ = rig;
        rig.Until(() => Dialog(g) is { mVoiceInited: true }, "voice ready");
        bool Open(DialogType t) => g.Read(() => UIMgr.Inst()!.IsDialogOpened(t));
        bool Recording() => g.Read(() => VoiceMgr.Inst()!.IsRecording());
        void Press() { g.World.Input.SimulateKey(VoiceInputController.TALK_KEY, true); rig.Step(); }
        void Release() { g.World.Input.SimulateKey(VoiceInputController.TALK_KEY, false); rig.Step(); }
        var permissions = g.Read(() => Permission.DesktopPermissions.Of(GameContext.Current!));

        // not answered yet: the status line's Retry asks too (trying the devices again could not help), and so does the press
        Assert.Equal(Permission.PermissionResult.ShouldAsk, g.Read(() => Permission.PermissionMgr.Inst()!.mGotRecordPermission));
        g.Do(() => Dialog(g)!.View!.mRetry!.OnClick.Invoke());
        rig.Until(() => Open(DialogType.Permission), "the microphone question from Retry");
        g.Do(() => VeTools.CloseDialog(DialogType.Permission));
        rig.Step();
        Press();
        Assert.False(Recording());
        rig.Until(() => Open(DialogType.Permission), "the microphone question");
        Release();
        g.Do(() => permissions.OnPromptAnswer(Permission.PermissionNames.RECORD, false));
        rig.Step();

        // refused: the press says so, and either button of the box leads to where the answer is changed
        Press();
        Assert.False(Recording());
        Assert.Contains(VoiceInputController.AUTHORIZE_MICROPHONE_TEXT, g.Shown);
        Assert.False(Open(DialogType.Permission));
        g.Do(() => Box(g)!.OnCancelClick());
        rig.Until(() => Open(DialogType.Settings), "the settings");
        Release();
        // and so does Retry
        g.Do(() => VeTools.CloseDialog(DialogType.Settings));
        rig.Step();
        g.Do(() => Dialog(g)!.View!.mRetry!.OnClick.Invoke());
        rig.Until(() => Open(DialogType.Settings), "the settings from Retry");

        // allowed there: the next press talks
        g.Do(() => permissions.Store(Permission.PermissionNames.RECORD, true));
        Press();
        Assert.True(Recording());
        Release();
    }

#if DEBUG
    [Fact]
    public async Task In_a_development_build_the_debug_factors_win_over_the_voice_choice_every_frame()
    {
        var (rig, g) = await InRoom(30, 30, storedTarget: (int)VoiceTargetType.LittleGirl);
        await using var _ = rig;
        try
        {
            Assert.Equal(4.05f, VoiceChangerFilter.mPitch);
            var debug = g.Read(() => DevTools.DebugOptions.Current!);
            var changed = new List<string?>();
            debug.PropertyChanged += (_, e) => changed.Add(e.PropertyName);
            g.Do(() => { debug.PitchProperty = 1.7f; debug.FormantProperty = 1.1f; debug.PitchProperty = 1.7f; });
            Assert.Equal(["PitchProperty", "FormantProperty", "PitchProperty"], changed);
            rig.Step();
            Assert.Equal(4.05f, VoiceChangerFilter.mPitch); // off: nothing happens

            g.Do(() => debug.VoiceDebugProperty = true);
            rig.Step();
            Assert.Equal((1.7f, 1.1f), (VoiceChangerFilter.mPitch, VoiceChangerFilter.mFormant));
            g.Do(() => Dialog(g)!.View!.mTarget!.Value = (int)VoiceTargetType.Female);
            rig.Step();
            Assert.Equal((1.7f, 1.1f), (VoiceChangerFilter.mPitch, VoiceChangerFilter.mFormant));

            g.Do(() => debug.VoiceDebugProperty = false);
            g.Do(() => Dialog(g)!.View!.mTarget!.Value = (int)VoiceTargetType.LittleBoy);
            rig.Step();
            Assert.Equal((2.5f, 1.4f), (VoiceChangerFilter.mPitch, VoiceChangerFilter.mFormant));
        }
        finally { VoiceChangerFilter.mPitch = VoiceChangerFilter.mFormant = 1f; }
    }
#endif
}
