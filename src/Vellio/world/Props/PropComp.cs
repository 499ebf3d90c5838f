namespace Prop;

/// <summary>A player's prop slot: which prop the player holds. Showing and using props comes with the props module.</summary>
public sealed class PropComp
{
    public string mID = "";
    public string mPropID = "";

    public void SetID(string id) => mID = id ?? "";
    public void SetProp(string propID) => mPropID = propID ?? "";
    public void Update(float delta) { }
    public void Release() => mPropID = "";
}
