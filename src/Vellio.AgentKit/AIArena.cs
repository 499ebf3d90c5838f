using System.Numerics;
using Vellio.Engine;

namespace Vellio.AgentKit;

/// <summary>Something agents may see and attack (a player's character, given by the game).</summary>
public interface IAITarget
{
    Transform Transform { get; }
    bool IsTargetAlive { get; }
}

/// <summary>
/// The place agents live in, one per scene: its navigation grid, the targets they may detect and
/// the agents themselves (for keeping apart while they move).
/// </summary>
public sealed class AIArena : Component
{
    public NavGrid? Grid;
    public readonly List<IAITarget> Targets = new();
    internal readonly List<NavAgent> Agents = new();

    /// <summary>The arena of a world's loaded scene (cached by each agent).</summary>
    public static AIArena? Find(World world) => world.FindComponent<AIArena>();

    /// <summary>Builds the grid from the scene's solid colliders as they are now (before any character stands there).</summary>
    public void BuildGrid(Vector2 min, Vector2 max, float cellSize = 0.5f, float agentRadius = 0.45f, Func<Collider, bool>? include = null) =>
        Grid = NavGrid.Build(World, min, max, cellSize, agentRadius, include: include);

    public void AddTarget(IAITarget t) { if (!Targets.Contains(t)) Targets.Add(t); }
    public void RemoveTarget(IAITarget t) => Targets.Remove(t);
}
