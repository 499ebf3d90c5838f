using Vellio.Engine.UI;

namespace UI;

public sealed class LoadingModel : BaseModel
{
    public float mLastSwitchTime;
    public int mIndex;
}

public sealed class LoadingView : BaseView
{
    public Image? mImage;
    /// <summary>Seconds per step of the twelve-step spinner.</summary>
    public float mFrameCD = 0.33f;
}
