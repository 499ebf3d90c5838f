/*
 * Fills one grid cell from a store item and reports when it is clicked. Init stores the item, sets
 * the marks and hands the picture path to LoadPreviewTex, which fills the picture from a callback.
 * OnClick reads the stored item and broadcasts it as AvatarItemSelect, so the cell itself changes
 * no selection. AvatarGroup only holds the cells of one row.
 */
using System.Numerics;
using Msg;
using Vellio.Backend.Contracts;
using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

/// <summary>One cell of the grid: the item's picture and id, dimmed when not owned, with its selected, equipped and banned marks.</summary>
public class AvatarItemMono : Component
{
    public SceneObject? mDontOwnMask, mSelected, mEquiped, mBackgroud, mBanned;
    public Label? mIDText;
    public RawImage? mPreviewTex;
    public float mDownOwnAlpha = 0.2f;
    public CanvasGroup? mCanvasGroup;
    public Button? mButton;
    public StoreItem? mStoreItem;
    /// <summary>
    /// Path of the last picture asked for; LoadPreviewTex uses it to skip repeats and to reject
    /// late results.
    /// </summary>
    private string mPicture = "";

    public virtual void Init(StoreItem? item, bool bFilteredOrBanned, bool bOwn, bool bSelected, bool bEquiped, string previewTexPath, bool bBackground)
    {
        mStoreItem = item;
        Owner.SetActive(item != null);
        if (item == null)
        {
            // With no item the whole cell is hidden; the other marks and the picture keep their
            // old state until an Init with an item.
            VeTools.SetObjActive(mSelected, false);
            return;
        }
        if (mCanvasGroup != null) mCanvasGroup.Alpha = bOwn ? 1f : mDownOwnAlpha;
        VeTools.SetObjActive(mDontOwnMask, !bOwn);
        if (mIDText != null && item.ItemId.Length > 0) mIDText.Text = item.ItemId;
        VeTools.SetObjActive(mSelected, bSelected);
        VeTools.SetObjActive(mEquiped, bEquiped);
        VeTools.SetObjActive(mBanned, bFilteredOrBanned);
        VeTools.SetObjActive(mBackgroud, bBackground);
        LoadPreviewTex(previewTexPath);
    }

    public virtual void LoadPreviewTex(string previewTexPath)
    {
        if (mPreviewTex == null || previewTexPath == mPicture) return;
        mPicture = previewTexPath;
        // A recycled cell must not keep the picture of the item it showed before.
        mPreviewTex.Texture = null;
        VeTools.RequestRes(previewTexPath, Vector3.Zero, Quaternion.Identity, false, o =>
        {
            // The load may finish after the cell has moved on to another item, so the captured
            // path must still equal mPicture or the result is dropped.
            if (mPreviewTex != null && mPicture == previewTexPath && o is Vellio.Engine.Texture t) mPreviewTex.Texture = t;
        });
    }

    protected override void OnEnable() => VeTools.BindUI(mButton, OnClick);
    protected override void OnDisable() => VeTools.UnBindUI(mButton, OnClick);

    public void OnClick()
    {
        if (mStoreItem == null) return;
        VeTools.Haptic(HapticType.Selection);
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mSystemObjectParam1 = mStoreItem;
        VeTools.BoardcastEvent(MsgType.AvatarItemSelect, p);
    }
}

/// <summary>One row of the grid: three cells.</summary>
public class AvatarGroup : Component
{
    public const int ITEM_COUNT_PER_ROW = 3;
    public const string ITEM_NAME = "AvatarGroup";
    public AvatarItemMono[] mItems = new AvatarItemMono[ITEM_COUNT_PER_ROW];
}
