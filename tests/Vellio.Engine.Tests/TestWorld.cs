/*
 * Gives each test a world of its own whose time moves only when the test ticks it.
 */
using Xunit;
using Vellio.Engine;

namespace Vellio.Engine.Tests;

/// <summary>A headless world over a throwaway asset and data folder.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld()
    {
        Dir = Directory.CreateTempSubdirectory("vellio-engine-test-").FullName;
        Directory.CreateDirectory(Path.Combine(Dir, "assets"));
        World = new World(new EngineOptions { Headless = true, AssetRoot = Path.Combine(Dir, "assets"), DataDir = Path.Combine(Dir, "data") });
    }

    public string Dir { get; }
    public World World { get; }
    /// <summary>
    /// Seconds per frame; tests work out their expected frame counts from it.
    /// </summary>
    public const float DT = 0.1f;

    public void Frames(int n) { for (int i = 0; i < n; i++) World.Tick(DT); }

    public void WriteAsset(string relPath, string content)
    {
        var f = Path.Combine(Dir, "assets", relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllText(f, content);
    }

    public void Dispose()
    {
        // The world shuts down before its folder goes. A folder that cannot be deleted for an
        // IOException is left behind rather than failing the test.
        World.Shutdown();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
