/*
 * Drives the permission manager in a UI game and checks three places that must agree: the
 * manager's result fields, the dialogs on screen and the answers in the settings file. A request
 * for the microphone or camera opens the permission dialog, a click on it sets the field and
 * stores 1 or 0, and later requests use that answer. Stored answers are read at the start and
 * again when focus returns. Requests only take visible effect after a frame, so the tests run one
 * before they look for a dialog.
 */
using GameRoot;
using Msg;
using Permission;
using UI;
using Vellio.Engine;
using Vellio.Tests.Dialogs;
using Xunit;

namespace Vellio.Tests.Platform;

/// <summary>The permissions module over the desktop's permission service: prompts, stored answers, settings and focus.</summary>
public class PermissionTests
{
    /// <summary>
    /// The setup runs on the world before the modules start, so settings written there are already
    /// stored answers when the manager first reads them.
    /// </summary>
    private static UIHarness Start(Action<World>? setup = null) => new(moreModules: ["Permission.PermissionMgr"], setup: setup);

    private static PermissionMgr Mgr => PermissionMgr.Inst()!;

    /// <summary>
    /// Reads the file afresh rather than the live settings: 1 is allowed, 0 is denied, and -1 means
    /// no answer was ever written.
    /// </summary>
    private static int Stored(UIHarness h, string name) =>
        new StoredSettings(h.World.Settings.FilePath).GetInt(DesktopPermissions.SETTING_PREFIX + name, -1);

    /// <summary>
    /// Sends the same message the game gets on a change of window focus, true for regained and
    /// false for lost.
    /// </summary>
    private static void Focus(bool has)
    {
        var p = VeTools.GetMsgParam()!;
        p.mBoolParam1 = has;
        VeTools.BoardcastEvent(MsgType.FocusChange, p);
    }

    [Fact]
    public void Before_any_answer_every_field_reads_should_ask_and_the_start_prompts_nobody()
    {
        using var h = Start();
        var m = Mgr;
        Assert.All(new[] { m.mGotLocationPermisstion, m.mGotMessageNotifciationPermission, m.mGotCapturePermission, m.mGotAlbumPermission,
                           m.mGotRecordPermission, m.mGotContactsPermission, m.mGotCellularPermission },
            r => Assert.Equal(PermissionResult.ShouldAsk, r));
        Assert.False(h.Ui.IsDialogOpened(DialogType.Permission));
        Assert.Empty(h.Game.Errors);
    }

    /// <summary>
    /// Both guarded permissions with both answers, and the result the manager's field must then
    /// hold.
    /// </summary>
    public static TheoryData<string, bool, PermissionResult> Prompts => new()
    {
        { PermissionNames.RECORD, true, PermissionResult.Granted },
        { PermissionNames.RECORD, false, PermissionResult.Denied },
        { PermissionNames.CAMERA, true, PermissionResult.Granted },
        { PermissionNames.CAMERA, false, PermissionResult.Denied },
    };

    [Theory, MemberData(nameof(Prompts))]
    public void A_feature_request_prompts_once_and_the_answer_is_kept_on_the_device(string name, bool allow, PermissionResult expected)
    {
        using var h = Start();
        bool camera = name == PermissionNames.CAMERA;
        // The request and the field are picked together; a mismatch would check the microphone's
        // field after a camera request.
        Action request = camera ? Mgr.OpenCaptureDeviceServiceWithBlock : Mgr.OpenRecordServiceWithBlock;
        Func<PermissionResult> field = camera ? () => Mgr.mGotCapturePermission : () => Mgr.mGotRecordPermission;

        request();
        h.Game.Frames(1);
        Assert.True(h.Ui.IsDialogOpened(DialogType.Permission));
        var view = h.View<PermissionView>(DialogType.Permission);
        Assert.Equal(camera ? PermissionController.CAMERA_QUESTION : PermissionController.MICROPHONE_QUESTION, view.mQuestion!.Text);
        // While the dialog is open the field keeps ShouldAsk; only the click decides it.
        Assert.Equal(PermissionResult.ShouldAsk, field());

        h.Click(allow ? view.mAllow! : view.mDeny!);
        Assert.False(h.Ui.IsDialogOpened(DialogType.Permission));
        Assert.Equal(expected, field());
        Assert.Equal(allow ? 1 : 0, Stored(h, name));

        // Answered: the next request answers at once, without a prompt.
        int mark = h.Game.Messages.Count;
        // The mark taken before this request limits the check to new messages, as the first
        // prompt's OpenDialog is still in the list.
        request();
        h.Game.Frames(1);
        Assert.DoesNotContain(h.Game.Messages.Skip(mark), m => m.type == MsgType.OpenDialog && m.i1 == (int)DialogType.Permission);
        Assert.Equal(expected, field());
        Assert.Empty(h.Game.Errors);
    }

    [Fact]
    public void A_game_starting_with_stored_answers_reads_them_and_a_regained_focus_reads_them_again()
    {
        // Only the microphone has a stored answer, so the camera's ShouldAsk shows that one answer
        // does not spill over to the other.
        using var h = Start(w => w.Settings.SetInt(DesktopPermissions.SETTING_PREFIX + PermissionNames.RECORD, 1));
        Assert.Equal(PermissionResult.Granted, Mgr.mGotRecordPermission);
        Assert.Equal(PermissionResult.ShouldAsk, Mgr.mGotCapturePermission);

        // The camera allowed elsewhere while the game was in the background: a lost focus reads nothing, a regained one does.
        h.World.Settings.SetInt(DesktopPermissions.SETTING_PREFIX + PermissionNames.CAMERA, 1);
        // The setting has already changed here, so the field staying at ShouldAsk proves that
        // losing focus does not trigger a read.
        Focus(false);
        Assert.Equal(PermissionResult.ShouldAsk, Mgr.mGotCapturePermission);
        Focus(true);
        Assert.Equal(PermissionResult.Granted, Mgr.mGotCapturePermission);
        Assert.False(h.Ui.IsDialogOpened(DialogType.Permission));
    }

    [Fact]
    public void Results_go_to_the_field_of_their_name_only_and_a_multiple_answer_stops_at_the_shorter_list()
    {
        // Names must match exactly: an unknown sensor and a lower-case spelling of the camera are
        // both passed over without touching the camera's field.
        using var h = Start();
        var m = Mgr;
        m.OnPermissionResult("android.permission.BODY_SENSORS", PermissionResult.Granted);
        m.OnPermissionResult("android.permission.camera", PermissionResult.Granted);
        Assert.Equal(PermissionResult.ShouldAsk, m.mGotCapturePermission);

        // Three names meet two results: location takes Granted, contacts takes Denied, and the
        // album has no partner and stays ShouldAsk.
        m.OnPermissionsResult([PermissionNames.LOCATION, PermissionNames.CONTACTS, PermissionNames.ALBUM], [PermissionResult.Granted, PermissionResult.Denied]);
        Assert.Equal(PermissionResult.Granted, m.mGotLocationPermisstion);
        Assert.Equal(PermissionResult.Denied, m.mGotContactsPermission);
        Assert.Equal(PermissionResult.ShouldAsk, m.mGotAlbumPermission);

        // The callbacks turn a plain yes or no into Granted or Denied for their own field.
        m.OpenCaptureDeviceServiceWithBlock_Callback(true);
        m.OpenRecordServiceWithBlock_Callback(false);
        Assert.Equal((PermissionResult.Granted, PermissionResult.Denied), (m.mGotCapturePermission, m.mGotRecordPermission));
    }

    /// <summary>
    /// Notifications, cellular and album are granted, while location and contacts are denied; none
    /// of the five opens the dialog.
    /// </summary>
    [Fact]
    public void What_the_desktop_does_not_guard_is_answered_at_once_without_a_prompt()
    {
        using var h = Start();
        var m = Mgr;
        m.OpenMessageNotifciationServiceWithBlock();
        m.OpenCellularServiceWithBolck();
        m.OpenAlbumServiceWithBlock();
        m.OpenLocationServiceWithBlock();
        m.OpenContactsServiceWithBolck();
        h.Game.Frames(1);
        Assert.Equal([PermissionResult.Granted, PermissionResult.Granted, PermissionResult.Granted, PermissionResult.Denied, PermissionResult.Denied],
            [m.mGotMessageNotifciationPermission, m.mGotCellularPermission, m.mGotAlbumPermission, m.mGotLocationPermisstion, m.mGotContactsPermission]);
        Assert.False(h.Ui.IsDialogOpened(DialogType.Permission));
    }

    /// <summary>
    /// Three requests come in before a frame runs, the last repeating the first. The microphone is
    /// prompted first and its answer brings up the camera; the repeat causes no third prompt, as
    /// the dialog is closed after the second answer.
    /// </summary>
    [Fact]
    public void Two_requests_are_prompted_one_after_the_other()
    {
        using var h = Start();
        Mgr.OpenRecordServiceWithBlock();
        Mgr.OpenCaptureDeviceServiceWithBlock();
        Mgr.OpenRecordServiceWithBlock();
        h.Game.Frames(1);
        Assert.Equal(PermissionNames.RECORD, Mgr.GetSystem()!.Prompting);
        h.Click(h.View<PermissionView>(DialogType.Permission).mAllow!);

        Assert.Equal(PermissionNames.CAMERA, Mgr.GetSystem()!.Prompting);
        // The view is fetched again, because the second question may be shown by another instance
        // of the dialog.
        var view = h.View<PermissionView>(DialogType.Permission);
        Assert.Equal(PermissionController.CAMERA_QUESTION, view.mQuestion!.Text);
        h.Click(view.mDeny!);
        Assert.False(h.Ui.IsDialogOpened(DialogType.Permission));
        Assert.Equal((PermissionResult.Granted, PermissionResult.Denied), (Mgr.mGotRecordPermission, Mgr.mGotCapturePermission));
    }

    /// <summary>
    /// Leaving the login screen closes the prompt without a click. That must not count as a denial:
    /// the field stays ShouldAsk, nothing is stored, and the next request prompts again.
    /// </summary>
    [Fact]
    public void A_prompt_closed_by_a_screen_change_leaves_the_question_open_for_the_next_request()
    {
        using var h = Start();
        Mgr.OpenRecordServiceWithBlock();
        h.Game.Frames(1);
        VeTools.SwitchState(GameState.Lobby);
        // Waits for both the menu and the end of the switch, so the request below is made in a
        // settled lobby.
        h.Game.Until(() => h.Ui.IsDialogOpened(DialogType.Menu) && !VeTools.IsSwitchingState(), 120, "lobby");
        Assert.False(h.Ui.IsDialogOpened(DialogType.Permission));
        Assert.Equal(PermissionResult.ShouldAsk, Mgr.mGotRecordPermission);
        Assert.Equal(-1, Stored(h, PermissionNames.RECORD));

        Mgr.OpenRecordServiceWithBlock();
        h.Game.Frames(1);
        Assert.True(h.Ui.IsDialogOpened(DialogType.Permission));
    }

    [Fact]
    public void Open_settings_shows_the_answers_and_its_switches_change_and_keep_them()
    {
        // Starts with the camera denied and the microphone never asked, so the dialog has to show
        // two different texts.
        using var h = Start(w => w.Settings.SetInt(DesktopPermissions.SETTING_PREFIX + PermissionNames.CAMERA, 0));
        Mgr.OpenSystemSetting();
        h.Game.Frames(1);
        var view = h.View<SettingsView>(DialogType.Settings);
        Assert.Equal((SettingsController.NOT_ASKED, SettingsController.NOT_ALLOWED), (view.mMicrophoneState!.Text, view.mCameraState!.Text));
        Assert.False(view.mCamera!.mTurnOn);

        // One click takes the camera from denied to granted, and the field, the file, the text and
        // the switch must all follow.
        h.Click(view.mCameraSwitch!);
        Assert.Equal(PermissionResult.Granted, Mgr.mGotCapturePermission);
        Assert.Equal(1, Stored(h, PermissionNames.CAMERA));
        Assert.Equal(SettingsController.ALLOWED, view.mCameraState.Text);
        Assert.True(view.mCamera.mTurnOn);

        // The first click answers the open question and the second reverses it; the end is Denied
        // with 0 stored, not a return to unasked.
        h.Click(view.mMicrophoneSwitch!);
        h.Click(view.mMicrophoneSwitch!);
        Assert.Equal(PermissionResult.Denied, Mgr.mGotRecordPermission);
        Assert.Equal(0, Stored(h, PermissionNames.RECORD));

        h.Click(view.mOK!);
        Assert.False(h.Ui.IsDialogOpened(DialogType.Settings));
        Assert.Empty(h.Game.Errors);
    }
}
