/*
 * Keeps the payment request in the model and the purchase dialog's nullable controls in the view.
 */
using Vellio.Engine.UI;

namespace UI;

public sealed class PurchaserModel : BaseModel
{
    public Store.DesktopStore.PaymentRequest? mRequest;
}

public sealed class PurchaserView : BaseView
{
    public Label? mProductText, mPriceText;
    public Button? mPay, mCancel, mClose;
}
