namespace Vellio.Engine;

/// <summary>A scene load in progress; <see cref="Progress"/> reaches 1 when done.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => SceneName = name;
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone => Progress >= 1f;
    internal int mStep;
}

/// <summary>
/// Scenes are built by registered builders. Loading a scene by name takes a few frames:
/// the objects of the old scene (all not kept across loads) are destroyed, then the builder
/// runs, and the progress value climbs to 1.
/// </summary>
public sealed class SceneManager
{
    private readonly World mWorld;
    private readonly Dictionary<string, Action<World>> mBuilders = new(StringComparer.Ordinal);
    private SceneLoad? mLoading;

    internal SceneManager(World world) => mWorld = world;

    public string ActiveSceneName { get; private set; } = "";
    public SceneLoad? CurrentLoad => mLoading;
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<World> builder) => mBuilders[name] = builder;
    public bool Has(string name) => mBuilders.ContainsKey(name);

    /// <summary>Starts loading over the next frames; a load already under way is replaced.</summary>
    public SceneLoad LoadAsync(string name)
    {
        if (!mBuilders.ContainsKey(name)) EngineLog.Error($"Scene '{name}' is not registered; loading an empty scene");
        mLoading = new SceneLoad(name);
        return mLoading;
    }

    /// <summary>Loads at once, within this call.</summary>
    public void Load(string name)
    {
        var op = LoadAsync(name);
        while (!op.IsDone) Advance();
    }

    internal void Advance()
    {
        var op = mLoading;
        if (op == null) return;
        switch (op.mStep++)
        {
            case 0:
                op.Progress = 0.1f;
                break;
            case 1:
                mWorld.UnloadSceneObjects();
                op.Progress = 0.5f;
                break;
            default:
                ActiveSceneName = op.SceneName;
                if (mBuilders.TryGetValue(op.SceneName, out var build))
                {
                    try { build(mWorld); }
                    catch (Exception e) { EngineLog.Exception(e, "scene " + op.SceneName); }
                }
                op.Progress = 1f;
                mLoading = null;
                SceneLoaded?.Invoke(op.SceneName);
                break;
        }
    }
}
