/*
 * Builds a headless world from box colliders and ready-made characters, and steps it by a fixed
 * frame time. Tests place objects first, then call Run or RunUntil, which tick the world
 * synchronously, so results depend on frame counts and not on real time.
 */
using System.Numerics;
using Vellio.Engine;

namespace Vellio.CharacterKit.Tests;

/// <summary>A headless world with a level of boxes and a character on it.</summary>
internal sealed class KitWorld
{
    public readonly World World = new(new EngineOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "vellio-kit-tests") });
    public const float DT = 1f / 60f;

    public SceneObject Box(Vector3 center, Vector3 size, Quaternion? rot = null, string name = "Box")
    {
        var o = World.Create(name);
        o.Transform.Position = center;
        o.Transform.Rotation = rot ?? Quaternion.Identity;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// The centre lies half the thickness below zero, so the top is at y = 0 for any thickness: 0.5
    /// gives a centre at -0.25.
    /// </summary>
    public SceneObject Floor(float thickness = 0.5f) => Box(new Vector3(0, -thickness / 2, 0), new Vector3(100, thickness, 100), name: "Floor");

    public SceneObject Character(Vector3 at, string name = "Hero")
    {
        var o = World.Create(name);
        o.Transform.Position = at;
        o.AddComponent<CharacterLocomotion>();
        o.AddComponent<Health>();
        o.AddComponent<Inventory>();
        o.AddComponent<CharacterAbilities>();
        o.AddComponent<CharacterAnimator>();
        return o;
    }

    public void Run(float seconds, Action? each = null)
    {
        // Rounded, not cut off, since a quotient such as 5.9999 would lose a frame. The callback
        // runs before the tick, so its input counts in that frame.
        int frames = (int)MathF.Round(seconds / DT);
        for (int i = 0; i < frames; i++) { each?.Invoke(); World.Tick(DT); }
    }

    /// <summary>Steps until the condition holds (or the frame limit), returning whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, Action? each = null)
    {
        int frames = (int)MathF.Round(maxSeconds / DT);
        for (int i = 0; i < frames; i++) { if (condition()) return true; each?.Invoke(); World.Tick(DT); }
        // One last look, because the final tick may have made the condition true.
        return condition();
    }
}
