using System.Numerics;
using Vellio.Engine;

namespace Level;

/// <summary>
/// A gold coin where an enemy fell. It turns in place; when the local player's character touches
/// it, this device (and only the toucher's) claims it from the realtime service, which decides who
/// was first and hands the winner a reward token the backend pays.
/// </summary>
public sealed class GoldPickup : Component, Vellio.CharacterKit.IPooledObject
{
    public float mRotateSpeed = 100f;
    public float mAngle;
    public Transform? mSpin;
    /// <summary>Horizontal and vertical reach of a touch.</summary>
    public float mTouchRadius = 0.9f;
    private bool mClaimed;

    public bool Claimed => mClaimed;

    public void OnSpawned() { mClaimed = false; mAngle = 0; }
    public void OnRecycled() { }

    protected override void Update()
    {
        mAngle = (mAngle + World.Time.DeltaTime * mRotateSpeed) % 360f;
        (mSpin ?? Transform).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, mAngle * MathF.PI / 180f);
        if (mClaimed) return;
        var round = RoundMgr.Find(World);
        var me = round?.LocalCharacter;
        if (round == null || me == null || !me.ActiveInHierarchy) return;
        var d = me.Transform.Position - Transform.Position;
        if (MathF.Abs(d.Y) > 2f || d.X * d.X + d.Z * d.Z > mTouchRadius * mTouchRadius) return;
        mClaimed = round.ClaimCoin(Owner);
    }
}

/// <summary>
/// A weapon or ammunition lying in the arena. The local character touching it asks the master,
/// who hands it to the first asker and takes it away for everyone.
/// </summary>
public sealed class LootPickup : Component, Vellio.CharacterKit.IPooledObject
{
    public string mItem = "";
    public int mAmount = 1;
    public Transform? mSpin;
    public float mTouchRadius = 1.0f;
    private float mAngle;
    private double mAskedAt = double.NegativeInfinity;

    public void OnSpawned() { mAskedAt = double.NegativeInfinity; mAngle = 0; }
    public void OnRecycled() { }

    protected override void Update()
    {
        mAngle = (mAngle + World.Time.DeltaTime * 70f) % 360f;
        if (mSpin != null)
        {
            mSpin.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, mAngle * MathF.PI / 180f);
            mSpin.LocalPosition = new Vector3(0, 0.8f + 0.08f * MathF.Sin(mAngle * MathF.PI / 90f), 0);
        }
        // An answer that never came (the master left) is asked again after a while.
        if (World.Time.Time < mAskedAt + 2) return;
        var round = RoundMgr.Find(World);
        var me = round?.LocalCharacter;
        if (round == null || me == null || !me.ActiveInHierarchy) return;
        var d = me.Transform.Position - Transform.Position;
        if (MathF.Abs(d.Y) > 2f || d.X * d.X + d.Z * d.Z > mTouchRadius * mTouchRadius) return;
        if (round.ClaimLoot(this)) mAskedAt = World.Time.Time;
    }
}
