using GameRoot;

namespace Render;

/// <summary>
/// Keeps the game at its fixed frame rate: whatever else sets another rate, the next frame brings
/// it back. A run asked to go uncapped (benchmarks, development) is left as it is.
/// </summary>
public sealed class RenderMgr : BaseModule<RenderMgr>
{
    public const int TARGET_FPS = 30;

    public override void Init(string name)
    {
        base.Init(name);
        RestoreFrameRate();
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        RestoreFrameRate();
    }

    private void RestoreFrameRate()
    {
        var game = Game;
        if (game == null || game.Options.UncappedFps) return;
        var time = game.World.Time;
        if (time.TargetFrameRate != TARGET_FPS) time.TargetFrameRate = TARGET_FPS;
    }
}
