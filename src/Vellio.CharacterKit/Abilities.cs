using System.Numerics;
using Vellio.Engine;

namespace Vellio.CharacterKit;

/// <summary>
/// Something a character can do on an action. An ability with a message text or icon is
/// offered to the player (the use button) while it can start.
/// </summary>
public abstract class Ability
{
    public string MessageText = "";
    public string MessageIcon = "";
    public CharacterAbilities Owner { get; internal set; } = null!;
    public bool IsActive { get; private set; }
    public bool HasMessage => MessageText.Length > 0 || MessageIcon.Length > 0;

    public abstract bool CanStartAbility();
    protected virtual void OnStart() { }
    protected virtual void OnStop() { }
    /// <summary>While active, once a frame; return false to stop.</summary>
    protected internal virtual bool Tick(float dt) => false;

    internal bool TryStart()
    {
        if (IsActive || !CanStartAbility()) return false;
        IsActive = true;
        OnStart();
        KitEvents.Of(Owner.World).ExecuteEvent(Owner.Owner, KitEventNames.OnAbilityActive, this, true);
        return true;
    }

    public void Stop()
    {
        if (!IsActive) return;
        IsActive = false;
        OnStop();
        KitEvents.Of(Owner.World).ExecuteEvent(Owner.Owner, KitEventNames.OnAbilityActive, this, false);
    }
}

/// <summary>The abilities of a character, the "use" and "attack" actions, and the can-start messages.</summary>
public sealed class CharacterAbilities : Component
{
    private readonly List<Ability> mAbilities = new();
    private readonly Dictionary<Ability, bool> mOffered = new();

    public IReadOnlyList<Ability> Abilities => mAbilities;
    public UseItemAbility UseItem { get; private set; } = null!;
    public InteractAbility Interact { get; private set; } = null!;

    protected override void Awake()
    {
        UseItem = Add(new UseItemAbility());
        Interact = Add(new InteractAbility());
    }

    protected override void OnDestroy()
    {
        foreach (var a in mAbilities) a.Stop();
    }

    public T Add<T>(T ability) where T : Ability
    {
        ability.Owner = this;
        mAbilities.Add(ability);
        return ability;
    }

    public T? Get<T>() where T : Ability => mAbilities.OfType<T>().FirstOrDefault();

    public bool TryStartAbility(Ability ability) => mAbilities.Contains(ability) && ability.TryStart();

    /// <summary>The use action (E): starts the first offered ability that can start.</summary>
    public bool Use()
    {
        foreach (var a in mAbilities)
            if (a.CanStartAbility() && a.HasMessage && a.TryStart()) return true;
        return false;
    }

    /// <summary>The attack action (left button): uses the equipped weapon.</summary>
    public bool Attack() => UseItem.TryStart();

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        // A pass over a copy: an ability may add or remove abilities as it runs.
        mPass.Clear();
        mPass.AddRange(mAbilities);
        foreach (var a in mPass)
        {
            if (a.IsActive && !a.Tick(dt)) a.Stop();
            // Asked first: an ability's message may depend on what is near (an interactable).
            bool can = !a.IsActive && a.CanStartAbility();
            bool known = mOffered.TryGetValue(a, out var was);
            if (!a.HasMessage && !known) continue;
            can &= a.HasMessage;
            if (known && was == can) continue;
            mOffered[a] = can;
            KitEvents.Of(World).ExecuteEvent(Owner, KitEventNames.OnAbilityMessageCanStart, a, can);
        }
    }

    private readonly List<Ability> mPass = new();
}

/// <summary>Something in the level a character can use with the use action (a door, a chest, a prop).</summary>
public sealed class Interactable : Component
{
    public string MessageText = "Use";
    public string MessageIcon = "";
    public float Radius = 1.5f;
    public event Action<SceneObject>? Interacted;

    public void Interact(SceneObject character) => Interacted?.Invoke(character);
}

/// <summary>Uses the nearest interactable in reach; offers that interactable's message.</summary>
public sealed class InteractAbility : Ability
{
    private Interactable? mTarget;
    private readonly List<Interactable> mNear = new();

    public Interactable? FindTarget()
    {
        var me = Owner.Transform.Position;
        Interactable? best = null; float bestD = float.MaxValue;
        Owner.World.FindComponents(mNear);
        foreach (var i in mNear)
        {
            if (i.Owner == Owner.Owner) continue;
            float d = Vector3.Distance(me, i.Transform.Position);
            if (d <= i.Radius && d < bestD) { best = i; bestD = d; }
        }
        return best;
    }

    public override bool CanStartAbility()
    {
        mTarget = FindTarget();
        MessageText = mTarget?.MessageText ?? "";
        MessageIcon = mTarget?.MessageIcon ?? "";
        // Keep the ability "offered" only while a target is near.
        if (mTarget == null) { MessageText = ""; return false; }
        var h = Owner.GetComponent<Health>();
        return h == null || h.Alive;
    }

    protected override void OnStart() => mTarget?.Interact(Owner.Owner);
}

/// <summary>
/// Attacks with the equipped weapon: a melee sweep in front of the character, or a shot
/// along the aim that uses one round of the weapon's ammunition.
/// </summary>
public sealed class UseItemAbility : Ability
{
    /// <summary>World aim direction of shots; zero means the character's forward.</summary>
    public Vector3 AimDirection;
    public int AttackCount { get; private set; }
    public double LastUseTime { get; private set; } = double.NegativeInfinity;
    public SceneObject? LastHit { get; private set; }
    /// <summary>Shots fired so far, and the last one's path: from the chest to what it hit, or as far as it reached.</summary>
    public int ShotCount { get; private set; }
    public Vector3 LastShotFrom { get; private set; }
    public Vector3 LastShotTo { get; private set; }
    public bool LastShotHit { get; private set; }
    private readonly List<Contact> mContacts = new();

    public override bool CanStartAbility()
    {
        var inv = Owner.GetComponent<Inventory>();
        var item = inv?.GetActiveItem();
        var h = Owner.GetComponent<Health>();
        if (item == null || (h != null && !h.Alive)) return false;
        if (Owner.World.Time.Time < LastUseTime + item.UseInterval) return false;
        return item.Category != ItemCategory.Ranged || item.Ammo == null || inv!.GetItemIdentifierAmount(item.Ammo) > 0;
    }

    protected override void OnStart()
    {
        var inv = Owner.GetComponent<Inventory>()!;
        var item = inv.GetActiveItem()!;
        LastUseTime = Owner.World.Time.Time;
        AttackCount++;
        LastHit = null;
        var t = Owner.Transform;
        var chest = t.Position + new Vector3(0, 1.2f, 0);
        var aim = AimDirection.LengthSquared() > 1e-6f ? Vector3.Normalize(AimDirection) : t.Forward;
        var phys = Physics.Of(Owner.World);
        if (item.Category == ItemCategory.Ranged)
        {
            if (item.Ammo != null) inv.RemoveItem(item.Ammo, 1);
            bool landed = phys.Raycast(chest, aim, item.Range, out var hit, ignore: Owner.Owner);
            (LastShotFrom, LastShotTo, LastShotHit) = (chest, landed ? hit.Point : chest + aim * item.Range, landed);
            ShotCount++;
            if (landed) Hit(hit.Collider, hit.Point, aim * item.ImpactForce, item.Damage);
        }
        else
        {
            var center = chest + t.Forward * (item.Range * 0.5f);
            phys.OverlapSphere(center, item.Range * 0.5f, mContacts, ignore: Owner.Owner);
            var done = new HashSet<Health>();
            foreach (var c in mContacts)
            {
                var h = c.Collider.Owner.GetComponentInParent<Health>();
                if (h == null || !done.Add(h)) continue;
                Hit(c.Collider, c.Point, t.Forward * item.ImpactForce, item.Damage);
            }
        }
    }

    private void Hit(Collider collider, Vector3 point, Vector3 force, float damage)
    {
        var h = collider.Owner.GetComponentInParent<Health>();
        if (h == null) return;
        if (h.Damage(damage, point, force, Owner.Owner, collider)) LastHit = h.Owner;
    }
}
