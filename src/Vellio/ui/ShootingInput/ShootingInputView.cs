using System.Globalization;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

/// <summary>The room's combat controls: the attack controls, the live enemy count, the character they drive.</summary>
public sealed class ShootingInputView : Component
{
    public SceneObject? mAttackRoot;
    public VirtualControlsManager? mVirtualControlsManager;
    public Label? mEnemyCountText;
    public int mEnemyCount = -1;
    public SceneObject? mCharacter;

    /// <summary>Shows or hides the attack controls.</summary>
    public void Init(bool enableAttack) => mAttackRoot?.SetActive(enableAttack);

    public void SetEnemyCount(int n)
    {
        if (n == mEnemyCount) return;
        mEnemyCount = n;
        if (mEnemyCountText != null) mEnemyCountText.Text = n.ToString(CultureInfo.InvariantCulture);
    }

    public void OnCharacterCreate(SceneObject? root)
    {
        if (root == null) return;
        if (mVirtualControlsManager != null) mVirtualControlsManager.Character = root;
        mCharacter = root;
    }
}
