using Vellio.Engine;

namespace UI;

/// <summary>Shows one of two nodes: the "on" node exactly while turned on, the "off" node otherwise.</summary>
public sealed class OnOffSwapper : Component
{
    public SceneObject? mNodeOn;
    public SceneObject? mNodeOff;
    public bool mTurnOn = true;

    protected override void Start() => Apply();

    public void SetTurnOn(bool bTurnOn) { mTurnOn = bTurnOn; Apply(); }
    public void SwapNode() { mTurnOn = !mTurnOn; Apply(); }

    private void Apply()
    {
        if (mNodeOn == null || mNodeOff == null) return;
        mNodeOn.SetActive(mTurnOn);
        mNodeOff.SetActive(!mTurnOn);
    }
}
