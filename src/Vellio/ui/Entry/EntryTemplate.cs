/*
 * Builds the sign-in screen's object tree and stores the widgets EntryController needs in the
 * EntryView on the root. Brand and tagline hang from the top, and a card below them stacks the
 * buttons, the consent row and a footer. Texts left empty here, the consent line and the version,
 * are filled by the controller once the view is loaded.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;
using Color = Raylib_cs.Color;

namespace UI;

/// <summary>"UIs/Entry": brand, the three sign-in buttons, the consent line with its links, language and version.</summary>
public static class EntryTemplate
{
    public static SceneObject Build(World w)
    {
        var root = DialogKit.Root<EntryView>(w, "Entry", ScreenSapceType.Camera, out var view);
        UIFactory.Backdrop(root, new Color(8, 12, 32, 96));

        var brand = UIFactory.Node(root, "Brand");
        // The brand row covers 54 to 124 from the top, so the tagline at 128 starts just beneath
        // it.
        brand.Rect().Anchor(new Vector2(0.5f, 0), new Vector2(600, 70), new Vector2(0, 54));
        var bh = brand.AddComponent<HorizontalLayoutGroup>();
        bh.Spacing = 14; bh.FlowAlignment = LayoutAlign.Center; bh.ChildAlignment = LayoutAlign.Center; bh.ControlChildCross = false;
        UIFactory.Icon(brand, "Spark", "sparkle", UITheme.Accent).Sized(46, 46);
        var name = UIFactory.Label(brand, "Name_Localized", "Vellio", 58, true, UITheme.TextPrimary, TextAlign.Center);
        name.WordWrap = false;
        name.Sized(190, 70);
        name.Owner.AddComponent<FitLabelWidth>();
        var tag = UIFactory.Label(root, "Tagline", "Meet, talk and play together", 20, false, UITheme.TextSecondary, TextAlign.Center);
        tag.Rect().Anchor(new Vector2(0.5f, 0), new Vector2(640, 30), new Vector2(0, 128));

        // No backdrop from the card, as the root already has its own tinted one.
        var card = DialogKit.Card(root, new Vector2(460, 356), backdrop: false, offset: new Vector2(0, 50));
        var body = DialogKit.Body(card, 28, 28, 12);

        view.mLoginWithDeviceID = UIFactory.Button(body, "LoginWithDeviceID", "Sign in with Device ID", ButtonStyle.Primary, "device").Height(54);
        view.mLoginWithFacebook = UIFactory.Button(body, "LoginWithFacebook", "Sign in with Facebook", ButtonStyle.Secondary, "f").Height(48);
        view.mLoginWithTwitter = UIFactory.Button(body, "LoginWithTwitter", "Sign in with Twitter", ButtonStyle.Secondary, "share").Height(48);

        var consent = UIFactory.Node(body, "Consent");
        // The row has a fixed height in the stack but no layout group, so box and text are placed
        // by hand inside it.
        consent.Height(58);
        view.mToggleTerm = UIFactory.Toggle(consent, "ToggleTerm");
        // Left-to-right placing: the box ends at 2 + 30 = 32 and the text starts at 44.
        // EntryView.SetTerm(string) places both again to suit the language.
        view.mToggleTerm.Rect().Anchor(new Vector2(0, 0.5f), new Vector2(30, 30), new Vector2(2, 0));
        var term = UIFactory.Label(consent, "Term", "", 16.5f, false, UITheme.TextSecondary, TextAlign.Natural);
        term.Rect().Stretch(44, 0, 0, 0);
        // The consent line carries link and colour tags, which CommonTextSelector relies on to
        // find what was clicked.
        term.RichText = true;
        term.Owner.AddComponent<CommonTextSelector>();
        view.mTMPTerm = term;

        UIFactory.Box(body, "Divider", new Color(255, 255, 255, 26)).Height(1).RaycastTarget = false;

        var footer = UIFactory.Node(body, "Footer");
        footer.Height(44);
        var lang = UIFactory.Button(footer, "SelectLanguage", "English", ButtonStyle.Ghost, "globe", UITheme.SmallSize + 1);
        lang.Rect().Anchor(new Vector2(0, 0.5f), new Vector2(200, 42));
        lang.Owner.AddComponent<MirrorInRightToLeft>();
        view.mSelectLanguage = lang;
        // Depends on the child path that UIFactory.Button creates; if it changes, the lookup gives
        // null and the build throws.
        view.mSelectedLanguage = lang.Owner.Find("Content/Text")!.GetComponent<Label>();
        // Renamed only after the lookup, because "Content/Text" no longer finds the label
        // afterwards.
        view.mSelectedLanguage!.Owner.Name = "SelectedLanguage_Localized";
        var ver = UIFactory.Label(footer, "Version_Localized", "", UITheme.SmallSize, false, UITheme.TextMuted, TextAlign.Right);
        // The left margin of 210 clears the 200 wide language button.
        ver.Rect().Stretch(210, 0, 4, 0);
        ver.WordWrap = false;
        ver.Owner.AddComponent<MirrorInRightToLeft>();
        view.mVersion = ver;
        return root;
    }
}
