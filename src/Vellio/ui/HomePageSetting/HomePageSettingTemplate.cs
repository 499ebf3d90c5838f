/*
 * Builds the home-page dialog: a card with one address field above a row with Preview and OK. The
 * widgets go into HomePageSettingView, where the controller binds them.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

/// <summary>"UIs/HomePageSetting": the home-page address with Preview and OK.</summary>
public static class HomePageSettingTemplate
{
    public const string EXAMPLE = "https://social.example.com/your.name";

    public static SceneObject Build(World w)
    {
        var root = DialogKit.Root<HomePageSettingView>(w, "HomePageSetting", ScreenSapceType.Camera, out var view);
        var card = DialogKit.Card(root, new Vector2(620, 300));
        DialogKit.Title(card, "Home Page", "globe");
        view.mClose = DialogKit.CloseX(card);
        var body = DialogKit.Body(card, 96, 100);
        view.mHomePage = DialogKit.Field(body, "HomePage", "", "globe", 256);
        // The field's own placeholder label, created empty; the controller writes EXAMPLE into it
        // when no address is stored, so the example never counts as input.
        view.mPlaceHolder = view.mHomePage.Placeholder;
        var buttons = DialogKit.ButtonRow(card);
        view.mPreview = UIFactory.Button(buttons, "Preview", "Preview", ButtonStyle.Ghost).Flexible();
        view.mOK = UIFactory.Button(buttons, "OK", "OK", ButtonStyle.Primary).Flexible();
        return root;
    }
}
