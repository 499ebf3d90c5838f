/*
 * Turns clicks on rich-text links into actions. Start makes the label beside it hit-testable;
 * OnPointerClick finds the link id under the pointer and passes it to HandeLinkSelection, which
 * opens a dialog, sends a message or opens a web page.
 */
using Msg;
using Raylib_cs;
using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

/// <summary>Makes the links of a rich text clickable: a click on a link runs what its id names.</summary>
public class CommonTextSelector : Component, IPointerClickHandler
{
    /// <summary>The AR platform's public list of supported devices.</summary>
    public const string DeviceSupportUrl = "https://developers.google.com/ar/devices";

    protected Label? mText;
    protected Canvas? mCanvas;
    protected Camera? mCamera;

    protected override void Start()
    {
        mText = GetComponent<Label>();
        if (mText != null) mText.RaycastTarget = true;
        mCanvas = Owner.GetComponentInParent<Canvas>();
        // Stays null without a parent canvas or under an overlay canvas.
        mCamera = mCanvas != null && mCanvas.RenderMode != CanvasRenderMode.ScreenSpaceOverlay ? mCanvas.WorldCamera : null;
    }

    public void OnPointerClick(PointerEventData e)
    {
        mText ??= GetComponent<Label>();
        var id = mText?.FindLink(e.CanvasPosition);
        // A click on plain text, or with no label present, ends here.
        if (string.IsNullOrEmpty(id)) return;
        HandeLinkSelection(id);
    }

    public virtual void HandeLinkSelection(string link)
    {
        // Ids match exactly, case included, and an unknown id does nothing. Note the id
        // "TermsOfService" against the enum's TermOfService.
        switch (link)
        {
            case "TermsOfService": VeTools.OpenDialog(DialogType.TermOfService); break;
            case "DataPolicy": VeTools.OpenDialog(DialogType.DataPolicy); break;
            case "Feedback": VeTools.BoardcastEmptyEvent(MsgType.OpenFeeback); break;
            case "GetGolds": VeTools.OpenDialog(DialogType.GetGolds); break;
            case "DeviceSupportURL":
                if (Raylib.IsWindowReady()) Raylib.OpenURL(DeviceSupportUrl);
                break;
        }
    }
}
