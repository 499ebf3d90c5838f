/*
 * Exercises the profile, name and home-page dialogs in live games run by a GameRig, and the rule
 * for what counts as a web address. A profile is opened by broadcasting an open message that
 * carries the player's id; the tests then follow its view, the figure on its stage, its buttons
 * and the layout of its texts. Another player's profile and user data are requested before his
 * dialog is opened, and rig.Until waits for the answers to show. The dialog lookups give null once
 * a dialog is gone, and the tests use that null to detect closing.
 */
using Msg;
using UI;
using Vellio.Tests.Players;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Account;

public class ProfileDialogTests
{
    /// <summary>
    /// Searches by dialog type and then casts, so the result is null both when no such dialog is
    /// open and when its controller is not a T. Callers use it to reach a dialog and also to wait
    /// for its end.
    /// </summary>
    private static T? Controller<T>(LiveGame g, DialogType type) where T : class => g.Read(() =>
        UIMgr.Inst()?.GetCurScreen()?.Dialogs.FirstOrDefault(d => d.mDialogType == type)?.mController as T);

    private static ProfileView? View(LiveGame g) =>
        g.Read(() => Controller<ProfileController>(g, DialogType.Profile)?.GetControllerRoot()?.GetComponent<ProfileView>());

    /// <summary>
    /// Two overloads, because the views hold some parts as components and others as scene objects.
    /// Both take null as off and read the object's own flag, not its parents'.
    /// </summary>
    private static bool On(Vellio.Engine.Component? c) => c != null && c.Owner.ActiveSelf;
    private static bool On(Vellio.Engine.SceneObject? o) => o != null && o.ActiveSelf;

    /// <summary>
    /// OpenDialog with only a type has no place for a player's id, so the message is filled by
    /// hand: the dialog type goes in the int parameter, the id in the string one.
    /// </summary>
    private static void OpenProfile(LiveGame g, string guid) => g.Do(() =>
    {
        var p = VeTools.GetMsgParam()!;
        p.mIntParam1 = (int)DialogType.Profile;
        p.mStringParam1 = guid;
        VeTools.BoardcastEvent(MsgType.OpenDialog, p);
    });

    /// <summary>
    /// Null when there is no show player under this id and also when it has no root yet, so it can
    /// be polled while the figure is being made.
    /// </summary>
    private static Vellio.Engine.SceneObject? Figure(LiveGame g, string guid) =>
        g.Read(() => VePlayer.PlayerMgr.Inst()?.GetPlayer(guid, VePlayer.PlayerType.ShowPlayer)?.GetControllerRoot());

    private static int Stages(LiveGame g) => g.Read(() => g.World.FindComponents<VePlayer.ShowPlayerStage>().Count);

    [Fact]
    public async Task The_profile_shows_the_players_figure_on_its_own_stage_keeps_it_through_refreshes_and_gives_it_back()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("pf-ann");
        var bob = rig.AddGame("pf-bob");
        rig.SignIn(ann, bob);
        string bobId = bob.Guid;
        Seen.Send(ann, MsgType.RequestProfile, bobId);
        Seen.Send(ann, MsgType.RequestUserData, bobId);
        rig.Until(() => ann.Read(() => UserData.UserDataMgr.Inst()!.HasUserData(bobId)), "bob's data at ann's");

        // Filled for him as it opens, before any answer comes to refresh it (it opened blank for the own portrait).
        OpenProfile(ann, bobId);
        // EndsWith allows other text in front of the id.
        Assert.EndsWith(bobId, ann.Read(() => View(ann)!.mIDText!.Text), StringComparison.Ordinal);
        rig.Until(() => Figure(ann, bobId) != null, "bob's figure");
        var figure = Figure(ann, bobId)!;
        ann.Read(() =>
        {
            var v = View(ann)!;
            // Single both proves that there is exactly one stage and returns it for the checks
            // below.
            var stage = Assert.Single(ann.World.FindComponents<VePlayer.ShowPlayerStage>());
            // On the stage's anchor, far from the lobby scene, and shown by the dialog's picture.
            Assert.Same(v.mAvatarParent, figure.Transform.Parent!.Owner);
            Assert.Same(stage.Anchor, v.mAvatarParent);
            Assert.True(System.Numerics.Vector3.Distance(figure.Transform.Position, VePlayer.ShowPlayerStage.PLACE) < 0.5f);
            Assert.Same(stage.Target, v.mAvatarView!.Texture);
            Assert.NotSame(figure, VePlayer.PlayerMgr.Inst()!.GetMainPlayer()?.GetControllerRoot());
            return 0;
        });

        // A refresh (his data fetched again) keeps the same figure rather than making it anew.
        int updates = ann.Messages.Count(m => m == MsgType.UserDataUpdate);
        Seen.Send(ann, MsgType.RequestUserData, bobId);
        rig.Until(() => ann.Messages.Count(m => m == MsgType.UserDataUpdate) > updates, "bob's data again");
        // One more step gives the dialog a chance to act on the update; a figure remade a frame
        // later would otherwise be missed.
        rig.Step();
        Assert.Same(figure, Figure(ann, bobId));

        ann.Do(() => VeTools.CloseDialog(DialogType.Profile));
        rig.Until(() => View(ann) == null && Figure(ann, bobId) == null && Stages(ann) == 0, "the figure and its stage gone");
        // Figure is also null for a player that merely lacks a root, so the player entry itself is
        // checked too.
        Assert.Null(ann.Read(() => VePlayer.PlayerMgr.Inst()!.GetPlayer(bobId, VePlayer.PlayerType.ShowPlayer)));
    }

    [Fact]
    public async Task Own_and_other_profiles_offer_what_each_allows_and_the_name_dialog_changes_the_name()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("pd-ann");
        var bob = rig.AddGame("pd-bob");
        rig.SignIn(ann, bob);
        string annId = ann.Guid, bobId = bob.Guid;
        string Name(LiveGame g, string id) => g.Read(() => Profile.ProfileMgr.Inst()!.GetDisplayName(id));
        // Both names must exist before ann asks for bob's profile. It is requested once, and an
        // answer without a name would leave the next wait hanging.
        rig.Until(() => Name(ann, annId).Length > 0 && Name(bob, bobId).Length > 0, "the default names");
        Seen.Send(ann, MsgType.RequestProfile, bobId);
        Seen.Send(ann, MsgType.RequestUserData, bobId);
        rig.Until(() => Name(ann, bobId).Length > 0 && ann.Read(() => UserData.UserDataMgr.Inst()!.HasUserData(bobId)), "bob's profile at ann's");

        // Another player's profile: the social actions, no name button, no home page while he has none.
        OpenProfile(ann, bobId);
        // Waits for the text rather than for the view alone, since an open dialog may not hold the
        // name yet.
        rig.Until(() => View(ann)?.mName?.Text == Name(ann, bobId), "bob's profile open");
        ann.Read(() =>
        {
            var v = View(ann)!;
            Assert.EndsWith(bobId, v.mIDText!.Text, StringComparison.Ordinal);
            Assert.False(On(v.mNameSetting));
            Assert.True(On(v.mStrangerRoot) && !On(v.mFriendRoot));
            Assert.True(On(v.mMute) && !On(v.mUnMute));
            Assert.False(On(v.mHomePage));
            Assert.False(On(v.mAvatarFilter) || On(v.mAvatarUnFilter)); // the default avatar
            // This test puts neither player in a room, and the join button is offered all the
            // same.
            Assert.True(On(v.mJoin));
            return 0;
        });

        // His home page appears once stored; blocking from the profile swaps the block buttons.
        Seen.Send(bob, MsgType.HomePageSetting, "https://example.org/bob");
        // Ann may ask only after this: a fetch that overtook the save would bring data without the
        // home page.
        rig.Until(() => bob.Read(() => UserData.UserDataMgr.Inst()!.GetUserDataString(bobId, UserData.UserDataType.HomePage)).Length > 0, "bob's home page stored");
        // The dialog stays open during this fetch, so the button must appear through a refresh and
        // not through opening again.
        Seen.Send(ann, MsgType.RequestUserData, bobId);
        rig.Until(() => On(View(ann)?.mHomePage), "bob's home page button");
        // Invoking the button's own click event tests its wiring as well as the action behind it.
        ann.Do(() => View(ann)!.mMute!.OnClick.Invoke());
        rig.Until(() => View(ann) is { } v && On(v.mUnMute) && !On(v.mMute), "bob blocked from his profile");

        // The own profile: the name button, no block buttons, no friend panels.
        ann.Do(() => VeTools.CloseDialog(DialogType.Profile));
        // The old view must be gone first, so that View cannot return bob's while ann's is
        // opening.
        rig.Until(() => View(ann) == null, "bob's profile closed");
        OpenProfile(ann, annId);
        rig.Until(() => View(ann)?.mName?.Text == Name(ann, annId), "ann's profile open");
        ann.Read(() =>
        {
            var v = View(ann)!;
            // Ann has stored no home page here, yet her own profile shows the button; for bob it
            // was hidden until he had one.
            Assert.True(On(v.mNameSetting) && On(v.mHomePage));
            Assert.False(On(v.mMute) || On(v.mUnMute) || On(v.mStrangerRoot) || On(v.mFriendRoot) || On(v.mJoin));
            return 0;
        });

        // The name dialog: refused words keep it open; a good name is sent and the profile shows it.
        ann.Do(() => View(ann)!.mNameSetting!.OnClick.Invoke());
        // Waits for the root and not only the controller, because NameView dereferences the whole
        // chain and throws if a link is missing.
        rig.Until(() => Controller<NameSettingController>(ann, DialogType.NameSetting)?.GetControllerRoot() != null, "the name dialog");
        NameSettingView NameView() => Controller<NameSettingController>(ann, DialogType.NameSetting)!.GetControllerRoot()!.GetComponent<NameSettingView>()!;
        Assert.Equal(Name(ann, annId), ann.Read(() => NameView().mPlaceHolder!.Text));
        ann.Do(() => { NameView().mDisplayName!.Text = "fuck"; Controller<NameSettingController>(ann, DialogType.NameSetting)!.OnOK(); });
        Assert.NotNull(Controller<NameSettingController>(ann, DialogType.NameSetting));
        ann.Do(() => { NameView().mDisplayName!.Text = "Annika"; Controller<NameSettingController>(ann, DialogType.NameSetting)!.OnOK(); });
        // The profile stayed open beneath the name dialog, so the new name has to reach a view
        // that already exists.
        rig.Until(() => Controller<NameSettingController>(ann, DialogType.NameSetting) == null && View(ann)?.mName?.Text == "Annika", "the new name on the profile");
    }

    /// <summary>
    /// Only http and https pass, and the scheme must be written out: "example.org" has none and is
    /// refused, as is the empty text.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/x", true)]
    [InlineData("http://example.org", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData("ftp://example.org", false)]
    public void Only_web_addresses_are_opened(string url, bool web) => Assert.Equal(web, VeTools.IsWebAddress(url));

    /// <summary>
    /// Another player's profile: its texts (name, id, place, avatar id, online state) begin at one edge, the side
    /// the language reads from, whatever script each holds; the portrait stands before them and the id's copy
    /// button after the id, clear of it.
    /// </summary>
    [Theory]
    [InlineData("English")]
    [InlineData("Arabic")]
    public async Task The_profiles_texts_line_up_on_the_side_the_language_reads_from(string language)
    {
        await using var rig = await GameRig.StartAsync();
        // Only ann gets the language argument, since only her screen is measured. The language in
        // the account names keeps the two runs' accounts apart.
        var ann = rig.AddGame("pf-align-" + language, "--language", language);
        var bob = rig.AddGame("pf-align-bob-" + language);
        rig.SignIn(ann, bob);
        string bobId = bob.Guid;
        Seen.Send(ann, MsgType.RequestProfile, bobId);
        Seen.Send(ann, MsgType.RequestUserData, bobId);
        rig.Until(() => ann.Read(() => UserData.UserDataMgr.Inst()!.HasUserData(bobId)), "bob's data at ann's");
        OpenProfile(ann, bobId);
        rig.Until(() => ann.Read(() => View(ann)?.mName?.Text.Length > 0), "bob's name in his profile");
        // A few more frames let the layout take up the texts that have just arrived before any
        // position is read.
        for (int i = 0; i < 3; i++) rig.Step();
        bool rtl = language == "Arabic";
        ann.Read(() =>
        {
            var v = View(ann)!;
            // Where each shown text's words begin and end on the card.
            var words = new List<(string What, float Start, float End)>();
            foreach (var label in new[] { v.mName, v.mIDText, v.mGeographicalPosition, v.mAvatarIDText, v.mOnLine?.GetComponent<Vellio.Engine.UI.Label>(), v.mOffLine?.GetComponent<Vellio.Engine.UI.Label>() })
            {
                // Hidden and empty labels have no visible words to line up, and the code below
                // reads the first laid-out line.
                if (label == null || !label.Owner.ActiveInHierarchy || label.Text.Length == 0) continue;
                var box = label.Owner.GetComponent<Vellio.Engine.UI.RectTransform>()!.Rect;
                var line = label.GetLayout().Lines[0];
                // The line's Left is relative to the label's box. With a box at 100, Left 20 and
                // Width 50, the words span 120 to 170: English starts at 120 and ends at 170,
                // Arabic starts at 170 and ends at 120.
                float left = box.X + line.Left, right = left + line.Width;
                words.Add((label.Owner.Name + " \"" + label.Text + "\"", rtl ? right : left, rtl ? left : right));
            }
            // Guards the loop below: with a single label it would compare that label only with
            // itself and pass.
            Assert.True(words.Count >= 4, $"{language}: only {words.Count} texts shown");
            // The first shown label is the reference. If it starts at 120, a start at 121 passes
            // and one at 122 fails.
            foreach (var w in words)
                Assert.True(Math.Abs(w.Start - words[0].Start) < 1.5f, $"{language}: {w.What} begins at {w.Start:0.#}, {words[0].What} at {words[0].Start:0.#}");

            var portrait = v.mPortrait!.Owner.GetComponent<Vellio.Engine.UI.RectTransform>()!.Rect;
            var copy = v.mIDCopyBtn!.Owner.GetComponent<Vellio.Engine.UI.RectTransform>()!.Rect;
            // Each entry begins with its object's name, which is how the id's is found again.
            // First throws if the id label was skipped above.
            var id = words.First(w => w.What.StartsWith(v.mIDText!.Owner.Name, StringComparison.Ordinal));
            if (rtl)
            {
                // Right to left, End is the left edge of the words. For an id running from 170 to
                // 120, the portrait must begin at or beyond the texts' start and the button must
                // finish at 120 or less.
                Assert.True(portrait.X >= words[0].Start, $"the portrait ({portrait}) is not on the right of the texts");
                Assert.True(copy.Right <= id.End, $"the copy button ({copy}) is not after the id's end ({id.End:0.#})");
            }
            else
            {
                Assert.True(portrait.Right <= words[0].Start, $"the portrait ({portrait}) is not on the left of the texts");
                Assert.True(copy.X >= id.End, $"the copy button ({copy}) is not after the id's end ({id.End:0.#})");
            }
            return 0;
        });
    }
}

/// <summary>
/// Covers what OK does in the home-page dialog: a refused or unchanged address leaves it open,
/// while a new web address is stored and closes it.
/// </summary>
public class HomePageDialogTests
{
    private static HomePageSettingController? Dialog(LiveGame g) => g.Read(() =>
        UIMgr.Inst()?.GetCurScreen()?.Dialogs.FirstOrDefault(d => d.mDialogType == DialogType.HomePageSetting)?.mController as HomePageSettingController);

    /// <summary>
    /// Needs an open dialog with its root in place and throws otherwise, so call Open first.
    /// </summary>
    private static HomePageSettingView View(LiveGame g) => g.Read(() => Dialog(g)!.GetControllerRoot()!.GetComponent<HomePageSettingView>()!);

    private static void Open(GameRig rig, LiveGame g)
    {
        g.Do(() => VeTools.OpenDialog(DialogType.HomePageSetting));
        rig.Until(() => Dialog(g)?.GetControllerRoot() != null, "the home-page dialog");
    }

    [Fact]
    public async Task Only_web_addresses_are_stored_and_an_unchanged_one_is_not_sent_again()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("hp-ann");
        rig.SignIn(ann);
        string annId = ann.Guid;
        string Stored() => ann.Read(() => UserData.UserDataMgr.Inst()!.GetUserDataString(annId, UserData.UserDataType.HomePage));

        Open(rig, ann);
        Assert.Equal(HomePageSettingTemplate.EXAMPLE, ann.Read(() => View(ann).mPlaceHolder!.Text));
        ann.Do(() => { View(ann).mHomePage!.Text = "javascript:alert(1)"; Dialog(ann)!.OnOK(); });
        // Looked for straight after OK with no wait, so the refusal must not depend on an answer
        // from the backend.
        Assert.Contains("URL should start with http:// or https://", ann.Shown);
        Assert.NotNull(Dialog(ann));
        ann.Do(() => { View(ann).mHomePage!.Text = "https://example.org/ann"; Dialog(ann)!.OnOK(); });
        rig.Until(() => Dialog(ann) == null && Stored() == "https://example.org/ann", "the home page stored");

        // Opened again it shows the stored address; OK with it unchanged sends nothing and stays open.
        Open(rig, ann);
        Assert.Equal("https://example.org/ann", ann.Read(() => View(ann).mHomePage!.Text));
        // Compared with a count taken just before, because the earlier save may have left the same
        // message in the log.
        int sent = ann.Messages.Count(m => m == MsgType.HomePageSetting);
        ann.Do(() => Dialog(ann)!.OnOK());
        Assert.Equal(sent, ann.Messages.Count(m => m == MsgType.HomePageSetting));
        Assert.NotNull(Dialog(ann));
    }

}
