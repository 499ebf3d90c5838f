/*
 * Builds the permission dialog on DialogKit's question card and fills the view fields that
 * PermissionController uses. Both icons sit in the same disc with the same insets, so they overlap
 * until the controller's Init activates one and deactivates the other.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;

namespace UI;

/// <summary>"UIs/Permission": the device's question for one permission, with Deny and Allow.</summary>
public static class PermissionTemplate
{
    public static SceneObject Build(World w)
    {
        var root = DialogKit.QuestionCard<PermissionView>(w, "Permission", UITheme.Accent, "Question_Localized", out var view,
            out var disc, out var text, out var row);
        view.mMicIcon = UIFactory.Icon(disc, "MicIcon", "mic", UITheme.Accent).Owner;
        view.mMicIcon.Rect().Stretch(14, 13, 14, 15);
        view.mCameraIcon = UIFactory.Icon(disc, "CameraIcon", "camera", UITheme.Accent).Owner;
        view.mCameraIcon.Rect().Stretch(14, 13, 14, 15);
        view.mQuestion = text;
        view.mDeny = UIFactory.Button(row, "Deny", "Deny", ButtonStyle.Ghost).Flexible();
        view.mAllow = UIFactory.Button(row, "Allow", "Allow", ButtonStyle.Primary).Flexible();
        return root;
    }
}
