namespace Vellio.AgentKit;

/// <summary>
/// The agent's animation state: a named state per layer with a normalised time that runs over the
/// state's length, and counters the model reads for one-shot moves (attacks, hits). The model
/// poses itself from it; the death pose is the state "Death States.Death 1" at its end.
/// </summary>
public sealed class AIAnimator : Vellio.Engine.Component
{
    public const string DEATH_STATE = "Death States.Death 1";
    public const string LOCOMOTION_STATE = "Locomotion";
    public static readonly int DeathStateHash = StringToHash(DEATH_STATE);
    public static readonly int LocomotionHash = StringToHash(LOCOMOTION_STATE);

    /// <summary>Seconds each state takes from normalised time 0 to 1.</summary>
    public float StateLength = 0.8f;
    public int StateHash { get; private set; } = LocomotionHash;
    public float NormalizedTime { get; private set; }
    public float Speed;
    public int AttackCount;
    public int HitCount;

    /// <summary>A stable hash of a state name (FNV-1a), the same on every client.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    public bool IsInState(int hash, int layer = 0) => layer == 0 && StateHash == hash;

    public void Play(string state, int layer = 0, float normalizedTime = 0)
    {
        if (layer != 0) return;
        StateHash = StringToHash(state);
        NormalizedTime = Math.Clamp(normalizedTime, 0, 1);
    }

    /// <summary>Moves the animation on by that many seconds (at once, as if they had passed).</summary>
    public void Advance(float seconds)
    {
        if (StateHash == LocomotionHash) return;
        NormalizedTime = MathF.Min(1, NormalizedTime + seconds / MathF.Max(StateLength, 1e-3f));
    }

    /// <summary>Back to walking (a pooled agent used again).</summary>
    public void ResetState()
    {
        StateHash = LocomotionHash;
        NormalizedTime = 0;
    }

    protected override void Update() => Advance(World.Time.DeltaTime);
}
