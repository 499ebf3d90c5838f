using Vellio.Engine.UI;

namespace UI;

public sealed class NameSettingModel : BaseModel { }

public sealed class NameSettingView : BaseView
{
    public InputField? mDisplayName;
    public Button? mOK, mClose;
    /// <summary>Shows the current display name while the input is empty.</summary>
    public Label? mPlaceHolder;
}
