using Vellio.Engine.UI;

namespace UI;

public sealed class HomePageSettingModel : BaseModel { }

public sealed class HomePageSettingView : BaseView
{
    public InputField? mHomePage;
    public Button? mOK, mPreview, mClose;
    /// <summary>An example address while the input is empty.</summary>
    public Label? mPlaceHolder;
}
