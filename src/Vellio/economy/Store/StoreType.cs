namespace Store;

/// <summary>The backend's stores; each member's name is the store id.</summary>
public enum StoreType
{
    Invliad = 0,
    Shop = 1,
    Avatar = 2,
    SuperAvatar = 3,
    Prop = 4,
}

/// <summary>A real-money product handed to the purchase service.</summary>
public sealed record ProductInfo(string mID, ProductType mProductType);

public enum ProductType { Consumable = 0, NonConsumable = 1 }
