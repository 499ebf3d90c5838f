namespace GameRoot;

public interface IModule
{
    string GetModuleName();
    void Init(string name);
    void Release();
    void Update(float delta);
    /// <summary>Between Init and Release: work started earlier does nothing for a module that is no longer live.</summary>
    bool IsLive { get; }
}
