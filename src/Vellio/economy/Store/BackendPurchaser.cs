using System.Globalization;
using Msg;
using Services;
using UI;

namespace Store;

/// <summary>Purchases in Golds: the backend checks the price against its store and the balance against its ledger, and grants the item.</summary>
public sealed class BackendPurchaser
{
    public const string NEED_MORE_GOLDS = "Need more Golds, get more?";

    public void Purchase(StoreMgr owner, string storeId, string itemId, uint price)
    {
        int golds = Inventory.InventoryMgr.Inst()?.GetCurrentGolds() ?? 0;
        if (golds < price)
        {
            VeTools.ShowMessageBox(NEED_MORE_GOLDS, () => VeTools.OpenDialog(DialogType.GetGolds), VeTools.CloseMessageBox);
            return;
        }
        VeTools.RegistLoading(StoreMgr.LOADING_PURCHASE, false);
        mHolding++;
        // One key per press: a retried request is applied once by the backend.
        var key = Guid.NewGuid().ToString("N");
        BackendCall.Run(owner, c => c.PurchaseItemAsync(storeId, itemId, (int)price, Catalog.CatalogMgr.CURRENCY_TS, key), r =>
        {
            Done();
            Analytics.AnalyticsMgr.Inst()?.LogEvent("Payment", new()
            {
                ["productName"] = itemId, ["productId"] = itemId, ["quantity"] = "1",
                ["price"] = price.ToString(CultureInfo.InvariantCulture), ["currency"] = Catalog.CatalogMgr.CURRENCY_TS, ["transactionId"] = "",
            });
            VeTools.ShowMessage("Purchase succeeded", true, 3, true);
            VeTools.BoardcastEmptyEvent(MsgType.PurchaseSucceed);
        }, e =>
        {
            Done();
            VeTools.FeedbackBackendError(e);
        });
    }

    private int mHolding;

    private void Done()
    {
        if (mHolding == 0) return;
        mHolding--;
        VeTools.UnRegistLoading(StoreMgr.LOADING_PURCHASE);
    }

    /// <summary>The store goes away with purchases on their way: their answers will not come here, so their keys go now.</summary>
    public void Release()
    {
        while (mHolding > 0) Done();
    }
}
