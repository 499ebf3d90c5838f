/*
 * Holds the state behind the avatar dialog and answers questions about the selected item. The days
 * left come from the inventory manager and feed both the text and the ratio, while the equipped id
 * is read from the player's user data according to mStoreType. Without those managers the answers
 * fall back to zero or an empty string.
 */
using System.Globalization;
using Store;
using Vellio.Backend.Contracts;

namespace UI;

/// <summary>Which store the avatar dialog (or a dialog derived from it) shows, the selected item, and what it says of it.</summary>
public class AvatarModel : BaseModel
{
    public StoreType mStoreType = StoreType.Avatar;
    public DialogType mDialogType = DialogType.Avatar;
    public string mPreviewPath = "Textures/Avatars/";
    public int mAvatarInstanceID;
    public StoreItem? mStoreItem;
    public CatalogItem? mCatalogItem;
    public bool mFilterEnable = true;

    public string SelectedId => mStoreItem?.ItemId ?? "";

    public static double DaysLeft(string? id) => Inventory.InventoryMgr.Inst()?.GetCurrentDaysLeft(id) ?? 0;

    public virtual string GetLeftText()
    {
        double days = DaysLeft(SelectedId);
        if (double.IsPositiveInfinity(days)) return VeTools.LabelValue("Days Left", VeTools.GetLocalize("Infinity"));
        return days > 0 ? VeTools.LabelValue("Days Left", days.ToString("0.00", CultureInfo.InvariantCulture)) : "";
    }

    public virtual float GetLeftRatio()
    {
        double days = DaysLeft(SelectedId);
        // A full bar stands for 30 days: 12 days left give 0.4, and none give 0.
        return days > 0 ? (float)(days / 30.0) : 0;
    }

    public virtual string GetEquipedID()
    {
        var data = UserData.UserDataMgr.Inst();
        var me = VeTools.GetMyGuid();
        return mStoreType switch
        {
            StoreType.Avatar or StoreType.SuperAvatar => data?.GetUserDataString(me, UserData.UserDataType.Avatar) ?? "",
            StoreType.Prop => data?.GetUserDataString(me, UserData.UserDataType.Prop) ?? "",
            _ => "",
        };
    }

    /// <summary>
    /// GetEquipedID returns "" when nothing is equipped, so an empty id must be refused first or it
    /// would count as equipped.
    /// </summary>
    public virtual bool IsEquiped(string? id) => !string.IsNullOrEmpty(id) && GetEquipedID() == id;
}
