/*
 * Builds the rename dialog: a titled card with a close button, one input created with NAME_LIMIT,
 * and OK. The parts its controller binds or fills are stored on NameSettingView.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

/// <summary>"UIs/NameSetting": the display-name input with OK.</summary>
public static class NameSettingTemplate
{
    public const int NAME_LIMIT = 25;

    public static SceneObject Build(World w)
    {
        var root = DialogKit.Root<NameSettingView>(w, "NameSetting", ScreenSapceType.Camera, out var view);
        var card = DialogKit.Card(root, new Vector2(560, 300));
        DialogKit.Title(card, "Change Name", "user");
        view.mClose = DialogKit.CloseX(card);
        var body = DialogKit.Body(card, 96, 100);
        view.mDisplayName = DialogKit.Field(body, "DisplayName", "Display Name", "user", NAME_LIMIT);
        // The field's own placeholder label, exposed so the controller can show the current name
        // in it.
        view.mPlaceHolder = view.mDisplayName.Placeholder;
        var buttons = DialogKit.ButtonRow(card);
        view.mOK = UIFactory.Button(buttons, "OK", "OK", ButtonStyle.Primary).Flexible();
        return root;
    }
}
