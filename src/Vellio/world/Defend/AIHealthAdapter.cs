using System.Numerics;
using Vellio.AgentKit;
using Vellio.CharacterKit;
using Vellio.Engine;

namespace Level;

/// <summary>
/// Between the character kit's health, which the players' weapons damage, and the agent's own:
/// a hit shows its amount, turns the agent on its attacker and damages it; the kit's value is
/// copied into the agent each frame. A hit landed on a client that does not run the enemy goes to
/// the master, who decides what it does.
/// </summary>
public sealed class AIHealthAdapter : Component, IPooledObject
{
    public AIAgent? mAIAgent;
    public Health? mHealth;
    public AttributeManager? mAttributes;
    private Action<float, Vector3, Vector3, SceneObject?, Collider?>? mOnDamage;
    private Action<Vector3, Vector3, SceneObject?>? mOnDeath;

    protected override void Awake()
    {
        mAIAgent = GetComponent<AIAgent>();
        mHealth = GetComponent<Health>();
        mAttributes = GetComponent<AttributeManager>();
        mOnDamage = OnHealthDamage;
        KitEvents.Of(World).RegisterEvent(Owner, KitEventNames.OnHealthDamage, mOnDamage);
        // Told at once, in the call that killed it: a master leaving or handing over in the same frame has told the room first.
        mOnDeath = (_, _, _) => { if (mAIAgent != null) RoundMgr.Find(World)?.EnemyDown(mAIAgent); };
        KitEvents.Of(World).RegisterEvent(Owner, KitEventNames.OnDeath, mOnDeath);
    }

    protected override void OnDestroy()
    {
        if (mOnDamage != null) KitEvents.Of(World).UnregisterEvent(Owner, KitEventNames.OnHealthDamage, mOnDamage);
        if (mOnDeath != null) KitEvents.Of(World).UnregisterEvent(Owner, KitEventNames.OnDeath, mOnDeath);
    }

    public void OnSpawned()
    {
        if (mHealth != null && mAIAgent != null)
        {
            var attr = mHealth.HealthAttribute;
            attr.MaxValue = mAIAgent.StartingHealth;
            mHealth.Revive();
            attr.Value = mAIAgent.StartingHealth;
            mAIAgent.ResetAgent();
            mAIAgent.CurrentHealth = (int)mHealth.Value;
        }
        if (mAIAgent == null) return;
        mAIAgent.Initialised = true;
        mAIAgent.WanderType = WanderType.WayPoints;
        mAIAgent.WayPoints.Clear();
        if (RoundMgr.Find(World) is { } round) mAIAgent.WayPoints.AddRange(round.GetAIWayPointsPositionList());
        if (mAIAgent.Events is { } events)
        {
            events.ChangeBehaviour(AIBehaviour.Aggressive);
            events.ChangeConfidence(AIConfidence.Brave);
        }
        GetComponent<EnemyBody>()?.ResetLook();
    }

    public void OnRecycled()
    {
        if (mAIAgent != null) mAIAgent.Initialised = false;
    }

    private void OnHealthDamage(float amount, Vector3 position, Vector3 force, SceneObject? attacker, Collider? hitCollider)
    {
        int a = (int)amount;
        if (attacker == null || mAIAgent == null) return;
        HitText.Show(World, Transform.Position + new Vector3(0, 2.1f, 0), a);
        mAIAgent.HitPoint = position;
        mAIAgent.Damage(a, TargetType.Player, attacker.Transform, 400f, false);
        // Where the enemy is only shown, its master hears of the hit and decides.
        var round = RoundMgr.Find(World);
        if (round != null && !round.IsMaster && !round.ApplyingRemoteHit)
        {
            round.SendEnemyHit(Owner, a, attacker);
            GetComponent<RemoteAI>()?.OwnHitShown();
        }
    }

    protected override void Update()
    {
        if (mAIAgent == null || mHealth == null) return;
        int kit = (int)mHealth.Value;
        if (mAIAgent.CurrentHealth == kit) return;
        mAIAgent.CurrentHealth = kit;
        mAIAgent.CheckForDeadState();
    }
}

internal static class HitText
{
    /// <summary>The amount of a hit floating up where it landed (the scene's combat text).</summary>
    public static void Show(World world, Vector3 at, int amount)
    {
        var text = world.FindComponent<Vellio.CharacterKit.CombatText>();
        text?.Show(at, amount.ToString(System.Globalization.CultureInfo.InvariantCulture), Vellio.CharacterKit.CombatText.DamageColor);
    }
}
