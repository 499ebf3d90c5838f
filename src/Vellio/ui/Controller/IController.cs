using Msg;
using Vellio.Engine;

namespace UI;

/// <summary>The logic of one dialog: created by the dialog type's name, initialised with the opening record.</summary>
public interface IController
{
    SceneObject? GetControllerRoot();
    void Init(DialogType type, string path, MsgParam? para);
    void Update(float delta);
    void Release();
}

/// <summary>Base of dialog models: plain data.</summary>
public class BaseModel { }
