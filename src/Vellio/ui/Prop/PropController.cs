using Store;

namespace UI;

/// <summary>
/// The props' store page: the avatar page for the store "Prop", starting at the equipped prop (or the default
/// brush), with still pictures, no hiding, a button to put the prop away, and props bought like avatars.
/// </summary>
public sealed class PropController : AvatarController
{
    public const string DRAW_HINT = "Swipe on screen to draw while pressing left button";

    protected override void InitModel()
    {
        mModel.mStoreType = StoreType.Prop;
        mModel.mDialogType = DialogType.Prop;
        mModel.mPreviewPath = "Textures/Props/";
        mModel.mFilterEnable = false;
        var equipped = mModel.GetEquipedID();
        var stores = StoreMgr.Inst();
        mModel.mStoreItem = stores?.GetItem(StoreType.Prop, equipped.Length > 0 ? equipped : Catalog.CatalogMgr.DEFAULT_PROP_ID) ?? FirstItem();
    }

    protected override string DefaultTitle() => "Props";

    protected override void InitButtons()
    {
        base.InitButtons();
        VeTools.SetObjActive(mView?.mClear, mModel.GetEquipedID().Length > 0);
    }

    protected override void InitPreview()
    {
        var v = mView;
        if (v == null) return;
        v.mTurntable?.Stop();
        VeTools.SetObjActive(v.m3DParent, false);
        VeTools.SetObjActive(v.mPreview, true);
        if (mModel.mStoreItem != null) LoadPreviewTex(mModel.mPreviewPath + mModel.mStoreItem.ItemId);
    }

    public override void OnClearClick()
    {
        var equipped = mModel.GetEquipedID();
        if (equipped.Length > 0) Send(Msg.MsgType.TryUnequip, equipped);
    }

    public override void Release()
    {
        bool equipped = mModel.GetEquipedID().Length > 0;
        base.Release();
        // The brush draws in rooms only: in the lobby the hint would ask for what cannot be done there.
        if (equipped && VeTools.GetGameState() == GameRoot.GameState.Room) VeTools.ShowMessage(DRAW_HINT, true, 3, true);
    }
}
