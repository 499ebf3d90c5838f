/*
 * Pairs the requested permission's name with the nullable widget references that
 * PermissionTemplate.Build fills and PermissionController drives.
 */
using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

public sealed class PermissionModel : BaseModel
{
    /// <summary>The permission asked for.</summary>
    public string mPermission = "";
}

public sealed class PermissionView : BaseView
{
    public Label? mQuestion;
    public Button? mAllow;
    public Button? mDeny;
    public SceneObject? mMicIcon;
    public SceneObject? mCameraIcon;
}
