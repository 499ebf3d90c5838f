/*
 * Adds the fixed shapes that give an avatar its look: the face, the hair, the headwear and the
 * trim on its top. The four methods read mStyle and D and look bones up by name through B, so
 * measures and skeleton must exist before they run. Ordinary shapes go into sb and luminous ones
 * into glow, which BuildAll turns into separate skins. The quality passed in drops small shapes
 * and lowers counts at the coarser levels. Swinging parts hang on chains from BuildSprings, so
 * anchor points used in both places have to be changed together.
 */
using System.Numerics;
using Color = Raylib_cs.Color;
using Vellio.Engine;

namespace VeAvatars;

public sealed partial class AvatarBuilder
{
    /// <summary>
    /// Features are placed by angle through OnHead: yaw and pitch in degrees, then a push out from
    /// the surface that sinks the feature when negative. The eyeball layers are bound to the eye
    /// bones so that they turn with the gaze, while lashes, brows, nose and mouth are bound to the
    /// head and stay put.
    /// </summary>
    private void Face(SkinBuilder sb, Quality q)
    {
        var s = mStyle; var head = B(AvatarBones.HEAD);
        // Feature sizes are written for a head 0.15 m in half-width and scaled from there. Both
        // height classes use a HeadR.X of 0.172, so k comes to about 1.15.
        float k = D.HeadR.X / 0.15f;
        // The sign sx mirrors the face: it multiplies every yaw and roll in the loop, so one set
        // of numbers serves both sides.
        foreach (var (side, sx) in new[] { (AvatarBones.L_EYE, -1f), (AvatarBones.R_EYE, 1f) })
        {
            var eye = B(side);
            var (at, rot) = OnHead(sx * 24f, -3f);
            if (q.Details)
            {
                // The centre comes from OnHead in head coordinates, so head is named as the space
                // even though the shape is bound to the eye bone.
                Ell(sb, eye, at, new Vector3(0.03f, 0.036f, 0.012f) * k, White, q, rot, space: head);
                // Iris, pupil and highlight must each reach further out than the layer before or
                // they vanish inside it. Offset plus half-depth gives 0.016, 0.017 and 0.020 times
                // k, so the pupil clears the iris by only about a millimetre; change an offset or
                // a depth with its neighbours in mind.
                var (ia, ir) = OnHead(sx * 23f, -4f, 0.006f * k);
                Ell(sb, eye, ia, new Vector3(0.021f, 0.027f, 0.01f) * k, s.Eyes, q, ir, small: true, space: head);
                var (pa, pr) = OnHead(sx * 23f, -4.5f, 0.011f * k);
                Ell(sb, eye, pa, new Vector3(0.011f, 0.015f, 0.006f) * k, Dark, q, pr, small: true, space: head);
                var (ha, hr) = OnHead(sx * 21.5f, 0f, 0.016f * k);
                Ell(sb, eye, ha, new Vector3(0.0065f, 0.0075f, 0.004f) * k, White, q, hr, small: true, space: head);
                var (la, lr) = OnHead(sx * 24f, 5.5f, 0.004f * k);
                // The roll about Z stands on the right of the product, so it acts first, in the
                // lash's own frame, and the turn to the head's surface follows. The brow below
                // rolls the opposite way.
                if (s.Lashes) Ell(sb, head, la, new Vector3(0.034f, 0.006f, 0.008f) * k, Dark, q, lr * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -sx * 0.15f), small: true);
                var (ba, br) = OnHead(sx * 24f, 16f, 0.003f * k);
                Ell(sb, head, ba, new Vector3(0.026f, 0.006f, 0.007f) * k, Shade(s.Hair, 0.75f), q, br * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sx * 0.12f), small: true);
            }
            else
            {
                // At the coarser levels one ellipsoid in a blend of eye colour and Dark replaces
                // the whole stack. It stays on the eye bone, so the gaze still reads.
                var (ia, ir) = OnHead(sx * 23f, -4f, 0.004f * k);
                Ell(sb, eye, ia, new Vector3(0.024f, 0.03f, 0.01f) * k, Mix(s.Eyes, Dark, 0.45f), q, ir, small: true, space: head);
            }
            if (s.Blush && q.Details)
            {
                var (ca, cr) = OnHead(sx * 36f, -18f, 0.002f);
                Ell(sb, head, ca, new Vector3(0.026f, 0.013f, 0.006f) * k, Mix(s.Skin, new Color(255, 120, 140, 255), 0.45f), q, cr, small: true);
            }
            if (s.Freckles && q.Details)
                for (int i = 0; i < 3; i++)
                {
                    // Three dots per cheek in a shallow zigzag: yaw 28, 33 and 38 degrees with
                    // pitch -15, -18 and -15.
                    var (fa, fr) = OnHead(sx * (28f + i * 5f), -15f - (i % 2) * 3f, 0.002f);
                    Ell(sb, head, fa, new Vector3(0.005f) * k, Shade(s.Skin, 0.7f), q, fr, small: true);
                }
        }
        var (na, nr) = OnHead(0, -14f, -0.004f);
        if (q.Details) Ell(sb, head, na, new Vector3(0.012f, 0.012f, 0.012f) * k, Shade(s.Skin, 0.93f), q, nr, small: true);
        var (ma, mr) = OnHead(0, -30f, 0.001f);
        // The mouth is kept at all levels, unlike the nose and the lighter shape laid over it, and
        // is only made thinner when details are off.
        Ell(sb, head, ma, new Vector3(0.026f, q.Details ? 0.011f : 0.008f, 0.008f) * k, new Color(150, 50, 60, 255), q, mr, small: true);
        if (q.Details)
        {
            var (ta, tr) = OnHead(0, -31.5f, 0.004f);
            Ell(sb, head, ta, new Vector3(0.016f, 0.005f, 0.005f) * k, new Color(230, 110, 120, 255), q, tr, small: true);
        }
        if (s.Mask)
        {
            // A masquerade band around the eyes: just behind their surface so they show through.
            foreach (var sx in new[] { -1f, 1f })
            {
                // The 0.004 m sink is the margin that keeps the eyes in front of the mask, so
                // making these plates thicker than 0.012 or raising them would bury the eyes.
                var (xa, xr) = OnHead(sx * 22f, -2f, -0.004f);
                Ell(sb, head, xa, new Vector3(0.058f, 0.046f, 0.012f) * k, Mix(s.TopColor, s.Accent, 0.15f), q, xr * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sx * 0.25f));
            }
            foreach (var sx in new[] { -1f, 1f })
            {
                var (wa, wr) = OnHead(sx * 40f, 10f, -0.002f);
                Ell(sb, head, wa, new Vector3(0.05f, 0.02f, 0.02f) * k, s.Accent, q, wr * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sx * 0.5f), small: true);
            }
        }
    }

    /// <summary>
    /// Adds only the hair that stays rigid on the head. Ponytail, TwinTails and Long also get
    /// spring chains in BuildSprings, which does not look at the headwear, so hiding hair under a
    /// hat here leaves those chains in place.
    /// </summary>
    private void Hair(SkinBuilder sb, Quality q)
    {
        var s = mStyle; var head = B(AvatarBones.HEAD);
        if (s.HairStyle == HairStyle.None) return;
        var c = D.HeadCenter; var r = D.HeadR; var hair = s.Hair;
        // These three enclose the whole skull, so fringe, spikes and long side strands would poke
        // through them. Open hats such as Cap or Crown do not count as covering.
        bool covered = s.Headwear is Headwear.KnightHelmet or Headwear.Hood or Headwear.Headscarf;
        // The cap over the top and back, leaving the face free.
        Ell(sb, head, c + new Vector3(0, r.Y * 0.14f, -r.Z * 0.1f), new Vector3(r.X * 1.07f, r.Y * 0.96f, r.Z * 1.04f), hair, q);
        if (!covered)
        {
            // Fringe locks across the forehead.
            int locks = q.Level == 1 ? 5 : q.Level == 2 ? 3 : 0;
            for (int i = 0; i < locks; i++)
            {
                // Centres the locks on yaw 0: five give -30, -15, 0, 15 and 30 degrees, three give
                // -24, 0 and 24. The wider step at level 2 keeps nearly the same span with fewer
                // shapes, and level 3 has none.
                float yaw = (i - (locks - 1) / 2f) * (q.Level == 1 ? 15f : 24f);
                var (at, rot) = OnHead(yaw, 38f, -0.01f);
                Ell(sb, head, at, new Vector3(r.X * 0.3f, r.Y * 0.32f, r.Z * 0.16f), Shade(hair, i % 2 == 0 ? 1f : 0.93f), q, rot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -yaw * 0.01f));
            }
        }
        switch (s.HairStyle)
        {
            // With a covering headwear the guard fails and no other case matches, so Spiky then
            // leaves just the cap of hair.
            case HairStyle.Spiky when !covered:
                int spikes = q.Level == 1 ? 9 : q.Level == 2 ? 5 : 3;
                // Under a hat only short tufts below its brim at the back show.
                bool hat = s.Headwear is Headwear.Cap or Headwear.ChefHat or Headwear.CaptainHat;
                for (int i = 0; i < spikes; i++)
                {
                    // Spreads the spikes around the back, at yaw 180. Nine without a hat are 33.3
                    // degrees apart and run from about 47 to 313, which leaves the face open;
                    // under a hat they keep within about 58 degrees of the back.
                    float yaw = 180 + (i - (spikes - 1) / 2f) * ((hat ? 130f : 300f) / spikes);
                    float pitch = hat ? 4 + (i % 2) * 6 : 35 + (i % 3) * 12;
                    float length = hat ? 0.28f : 0.55f;
                    var (at, _) = OnHead(yaw, pitch, -0.02f);
                    // Points each spike away from the head's centre, with a small lift when bare
                    // and a slight droop under a hat so the tufts clear the brim.
                    var dir = Vector3.Normalize(at - c + new Vector3(0, hat ? -0.02f : 0.06f, 0));
                    // The cone is modelled along +Y, turned onto dir, moved to its place on the
                    // head and then taken into world space by the bone's matrix; the order of that
                    // product matters.
                    sb.Add(head, m => m.Cylinder(r.X * 0.22f, 0.004f, r.Y * length, Shade(hair, 1 - (i % 2) * 0.08f), At(at, FromTo(Vector3.UnitY, dir)) * head.WorldMatrix, q.SmallSlices));
                }
                break;
            case HairStyle.Bob:
                // Bob has no covered guard, so its lower shell and side pieces also show beneath a
                // helmet, hood or headscarf.
                Ell(sb, head, c + new Vector3(0, -r.Y * 0.15f, -r.Z * 0.12f), new Vector3(r.X * 1.12f, r.Y * 0.82f, r.Z * 0.98f), hair, q);
                foreach (var sx in new[] { -1f, 1f })
                    Ell(sb, head, c + new Vector3(sx * r.X * 0.82f, -r.Y * 0.45f, r.Z * 0.35f), new Vector3(r.X * 0.3f, r.Y * 0.42f, r.Z * 0.32f), Shade(hair, 0.96f), q);
                break;
            case HairStyle.Long when !covered:
                foreach (var sx in new[] { -1f, 1f })
                    Ell(sb, head, c + new Vector3(sx * r.X * 0.88f, -r.Y * 0.55f, r.Z * 0.05f), new Vector3(r.X * 0.26f, r.Y * 0.75f, r.Z * 0.38f), hair, q);
                break;
            case HairStyle.Bun:
                Ell(sb, head, c + new Vector3(0, r.Y * 0.85f, -r.Z * 0.45f), new Vector3(r.X * 0.48f), hair, q);
                if (q.Details) Cyl(sb, head, c + new Vector3(0, r.Y * 0.55f, -r.Z * 0.3f), r.X * 0.3f, r.X * 0.3f, 0.02f, s.Accent, q, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f));
                break;
            case HairStyle.Ponytail:
                // Just the hair tie. Its centre is the start point of the J_Sec_Hair_Tail chain,
                // so move both or the tail separates from the tie.
                Ell(sb, head, c + new Vector3(0, r.Y * 0.35f, -r.Z * 0.95f), new Vector3(r.X * 0.2f), s.Accent, q, small: true);
                break;
            case HairStyle.TwinTails:
                foreach (var sx in new[] { -1f, 1f })
                    Ell(sb, head, c + new Vector3(sx * r.X * 0.92f, r.Y * 0.3f, -r.Z * 0.25f), new Vector3(r.X * 0.2f), s.Accent, q, small: true);
                break;
        }
    }

    /// <summary>
    /// Sizes are mostly fractions of the head radii, so a hat follows the height class. Headwear
    /// without a case adds nothing here; Antenna, for one, gets its bones in BuildSprings. What
    /// goes into glow shares one emissive material made from the style's GlowColor, whatever colour
    /// is passed for the shape.
    /// </summary>
    private void BuildHeadwear(SkinBuilder sb, SkinBuilder glow, Quality q)
    {
        var s = mStyle; var head = B(AvatarBones.HEAD);
        var c = D.HeadCenter; var r = D.HeadR; var col = s.HeadwearColor;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f);
        switch (s.Headwear)
        {
            case Headwear.ChefHat:
                Cyl(sb, head, c + new Vector3(0, r.Y * 0.62f, -r.Z * 0.05f), r.X * 0.98f, r.X * 1.02f, r.Y * 0.45f, col, q, tilt);
                for (int i = 0; i < (q.Level == 1 ? 5 : 2); i++)
                {
                    float a = i / 5f * MathF.Tau;
                    Ell(sb, head, c + new Vector3(MathF.Cos(a) * r.X * 0.45f, r.Y * 1.35f, -r.Z * 0.12f + MathF.Sin(a) * r.Z * 0.45f), new Vector3(r.X * 0.62f, r.Y * 0.45f, r.X * 0.62f), Shade(col, 0.98f), q);
                }
                break;
            case Headwear.CaptainHat:
                Cyl(sb, head, c + new Vector3(0, r.Y * 0.62f, -r.Z * 0.02f), r.X * 1.0f, r.X * 1.05f, r.Y * 0.28f, Shade(s.TopColor, 1.1f), q, tilt);
                // The plate's underside lies at 0.98 - 0.16 = 0.82 r.Y, below the band's top at
                // about 0.90, so the two overlap and the tilt opens no gap between them.
                Ell(sb, head, c + new Vector3(0, r.Y * 0.98f, -r.Z * 0.06f), new Vector3(r.X * 1.22f, r.Y * 0.16f, r.Z * 1.2f), col, q, tilt);
                Ell(sb, head, c + new Vector3(0, r.Y * 0.6f, r.Z * 0.92f), new Vector3(r.X * 0.75f, r.Y * 0.06f, r.Z * 0.42f), Dark, q, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f));
                Ell(sb, head, c + new Vector3(0, r.Y * 0.8f, r.Z * 1.0f), new Vector3(0.03f, 0.025f, 0.012f), Gold, q, small: true);
                break;
            case Headwear.Crown:
                Cyl(sb, head, c + new Vector3(0, r.Y * 0.72f, -r.Z * 0.05f), r.X * 0.72f, r.X * 0.78f, r.Y * 0.22f, col, q, tilt);
                for (int i = 0; i < 6; i++)
                {
                    float a = i / 6f * MathF.Tau;
                    // Both axes use r.X because the band is a cylinder with a single radius; using
                    // r.Z for depth would pull the points off it. Sine on X and cosine on Z put
                    // the first point at the front.
                    var p = c + new Vector3(MathF.Sin(a) * r.X * 0.74f, r.Y * 0.9f, -r.Z * 0.05f + MathF.Cos(a) * r.X * 0.74f);
                    Cyl(sb, head, p, r.X * 0.12f, 0.004f, r.Y * 0.3f, col, q);
                    // The jewel sits 0.32 r.Y above the base of a point 0.3 r.Y long, so it caps
                    // the tip. Level 3 leaves it out.
                    if (q.Level <= 2) Ell(glow, head, p + new Vector3(0, r.Y * 0.32f, 0), new Vector3(0.014f), new Color(255, 90, 110, 255), q, small: true);
                }
                break;
            case Headwear.Tiara:
                Cyl(sb, head, c + new Vector3(0, r.Y * 0.55f, 0), r.X * 0.98f, r.X * 0.98f, 0.015f, col, q, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f));
                Ell(glow, head, c + new Vector3(0, r.Y * 0.98f, r.Z * 0.68f), new Vector3(0.04f, 0.04f, 0.012f), s.GlowColor, q, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f));
                // A plain shape bites into the glowing disc to leave a crescent. The disc spans
                // -0.04 to 0.04 in X and the bite -0.016 to 0.048, so a strip 0.024 m wide stays
                // lit on the -X side. The bite must lie slightly further forward, 0.70 against
                // 0.68 r.Z, to hide what it covers.
                Ell(sb, head, c + new Vector3(0.016f, r.Y * 1.0f, r.Z * 0.7f), new Vector3(0.032f, 0.034f, 0.014f), Shade(s.TopColor, 1.2f), q, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f), small: true);
                break;
            case Headwear.KnightHelmet:
                Ell(sb, head, c + new Vector3(0, r.Y * 0.1f, -r.Z * 0.04f), new Vector3(r.X * 1.12f, r.Y * 1.08f, r.Z * 1.1f), col, q);
                Box(sb, head, c + new Vector3(0, r.Y * 0.42f, r.Z * 1.0f), new Vector3(r.X * 1.6f, r.Y * 0.18f, 0.04f), Shade(col, 0.8f));
                Box(sb, head, c + new Vector3(0, r.Y * 0.5f, r.Z * 0.4f), new Vector3(0.03f, r.Y * 0.2f, r.Z * 1.3f), Shade(col, 0.9f));
                break;
            case Headwear.Hood:
                Ell(sb, head, c + new Vector3(0, r.Y * 0.12f, -r.Z * 0.14f), new Vector3(r.X * 1.18f, r.Y * 1.1f, r.Z * 1.12f), col, q);
                // Turning the cone by -2.1 radians about X swings its tip from straight up to
                // backwards and down, which gives the hood its hanging point.
                Cyl(sb, head, c + new Vector3(0, r.Y * 0.5f, -r.Z * 0.9f), r.X * 0.4f, 0.01f, r.Y * 0.6f, col, q, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -2.1f));
                break;
            case Headwear.Cap:
                Ell(sb, head, c + new Vector3(0, r.Y * 0.42f, -r.Z * 0.05f), new Vector3(r.X * 1.06f, r.Y * 0.72f, r.Z * 1.06f), col, q);
                // The peak lies at negative Z, the back of the head, so the cap is worn back to
                // front.
                Ell(sb, head, c + new Vector3(0, r.Y * 0.45f, -r.Z * 1.05f), new Vector3(r.X * 0.7f, r.Y * 0.06f, r.Z * 0.5f), Shade(col, 0.8f), q, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f));
                Ell(sb, head, c + new Vector3(0, r.Y * 1.1f, 0), new Vector3(0.02f), White, q, small: true);
                break;
            case Headwear.Headphones:
                for (int i = 0; i <= 4; i++)
                {
                    // Five pads run from about -85 to 85 degrees, with 0 at the crown. Rolling
                    // each by -a below keeps it lying along the arc.
                    float a = (i / 4f - 0.5f) * MathF.PI * 0.95f;
                    var p = c + new Vector3(MathF.Sin(a) * r.X * 1.08f, MathF.Cos(a) * r.Y * 1.05f, -r.Z * 0.05f);
                    Ell(sb, head, p, new Vector3(0.03f, 0.02f, 0.03f), col, q, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a), small: true);
                }
                foreach (var sx in new[] { -1f, 1f })
                {
                    // Lays the cylinder's +Y axis along X, pointing away from the head on either
                    // side, so cup and light ring both build outwards.
                    var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -sx * MathF.PI / 2);
                    Cyl(sb, head, c + new Vector3(sx * r.X * 0.93f, -r.Y * 0.05f, -r.Z * 0.05f), 0.06f, 0.055f, 0.05f, col, q, rot);
                    Cyl(glow, head, c + new Vector3(sx * r.X * 1.27f, -r.Y * 0.05f, -r.Z * 0.05f), 0.04f, 0.04f, 0.008f, s.GlowColor, q, rot);
                }
                break;
            case Headwear.Goggles:
                Cyl(sb, head, c + new Vector3(0, r.Y * 0.42f, -r.Z * 0.05f), r.X * 1.06f, r.X * 1.06f, 0.025f, Shade(Dark, 1.6f), q, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f));
                foreach (var sx in new[] { -1f, 1f })
                {
                    var (at, rot) = OnHead(sx * 22f, 42f, 0.015f);
                    Cyl(sb, head, at, 0.042f, 0.042f, 0.03f, Shade(Metal, 0.8f), q, rot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
                    // The lens rests on the rim's outer end: the rim starts at 0.015 and is 0.03
                    // deep, ending at 0.045, and the lens centre is 1 mm beyond.
                    var (ga, gr) = OnHead(sx * 22f, 42f, 0.046f);
                    Ell(glow, head, ga, new Vector3(0.034f, 0.034f, 0.006f), col, q, gr, small: true);
                }
                break;
            case Headwear.Headscarf:
                Ell(sb, head, c + new Vector3(0, r.Y * 0.12f, -r.Z * 0.1f), new Vector3(r.X * 1.14f, r.Y * 1.08f, r.Z * 1.1f), col, q);
                Cyl(sb, head, c + new Vector3(0, r.Y * 0.45f, 0), r.X * 1.1f, r.X * 1.06f, 0.05f, s.Accent, q, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f));
                break;
        }
    }

    /// <summary>
    /// Adds trim over the torso according to the top style; a style without a case gets none. T
    /// scales with the height class and w with the style's build, and w is applied to widths that
    /// must follow the body, such as belts and sashes.
    /// </summary>
    private void TopExtras(SkinBuilder sb, SkinBuilder glow, Quality q)
    {
        var s = mStyle; float T = D.Torso, w = s.Build;
        var spine = B(AvatarBones.SPINE); var chest = B(AvatarBones.CHEST); var upper = B(AvatarBones.UPPER_CHEST); var hips = B(AvatarBones.HIPS);
        // Depth of the torso's front, on which pockets, panels and buttons are laid. It already
        // contains T, so never put it inside a vector that is multiplied by T again.
        float front = 0.105f * T;
        switch (s.Top)
        {
            case TopStyle.Hoodie:
                Ell(sb, upper, new Vector3(0, 0.1f, -0.09f) * T, new Vector3(0.12f, 0.07f, 0.07f) * T, Shade(s.TopColor, 0.92f), q);
                Box(sb, spine, new Vector3(0, 0.04f * T, front * 0.92f), new Vector3(0.16f, 0.06f, 0.02f) * T, Shade(s.TopColor, 0.85f));
                if (q.Details) foreach (var sx in new[] { -1f, 1f })
                    Cyl(sb, upper, new Vector3(sx * 0.035f * T, -0.07f * T, front * 0.95f), 0.006f, 0.006f, 0.09f * T, s.Accent, q);
                break;
            case TopStyle.Jacket:
                Box(sb, chest, new Vector3(0, 0.06f * T, front * 0.96f), new Vector3(0.07f, 0.2f, 0.02f) * T, s.Accent);
                foreach (var sx in new[] { -1f, 1f })
                    Box(sb, upper, new Vector3(sx * 0.05f * T, 0.075f * T, front * 0.85f), new Vector3(0.05f, 0.06f, 0.02f) * T, Shade(s.TopColor, 0.8f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sx * 0.4f));
                // This pair of button rows belongs to one style, chosen by its Name, so renaming
                // that style removes them.
                if (q.Details && s.Name == "Juno")
                    for (int i = 0; i < 3; i++) foreach (var sx in new[] { -1f, 1f })
                        Ell(sb, chest, new Vector3(sx * 0.06f * T, (0.1f - i * 0.06f) * T, front * 0.98f), new Vector3(0.012f), Gold, q, small: true);
                if (s.Stars && q.Level <= 2)
                    for (int i = 0; i < 7; i++)
                    {
                        // Steps of 2.4 radians, about 137.5 degrees, scatter the seven stars
                        // around the body without lining them up. Heights cycle through 0.05, 0.08
                        // and 0.11, and alternating bones lets the stars bend with the torso.
                        float a = i * 2.4f;
                        var bone = i % 2 == 0 ? chest : spine;
                        Ell(glow, bone, new Vector3(MathF.Cos(a) * 0.13f * w, 0.05f + (i % 3) * 0.03f, MathF.Sin(a) * 0.1f) * T, new Vector3(0.012f), s.GlowColor, q, small: true);
                    }
                Cyl(sb, hips, new Vector3(0, 0.05f * T, 0), 0.145f * w * T, 0.145f * w * T, 0.03f, Shade(s.BottomColor, 0.6f), q);
                break;
            case TopStyle.Armor:
                Ell(sb, chest, new Vector3(0, 0.07f, 0.01f) * T, new Vector3(0.16f * w, 0.12f, 0.12f) * T, Metal, q);
                Box(sb, chest, new Vector3(0, 0.0f, front * 1.02f), new Vector3(0.14f, 0.26f, 0.02f) * T, s.Accent);
                Box(sb, spine, new Vector3(0, -0.04f, front * 0.95f), new Vector3(0.13f, 0.16f, 0.02f) * T, s.Accent);
                if (q.Details) Ell(sb, chest, new Vector3(0, 0.04f, front * 1.1f), new Vector3(0.03f, 0.03f, 0.01f) * T, Gold, q, small: true);
                Cyl(sb, hips, new Vector3(0, 0.04f * T, 0), 0.15f * T, 0.15f * T, 0.035f, new Color(110, 70, 40, 255), q);
                break;
            case TopStyle.Robe:
                Cyl(sb, hips, new Vector3(0, 0.05f * T, 0), 0.15f * w * T, 0.15f * w * T, 0.05f, s.Accent, q);
                Box(sb, chest, new Vector3(0, 0.04f * T, front * 0.95f), new Vector3(0.05f, 0.2f, 0.02f) * T, s.Accent);
                break;
            case TopStyle.Tunic:
                // The count becomes zero without details, so the loop adds no buttons at the
                // coarser levels.
                for (int i = 0; i < (q.Details ? 3 : 0); i++) foreach (var sx in new[] { -1f, 1f })
                    Ell(sb, chest, new Vector3(sx * 0.045f * T, (0.11f - i * 0.06f) * T, front * 0.98f), new Vector3(0.012f), s.Accent, q, small: true);
                Ell(sb, upper, new Vector3(0, 0.085f, 0.07f) * T, new Vector3(0.07f, 0.03f, 0.04f) * T, new Color(200, 40, 40, 255), q);
                Box(sb, spine, new Vector3(0, -0.02f, front * 0.9f), new Vector3(0.2f, 0.16f, 0.02f) * T, Shade(s.TopColor, 0.95f));
                break;
            case TopStyle.Crop:
                Cyl(glow, chest, new Vector3(0, 0.0f, 0), 0.152f * w * T, 0.152f * w * T, 0.012f, s.GlowColor, q);
                Ell(sb, hips, new Vector3(0, 0.05f * T, 0), new Vector3(0.145f * w, 0.035f, 0.115f) * T, Shade(s.BottomColor, 0.7f), q);
                break;
            case TopStyle.Dress:
                Cyl(sb, hips, new Vector3(0, 0.055f * T, 0), 0.142f * w * T, 0.142f * w * T, 0.025f, s.Accent, q);
                if (s.Stars && q.Level <= 2)
                    for (int i = 0; i < 8; i++)
                    {
                        float a = i * 2.1f;
                        Ell(glow, i % 2 == 0 ? chest : upper, new Vector3(MathF.Cos(a) * 0.14f * w, 0.03f + (i % 3) * 0.03f, MathF.Sin(a) * 0.1f) * T, new Vector3(0.011f), s.GlowColor, q, small: true);
                    }
                // The ring's radius of 0.146 is just over the sash's 0.142, so a thin line of
                // light shows outside it.
                if (s.Glow && q.Level <= 2) Cyl(glow, hips, new Vector3(0, 0.04f * T, 0), 0.146f * w * T, 0.146f * w * T, 0.01f, s.GlowColor, q);
                break;
        }
    }
}
