/*
 * Registers with a world the factories that build the defend level's enemies, gold coin and loot
 * as object trees. Register creates the enemy, coin and main loot geometry up front, and each
 * factory captures its mesh, so building an object only wires references, components and fresh
 * materials. Enemies keep their visuals in a Body child and their collider and logic on the root;
 * pickups likewise put the visible item in a Spin child. An enemy's scale is baked into its
 * vertices rather than set on a transform, so every size and offset in BuildEnemy has to apply the
 * same factor.
 */
using System.Numerics;
using Vellio.AgentKit;
using Vellio.CharacterKit;
using Vellio.Engine;
using Color = Raylib_cs.Color;
using EngineMaterial = Vellio.Engine.Material;

namespace Level;

/// <summary>
/// The defend level's networked templates, built in code: the enemies ("Enemies/..."), the loot
/// ("Loot/...") and the gold coin ("Coins/Gold"). Meshes are made once per world and shared.
/// </summary>
public static class DefendTemplates
{
    public const string GOLD_COIN = "Coins/Gold";
    /// <summary>
    /// The text after the slash becomes the name of the built root, so "Loot/Rifle" gives an object
    /// called "Rifle".
    /// </summary>
    public const string LOOT_RIFLE = "Loot/Rifle", LOOT_SWORD = "Loot/Sword", LOOT_AMMO = "Loot/Ammo";

    /// <summary>
    /// May run again on the same world: a template already registered is kept, and the first
    /// registration wins.
    /// </summary>
    public static void Register(World w)
    {
        foreach (var kind in EnemyKinds.All)
        {
            if (w.Assets.HasTemplate(kind.Template)) continue;
            // Built outside the factory on purpose: inside the lambda, the geometry would be made
            // again for each enemy.
            var meshes = EnemyMeshes(kind);
            var k = kind;
            w.Assets.RegisterTemplate(kind.Template, world => BuildEnemy(world, k, meshes));
        }
        if (!w.Assets.HasTemplate(GOLD_COIN))
        {
            var coin = CoinMesh();
            w.Assets.RegisterTemplate(GOLD_COIN, world => BuildCoin(world, coin));
        }
        Loot(w, LOOT_RIFLE, DefendArmory.RIFLE, 1, RifleMesh(), new Color(110, 200, 255, 255));
        Loot(w, LOOT_SWORD, DefendArmory.SWORD, 1, SwordMesh(), new Color(255, 200, 120, 255));
        // Item ids come from DefendArmory, because its lookups match these exact strings. One
        // pickup holds 30 rounds against the definition's capacity of 180.
        Loot(w, LOOT_AMMO, DefendArmory.RIFLE_AMMO, 30, AmmoMesh(), new Color(140, 255, 140, 255));
    }

    /// <summary>
    /// The weapon is a mesh of its own, modelled around its grip, so the Hand object can place it
    /// apart from the body.
    /// </summary>
    private sealed record Meshes(Mesh Body, Mesh Weapon);

    /// <summary>
    /// Models the enemy with its feet near y = 0 and its face towards +Z. Neighbouring parts
    /// overlap so that no gap shows: at scale 1 the legs end at 0.02 + 0.72 = 0.74, while the torso
    /// already starts at 0.62.
    /// </summary>
    private static Meshes EnemyMeshes(EnemyKind k)
    {
        float s = k.Scale;
        var b = new MeshBuilder();
        // legs, torso with armour plates, shoulders, head with glowing eyes and horns
        foreach (float x in new[] { -0.16f, 0.16f })
        {
            Limb(b, 0.11f * s, 0.72f * s, k.Armour, new Vector3(x * s, 0.02f * s, 0), 6);
            b.Box(new Vector3(0.2f, 0.1f, 0.3f) * s, k.Armour, SceneBuild.At(new Vector3(x * s, 0.05f * s, 0.05f * s)));
        }
        Limb(b, 0.3f * s, 0.85f * s, k.Skin, new Vector3(0, 0.62f * s, 0), 10);
        b.Box(new Vector3(0.5f, 0.36f, 0.12f) * s, k.Armour, SceneBuild.At(new Vector3(0, 1.08f * s, 0.24f * s)));
        foreach (float x in new[] { -0.36f, 0.36f })
        {
            b.Sphere(new Vector3(0.15f * s), k.Armour, SceneBuild.At(new Vector3(x * s, 1.34f * s, 0)), rings: 4, slices: 6);
            Limb(b, 0.08f * s, 0.62f * s, k.Skin, new Vector3(x * 1.1f * s, 0.78f * s, 0), 6);
        }
        b.Sphere(new Vector3(0.22f * s), k.Skin, SceneBuild.At(new Vector3(0, 1.62f * s, 0)), rings: 6, slices: 9);
        foreach (float x in new[] { -0.08f, 0.08f })
        {
            // At scale 1 the eye centres lie about 0.21 from the head's centre, just inside its
            // 0.22 radius, so roughly half of each eye stands out. Moved much deeper, they would
            // vanish into the head.
            b.Sphere(new Vector3(0.05f * s), k.Eyes, SceneBuild.At(new Vector3(x * s, 1.66f * s, 0.19f * s)), rings: 4, slices: 6);
            // The horn is turned about its base first and moved to the head second; in the other
            // order it would swing around the model's origin. The sign of x makes each horn lean
            // outwards.
            b.Cylinder(0.05f * s, 0.005f, 0.22f * s, k.Armour, Matrix4x4.CreateRotationZ(x > 0 ? -0.5f : 0.5f) * SceneBuild.At(new Vector3(x * 1.8f * s, 1.74f * s, 0)), slices: 6);
        }
        var weapon = new MeshBuilder();
        // Any weapon type other than Ranged gets the club.
        if (k.Weapon == AIWeaponType.Ranged)
        {
            // a bow (or a staff for the caster) held in the right hand
            weapon.Cylinder(0.025f, 0.025f, 1.0f * s, new Color(120, 80, 40, 255), SceneBuild.At(new Vector3(0, -0.5f * s, 0)), slices: 6);
            weapon.Sphere(new Vector3(0.08f * s), k.Eyes, SceneBuild.At(new Vector3(0, 0.55f * s, 0)), rings: 4, slices: 6);
        }
        else
        {
            // a spiked club
            weapon.Cylinder(0.04f * s, 0.09f * s, 0.75f * s, new Color(110, 76, 48, 255), SceneBuild.At(new Vector3(0, -0.1f * s, 0)), slices: 8);
            weapon.Sphere(new Vector3(0.12f * s), new Color(130, 90, 56, 255), SceneBuild.At(new Vector3(0, 0.62f * s, 0)), rings: 5, slices: 8);
        }
        return new Meshes(b.Build("Enemy " + k.Template), weapon.Build("EnemyWeapon " + k.Template));
    }

    /// <summary>A rounded limb from its base up, with few facets: twenty enemies must stay cheap to draw.</summary>
    private static void Limb(MeshBuilder b, float radius, float height, Color color, Vector3 at, int slices)
    {
        // The height includes both rounded ends. A leg of radius 0.11 and height 0.72 gets a 0.50
        // cylinder between spheres centred at 0.11 and 0.61. A height below twice the radius gives
        // a cylinder of zero length, and the limb is then a ball taller than asked for.
        float cyl = MathF.Max(0, height - 2 * radius);
        // The end spheres cover the openings, so caps would only add hidden triangles.
        b.Cylinder(radius, radius, cyl, color, SceneBuild.At(at + new Vector3(0, radius, 0)), slices, caps: false);
        b.Sphere(new Vector3(radius), color, SceneBuild.At(at + new Vector3(0, radius, 0)), rings: 4, slices: slices);
        b.Sphere(new Vector3(radius), color, SceneBuild.At(at + new Vector3(0, radius + cyl, 0)), rings: 4, slices: slices);
    }

    private static SceneObject BuildEnemy(World w, EnemyKind kind, Meshes meshes)
    {
        // Without a slash IndexOf returns -1, the slice starts at 0 and the whole template name is
        // used.
        var root = w.Create(kind.Template[(kind.Template.IndexOf('/') + 1)..]);
        var body = w.Create("Body", root);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = meshes.Body;
        // The material is new for each enemy, so changing one enemy's colour leaves the others
        // alone although they share the mesh.
        r.Material = new EngineMaterial { Color = Color.White };
        var hand = w.Create("Hand", body);
        hand.Transform.LocalPosition = new Vector3(0.42f * kind.Scale, 0.95f * kind.Scale, 0.12f * kind.Scale);
        var wr = hand.AddComponent<MeshRenderer>();
        wr.Mesh = meshes.Weapon;
        wr.Material = new EngineMaterial { Color = Color.White };

        var col = root.AddComponent<CapsuleCollider>();
        col.Radius = 0.38f * kind.Scale;
        col.Height = 1.8f * kind.Scale;
        // The root's origin is at the feet, so the centre goes up by half the height.
        col.Center = new Vector3(0, 0.9f * kind.Scale, 0);
        var health = root.AddComponent<Health>();
        // The bridge shows each hit's amount itself.
        health.ShowCombatText = false;
        root.AddComponent<NavAgent>();
        root.AddComponent<AIDetection>();
        root.AddComponent<AIAnimator>();
        root.AddComponent<AIEventsManager>();
        root.AddComponent<AIBehaviours>();
        var agent = root.AddComponent<AIAgent>();
        EnemyKinds.Configure(agent, kind);
        // AIHealthAdapter looks up the agent and the health once, in Awake, and keeps what it
        // finds; keep both added before it.
        root.AddComponent<AIHealthAdapter>();
        root.AddComponent<RemoteAI>();
        var look = root.AddComponent<EnemyBody>();
        look.mKind = kind;
        return root;
    }

    /// <summary>
    /// The quarter turn about X stands the coin on its edge, facing along Z. The inner disc is 0.01
    /// thicker, so it shows at the +Z face instead of being buried in the outer one.
    /// </summary>
    private static Mesh CoinMesh() =>
        new MeshBuilder()
            .Cylinder(0.28f, 0.28f, 0.07f, new Color(255, 200, 40, 255), Matrix4x4.CreateRotationX(MathF.PI / 2), slices: 20)
            .Cylinder(0.18f, 0.18f, 0.08f, new Color(255, 228, 110, 255), Matrix4x4.CreateRotationX(MathF.PI / 2), slices: 16)
            .Build("GoldCoin");

    private static SceneObject BuildCoin(World w, Mesh mesh)
    {
        var root = w.Create("GoldCoin");
        var spin = w.Create("Spin", root);
        spin.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        var r = spin.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new EngineMaterial { Color = Color.White, Emissive = new Vector3(0.45f, 0.32f, 0.05f) };
        // The pickup gets the child's transform, so the coin can be turned without moving the
        // root.
        root.AddComponent<GoldPickup>().mSpin = spin.Transform;
        return root;
    }

    private static Mesh RifleMesh() =>
        new MeshBuilder()
            .Box(new Vector3(0.08f, 0.12f, 0.8f), new Color(60, 66, 78, 255))
            .Box(new Vector3(0.07f, 0.2f, 0.12f), new Color(110, 80, 52, 255), SceneBuild.At(new Vector3(0, -0.12f, -0.22f)))
            .Cylinder(0.025f, 0.025f, 0.35f, new Color(40, 44, 50, 255), Matrix4x4.CreateRotationX(MathF.PI / 2) * SceneBuild.At(new Vector3(0, 0.02f, 0.55f)), slices: 8)
            .Build("LootRifle");

    /// <summary>
    /// The origin is at the guard: the blade runs up from 0.025, where the guard ends, and the grip
    /// hangs from -0.02 to -0.22.
    /// </summary>
    private static Mesh SwordMesh() =>
        new MeshBuilder()
            .Box(new Vector3(0.07f, 0.85f, 0.02f), new Color(210, 220, 235, 255), SceneBuild.At(new Vector3(0, 0.45f, 0)))
            .Box(new Vector3(0.3f, 0.05f, 0.06f), new Color(200, 160, 60, 255))
            .Box(new Vector3(0.05f, 0.2f, 0.05f), new Color(90, 60, 40, 255), SceneBuild.At(new Vector3(0, -0.12f, 0)))
            .Build("LootSword");

    /// <summary>
    /// The band is 0.02 wider and deeper than the box, so its sides stand 0.01 clear and do not
    /// flicker against the box's faces.
    /// </summary>
    private static Mesh AmmoMesh() =>
        new MeshBuilder()
            .Box(new Vector3(0.45f, 0.26f, 0.3f), new Color(86, 110, 60, 255))
            .Box(new Vector3(0.47f, 0.05f, 0.32f), new Color(200, 170, 70, 255), SceneBuild.At(new Vector3(0, 0.1f, 0)))
            .Build("LootAmmo");

    private static void Loot(World w, string template, string item, int amount, Mesh mesh, Color glow)
    {
        if (w.Assets.HasTemplate(template)) return;
        w.Assets.RegisterTemplate(template, world =>
        {
            var root = world.Create(template[(template.IndexOf('/') + 1)..]);
            var spin = world.Create("Spin", root);
            spin.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
            var r = spin.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            // Colour bytes are brought to 0..1 and then dimmed: a blue of 255 emits 0.25 here and
            // 0.7 on the ring, which makes the ring the brighter of the two.
            r.Material = new EngineMaterial { Color = Color.White, Emissive = new Vector3(glow.R, glow.G, glow.B) / 255f * 0.25f };
            var ring = world.Create("Glow", root);
            ring.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
            var rr = ring.AddComponent<MeshRenderer>();
            rr.Mesh = MeshBuilder.CreateSphere(0.35f);
            // Flattens the sphere into a disc reaching 0.35 * 0.06 = 0.021 above and below its
            // centre; raised by 0.03, it stays clear of the ground plane.
            rr.LocalOffset = Matrix4x4.CreateScale(1, 0.06f, 1);
            rr.Material = new EngineMaterial { Color = glow, Emissive = new Vector3(glow.R, glow.G, glow.B) / 255f * 0.7f, Unlit = true };
            var loot = root.AddComponent<LootPickup>();
            loot.mItem = item;
            loot.mAmount = amount;
            loot.mSpin = spin.Transform;
            return root;
        });
    }
}
