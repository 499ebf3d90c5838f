using GameRoot;

namespace Render;

/// <summary>
/// Keeps the game at its fixed frame rate: whatever else sets another rate, the next frame brings
/// it back. A run asked to go uncapped (benchmarks, development) is left as it is.
/// </summary>
public sealed class RenderMgr : BaseModule<RenderMgr>
{
    public const int TARGET_FPS = 30;
    /// <summary>Pictures a second of a menu nobody has touched for <see cref="REST_AFTER_SECONDS"/> (frames still run at 30).</summary>
    public const int MENU_REST_FPS = 10;
    public const double REST_AFTER_SECONDS = 2.0;

    private double mLastActivity;

    public override void Init(string name)
    {
        base.Init(name);
        RestoreFrameRate();
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        RestoreFrameRate();
        RestMenus();
    }

    // A menu at rest draws fewer pictures; any input brings every frame back in the same frame.
    private void RestMenus()
    {
        var game = Game;
        if (game == null) return;
        var world = game.World;
        var time = world.Time;
        double now = time.UnscaledTime;
        bool menu = VeTools.GetGameState() is GameState.Login or GameState.Lobby && !VeTools.IsSwitchingState() && !game.Options.NoUiCache;
        if (!menu || world.Input.AnyActivity) mLastActivity = now;
        int rate = now - mLastActivity >= REST_AFTER_SECONDS ? MENU_REST_FPS : 0;
        if (time.DrawRateAtRest != rate) time.DrawRateAtRest = rate;
    }

    private void RestoreFrameRate()
    {
        var game = Game;
        if (game == null || game.Options.UncappedFps) return;
        var time = game.World.Time;
        if (time.TargetFrameRate != TARGET_FPS) time.TargetFrameRate = TARGET_FPS;
    }
}
