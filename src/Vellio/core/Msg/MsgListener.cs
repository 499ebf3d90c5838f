namespace Msg;

/// <summary>
/// Base of every module and dialog controller: collects the (message, handler) pairs its
/// owner declares and registers or unregisters them all at once.
/// </summary>
public class MsgListener : Frame.IComponent
{
    protected readonly List<KeyValuePair<MsgType, List<EventListenerDeletate>>> mEventCallback = new();

    public virtual void Init()
    {
        InitEventCallbacks();
        RegistEventCallback(true);
    }

    protected virtual void InitEventCallbacks() { }

    public virtual void Update(float delta) { }

    public virtual void Release() => RegistEventCallback(false);

    protected virtual void AddEventCallback(MsgType mt, EventListenerDeletate callback)
    {
        foreach (var pair in mEventCallback)
        {
            if (pair.Key != mt) continue;
            pair.Value.Add(callback);
            return;
        }
        mEventCallback.Add(new(mt, new List<EventListenerDeletate> { callback }));
    }

    public void RegistEventCallback(bool regist)
    {
        foreach (var (mt, handlers) in mEventCallback)
            foreach (var h in handlers)
            {
                if (h == null) continue;
                if (regist) VeTools.RegistListener(mt, h);
                else VeTools.UnRegistListener(mt, h);
            }
    }
}
