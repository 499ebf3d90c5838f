using System.Numerics;
using GameRoot;
using Level;
using VeAvatars;
using Vellio.CharacterKit;
using Vellio.Engine;

namespace Vellio.Tests.Levels;

/// <summary>A room scene of one level type built into its own headless world with the game's assets and avatars.</summary>
public sealed class LevelScene : IDisposable
{
    private readonly World.WorldScope mScope;
    public readonly World World;
    public readonly LevelMgr Level;
    public readonly string AvatarPath;
    public readonly List<string> Errors = new();
    private readonly Action<LogKind, string, string> mLog;
    private readonly int mThread = Environment.CurrentManagedThreadId;

    public LevelScene(int levelType, bool offline = true)
    {
        var dir = Directory.CreateTempSubdirectory("vellio-level-").FullName;
        World = new World(new EngineOptions { Headless = true, AssetRoot = Path.Combine(AppContext.BaseDirectory, "assets"), DataDir = dir });
        _ = new GameContext(World, new GameOptions(), "level-test");
        mScope = World.Enter();
        mLog = (k, m, _) => { if (k >= LogKind.Error && Environment.CurrentManagedThreadId == mThread) Errors.Add(m); };
        World.Log.MessageReceived += mLog;
        var config = AvatarTemplates.Register(World);
        AvatarPath = VRMConfig.TemplatePath(config.mAvatar2VRMs[0].VRM_ID);
        Level = RoomScenes.Build(World, levelType);
        // No root runs this world, so the manager takes it for a scene started by itself; keep it off the network.
        if (offline) Level.mAutoConnector = null;
    }

    public SceneObject Avatar(Vector3 at, Quaternion? rotation = null) =>
        ObjectPool.Of(World).Instantiate(World, AvatarPath, at, rotation ?? Quaternion.Identity) ?? throw new InvalidOperationException("no avatar template");

    public void Frames(int n) { for (int i = 0; i < n; i++) World.Tick(1f / 60f); }

    public void Dispose()
    {
        World.Log.MessageReceived -= mLog;
        mScope.Dispose();
        World.Shutdown();
    }
}
