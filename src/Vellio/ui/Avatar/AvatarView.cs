using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

public class AvatarView : BaseView
{
    public Button? mGoldAddBtn, mClose, mBuy, mEquip, mFilter, mUnFilter, mClear;
    public Label? mStoreTitle, mGoldLeft, mIDText, mNameText, mMailText, mPriceText, mDaysLeftText;
    public SceneObject? mGlodRoot;
    public RecyclingList? mLoopListView;
    public Func<SceneObject>? mAvatarGroup;
    /// <summary>The still picture of the selected item (props).</summary>
    public RawImage? mPreview;
    /// <summary>Where the live preview of the selected avatar is shown.</summary>
    public SceneObject? m3DParent;
    public VeAvatars.AvatarTurntableMono? mTurntable;
    public Image? mCurrencyIcon;
    /// <summary>The buy button's icon: the currency the item is paid in, as beside its price.</summary>
    public Image? mBuyIcon;
    /// <summary>Currency icons by <see cref="Catalog.CurrencyType"/>: Golds, real money.</summary>
    public string[] mCurrencys = ["coin", "bag"];
    public Image? mDaysLeftProgress;
    public SceneObject? mBanned, mBackground;
}
