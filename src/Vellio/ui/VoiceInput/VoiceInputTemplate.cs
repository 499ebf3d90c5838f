using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;

namespace UI;

/// <summary>"UIs/VoiceInput": the talk button at the bottom right, its meter, a status line and the voice options.</summary>
public static class VoiceInputTemplate
{
    // the options panel holds its title (70), two labelled fields and the days row, with the body's gaps
    public const float DAYS_ROW_HEIGHT = 40, DAYS_VALUE_WIDTH = 50, OPTIONS_HEIGHT = 300;
    public static readonly string[] SOURCE_OPTIONS = ["Male", "Female"];
    public static readonly string[] TARGET_OPTIONS = ["Original", "Female", "Little Girl", "Male", "Little Boy"];

    private const float CLEAR_OF_MENU = 24 + 68 + 16;

    public static SceneObject Build(World w)
    {
        var root = DialogKit.Root<VoiceInputView>(w, "VoiceInput", ScreenSapceType.Camera, out var view);
        var dock = UIFactory.Panel(root, "Dock");
        // Left of the menu's dock (68 wide, 24 from the edge), which runs down the right side and must stay reachable.
        dock.Rect().Anchor(new Vector2(1, 1), new Vector2(300, 150), new Vector2(-CLEAR_OF_MENU, -24));
        view.mDock = dock.Rect();

        var talk = UIFactory.Button(dock.Owner, "Voice", "Hold to Talk", ButtonStyle.Primary, "mic");
        talk.Rect().Stretch(16, 16, 76, 62);
        view.mVoiceBtn = talk;
        view.mVoiceBtnImg = talk.Owner.GetComponent<Image>();
        view.mVoice = talk.Owner.AddComponent<PressEventTrigger>();

        var meter = UIFactory.Box(dock.Owner, "Volume", UITheme.WithAlpha(UITheme.TextPrimary, 40), 4);
        meter.Rect().StretchX(1, 8, 16, 76, -52);
        view.mVolumeRoot = meter.Owner;
        var fill = UIFactory.Box(meter.Owner, "VolumeLeft", UITheme.Accent, 4);
        fill.Rect().Stretch();
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0;
        view.mVolumeLeft = fill;

        view.mOption = UIFactory.IconButton(dock.Owner, "Option", "sparkle", 40);
        view.mOption.Rect().Anchor(new Vector2(1, 0), new Vector2(40, 40), new Vector2(-18, 12));
        // switches to typing: the text chat dialog in place of this one
        view.mMsg = UIFactory.IconButton(dock.Owner, "Msg", "chat", 40);
        view.mMsg.Rect().Anchor(new Vector2(1, 0), new Vector2(40, 40), new Vector2(-18, 56));

        var status = UIFactory.Node(dock.Owner, "Status");
        status.Rect().StretchX(1, 40, 16, 16, -10);
        view.mStatusRoot = status;
        view.mStatus = UIFactory.Label(status, "StatusText", "", UITheme.SmallSize, false, UITheme.TextPrimary, TextAlign.Natural);
        view.mStatus.Rect().Stretch(0, 0, 96, 0);
        view.mStatus.Overflow = TextOverflow.Shrink;
        view.mRetry = UIFactory.Button(status, "Retry", "Retry", ButtonStyle.Secondary, null, UITheme.SmallSize);
        view.mRetry.Rect().Anchor(new Vector2(1, 0.5f), new Vector2(88, 36), new Vector2(0, 0));
        status.SetActive(false);

        var options = UIFactory.Panel(root, "OptionRoot");
        options.Rect().Anchor(new Vector2(1, 1), new Vector2(300, OPTIONS_HEIGHT), new Vector2(-CLEAR_OF_MENU, -186));
        view.mOptionRoot = options.Owner;
        DialogKit.Title(options.Owner, "Voice Options", "sparkle", 16);
        view.mClose = DialogKit.CloseX(options.Owner, 14);
        var body = DialogKit.Body(options.Owner, 70, 16, 8, 16);
        UIFactory.Label(body, "SourceLabel", "My Voice", UITheme.SmallSize).Height(20);
        view.mSource = UIFactory.Dropdown(body, "Source", SOURCE_OPTIONS).Height(UITheme.FieldHeight);
        UIFactory.Label(body, "TargetLabel", "Others Hear", UITheme.SmallSize).Height(20);
        view.mTarget = UIFactory.Dropdown(body, "Target", TARGET_OPTIONS).Height(UITheme.FieldHeight);
        // the voice changer's days: the label and the number above a bar that is full at 30 days,
        // red when nearly out, green when full (the label has the row's width, as long as translations are)
        var days = UIFactory.Node(body, "DaysLeftRow").Height(DAYS_ROW_HEIGHT);
        UIFactory.Label(days, "DaysLeftLabel", "Voice Changer Days", UITheme.SmallSize).Rect().Stretch(0, 0, DAYS_VALUE_WIDTH + 6, DAYS_ROW_HEIGHT - 22);
        var track = UIFactory.Box(days, "DaysLeftTrack", UITheme.WithAlpha(UITheme.TextPrimary, 40), 4);
        track.Rect().StretchX(1, 10);
        var progress = UIFactory.Box(track.Owner, "DaysLeftProgress", UITheme.Accent, 4);
        progress.Rect().Stretch();
        progress.Type = ImageType.Filled;
        progress.FillAmount = 0;
        view.mDaysLeftProgress = progress;
        view.mDaysLeft = UIFactory.Label(days, "DaysLeft", "0.00", UITheme.SmallSize, false, UITheme.TextPrimary, TextAlign.Right);
        view.mDaysLeft.Rect().Anchor(new Vector2(1, 0), new Vector2(DAYS_VALUE_WIDTH, 22));
        options.Owner.SetActive(false);
        return root;
    }
}
