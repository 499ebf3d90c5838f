using Msg;
using Store;

namespace UI;

/// <summary>
/// The desktop test store's payment confirmation: the product, its price and a plain statement that this
/// is a test store. It never asks for card data. Paying signs the receipt; any other way out cancels.
/// </summary>
public sealed class PurchaserController : BaseController<PurchaserModel, PurchaserView>
{
    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        mModel.mRequest = para?.mSystemObjectParam1 as DesktopStore.PaymentRequest;
        Refresh();
    }

    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        VeTools.BindUI(mView.mPay, OnPay);
        VeTools.BindUI(mView.mCancel, OnCancel);
        VeTools.BindUI(mView.mClose, OnCancel);
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null) return;
        VeTools.UnBindUI(mView.mPay, OnPay);
        VeTools.UnBindUI(mView.mCancel, OnCancel);
        VeTools.UnBindUI(mView.mClose, OnCancel);
    }

    public DesktopStore.PaymentRequest? Request => mModel.mRequest;

    private void Refresh()
    {
        var v = mView;
        var r = mModel.mRequest;
        if (v == null || r == null) return;
        var item = Catalog.CatalogMgr.Inst()?.GetItem(r.Product.Id);
        if (v.mProductText != null) v.mProductText.Text = VeTools.GetLocalize(item?.DisplayName ?? r.Product.Id);
        if (v.mPriceText != null) v.mPriceText.Text = r.Product.LocalizedPriceString;
    }

    public void OnPay()
    {
        var r = mModel.mRequest;
        mModel.mRequest = null;
        VeTools.CloseDialog(DialogType.Purchaser);
        r?.Store.ConfirmPayment(r.Product);
    }

    public void OnCancel()
    {
        var r = mModel.mRequest;
        mModel.mRequest = null;
        VeTools.CloseDialog(DialogType.Purchaser);
        r?.Store.CancelPayment(r.Product);
    }

    public override void Release()
    {
        // Closed by anything else (a state switch, another dialog): the payment did not happen.
        var r = mModel.mRequest;
        mModel.mRequest = null;
        base.Release();
        r?.Store.CancelPayment(r.Product);
    }
}
