using Msg;

namespace GameRoot;

/// <summary>
/// Base of every module: a singleton per type, created by the root by type name, updated
/// every frame while its state lists it. The last instance stays reachable after release
/// until another of the type is initialised.
/// </summary>
public abstract class BaseModule<T> : MsgListener, IModule where T : BaseModule<T>
{
    protected static T? mInst;
    protected string mName = "";

    public static T? Inst() => mInst;

    public virtual string GetModuleName() => mName;

    protected virtual void Clear() { }

    public virtual void Init(string name)
    {
        mInst = (T)this;
        mName = name;
        Clear();
        base.Init();
    }

    public override void Update(float delta) => base.Update(delta);

    public override void Release()
    {
        base.Release();
        Clear();
    }
}
