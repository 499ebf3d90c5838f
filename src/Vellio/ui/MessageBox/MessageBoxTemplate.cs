/*
 * Builds the message box on the shared question card, adds the warning icon and the two buttons,
 * and stores the text and buttons on MessageBoxView for its controller.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;

namespace UI;

/// <summary>"UIs/MessageBox": a card that grows with its text, with Cancel and OK.</summary>
public static class MessageBoxTemplate
{
    public static SceneObject Build(World w)
    {
        var root = DialogKit.QuestionCard<MessageBoxView>(w, "MessageBox", UITheme.Warning, "MessageText", out var view,
            out var disc, out var text, out var row);
        // Insets of 13 above and 15 below lift the icon one unit over the disc's centre.
        UIFactory.Icon(disc, "Icon", "warning", UITheme.Warning).Rect().Stretch(14, 13, 14, 15);
        view.mMessageText = text;
        view.mCancal = UIFactory.Button(row, "Cancel", "Cancel", ButtonStyle.Ghost).Flexible();
        view.mOK = UIFactory.Button(row, "OK", "OK", ButtonStyle.Primary).Flexible();
        return root;
    }
}
