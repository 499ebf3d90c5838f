using Vellio.Engine.UI;

namespace UI;

public sealed class SettingsModel : BaseModel { }

public sealed class SettingsView : BaseView
{
    public Button? mMicrophoneSwitch, mCameraSwitch, mOK, mClose;
    public OnOffSwapper? mMicrophone, mCamera;
    public Label? mMicrophoneState, mCameraState;
}
