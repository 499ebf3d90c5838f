using System.Numerics;
using Vellio.Engine;

namespace Vellio.CharacterKit;

/// <summary>A place characters appear; points are grouped by number (the level type).</summary>
public sealed class SpawnPoint : Component
{
    public int Group;
    /// <summary>Characters land at a random spot within this radius.</summary>
    public float Size;

    protected override void OnEnable() => SpawnPointManager.Of(World).Add(this);
    protected override void OnDisable() => SpawnPointManager.Of(World).Remove(this);

    public (Vector3 position, Quaternion rotation) GetPlacement(Random rng)
    {
        var p = Transform.Position;
        if (Size > 0)
        {
            double a = rng.NextDouble() * Math.PI * 2, r = Math.Sqrt(rng.NextDouble()) * Size;
            p += new Vector3((float)(Math.Cos(a) * r), 0, (float)(Math.Sin(a) * r));
        }
        return (p, Transform.Rotation);
    }
}

/// <summary>The spawn points of a world by group.</summary>
public sealed class SpawnPointManager
{
    /// <summary>The group that matches every point.</summary>
    public const int ANY_GROUP = -1;
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, SpawnPointManager> sWorlds = new();
    private readonly List<SpawnPoint> mPoints = new();

    public static SpawnPointManager Of(World world) => sWorlds.GetValue(world, _ => new SpawnPointManager());

    internal void Add(SpawnPoint p) { if (!mPoints.Contains(p)) mPoints.Add(p); }
    internal void Remove(SpawnPoint p) => mPoints.Remove(p);

    public List<SpawnPoint> GetSpawnPoints(int group) =>
        mPoints.Where(p => p.IsActiveAndEnabled && (group == ANY_GROUP || p.Group == group)).ToList();

    /// <summary>A point of the group chosen uniformly, or null when the group has none.</summary>
    public SpawnPoint? GetRandomSpawnPoint(int group, Random rng)
    {
        var list = GetSpawnPoints(group);
        return list.Count == 0 ? null : list[rng.Next(list.Count)];
    }

    /// <summary>
    /// A point of the group with nobody within <paramref name="clearance"/> of it, chosen uniformly,
    /// so arrivals do not stand inside each other; with every point taken, the one farthest from everybody.
    /// </summary>
    public SpawnPoint? GetFreeSpawnPoint(int group, Random rng, IReadOnlyList<Vector3> taken, float clearance)
    {
        var list = GetSpawnPoints(group);
        if (list.Count == 0) return null;
        float Nearest(SpawnPoint p)
        {
            float best = float.MaxValue;
            var at = p.Transform.Position;
            foreach (var t in taken) best = MathF.Min(best, Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(t.X, t.Z)));
            return best;
        }
        var free = list.Where(p => Nearest(p) > clearance).ToList();
        return free.Count > 0 ? free[rng.Next(free.Count)] : list.MaxBy(Nearest);
    }
}

/// <summary>
/// Brings a dead character back after <see cref="RespawnDelay"/> at a spawn point of its
/// <see cref="Group"/> (its start place when the group is empty), then sends "OnRespawn".
/// </summary>
public sealed class Respawner : Component
{
    public int Group = SpawnPointManager.ANY_GROUP;
    public float RespawnDelay = 3f;
    public bool RespawnOnDeath = true;
    public Random Random = new();

    private Vector3 mStartPosition;
    private Quaternion mStartRotation = Quaternion.Identity;
    private double mRespawnAt = -1;
    private Action<Vector3, Vector3, SceneObject?>? mOnDeath;

    public bool Pending => mRespawnAt >= 0;

    protected override void Awake()
    {
        mStartPosition = Transform.Position;
        mStartRotation = Transform.Rotation;
        mOnDeath = (_, _, _) => { if (RespawnOnDeath) mRespawnAt = World.Time.Time + RespawnDelay; };
        KitEvents.Of(World).RegisterEvent(Owner, KitEventNames.OnDeath, mOnDeath);
    }

    protected override void OnDestroy() { if (mOnDeath != null) KitEvents.Of(World).UnregisterEvent(Owner, KitEventNames.OnDeath, mOnDeath); }

    protected override void Update()
    {
        if (mRespawnAt >= 0 && World.Time.Time >= mRespawnAt) Respawn();
    }

    public void Respawn()
    {
        mRespawnAt = -1;
        var point = SpawnPointManager.Of(World).GetRandomSpawnPoint(Group, Random);
        var (pos, rot) = point != null ? point.GetPlacement(Random) : (mStartPosition, mStartRotation);
        var loco = Owner.GetComponent<CharacterLocomotion>();
        if (loco != null) { loco.SetPosition(pos); loco.SetRotation(rot); }
        else { Transform.Position = pos; Transform.Rotation = rot; }
        Owner.GetComponent<Health>()?.Revive();
        KitEvents.Of(World).ExecuteEvent(Owner, KitEventNames.OnRespawn);
    }
}
