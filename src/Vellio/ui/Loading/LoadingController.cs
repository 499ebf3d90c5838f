/*
 * Steps a spinner by the world's clock: Update advances the index when the view's interval has
 * passed, and SetAngle turns the index into a rotation.
 */
using System.Numerics;
using Msg;
using Vellio.Engine;

namespace UI;

/// <summary>The loading views: a spinner that turns a twelfth of a circle every step.</summary>
public class LoadingController : BaseController<LoadingModel, LoadingView>
{
    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        // Only the index restarts; mLastSwitchTime is kept, so the first step may follow at once.
        mModel.mIndex = 0;
        SetAngle();
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        if (mView == null) return;
        float now = (float)(GameRoot.GameContext.Current?.World.Time.Time ?? 0);
        if (now - mModel.mLastSwitchTime > mView.mFrameCD)
        {
            mModel.mLastSwitchTime = now;
            // Runs 0 to 11 and wraps, so the angle stays within one turn.
            mModel.mIndex = mModel.mIndex >= 11 ? 0 : mModel.mIndex + 1;
            SetAngle();
        }
    }

    private void SetAngle()
    {
        if (mView?.mImage == null) return;
        // Each step is 30 degrees: index 3 gives -90, index 11 gives -330, and the wrap to 0
        // completes the circle.
        mView.mImage.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -30f * mModel.mIndex * MathF.PI / 180f);
    }

    public int GetIndex() => mModel.mIndex;
}

public sealed class LoadingCircleController : LoadingController { }
