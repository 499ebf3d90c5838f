using Vellio.Engine;

namespace Res;

/// <summary>An instance to be recycled once its time runs out.</summary>
public sealed class InstLifeTimeRecord
{
    public SceneObject? mInst;
    public float mLifeTime;

    public InstLifeTimeRecord(SceneObject inst, float lifeTime)
    {
        mInst = inst;
        mLifeTime = lifeTime;
    }
}
