/*
 * Builds an avatar's body from simple shapes, with vertices placed in the world space of the bind
 * pose and bound to one bone apiece. BuildBody walks torso, head, arms, legs and then the J_Sec_
 * bones, which it hands to SecondaryPiece; the shape helpers turn bone-space placements into
 * matrices and append through SkinBuilder.Add. Solid parts go to one SkinBuilder and glowing parts
 * to a second, while Quality decides tessellation and which extras are made. The skeleton must
 * already stand in its bind pose, facing +Z with its axis on the world origin, because skirts,
 * capes and hair are oriented by world directions.
 */
using System.Numerics;
using Color = Raylib_cs.Color;
using Vellio.Engine;
using EngineMesh = Vellio.Engine.Mesh;

namespace VeAvatars;

public sealed partial class AvatarBuilder
{
    /// <summary>Tessellation and extras of one level of detail.</summary>
    private readonly struct Quality
    {
        public Quality(int level) { Level = level; }
        public int Level { get; }
        /// <summary>
        /// Any level other than 1 or 2 gets the coarsest counts.
        /// </summary>
        public int Rings => Level == 1 ? 8 : Level == 2 ? 4 : 3;
        public int Slices => Level == 1 ? 12 : Level == 2 ? 6 : 4;
        public int SmallRings => Level == 1 ? 4 : 2;
        public int SmallSlices => Level == 1 ? 6 : 4;
        /// <summary>Small pieces (ears, thumbs, soles, trims) are left out of the farthest level.</summary>
        public bool Small => Level <= 2;
        public bool Details => Level == 1;
        public bool Face => Level <= 2;
    }

    /// <summary>Collects geometry in the bind pose with the bone each vertex follows.</summary>
    private sealed class SkinBuilder
    {
        private readonly MeshBuilder mMesh = new();
        /// <summary>
        /// Runs parallel to the mesh's vertices: entry i is the bone index of vertex i.
        /// </summary>
        private readonly List<int> mBoneOf = new();
        private readonly Dictionary<Transform, int> mIndex = new();

        public SkinBuilder(List<Transform> bones) { for (int i = 0; i < bones.Count; i++) mIndex[bones[i]] = i; }
        public int VertexCount => mMesh.VertexCount;

        /// <summary>
        /// Compares the vertex count before and after the shape runs and records the bone once per
        /// new vertex. Geometry put into the mesh by another route would shift the pairing. The
        /// bone must be in the list given to the constructor, or the lookup throws.
        /// </summary>
        public void Add(Transform bone, Action<MeshBuilder> shape)
        {
            int before = mMesh.VertexCount;
            shape(mMesh);
            int idx = mIndex[bone];
            for (int i = before; i < mMesh.VertexCount; i++) mBoneOf.Add(idx);
        }

        public (EngineMesh mesh, int[] boneOf) Build(string name) => (mMesh.Build(name), mBoneOf.ToArray());
    }

    /// <summary>
    /// Factors above 1 brighten and stop at 255: 250 * 1.05 becomes 255 instead of wrapping round
    /// in the byte cast. Alpha is set to opaque.
    /// </summary>
    private static Color Shade(Color c, float k) => new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), (byte)255);
    /// <summary>
    /// Not clamped, so t has to stay within 0 to 1: half way between 40 and 200 gives 120.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) => new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)255);
    private static readonly Color White = new(250, 250, 250, 255), Dark = new(28, 24, 32, 255), Metal = new(176, 186, 198, 255), Gold = new(236, 190, 70, 255);

    private static Matrix4x4 At(Vector3 p, Quaternion? r = null) => Matrix4x4.CreateFromQuaternion(r ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(p);
    /// <summary>
    /// Half a turn about X, so a cylinder that grows along +Y hangs down along -Y instead.
    /// </summary>
    private static readonly Quaternion Down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);

    /// <summary>
    /// Row-vector order: the shape is turned and moved within the bone first, then carried into the
    /// world by the bone's current matrix. Moving a bone between two calls would misplace the later
    /// pieces.
    /// </summary>
    private Matrix4x4 W(Transform bone, Vector3 local, Quaternion? rot = null) => At(local, rot) * bone.WorldMatrix;

    /// <summary>An ellipsoid placed in <paramref name="space"/> (default the bone) that follows <paramref name="bone"/>.</summary>
    private void Ell(SkinBuilder sb, Transform bone, Vector3 at, Vector3 radii, Color c, Quality q, Quaternion? rot = null, bool small = false, Transform? space = null) =>
        sb.Add(bone, m => m.Sphere(radii, c, W(space ?? bone, at, rot), small ? q.SmallRings : q.Rings, small ? q.SmallSlices : q.Slices));

    /// <summary>A limb hanging down from <paramref name="top"/> (bone space) by <paramref name="length"/>: a slightly tapered tube with a rounded joint.</summary>
    private void Limb(SkinBuilder sb, Transform bone, Vector3 top, float length, float radius, Color c, Quality q) =>
        sb.Add(bone, m =>
        {
            m.Cylinder(radius, radius * 0.9f, length, c, W(bone, top, Down), q.Slices, caps: false);
            // The ball fills the open top of the uncapped tube and hides the gap when the joint
            // bends. Its ring count is 6 at level 1 and held at 3 for the others.
            m.Sphere(new Vector3(radius), c, W(bone, top), Math.Max(3, q.Rings - 2), q.Slices);
            if (q.Level < 3) m.Sphere(new Vector3(radius * 0.9f), c, W(bone, top - new Vector3(0, length, 0)), Math.Max(3, q.Rings - 3), q.Slices);
        });

    private void Cyl(SkinBuilder sb, Transform bone, Vector3 at, float r0, float r1, float h, Color c, Quality q, Quaternion? rot = null) =>
        sb.Add(bone, m => m.Cylinder(r0, r1, h, c, W(bone, at, rot), q.Slices));

    private void Box(SkinBuilder sb, Transform bone, Vector3 at, Vector3 size, Color c, Quaternion? rot = null, Transform? space = null) =>
        sb.Add(bone, m => m.Box(size, c, W(space ?? bone, at, rot)));

    /// <summary>A tapered lump from a bone to its child (hair locks, tails, ears).</summary>
    private void Tube(SkinBuilder sb, Transform bone, Transform child, float r, Color c, Quality q, float flat = 1f)
    {
        var a = bone.Position; var b = child.Position;
        var dir = b - a; float len = dir.Length();
        // Coinciding bones give no direction to divide out, so no piece is made.
        if (len < 1e-4f) return;
        var rot = FromTo(Vector3.UnitY, dir / len);
        var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((a + b) / 2);
        // The half length is 0.62 of the bone, so the lump passes each end by 12% and overlaps its
        // neighbours: a bone of 0.1 gets 0.124 in total.
        sb.Add(bone, mb => mb.Sphere(new Vector3(r, len * 0.62f, r * flat), c, m, q.Rings, q.Slices));
    }

    /// <summary>A flat panel from a bone to its child facing <paramref name="outward"/> (skirts, capes, long hair).</summary>
    private void Panel(SkinBuilder sb, Transform bone, Transform child, float width, float thick, Color c, Vector3 outward, Vector3? center = null, float lengthShare = 1.08f)
    {
        var a = bone.Position; var b = child.Position;
        var dir = b - a; float len = dir.Length();
        if (len < 1e-4f) return;
        var up = -dir / len;
        // Removes the part of outward that runs along the bone, leaving a facing at right angles
        // to it. Outward must not be parallel to the bone, or nothing remains to normalize.
        var fwd = Vector3.Normalize(outward - up * Vector3.Dot(outward, up));
        var rot = Transform.LookRotation(fwd, up);
        var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(center ?? (a + b) / 2);
        sb.Add(bone, mb => mb.Box(new Vector3(width, len * lengthShare, thick), c, m));
    }

    /// <summary>
    /// Normalizes both inputs itself, so they may have any length but zero.
    /// </summary>
    private static Quaternion FromTo(Vector3 a, Vector3 b) => SpringBone.FromToRotation(Vector3.Normalize(a), Vector3.Normalize(b));

    /// <summary>A point on the head's surface by yaw (0 = front) and pitch, in degrees, with its outward rotation.</summary>
    private (Vector3 at, Quaternion rot) OnHead(float yaw, float pitch, float lift = 0)
    {
        float y = yaw * MathF.PI / 180, p = pitch * MathF.PI / 180;
        var dir = new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
        var r = D.HeadR;
        var at = D.HeadCenter + dir * r;
        // On an ellipsoid the normal is not the direction from the centre but that direction
        // divided by the radii, so pieces lie flush on a head that is not round. The point itself
        // is the direction times the radii: yaw 90, pitch 0 lands at +r.X.
        var n = Vector3.Normalize(dir / r);
        return (at + n * lift, Transform.LookRotation(n, Vector3.UnitY));
    }

    /// <summary>
    /// Adds one level's body to both builders. Some choices below compare the style's Name with
    /// fixed strings, so renaming a style changes its look.
    /// </summary>
    private void BuildBody(SkinBuilder sb, SkinBuilder glow, Quality q)
    {
        var s = mStyle;
        float T = D.Torso, w = s.Build;
        bool robot = s.Top == TopStyle.Robot;
        var skin = robot ? s.Skin : s.Skin;
        var top = s.TopColor; var bottom = s.BottomColor;
        var hips = B(AvatarBones.HIPS); var spine = B(AvatarBones.SPINE); var chest = B(AvatarBones.CHEST);
        var upper = B(AvatarBones.UPPER_CHEST); var neck = B(AvatarBones.NECK); var head = B(AvatarBones.HEAD);

        // Torso.
        if (robot)
        {
            Box(sb, hips, new Vector3(0, -0.01f, 0), new Vector3(0.25f, 0.13f, 0.18f) * T, Shade(top, 0.85f));
            Box(sb, spine, new Vector3(0, 0.06f, 0), new Vector3(0.24f, 0.12f, 0.17f) * T, top);
            Box(sb, chest, new Vector3(0, 0.07f, 0), new Vector3(0.3f, 0.16f, 0.2f) * T, top);
            Box(sb, upper, new Vector3(0, 0.04f, 0), new Vector3(0.34f, 0.12f, 0.2f) * T, Shade(top, 1.05f));
            Box(sb, chest, new Vector3(0, 0.08f, 0.1f * T), new Vector3(0.16f, 0.1f, 0.02f) * T, s.Accent);
            if (q.Level <= 2) Ell(glow, chest, new Vector3(0, 0.08f, 0.112f * T), new Vector3(0.03f, 0.03f, 0.01f) * T, s.GlowColor, q, small: true);
        }
        else
        {
            bool crop = s.Top == TopStyle.Crop;
            // One smooth trunk: elliptic frustums meeting at the joints, a pelvis below, shoulders above.
            var flat = Matrix4x4.CreateScale(1, 1, 0.76f);
            // Neighbouring frustums share a radius at their joint, which avoids a step in the
            // outline. Build widens the trunk but does not lengthen it, and depth is 0.76 of
            // width: with Build and Torso at 1 the hips are 0.142 by 0.108.
            float rh = 0.142f * w * T, rw = 0.124f * w * T, rc = 0.138f * w * T, rs = 0.152f * w * T;
            // Centred on the lower rim of the hip frustum, whose ends are uncapped, so it closes
            // the trunk from below; the shoulder ellipsoid does the same at the top.
            Ell(sb, hips, new Vector3(0, -0.035f * T, 0), new Vector3(rh, 0.085f * T, rh * 0.76f), bottom, q);
            sb.Add(hips, m => m.Cylinder(rh, rw, D.Spine + 0.035f * T, bottom, flat * W(hips, new Vector3(0, -0.035f * T, 0)), q.Slices, caps: false));
            sb.Add(spine, m => m.Cylinder(rw, rc, D.Chest, crop ? skin : top, flat * W(spine, Vector3.Zero), q.Slices, caps: false));
            sb.Add(chest, m => m.Cylinder(rc, rs, D.UpperChest, top, flat * W(chest, Vector3.Zero), q.Slices, caps: false));
            Ell(sb, upper, new Vector3(0, 0.0f, 0), new Vector3(rs * 1.08f, 0.085f * T, rs * 0.76f), top, q);
            TopExtras(sb, glow, q);
        }
        // Starts 0.02 below the neck bone and runs 0.04 longer than the neck, so both ends sink
        // into chest and head.
        Cyl(sb, neck, new Vector3(0, -0.02f, 0), 0.045f * T, 0.042f * T, D.Neck + 0.04f, robot ? Shade(skin, 0.7f) : skin, q);

        // Head.
        var c = D.HeadCenter; var r = D.HeadR;
        if (robot)
        {
            Box(sb, head, c, r * new Vector3(1.8f, 1.6f, 1.7f), s.Skin);
            Box(sb, head, c + new Vector3(0, 0, r.Z * 0.86f), new Vector3(r.X * 1.45f, r.Y * 1.1f, 0.02f), Dark);
            if (q.Face)
            {
                // Placed in head space but bound to the eye bone, so it sits on the visor and
                // still follows the gaze. The 0.012 offset lifts it just clear of the visor's
                // front, which is at 0.01.
                Box(glow, B(AvatarBones.L_EYE), c + new Vector3(-r.X * 0.36f, r.Y * 0.12f, r.Z * 0.86f + 0.012f), new Vector3(0.05f, 0.06f, 0.01f), s.GlowColor, space: head);
                Box(glow, B(AvatarBones.R_EYE), c + new Vector3(r.X * 0.36f, r.Y * 0.12f, r.Z * 0.86f + 0.012f), new Vector3(0.05f, 0.06f, 0.01f), s.GlowColor, space: head);
                Box(glow, head, c + new Vector3(0, -r.Y * 0.32f, r.Z * 0.86f + 0.012f), new Vector3(0.08f, 0.012f, 0.01f), s.GlowColor);
            }
            foreach (var sx in new[] { -1f, 1f })
                Cyl(sb, head, c + new Vector3(sx * r.X * 0.9f, 0, 0), 0.045f, 0.045f, 0.04f, s.Accent, q, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -sx * MathF.PI / 2));
        }
        else
        {
            Ell(sb, head, c, r, skin, q);
            if (q.Small)
                foreach (var sx in new[] { -1f, 1f })
                    Ell(sb, head, c + new Vector3(sx * r.X * 0.97f, -r.Y * 0.05f, -r.Z * 0.05f), new Vector3(0.025f, 0.045f, 0.035f) * (r.X / 0.15f), Shade(skin, 0.95f), q, small: true);
            if (q.Face) Face(sb, q);
            Hair(sb, q);
        }
        BuildHeadwear(sb, glow, q);

        // Arms.
        bool longSleeves = s.Top is TopStyle.Hoodie or TopStyle.Jacket or TopStyle.Armor or TopStyle.Robe or TopStyle.Tunic or TopStyle.Robot;
        foreach (var side in new[] { "L", "R" })
        {
            float sx = side == "L" ? -1 : 1;
            var ua = B($"J_Bip_{side}_UpperArm"); var la = B($"J_Bip_{side}_LowerArm"); var hand = B($"J_Bip_{side}_Hand");
            float ar = 0.05f * D.Limb;
            var sleeve = robot ? top : s.Top == TopStyle.Armor ? Metal : top;
            Limb(sb, ua, Vector3.Zero, D.UpperArm, ar, longSleeves ? sleeve : skin, q);
            Limb(sb, la, Vector3.Zero, D.LowerArm - 0.02f, ar * 0.86f, longSleeves ? sleeve : skin, q);
            // Short sleeves are a second, wider limb over the top 38% of the upper arm; the factor
            // 1.22 keeps the cloth outside the skin. A Crop top leaves the arm bare.
            if (!longSleeves && s.Top != TopStyle.Crop)
                Limb(sb, ua, new Vector3(0, 0.01f, 0), D.UpperArm * 0.38f, ar * 1.22f, s.Top == TopStyle.Dress ? s.Accent : top, q);
            if (s.Top is TopStyle.Jacket && q.Details && s.Name == "Kaito")
                Limb(sb, ua, new Vector3(sx * ar * 0.7f, 0, 0), D.UpperArm, ar * 0.4f, s.Accent, q);
            if (s.Top is TopStyle.Hoodie or TopStyle.Jacket or TopStyle.Robe && q.Small)
                Cyl(sb, la, new Vector3(0, -D.LowerArm + 0.04f, 0), ar * 0.98f, ar * 0.98f, 0.035f, Shade(sleeve, 0.8f), q);
            if (s.Top == TopStyle.Armor) Ell(sb, B($"J_Bip_{side}_Shoulder"), new Vector3(sx * 0.09f * D.Limb, 0.02f, 0), new Vector3(0.075f, 0.06f, 0.075f) * D.Limb, Metal, q);
            var glove = robot ? s.Accent : s.Top == TopStyle.Armor ? Shade(Metal, 0.85f) : skin;
            Ell(sb, hand, new Vector3(0, -0.045f * D.Limb, 0.005f), new Vector3(0.04f, 0.055f, 0.032f) * D.Limb, glove, q);
            if (q.Details && !robot) Ell(sb, hand, new Vector3(-sx * 0.03f * D.Limb, -0.03f * D.Limb, 0.02f), new Vector3(0.014f, 0.03f, 0.014f) * D.Limb, glove, q, small: true);
        }

        // Legs.
        foreach (var side in new[] { "L", "R" })
        {
            var ul = B($"J_Bip_{side}_UpperLeg"); var ll = B($"J_Bip_{side}_LowerLeg"); var foot = B($"J_Bip_{side}_Foot");
            float lr = 0.07f * D.Limb;
            bool pants = s.Bottom == BottomStyle.Pants || robot;
            var legSkin = s.Bottom == BottomStyle.LongSkirt ? Shade(bottom, 0.6f) : skin;
            Limb(sb, ul, Vector3.Zero, D.UpperLeg, lr, pants ? bottom : legSkin, q);
            Limb(sb, ll, Vector3.Zero, D.LowerLeg - 0.03f, lr * 0.8f, pants ? bottom : legSkin, q);
            if (s.Bottom == BottomStyle.Shorts) Limb(sb, ul, new Vector3(0, 0.02f, 0), D.UpperLeg * 0.45f, lr * 1.18f, bottom, q);
            // A dark layer over the upper thigh, wider than the leg, fills the space beneath the
            // skirt panels.
            if (s.Bottom == BottomStyle.Skirt && !robot) Limb(sb, ul, new Vector3(0, 0.02f, 0), D.UpperLeg * 0.3f, lr * 1.12f, Shade(bottom, 0.7f), q);
            // Shoe: toe cap and sole.
            float fs = D.Limb;
            Ell(sb, foot, new Vector3(0, -0.035f * fs, 0.035f * fs), new Vector3(0.058f, 0.045f, 0.105f) * fs, s.Shoes, q);
            if (q.Level <= 2) Box(sb, foot, new Vector3(0, -0.07f * fs, 0.035f * fs), new Vector3(0.1f, 0.018f, 0.2f) * fs, Shade(s.Shoes, 0.55f));
            // Starts three quarters down the shin and rises by 0.45 of its length, ending 30%
            // below the knee.
            if (s.Top == TopStyle.Armor || robot) Cyl(sb, ll, new Vector3(0, -D.LowerLeg * 0.75f, 0), lr * 0.95f, lr * 0.85f, D.LowerLeg * 0.45f, Metal, q);
        }

        // Spring-driven pieces.
        foreach (var (name, t) in mBones)
        {
            // A piece spans a bone and its child, so the "_end" bones just mark where the last
            // piece stops.
            if (!name.StartsWith("J_Sec_", StringComparison.Ordinal) || name.EndsWith("_end", StringComparison.Ordinal)) continue;
            // Takes the first child that is a registered bone; where a chain forks, the other
            // branches get no piece from this bone.
            var child = t.Children.FirstOrDefault(ch => mBones.ContainsValue(ch));
            if (child == null) continue;
            SecondaryPiece(sb, glow, name, t, child, q);
        }
    }

    /// <summary>
    /// Picks a shape by name prefix. Order matters: J_Sec_Hair_Back must be tested before
    /// J_Sec_Hair, which it also matches.
    /// </summary>
    private void SecondaryPiece(SkinBuilder sb, SkinBuilder glow, string name, Transform t, Transform child, Quality q)
    {
        var s = mStyle;
        float k = D.Height > 1.5f ? 1f : 0.8f;
        // Reads just the last digit as the position in the chain, so a name ending in 12 counts as
        // 2 and one without a digit as 1.
        int index = name.Length >= 2 && char.IsDigit(name[^1]) ? name[^1] - '0' : 1;
        if (name.StartsWith("J_Sec_Skirt", StringComparison.Ordinal))
        {
            int n = s.Bottom == BottomStyle.Skirt ? 8 : 10;
            // Points away from the world's vertical axis; the tiny Y part keeps the vector from
            // being zero when a bone lies on that axis.
            var outward = Vector3.Normalize(new Vector3(t.Position.X, 0, t.Position.Z) + new Vector3(0, 0.0001f, 0));
            // An equal share of a circle of radius 0.14, widened so that neighbours overlap. With
            // Torso 1 and 8 panels the share is 0.11, giving 0.165 for the first row and 0.22
            // below.
            float width = MathF.Tau * 0.14f * D.Torso / n * (index == 1 ? 1.5f : 2.0f);
            Panel(sb, t, child, width, 0.02f, index == 1 ? s.BottomColor : Shade(s.BottomColor, 0.92f), outward);
            // The hem belongs on the lowest panel, recognised by a child that has no sprung
            // children. The SpringBone components must therefore be attached before this runs.
            if (q.Level <= 2 && s.Glow && !child.Children.Any(ch => ch.Owner.GetComponent<SpringBone>() != null))
            {
                // A glowing hem: a thin strip along the panel's lower edge.
                var hem = child.Position + (t.Position - child.Position) * 0.08f;
                // Centred 8% above the lower bone and 16% long, so it starts right at that bone.
                // At 0.026 thick against 0.02, it stands 0.003 proud on both faces.
                Panel(glow, t, child, width * 0.98f, 0.026f, s.GlowColor, outward, hem, 0.16f);
            }
        }
        else if (name.StartsWith("J_Sec_Cape", StringComparison.Ordinal))
            Panel(sb, t, child, 0.11f * D.Torso * s.Build + 0.02f, 0.018f, s.Name == "Sable" ? Shade(s.Accent, 0.5f) : s.Name == "Orin" ? s.Accent : Shade(s.HeadwearColor, 0.95f), -Vector3.UnitZ);
        else if (name.StartsWith("J_Sec_Hair_Back", StringComparison.Ordinal))
        {
            Panel(sb, t, child, 0.11f * k, 0.05f * k, Shade(s.Hair, 0.97f), -Vector3.UnitZ);
            if (s.Glow && q.Level <= 2) Panel(glow, t, child, 0.1f * k, 0.052f * k, Mix(s.Hair, s.GlowColor, 0.5f), -Vector3.UnitZ);
        }
        else if (name.StartsWith("J_Sec_Hair", StringComparison.Ordinal))
            Tube(sb, t, child, (0.06f - index * 0.008f) * k, s.Hair, q);
        else if (name.StartsWith("J_Sec_Ear", StringComparison.Ordinal))
        {
            // Pointed cat ears: flattened cones from the head out to the tip, pink inside.
            var dir = child.Position - t.Position; float len = dir.Length();
            var rot = Matrix4x4.CreateScale(1, 1, 0.45f) * Matrix4x4.CreateFromQuaternion(FromTo(Vector3.UnitY, dir / len));
            // The base is set back into the head by 15% of the length, so the tip of the 1.1-long
            // cone reaches 95% of the way to the child. Flattening comes before the rotation, so
            // it acts across the cone.
            sb.Add(t, m => m.Cylinder(0.055f * k, 0.004f, len * 1.1f, s.Hair, rot * Matrix4x4.CreateTranslation(t.Position - dir * 0.15f), q.Slices));
            if (q.Details) sb.Add(t, m => m.Cylinder(0.034f * k, 0.003f, len * 0.85f, Mix(s.Skin, new Color(255, 150, 170, 255), 0.5f), rot * Matrix4x4.CreateTranslation(t.Position - dir * 0.1f + new Vector3(0, 0, 0.018f * k)), q.Slices));
        }
        else if (name.StartsWith("J_Sec_Tail", StringComparison.Ordinal))
            Tube(sb, t, child, (0.035f - index * 0.003f) * k, index == 4 ? White : s.Hair, q);
        else if (name.StartsWith("J_Sec_Antenna", StringComparison.Ordinal))
        {
            sb.Add(t, m => m.Cylinder(0.008f, 0.008f, Vector3.Distance(t.Position, child.Position), s.HeadwearColor, Matrix4x4.CreateFromQuaternion(FromTo(Vector3.UnitY, child.Position - t.Position)) * Matrix4x4.CreateTranslation(t.Position), 6));
            // The bulb sits at the child's position but follows the bone above it, moving rigidly
            // with the last piece of the rod.
            if (index == 2) glow.Add(child.Parent!, m => m.Sphere(new Vector3(0.035f * k), s.GlowColor, Matrix4x4.CreateTranslation(child.Position), q.SmallRings + 2, q.SmallSlices + 2));
        }
        else if (name.StartsWith("J_Sec_Plume", StringComparison.Ordinal))
            Tube(sb, t, child, 0.035f, new Color(210, 40, 50, 255), q, 0.5f);
        else if (name.StartsWith("J_Sec_Scarf", StringComparison.Ordinal))
            Panel(sb, t, child, 0.08f * k, 0.02f, s.Scarf && s.Headwear != Headwear.Headscarf ? s.Accent : s.HeadwearColor, -Vector3.UnitZ);
    }
}
