using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameRoot;
using Msg;
using UI;
using Vellio.Backend.Contracts;

namespace Store;

/// <summary>
/// The desktop stand-in of the phones' purchase service: a test store. It asks the player to confirm
/// a payment in its own dialog (never any card data), then hands back a receipt signed with the store
/// key the backend trusts. That key is a setting (--store-key or VELLIO_STORE_KEY: a PEM file), or the
/// development key of the services this game hosts; without one the store does not start. Receipts
/// are sandbox receipts, which a live backend refuses. Purchases stay pending on the device until the
/// game confirms them, and are offered again at the next start.
/// </summary>
public sealed class DesktopStore : IPurchaseService, IStoreController
{
    public const string STORE_NAME = "DesktopStore";
    public const string CURRENCY = "USD";
    public const string PENDING_FILE = "store-pending.json";
    public const string KEY_OPTION = "store-key";
    public const string KEY_ENV = "VELLIO_STORE_KEY";

    private readonly GameContext mGame;
    private readonly ECDsa? mKey;
    private readonly PendingFile mPending;
    private readonly Dictionary<string, StoreProduct> mProducts = new(StringComparer.Ordinal);
    private readonly HashSet<string> mDelivered = new(StringComparer.Ordinal);
    private IPurchaseListener? mListener;

    public DesktopStore(GameContext game, ECDsa? key)
    {
        mGame = game;
        mKey = key;
        mPending = new PendingFile(game.World.Paths.DataDir);
    }

    /// <summary>The store of a game: its signing key from the setting, else from the services it hosts.</summary>
    public static DesktopStore Create(GameContext game)
    {
        ECDsa? key = null;
        var path = game.Options.Extra.TryGetValue(KEY_OPTION, out var p) ? p : Environment.GetEnvironmentVariable(KEY_ENV);
        if (!string.IsNullOrEmpty(path))
        {
            try
            {
                key = ECDsa.Create();
                key.ImportFromPem(File.ReadAllText(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or CryptographicException)
            {
                VeLogger.LogError("DesktopStore: the store key " + path + " could not be read: " + e.Message);
                key?.Dispose();
                key = null;
            }
        }
        key ??= Services.GameServices.HostedStoreKey;
        return new DesktopStore(game, key);
    }

    public string StoreName => STORE_NAME;

    public void Initialize(IReadOnlyList<ProductInfo> products, IPurchaseListener listener)
    {
        mListener = listener;
        if (mKey == null)
        {
            listener.OnInitializeFailed("the desktop store has no signing key (--store-key or " + KEY_ENV + ")");
            return;
        }
        foreach (var info in products)
        {
            uint? cents = StoreMgr.Inst()?.GetRealMoneyPrice(info.mID);
            mProducts[info.mID] = new StoreProduct
            {
                Id = info.mID, StoreSpecificId = "desktop." + info.mID, Type = info.mProductType,
                AvailableToPurchase = cents is > 0,
                LocalizedPrice = (cents ?? 0) / 100m,
                LocalizedPriceString = ((cents ?? 0) / 100m).ToString("0.00", CultureInfo.InvariantCulture) + " " + CURRENCY,
                IsoCurrencyCode = CURRENCY,
            };
        }
        listener.OnInitialized(this);
        DeliverNextPending();
    }

    public StoreProduct? WithID(string id) => mProducts.TryGetValue(id, out var p) ? p : null;

    /// <summary>Shows the test store's payment confirmation.</summary>
    public void InitiatePurchase(StoreProduct product)
    {
        using var scope = mGame.World.Enter();
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mIntParam1 = (int)DialogType.Purchaser;
        p.mSystemObjectParam1 = new PaymentRequest(this, product);
        VeTools.BoardcastEvent(MsgType.OpenDialog, p);
    }

    /// <summary>A payment the confirmation dialog shows.</summary>
    public sealed record PaymentRequest(DesktopStore Store, StoreProduct Product);

    /// <summary>The player confirmed: a signed receipt, kept on the device, then handed to the game.</summary>
    public void ConfirmPayment(StoreProduct product)
    {
        if (mKey == null || mListener == null) return;
        var orderId = Guid.NewGuid().ToString("N");
        Guid? buyer = Guid.TryParse(VeTools.GetMyGuid(), out var me) ? me : null;
        var full = MakeReceipt(mKey, product.Id, (int)decimal.Round(product.LocalizedPrice * 100m), product.IsoCurrencyCode, buyer, orderId);
        mPending.Add(new Pending(product.Id, orderId, full));
        mDelivered.Add(orderId);
        mListener.ProcessPurchase(Bought(product, orderId, full));
    }

    /// <summary>The receipt of one order as the game gets it: {"Store", "TransactionID", "Payload"}, the payload holding the signed order.</summary>
    public static string MakeReceipt(ECDsa key, string productId, int cents, string currency, Guid? buyer, string orderId)
    {
        var receipt = new StoreReceipt
        {
            OrderId = orderId, ProductId = productId, Price = cents, Currency = currency, PlayerId = buyer,
            PurchasedAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds(), Test = true,
        };
        var json = receipt.ToJson();
        var token = StoreReceipt.ToText(json, StoreReceipt.Sign(json, key));
        var payload = new JsonObject { ["OrderQueryToken"] = token, ["GameOrderId"] = orderId }.ToJsonString();
        return new JsonObject { ["Store"] = STORE_NAME, ["TransactionID"] = orderId, ["Payload"] = payload }.ToJsonString();
    }

    public void CancelPayment(StoreProduct product) => mListener?.OnPurchaseFailed(product, "UserCancelled");

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        if (product.TransactionID is not { Length: > 0 } id) return;
        var pending = mPending.Load();
        if (pending.RemoveAll(x => x.OrderId == id) > 0) mPending.Save(pending);
        DeliverNextPending();
    }

    /// <summary>The purchases still pending on this device.</summary>
    public IReadOnlyList<Pending> PendingPurchases => mPending.Load();

    public sealed record Pending(string ProductId, string OrderId, string Receipt);

    private void DeliverNextPending()
    {
        if (mListener == null) return;
        foreach (var p in mPending.Load())
        {
            if (mDelivered.Contains(p.OrderId) || WithID(p.ProductId) is not { } product) continue;
            mDelivered.Add(p.OrderId);
            mListener.ProcessPurchase(Bought(product, p.OrderId, p.Receipt));
            return;
        }
    }

    private static StoreProduct Bought(StoreProduct p, string orderId, string receipt) => new()
    {
        Id = p.Id, StoreSpecificId = p.StoreSpecificId, Type = p.Type, AvailableToPurchase = p.AvailableToPurchase,
        LocalizedPrice = p.LocalizedPrice, LocalizedPriceString = p.LocalizedPriceString, IsoCurrencyCode = p.IsoCurrencyCode,
        Receipt = receipt, TransactionID = orderId,
    };

    /// <summary>The purchases this device's store has not been told are done, in a file of the data folder.</summary>
    public sealed class PendingFile(string dataDir)
    {
        private readonly string mPath = Path.Combine(dataDir, PENDING_FILE);

        public List<Pending> Load()
        {
            try
            {
                if (!File.Exists(mPath)) return new();
                return JsonSerializer.Deserialize<List<Pending>>(File.ReadAllText(mPath)) ?? new();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                VeLogger.LogError("DesktopStore: the pending purchases could not be read: " + e.Message);
                return new();
            }
        }

        public void Save(List<Pending> pending)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(mPath)!);
                var tmp = mPath + ".tmp";
                File.WriteAllText(tmp, JsonSerializer.Serialize(pending));
                File.Move(tmp, mPath, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                VeLogger.LogError("DesktopStore: the pending purchases could not be kept: " + e.Message);
            }
        }

        public void Add(Pending p)
        {
            var list = Load();
            list.Add(p);
            Save(list);
        }
    }
}
