using System.Text.Json;
using GameRoot;
using Services;
using Vellio.Backend.Contracts;

namespace Catalog;

/// <summary>The backend's catalogue "1.01", loaded once per run of the lobby and room states, and what it says of each item.</summary>
public sealed class CatalogMgr : BaseModule<CatalogMgr>
{
    public const string CatalogVersion = "1.01";
    public const string VOICE_ID = "9002";
    public const string VOICE_CHANGER_ID = "9003";
    public const string CURRENCY_TS = "TS";
    public const string CURRENCY_RM = "RM";
    public const string DEFAULT_AVATAR_ID = "0001";
    public const string DEFAULT_PROP_ID = "8001";
    public const string REFERRAL_BADGE_ID = "referralBadge";
    public const string LOADING_CATALOG = "InitCatalogData";

    public List<CatalogItem>? mCatalogItems;

    public override void Init(string name)
    {
        base.Init(name);
        VeTools.RegistLoading(LOADING_CATALOG, false);
        BackendCall.Run(this, c => c.GetCatalogItemsAsync(CatalogVersion), r =>
        {
            VeTools.UnRegistLoading(LOADING_CATALOG);
            SetCatalogItems(r.Catalog);
            Store.StoreMgr.Inst()?.OnCatalogLoaded();
        });
    }

    public override void Release()
    {
        VeTools.UnRegistLoading(LOADING_CATALOG);
        base.Release();
    }

    protected override void Clear()
    {
        base.Clear();
        mCatalogItems = null;
    }

    public string GetCatalogVersion() => CatalogVersion;
    public List<CatalogItem>? GetCatalogItems() => mCatalogItems;

    public void SetCatalogItems(List<CatalogItem>? items)
    {
        if (items != null) mCatalogItems = items;
    }

    public CatalogItem? GetItem(string? id)
    {
        if (mCatalogItems == null || string.IsNullOrEmpty(id)) return null;
        foreach (var item in mCatalogItems)
            if (item != null && string.Equals(item.ItemId, id, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>Banned only when the item exists and its custom data is an object whose "Banned" is the JSON string "True".</summary>
    public bool IsCatalogBanned(string? id) => CustomString(GetItem(id), "Banned") == "True";

    /// <summary>A string member of an item's custom data; null when the item, the object or the member is missing, or the member is no string.</summary>
    public static string? CustomString(CatalogItem? item, string key)
    {
        if (string.IsNullOrEmpty(item?.CustomData)) return null;
        try
        {
            using var doc = JsonDocument.Parse(item.CustomData);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
                ? v.GetString() : null;
        }
        catch (JsonException) { return null; }
    }
}
