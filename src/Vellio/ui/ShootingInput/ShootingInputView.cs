using System.Globalization;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

/// <summary>
/// The room's combat controls: the attack controls, the use button offering the character's
/// ability that can start now, the live enemy count, the character they drive.
/// </summary>
public sealed class ShootingInputView : Component
{
    public const string USE = "Use";

    public SceneObject? mAttackRoot;
    /// <summary>The use button (a virtual button of the kit's controls), shown while an ability is offered.</summary>
    public VirtualButton? mUseBtn;
    public VirtualControlsManager? mVirtualControlsManager;
    public Label? mEnemyCountText;
    public int mEnemyCount = -1;
    /// <summary>The ability offered on the use button, if any.</summary>
    public Ability? m_Ability;
    public SceneObject? mCharacter;
    private Action<Ability, bool>? mOnCanStart;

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
        mOnCanStart ??= OnAbilityCanStart;
        if (mCharacter != null) KitEvents.Of(mCharacter.World).UnregisterEvent(mCharacter, KitEventNames.OnAbilityMessageCanStart, mOnCanStart);
        KitEvents.Of(root.World).RegisterEvent(root, KitEventNames.OnAbilityMessageCanStart, mOnCanStart);
        if (mVirtualControlsManager != null) mVirtualControlsManager.Character = root;
        mCharacter = root;
    }

    /// <summary>The character says an ability can (or can no longer) start: offer it on the use button, one at a time.</summary>
    public void OnAbilityCanStart(Ability ability, bool canStart)
    {
        if (m_Ability != null && !ReferenceEquals(m_Ability, ability)) return;
        bool offer = canStart && ability.HasMessage;
        m_Ability = offer ? ability : null;
        if (mUseBtn != null) mUseBtn.Visible = offer;
    }

    protected override void Update()
    {
        // The button pressed on screen starts what it offers (the key goes through the character's own use action).
        if (mUseBtn is { PressedThisFrame: true } && m_Ability != null && mCharacter?.GetComponent<CharacterAbilities>() is { } abilities)
            abilities.TryStartAbility(m_Ability);
    }

    protected override void OnDestroy()
    {
        if (mCharacter != null && mOnCanStart != null) KitEvents.Of(mCharacter.World).UnregisterEvent(mCharacter, KitEventNames.OnAbilityMessageCanStart, mOnCanStart);
    }
}
