namespace GameRoot;

public interface IModule
{
    string GetModuleName();
    void Init(string name);
    void Release();
    void Update(float delta);
}
