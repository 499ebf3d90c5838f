/*
 * Checks how the AR view's camera is chosen, first as a pure decision and then through the
 * settings dialog. The decision is a table over ARCameraChoice.Decide, which maps a stored id and
 * a device list to a device and an optional message. The dialog tests put a FakeCameras into a UI
 * harness, open the settings through PermissionMgr and read the dropdown's options and value. The
 * fake has to be in place before the dialog is opened, since the options are built from its list.
 * What was kept is checked by reading the settings file again.
 */
using AR;
using Permission;
using UI;
using Vellio.Engine;
using Vellio.Tests.Dialogs;
using Xunit;

namespace Vellio.Tests.AR;

/// <summary>A camera list the test decides.</summary>
public sealed class FakeCameras(params ARCameraDevice[] devices) : IARCameraDevices
{
    /// <summary>
    /// The test removes entries here to unplug a camera. List hands out a copy on each call, so a
    /// list taken earlier does not change under the code that holds it.
    /// </summary>
    public List<ARCameraDevice> Devices { get; } = devices.ToList();
    public IReadOnlyList<ARCameraDevice> List() => Devices.ToList();
}

/// <summary>Choosing the AR view's camera: what each choice opens, the settings dialog's list, a chosen camera gone.</summary>
public class ARCameraChoiceTests
{
    private static readonly ARCameraDevice Front = new("/dev/video0", "Front Camera"), Usb = new("/dev/video2", "USB Camera");

    /// <summary>
    /// A null wanted means that the player never chose, which differs from the stored NONE: null
    /// takes the first camera if there is one, NONE takes the clip even with two cameras listed.
    /// The player is told only when a specific camera was chosen and is missing.
    /// </summary>
    public static TheoryData<string, string?, ARCameraDevice[], string?, bool> DecideCases => new()
    {
        // what, the stored choice, the devices there are, the device opened, whether the player is told
        { "nothing chosen, two cameras: the first", null, [Front, Usb], Front.Id, false },
        { "nothing chosen, no camera: the clip, quietly", null, [], null, false },
        { "the second camera chosen", Usb.Id, [Front, Usb], Usb.Id, false },
        { "no camera chosen: the clip even with cameras there", ARCameraChoice.NONE, [Front, Usb], null, false },
        { "the chosen camera unplugged: the clip, and said so", Usb.Id, [Front], null, true },
        { "the chosen camera unplugged and none left", Usb.Id, [], null, true },
    };

    [Theory]
    [MemberData(nameof(DecideCases))]
    public void Each_choice_opens_its_camera_or_the_clip(string what, string? wanted, ARCameraDevice[] devices, string? opened, bool told)
    {
        var d = ARCameraChoice.Decide(wanted, devices);
        // The case's text is put into the failure message because the theory's rows differ mostly
        // in data. A null device stands for the clip.
        Assert.True(d.Device == opened, $"{what}: opens {d.Device}");
        Assert.True((d.Tell != null) == told, $"{what}: tells {d.Tell}");
        if (told) Assert.Equal(ARWebcam.MISSING_TEXT, d.Tell);
    }

    private static UIHarness Start(FakeCameras cameras, Action<World>? setup = null)
    {
        // The setup action goes to the harness constructor, whereas the cameras are set once the
        // game exists and before any dialog asks for them.
        var h = new UIHarness(moreModules: ["Permission.PermissionMgr"], setup: setup);
        h.Game.Game.Set<IARCameraDevices>(cameras);
        return h;
    }

    private static SettingsView OpenSettings(UIHarness h)
    {
        PermissionMgr.Inst()!.OpenSystemSetting();
        // The dialog is looked up only after a frame has run, so that the request to open it has
        // been carried out.
        h.Game.Frames(1);
        return h.View<SettingsView>(DialogType.Settings);
    }

    /// <summary>
    /// Builds a fresh StoredSettings from the file instead of asking the live one, so a choice
    /// counts as kept only if it has reached the disk.
    /// </summary>
    private static string? Stored(UIHarness h) => ARCameraChoice.Read(new StoredSettings(h.World.Settings.FilePath));

    [Fact]
    public void The_settings_list_the_cameras_and_no_camera_and_keep_the_choice_for_this_install()
    {
        var cameras = new FakeCameras(Front, Usb);
        using var h = Start(cameras);
        var view = OpenSettings(h);
        var choice = view.mARCamera!;
        Assert.Equal([Front.Name, Usb.Name, SettingsController.NO_CAMERA], choice.Options);
        // Nothing chosen yet: the first camera is the one in force.
        Assert.Equal(0, choice.Value);
        // Showing the first camera as selected must not store it: the install stays without a
        // choice, and Decide keeps taking whichever camera is first.
        Assert.Null(Stored(h));

        // The value is an index into Options: 1 is the USB camera and 2, the last row, stores NONE
        // instead of a device id. The file is read after each change and before OK is clicked, so
        // the choice is kept at once and not on closing.
        choice.Value = 1;
        Assert.Equal(Usb.Id, Stored(h));
        choice.Value = 2;
        Assert.Equal(ARCameraChoice.NONE, Stored(h));
        choice.Value = 1;
        h.Click(view.mOK!);

        // Opened again (another start reads the same file): the choice stands.
        view = OpenSettings(h);
        Assert.Equal(1, view.mARCamera!.Value);

        // The chosen camera unplugged: named as not connected, still selected; the others stay offered.
        h.Click(view.mOK!);
        // Removed while the dialog is closed; the list is read again at the next opening. The name
        // in the missing row cannot come from the device list any more, so it must have been
        // stored along with the id.
        cameras.Devices.Remove(Usb);
        view = OpenSettings(h);
        Assert.Equal([Front.Name, "USB Camera (not connected)", SettingsController.NO_CAMERA], view.mARCamera!.Options);
        Assert.Equal(1, view.mARCamera.Value);
        view.mARCamera.Value = 0;
        Assert.Equal(Front.Id, Stored(h));
        // Once a connected camera is picked, the missing one is neither stored nor listed, and its
        // row goes from the open dialog without reopening it.
        Assert.Equal([Front.Name, SettingsController.NO_CAMERA], view.mARCamera.Options);
        Assert.Empty(h.Game.Errors);
    }

    [Fact]
    public void In_another_language_the_states_and_the_camera_choices_are_in_it()
    {
        var cameras = new FakeCameras(Usb);
        using var h = new UIHarness(moreModules: ["Permission.PermissionMgr", "Localization.LocalizationMgr"], setup: w =>
        {
            // The shipped language source beside the test's own assets.
            var dir = Directory.CreateDirectory(Path.Combine(w.Assets.Root, "Localization")).FullName;
            // The files are copied in the setup action because the localization module needs them
            // in the world's asset folder when it starts.
            foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "Localization"))) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        });
        h.Game.Game.Set<IARCameraDevices>(cameras);
        // An id that no listed device has, with the name stored beside it, gives the "not
        // connected" row without a camera having to be unplugged first.
        h.World.Settings.SetString(ARCameraChoice.SETTING, "/dev/video9");
        h.World.Settings.SetString(ARCameraChoice.SETTING_NAME, "Old Camera");
        h.Game.Frames(1);
        Assert.True(global::Localization.Languages.SetCurrentLanguage("German"), string.Join(", ", global::Localization.Languages.GetEnabledLanguages()));
        var view = OpenSettings(h);
        string de(string term) => global::Localization.Languages.TranslateOrTerm(term);
        // Guards the comparisons below: TranslateOrTerm can give back the term itself, and then an
        // untranslated dialog would pass as German.
        Assert.NotEqual(SettingsController.NOT_ASKED, de(SettingsController.NOT_ASKED));
        Assert.Equal((de(SettingsController.NOT_ASKED), de(SettingsController.NOT_ASKED)), (view.mMicrophoneState!.Text, view.mCameraState!.Text));
        // The camera's name fills the {0} of the translated sentence, so the word order is the
        // language's own, while device names stay untranslated.
        Assert.Equal([Usb.Name, de(SettingsController.NOT_CONNECTED).Replace("{0}", "Old Camera", StringComparison.Ordinal), de(SettingsController.NO_CAMERA)], view.mARCamera!.Options);
        Assert.Empty(h.Game.Errors);
    }

    [Fact]
    public void Two_cameras_of_one_make_are_told_apart_and_with_no_camera_only_the_clip_is_offered()
    {
        // The copy differs only in its id, so the names collide and each row has to carry the id
        // to be told apart. With distinct names, as in the tests above, the bare name is shown.
        var twins = new FakeCameras(Front, Front with { Id = "/dev/video4" });
        using (var h = Start(twins))
            Assert.Equal(["Front Camera (/dev/video0)", "Front Camera (/dev/video4)", SettingsController.NO_CAMERA], OpenSettings(h).mARCamera!.Options);
        using (var h = Start(new FakeCameras()))
        {
            var choice = OpenSettings(h).mARCamera!;
            Assert.Equal([SettingsController.NO_CAMERA], choice.Options);
            // With no device the clip's row is the only one, so index 0 means no camera here and
            // not the first camera.
            Assert.Equal(0, choice.Value);
        }
    }
}
