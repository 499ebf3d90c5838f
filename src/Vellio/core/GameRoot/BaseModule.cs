using Msg;

namespace GameRoot;

/// <summary>
/// Base of every module: one per type and game, created by the root by type name, updated
/// every frame while its state lists it. The last instance stays reachable after release
/// until another of the type is initialised in the same game.
/// </summary>
public abstract class BaseModule<T> : MsgListener, IModule where T : BaseModule<T>
{
    protected string mName = "";
    private bool mLive;

    /// <summary>The module of this type in the game running in this flow.</summary>
    public static T? Inst() => GameContext.Current?.Get<T>();

    /// <summary>The game this module was initialised in.</summary>
    public GameContext? Game { get; private set; }

    /// <summary>Between Init and Release: callbacks of work started earlier check it and do nothing after release.</summary>
    public bool IsLive => mLive;

    public virtual string GetModuleName() => mName;

    protected virtual void Clear() { }

    public virtual void Init(string name)
    {
        Game = GameContext.Current;
        if (Game == null) VeLogger.LogError($"{typeof(T).Name}: initialised outside a game; Inst() will not find it");
        Game?.Set((T)this);
        mLive = true;
        mName = name;
        Clear();
        base.Init();
    }

    public override void Update(float delta) => base.Update(delta);

    public override void Release()
    {
        mLive = false;
        base.Release();
        Clear();
    }
}
