using Vellio.Engine.UI;

namespace UI;

public sealed class SettingsModel : BaseModel { }

public sealed class SettingsView : BaseView
{
    public Button? mMicrophoneSwitch, mCameraSwitch, mOK, mClose;
    public OnOffSwapper? mMicrophone, mCamera;
    public Label? mMicrophoneState, mCameraState;
    /// <summary>The AR view's camera: the devices found, "no camera", and a chosen one not connected.</summary>
    public Dropdown? mARCamera;
}
