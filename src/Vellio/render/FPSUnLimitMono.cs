using Vellio.Engine;

namespace Render;

/// <summary>Lifts the frame-rate cap when it starts (scenes made for measuring); the render module puts it back unless the run is uncapped.</summary>
public sealed class FPSUnLimitMono : Component
{
    protected override void Start() => World.Time.TargetFrameRate = int.MaxValue;
}
