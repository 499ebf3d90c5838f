using GameRoot;
using Vellio.Engine;

namespace Vellio.Tests.Support;

/// <summary>
/// A game context over a throwaway folder with no root: for tests that make modules by hand.
/// It is the current game of the test's flow until disposed.
/// </summary>
public sealed class TestGame : IDisposable
{
    public TestGame()
    {
        Dir = Directory.CreateTempSubdirectory("vellio-ctx-test-").FullName;
        World = new World(new EngineOptions
        {
            Headless = true, AssetRoot = Path.Combine(AppContext.BaseDirectory, "assets"),
            DataDir = Path.Combine(Dir, "data"), RuntimeDir = Path.Combine(Dir, "run"),
        });
        Game = GameContext.Of(World);
        World.MakeCurrent();
        World.Log.MessageReceived += (k, m, _) => { if (k >= LogKind.Error) lock (Errors) Errors.Add(m); };
    }

    public string Dir { get; }
    public World World { get; }
    public GameContext Game { get; }
    public List<string> Errors { get; } = new();

    public void Dispose()
    {
        World.Shutdown();
        TestFolders.Delete(Dir);
    }
}
