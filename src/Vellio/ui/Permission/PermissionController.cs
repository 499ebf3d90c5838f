/*
 * Asks the player to allow or deny one permission and passes the choice to the permission service.
 * Init stores the requested name in the model, and both Answer and Release read it from there.
 * Release reports the prompt as gone whether or not a button was pressed.
 */
using Msg;
using Permission;

namespace UI;

/// <summary>
/// The desktop's own question for microphone or camera (<c>mStringParam1</c> = the permission's
/// name). The answer goes to the device's permission service, which keeps it.
/// </summary>
public sealed class PermissionController : BaseController<PermissionModel, PermissionView>
{
    public const string MICROPHONE_QUESTION = "Allow Vellio to use your microphone?";
    public const string CAMERA_QUESTION = "Allow Vellio to use your camera?";

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        mModel.mPermission = para?.mStringParam1 ?? "";
        if (mView == null) return;
        // Only the camera name is tested, so a missing message or another name shows the
        // microphone icon and question.
        bool camera = mModel.mPermission == PermissionNames.CAMERA;
        mView.mCameraIcon?.SetActive(camera);
        mView.mMicIcon?.SetActive(!camera);
        VeTools.SetText(mView.mQuestion, camera ? CAMERA_QUESTION : MICROPHONE_QUESTION);
    }

    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        VeTools.BindUI(mView.mAllow, OnAllowClick);
        VeTools.BindUI(mView.mDeny, OnDenyClick);
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null) return;
        VeTools.UnBindUI(mView.mAllow, OnAllowClick);
        VeTools.UnBindUI(mView.mDeny, OnDenyClick);
    }

    public void OnAllowClick() => Answer(true);
    public void OnDenyClick() => Answer(false);

    private void Answer(bool granted)
    {
        var system = PermissionMgr.Inst()?.GetSystem();
        // With a system present the dialog is not closed here; without one, closing it keeps
        // either button from leaving the question open.
        if (system != null) system.OnPromptAnswer(mModel.mPermission, granted);
        else VeTools.CloseDialog(DialogType.Permission);
    }

    public override void Release()
    {
        PermissionMgr.Inst()?.GetSystem()?.OnPromptGone(mModel.mPermission);
        base.Release();
    }
}
