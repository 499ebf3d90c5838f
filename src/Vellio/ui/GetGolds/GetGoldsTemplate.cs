/*
 * Builds the dialog's object tree and hands the widgets the controller needs to GetGoldsView.
 * Build stacks three bands on a fixed card: the check-in streak, the two offers, and the inviter's
 * section with two panels in one place. Section and Offer make the repeated pieces. Texts that
 * depend on the player start empty and are filled by the controller's Refresh, which reaches them
 * through the view's fields and arrays.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;
using Color = Raylib_cs.Color;

namespace UI;

public sealed class GetGoldsView : BaseView
{
    public Button? mAwardedVideo, mInvite, mClose, mRedeemBtn;
    public Label? mAdGolds, mShopGolds, mGoldLeft, mReferredByText;
    public InputField? mInputReferralCode;
    public SceneObject? mRedeemGroup, mReferredGroup;
    /// <summary>
    /// Empty rather than null until Build assigns them, so the controller can read their Length at
    /// any time.
    /// </summary>
    public SceneObject?[] mStars = [];
    public Label?[] mConsecutiveLevelTexts = [];
}

/// <summary>"UIs/GetGolds": the check-in streak on top, then the advert, the invitation and the inviter's id.</summary>
public static class GetGoldsTemplate
{
    public const int STARS = 7;
    /// <summary>
    /// The controller parses and shows five levels as well. More chips here would stay without a
    /// reward name, and fewer are skipped by its length check, so change both together.
    /// </summary>
    public const int LEVELS = 5;

    public static SceneObject Build(World w)
    {
        var root = DialogKit.Root<GetGoldsView>(w, "GetGolds", ScreenSapceType.Camera, out var view);
        // The bands are placed by hand on the height of 640: check-in 88 to 298, offers 312 to
        // 398, referral 412 to 612, with gaps of 14 and 28 left below. Changing one height means
        // moving the bands under it.
        var card = DialogKit.Card(root, new Vector2(820, 640));
        // The title keeps to its side of the card, clear of the balance beside it.
        DialogKit.Title(card, "Get Golds", "coin").Rect().StretchX(0, 40, 82, 520, 26);
        view.mClose = DialogKit.CloseX(card);
        view.mGoldLeft = UIFactory.Label(card, "GoldLeft_Localized", "", UITheme.BodySize, true, UITheme.Warning, TextAlign.Right);
        // The title leaves 520 free on its right, so on a card 820 wide it ends at 300, just where
        // the balance begins; the 84 on the right clears the close button.
        view.mGoldLeft.Rect().StretchX(0, 40, 300, 84, 26);
        // Read right to left the title stands at the right: the balance goes beside the close button at the left.
        view.mGoldLeft.Owner.AddComponent<MirrorInRightToLeft>();

        // The streak: a star a login day, and what each level of the table gives.
        var streak = Section(card, "CheckIn", 88, 210, "Daily Check-in");
        var stars = new SceneObject?[STARS];
        for (int i = 0; i < STARS; i++)
        {
            var slot = UIFactory.Box(streak, "Slot" + i, UITheme.SurfaceStrong, 22);
            slot.RaycastTarget = false;
            // Slots are 44 wide at a step of 54, so they stand 10 apart: the first starts at 24,
            // the seventh at 24 + 6 * 54 = 348.
            slot.Rect().Anchor(new Vector2(0, 0), new Vector2(44, 44), new Vector2(24 + i * 54, 52));
            slot.Owner.AddComponent<MirrorInRightToLeft>();
            // The muted star stays on at all times. The bright one lies over it and is slightly
            // larger (30 against 26), so hiding the bright one alone shows the day as open.
            UIFactory.Icon(slot.Owner, "Off", "star", UITheme.TextMuted).Rect().Stretch(9, 9, 9, 9);
            var on = UIFactory.Icon(slot.Owner, "Star", "star", UITheme.Warning);
            on.Rect().Stretch(7, 7, 7, 7);
            // The array holds the bright star's object, not the slot, because the controller
            // switches these on and off by day.
            stars[i] = on.Owner;
        }
        view.mStars = stars;
        var levels = new Label?[LEVELS];
        for (int i = 0; i < LEVELS; i++)
        {
            var chip = UIFactory.Box(streak, "Level" + (i + 1), UITheme.Surface, 12);
            chip.RaycastTarget = false;
            // Five chips of 134 at a step of 144 end at 24 + 4 * 144 + 134 = 734, inside the
            // section's width of 820 - 2 * 28 = 764.
            chip.Rect().Anchor(new Vector2(0, 0), new Vector2(134, 64), new Vector2(24 + i * 144, 120));
            chip.Owner.AddComponent<MirrorInRightToLeft>();
            UIFactory.Label(chip.Owner, "Caption", "Level", UITheme.SmallSize - 1, false, UITheme.TextMuted, TextAlign.Center).Rect().StretchX(0, 22, 4, 4, 6);
            // Chip i carries the number i + 1, matching ParseLevels, which puts "Level1" at index
            // 0.
            var number = UIFactory.Label(chip.Owner, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), UITheme.SmallSize - 1, true, UITheme.Accent, TextAlign.Left);
            number.Rect().Anchor(new Vector2(0, 0), new Vector2(24, 22), new Vector2(10, 6));
            number.Owner.AddComponent<MirrorInRightToLeft>();
            // Reward names come from the catalogue.
            var t = UIFactory.Label(chip.Owner, "Reward_Localized", "", UITheme.SmallSize + 1, true, UITheme.TextPrimary, TextAlign.Center);
            t.Rect().StretchX(0, 26, 4, 4, 30);
            // A long reward name shrinks on one line, since the label has 26 of height and no room
            // for a second.
            t.WordWrap = false; t.Overflow = TextOverflow.Shrink;
            levels[i] = t;
        }
        view.mConsecutiveLevelTexts = levels;

        // The advert and the invitation side by side.
        var earn = UIFactory.Node(card, "Earn");
        earn.Rect().StretchX(0, 86, 28, 28, 312);
        var h = earn.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 14;
        h.MirrorForRightToLeft = true;
        view.mAwardedVideo = Offer(earn, "AwardedVideo", "Watch Video", "camera", out view.mAdGolds);
        // Offer makes a golds label for the advert only, so there is nothing to keep here.
        view.mInvite = Offer(earn, "Invite", "Invite Friends", "share", out _);

        var referral = Section(card, "Referral", 412, 200, "Inviter's ID");
        view.mRedeemGroup = UIFactory.Node(referral, "RedeemGroup");
        // Takes the same rectangle as ReferredGroup below, so only one of the two may be active at
        // a time; the controller's RefreshGolds sees to that.
        view.mRedeemGroup.Rect().Stretch(24, 52, 24, 20);
        view.mInputReferralCode = DialogKit.Field(view.mRedeemGroup, "InputReferralCode", "Inviter's ID", "user", 64);
        // Leaves 190 free on the right for the button of 176, which gives a gap of 14 between
        // them.
        view.mInputReferralCode.Rect().StretchX(0, UITheme.FieldHeight, 0, 190, 0);
        view.mRedeemBtn = UIFactory.Button(view.mRedeemGroup, "Redeem", "Redeem", ButtonStyle.Primary, "check");
        view.mRedeemBtn.Rect().Anchor(new Vector2(1, 0), new Vector2(176, UITheme.FieldHeight), new Vector2(0, 0));
        view.mShopGolds = UIFactory.Label(view.mRedeemGroup, "ShopGolds_Localized", "", UITheme.SmallSize + 1, true, UITheme.Warning, TextAlign.Left);
        view.mShopGolds.Rect().StretchX(0, 30, 4, 4, 64);

        view.mReferredGroup = UIFactory.Node(referral, "ReferredGroup");
        view.mReferredGroup.Rect().Stretch(24, 52, 24, 20);
        UIFactory.Label(view.mReferredGroup, "ReferredBy", "Referred by", UITheme.SmallSize + 1, false, UITheme.TextSecondary, TextAlign.Left).Rect().StretchX(0, 26, 0, 0, 0);
        view.mReferredByText = UIFactory.Label(view.mReferredGroup, "ReferredByText_Localized", "", UITheme.BodySize, true, UITheme.TextPrimary, TextAlign.Left);
        view.mReferredByText.Rect().StretchX(0, 30, 0, 0, 30);
        view.mReferredByText.WordWrap = false; view.mReferredByText.Overflow = TextOverflow.Shrink;
        // Starts hidden so that the two panels do not overlap before the first Refresh has read
        // the badge.
        view.mReferredGroup.SetActive(false);
        return root;
    }

    /// <summary>
    /// Returns the box's own object, so callers place children from the box's corner, not the
    /// card's. The heading takes 14 to 44 from the top, and content starts below it.
    /// </summary>
    private static SceneObject Section(SceneObject card, string name, float top, float height, string title)
    {
        var box = UIFactory.Box(card, name, new Color(8, 12, 30, 110), 16);
        box.OutlineWidth = 1; box.OutlineColor = UITheme.PanelBorder;
        box.Rect().StretchX(0, height, 28, 28, top);
        var heading = UIFactory.Label(box.Owner, "Heading", title, UITheme.BodySize, true, UITheme.TextPrimary, TextAlign.Left);
        heading.Rect().StretchX(0, 30, 24, 24, 14);
        heading.Owner.AddComponent<MirrorInRightToLeft>();
        return box.Owner;
    }

    /// <summary>
    /// The name does more than label the node: "AwardedVideo" alone gets a golds label, and for
    /// another name golds comes back null. Renaming that node would leave the view without
    /// mAdGolds.
    /// </summary>
    private static Button Offer(SceneObject parent, string name, string text, string icon, out Label? golds)
    {
        var b = UIFactory.Button(parent, name, text, ButtonStyle.Secondary, icon).Flexible();
        golds = null;
        if (name != "AwardedVideo") return b;
        golds = UIFactory.Label(b.Owner, "AdGolds_Localized", "", UITheme.SmallSize, true, UITheme.Warning, TextAlign.Right);
        golds.Rect().Stretch(0, 0, 16, 0);
        // The label is stretched over the whole button, so it is kept out of the hit test and
        // clicks go to the button.
        golds.RaycastTarget = false;
        return b;
    }
}
