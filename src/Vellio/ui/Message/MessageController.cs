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
        mText = text;
        // At sign-in the logo and the sign-in card fill the top and middle; the foot of the screen is free.
        if (mView != null) mView.mAtBottom = VeTools.GetGameState() == GameRoot.GameState.Login;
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

    private string mText = "";
    /// <summary>The text shown, as shown (translated).</summary>
    public string GetText() => mText;

    /// <summary>
    /// A newer message while this one shows takes its place on screen: its words and lifetime, in the same
    /// pill. Taken down and put back with a fade each time, the "Reconnecting" dots (a new text every 0.2 s)
    /// flickered.
    /// </summary>
    public bool TryKeep(MsgParam para)
    {
        if (mView == null || mModel.mLifeTime <= 0) return false;
        var text = para.mBoolParam1 ? VeTools.GetLocalize(para.mStringParam1) : para.mStringParam1;
        mText = text;
        mModel.mLifeTime = para.mFloatParam1;
        mView.ChangeMessage(text);
        if (para.mBoolParam2) VeTools.Haptic(HapticType.Warning);
        return true;
    }
}
