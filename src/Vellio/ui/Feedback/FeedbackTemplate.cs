/*
 * Builds the feedback dialog: a titled card with an introduction, a multi-line field and a status
 * line stacked in its body, and a Send button in a row below. The widgets go into FeedbackView for
 * the controller.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;

namespace UI;

/// <summary>"UIs/Feedback": what the player wants to tell us, a line for the answer, and Send.</summary>
public static class FeedbackTemplate
{
    public const int TEXT_LIMIT = 2000;

    public static SceneObject Build(World w)
    {
        var card = DialogKit.TitledCard<FeedbackView>(w, "Feedback", new Vector2(620, 470), "Feedback", "bulb", out var view, out var close);
        view.mClose = close;
        // The 104 at the bottom keeps the stack clear of the button row, which is anchored to the
        // card itself.
        var body = DialogKit.Body(card, 96, 104, 12);
        var intro = UIFactory.Paragraph(body, "Intro", "Tell us what works and what does not. The game's version, your region and your system go with it.", UITheme.SmallSize + 1, UITheme.TextSecondary);
        intro.Owner.GetComponent<LayoutElement>()!.PreferredHeight = 44;
        view.mText = UIFactory.InputField(body, "Text", "Your feedback", null).Height(180);
        view.mText.MultiLine = true;
        view.mText.CharacterLimit = TEXT_LIMIT;
        // Typed text and placeholder get the same wrapping and top alignment, so both start at the
        // same place.
        foreach (var l in new[] { view.mText.TextComponent, view.mText.Placeholder })
            if (l != null) { l.WordWrap = true; l.VerticalAlign = TextVerticalAlign.Top; }
        view.mStatus = UIFactory.Label(body, "Status_Localized", "", UITheme.SmallSize + 1, false, UITheme.Warning, TextAlign.Natural);
        view.mStatus.Height(24);
        var buttons = DialogKit.ButtonRow(card);
        view.mSend = UIFactory.Button(buttons, "Send", "Send", ButtonStyle.Primary).Flexible();
        // TitledCard returns the card, but the view sits on its parent, the root that
        // BaseController searches.
        return card.Transform.Parent!.Owner;
    }
}
