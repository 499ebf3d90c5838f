using Vellio.Engine;

namespace UI;

/// <summary>The view component on a dialog template's root: widget references and display operations.</summary>
public class BaseView : Component
{
    /// <summary>Which canvas the view is placed under.</summary>
    public ScreenSapceType mScreenSapceType = ScreenSapceType.Camera;
}
