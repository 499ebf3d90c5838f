using Msg;

namespace UI;

/// <summary>The timed message: shows its text for its lifetime, then closes; a newer one replaces it.</summary>
public sealed class MessageController : BaseController<MessageModel, MessageView>
{
    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        if (para == null) return;
        mModel.mLifeTime = para.mFloatParam1;
        var text = para.mBoolParam1 ? VeTools.GetLocalize(para.mStringParam1) : para.mStringParam1;
        mView?.SetMessage(text);
        if (para.mBoolParam2) VeTools.Haptic(HapticType.Warning);
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        if (mModel.mLifeTime <= 0) return;
        mModel.mLifeTime -= delta;
        if (mModel.mLifeTime <= 0) VeTools.CloseDialog(DialogType.Message);
    }

    public float GetLifeTime() => mModel.mLifeTime;
}
