using Catalog;
using Inventory;
using UserData;

public static partial class VeTools
{
    /// <summary>Both the player's data and the inventory have arrived.</summary>
    public static bool IsMyDataInited() => UserDataMgr.Inst()?.IsInited() == true && InventoryMgr.Inst()?.IsInited() == true;

    /// <summary>Hidden by the player or banned by the catalogue.</summary>
    public static bool IsFilteredOrBanned(string? id) =>
        !string.IsNullOrEmpty(id) && (UserDataMgr.Inst()?.IsItemFiltered(id) == true || CatalogMgr.Inst()?.IsCatalogBanned(id) == true);

    /// <summary>The avatar to show: the id itself, or the default avatar when the player hid it or it is banned.</summary>
    public static string GetFilteredAvatar(string? avatarID) =>
        string.IsNullOrEmpty(avatarID) ? avatarID ?? "" : IsFilteredOrBanned(avatarID) ? CatalogMgr.DEFAULT_AVATAR_ID : avatarID;

    /// <summary>The prop to show: the id itself, or the default prop when it is hidden or banned.</summary>
    public static string GetFilteredProp(string? propID) =>
        string.IsNullOrEmpty(propID) ? propID ?? "" : IsFilteredOrBanned(propID) ? CatalogMgr.DEFAULT_PROP_ID : propID;
}
