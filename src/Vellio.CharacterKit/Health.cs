using System.Numerics;
using Vellio.Engine;

namespace Vellio.CharacterKit;

/// <summary>
/// Health of a character or object over the attribute "Health". Damage sends the object
/// event "OnHealthDamage" (amount, position, force, attacker, hit collider); reaching
/// zero sends "OnDeath" (position, force, attacker) once, until a respawn.
/// </summary>
public sealed class Health : Component
{
    public string HealthAttributeName = AttributeManager.HEALTH;
    /// <summary>Seconds of invincibility after a spawn or respawn.</summary>
    public float TimeInvincibleAfterSpawn;
    public bool Invincible;
    /// <summary>Where to show the amount of each hit; the scene's combat text when unset.</summary>
    public CombatText? CombatText;
    public bool ShowCombatText = true;

    private AttributeManager mAttributes = null!;
    private double mSpawnTime = double.NegativeInfinity;
    private bool mDead;

    public Attribute HealthAttribute => mAttributes.GetAttribute(HealthAttributeName) ?? mAttributes.AddAttribute(HealthAttributeName, 100, 100);
    public float Value => HealthAttribute.Value;
    public float MaxValue => HealthAttribute.MaxValue;
    public bool Alive => !mDead && Value > 0;

    protected override void Awake()
    {
        mAttributes = Owner.GetComponent<AttributeManager>() ?? Owner.AddComponent<AttributeManager>();
    }

    protected override void OnDestroy() => KitEvents.Of(World).UnregisterAll(Owner);

    private bool IsInvincible => Invincible || World.Time.Time < mSpawnTime + TimeInvincibleAfterSpawn;

    /// <summary>Takes damage; returns false when nothing happened (dead, invincible, not a positive amount).</summary>
    public bool Damage(float amount, Vector3 position, Vector3 force, SceneObject? attacker, Collider? hitCollider = null)
    {
        if (!(amount > 0) || !float.IsFinite(amount) || !Alive || IsInvincible) return false;
        var attr = HealthAttribute;
        attr.Value -= amount;
        if (ShowCombatText) CombatText ??= World.FindComponent<CombatText>();
        if (ShowCombatText) CombatText?.Show(position, ((int)MathF.Ceiling(amount)).ToString(System.Globalization.CultureInfo.InvariantCulture), CombatText.DamageColor);
        KitEvents.Of(World).ExecuteEvent(Owner, KitEventNames.OnHealthDamage, amount, position, force, attacker, hitCollider);
        if (attr.Value <= 0) Die(position, force, attacker);
        else if (force.LengthSquared() > 0) Owner.GetComponent<CharacterLocomotion>()?.AddForce(force * 0.01f);
        return true;
    }

    public bool Heal(float amount)
    {
        if (!(amount > 0) || !float.IsFinite(amount) || !Alive) return false;
        HealthAttribute.Value += amount;
        KitEvents.Of(World).ExecuteEvent(Owner, KitEventNames.OnHealthHeal, amount);
        return true;
    }

    /// <summary>Sets health to zero and sends "OnDeath" (once).</summary>
    public void Die(Vector3 position, Vector3 force, SceneObject? attacker)
    {
        if (mDead) return;
        mDead = true;
        HealthAttribute.Value = 0;
        var loco = Owner.GetComponent<CharacterLocomotion>();
        if (loco != null) loco.InputEnabled = false;
        KitEvents.Of(World).ExecuteEvent(Owner, KitEventNames.OnDeath, position, force, attacker);
    }

    /// <summary>Back to full health and alive (the respawner calls it; also for a fresh spawn).</summary>
    public void Revive()
    {
        mDead = false;
        HealthAttribute.Value = HealthAttribute.MaxValue;
        mSpawnTime = World.Time.Time;
        var loco = Owner.GetComponent<CharacterLocomotion>();
        if (loco != null) loco.InputEnabled = true;
    }

    /// <summary>Forces the value (a remote copy following its owner); crossing zero dies, rising from zero revives.</summary>
    public void SetValue(float value)
    {
        if (!float.IsFinite(value)) return;
        if (value <= 0) { if (!mDead) Die(Transform.Position, Vector3.Zero, null); return; }
        if (mDead) Revive();
        HealthAttribute.Value = value;
    }
}
