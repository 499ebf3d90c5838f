namespace GameRoot;

/// <summary>
/// What the root needs of the realtime service during a switch: pausing its incoming
/// dispatch and loading scenes in step with the room. Without a network module the
/// engine's own scene loading serves.
/// </summary>
public interface ISceneSync
{
    void PauseDispatch();
    void ResumeDispatch();
    void LoadLevel(string scene);
    /// <summary>0..1 of the load started last; 1 when none is under way.</summary>
    float LevelLoadingProgress { get; }
}

/// <summary>Scene loading through the engine alone.</summary>
public sealed class EngineSceneSync(Vellio.Engine.World world) : ISceneSync
{
    private Vellio.Engine.SceneLoad? mLoad;
    public void PauseDispatch() { }
    public void ResumeDispatch() { }
    public void LoadLevel(string scene) => mLoad = world.Scenes.LoadAsync(scene);
    public float LevelLoadingProgress => mLoad?.Progress ?? 1f;
}
