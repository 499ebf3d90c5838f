/*
 * Places an object relative to its parent, and derives world position, rotation and matrices by
 * walking up the parent links on each read. Nothing derived is stored, so moving a parent moves
 * its descendants without an update step. SetParent changes both ends of a link, Parent and the
 * parent's child list, and reports a changed active state to the World. World.SetParent wraps it
 * and also maintains the list of roots.
 */
using System.Numerics;

namespace Vellio.Engine;

/// <summary>Local position, rotation and scale under a parent; world values are derived.</summary>
public sealed class Transform
{
    private readonly List<Transform> mChildren = new();
    private Vector3 mLocalPosition;
    private Quaternion mLocalRotation = Quaternion.Identity;
    private Vector3 mLocalScale = Vector3.One;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public Transform? Parent { get; private set; }
    public ListView<Transform> Children => new(mChildren);
    public int ChildCount => mChildren.Count;

    public Vector3 LocalPosition { get => mLocalPosition; set => mLocalPosition = value; }
    /// <summary>
    /// Normalized on every write, so the matrix and the products built from it stay pure rotations.
    /// </summary>
    public Quaternion LocalRotation { get => mLocalRotation; set => mLocalRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => mLocalScale; set => mLocalScale = value; }

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the leftmost factor applies first:
    /// scale, then rotation, then translation.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(mLocalScale) * Matrix4x4.CreateFromQuaternion(mLocalRotation) * Matrix4x4.CreateTranslation(mLocalPosition);

    /// <summary>
    /// Local comes before parent for the same reason. With a parent at (10,0,0) scaled by 2, a
    /// local point (1,0,0) ends at (12,0,0).
    /// </summary>
    public Matrix4x4 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 Position
    {
        get => Parent == null ? mLocalPosition : Vector3.Transform(mLocalPosition, Parent.WorldMatrix);
        set
        {
            if (Parent == null) { mLocalPosition = value; return; }
            // The local position lives in the parent's space, so the parent's matrix is inverted,
            // not this transform's own.
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            mLocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right factor first, the reverse of the matrix order above.
        // Scale plays no part, so Forward, Right and Up keep unit length.
        get => Parent == null ? mLocalRotation : Quaternion.Normalize(Parent.Rotation * mLocalRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Re-parents; by default keeps the local values (as a child placed under its new parent).</summary>
    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        if (parent == Parent) return;
        // Starts at the new parent itself, so parenting to oneself is refused as well; a loop
        // would make every upward walk endless.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own ancestor");
        // Read before the link changes, since both derive from the old parent.
        var worldPos = Position;
        var worldRot = Rotation;
        bool wasActive = Owner.ActiveInHierarchy;
        Parent?.mChildren.Remove(this);
        Parent = parent;
        parent?.mChildren.Add(this);
        // Only position and rotation are restored; the local scale stays, so the world size can
        // change with the new parent.
        if (keepWorld) { Position = worldPos; Rotation = worldRot; }
        if (parent != null && !Owner.KeepOnLoad) Owner.SceneName = parent.Owner.SceneName;
        bool isActive = Owner.ActiveInHierarchy;
        // Reported last, so enable and disable calls see the new parent.
        if (wasActive != isActive) Owner.World.OnHierarchyActiveChanged(Owner, isActive);
    }

    public int GetSiblingIndex() => Parent?.mChildren.IndexOf(this) ?? Owner.World.RootIndexOf(Owner);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent.mChildren.Remove(this);
        // The count is taken after the removal: of three children, int.MaxValue clamps to 2, the
        // end of the remaining two.
        Parent.mChildren.Insert(Math.Clamp(index, 0, Parent.mChildren.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform GetChild(int index) => mChildren[index];

    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        // Closer than about 0.00001 units there is no usable direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-10f) return;
        Rotation = LookRotation(Vector3.Normalize(dir), up ?? Vector3.UnitY);
    }

    /// <summary>Rotation whose forward (+Z) points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        // When up is almost parallel to forward their cross product vanishes, so X stands in.
        // Looking straight up, with forward and up both (0,1,0), gives right (0,0,1) and realUp
        // (1,0,0).
        if (right.LengthSquared() < 1e-8f) right = Vector3.Cross(Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var realUp = Vector3.Cross(forward, right);
        // The rows are the images of the X, Y and Z axes, as row vectors require.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            realUp.X, realUp.Y, realUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Unlinks from the parent only. World.DestroyTree has already destroyed the children, counting
    /// down because each call here shortens the parent's list.
    /// </summary>
    internal void DetachAll()
    {
        Parent?.mChildren.Remove(this);
        Parent = null;
    }
}
