/*
 * Checks the avatar side of the character kit without a window: the table from avatar ids to
 * models, the figures built from styles, level-of-detail switching, model files that take the
 * place of a built figure, and spring bones. Most tests make their own World and advance it by
 * hand with Tick, so results depend on the number of frames and not on real time. Order matters
 * throughout: templates are registered before they are loaded, and a frame is ticked before state
 * derived from it is read. Levels are numbered from 1 in names and in GetLOD, but from 0 in the
 * renderer and animator arrays.
 */
using System.Numerics;
using VeAvatars;
using Vellio.Engine;
using Xunit;

namespace Vellio.CharacterKit.Tests;

public class AvatarTableTests
{
    private static string AssetRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void TheShippedTableHasOneRowPerCatalogueAvatarWithTheRightHeights()
    {
        var w = new World(new EngineOptions { Headless = true, AssetRoot = AssetRoot, DataDir = Path.Combine(Path.GetTempPath(), "vellio-kit-tests") });
        Assert.True(File.Exists(Path.Combine(AssetRoot, "Configs", "VRMConfig.json")), "the table ships with the game");
        // Register both returns the table and adds the templates to this world, so the HasTemplate
        // check below only works on the same world.
        var config = AvatarTemplates.Register(w);
        var ids = config.mAvatar2VRMs.Select(r => r.AvatarID).ToArray();
        // Compares as a sequence: a missing, repeated or reordered row fails, not just a wrong id.
        // The expected ids run from "0001" to "0016".
        Assert.Equal(Enumerable.Range(1, 16).Select(i => i.ToString("0000", System.Globalization.CultureInfo.InvariantCulture)), ids);
        Assert.Equal(AvatarHeightType.Height120, config.GetAvatar2VRM("0003")!.HeightType);
        Assert.Equal(AvatarHeightType.Height175, config.GetAvatar2VRM("0001")!.HeightType);
        Assert.Equal(5, config.mAvatar2VRMs.Count(r => r.HeightType == AvatarHeightType.Height120));
        foreach (var row in config.mAvatar2VRMs)
        {
            // An underscore begins the suffix in names such as Vell0001_LODChain_LOD1, so an id
            // with its own underscore would blur where the id ends.
            Assert.DoesNotContain('_', row.VRM_ID);
            Assert.Contains(row.AvatarID, row.VRM_ID); // the avatar-change check looks for the id in the object's name
            Assert.True(w.Assets.HasTemplate(VRMConfig.TemplatePath(row.VRM_ID)), row.VRM_ID);
        }
        Assert.Equal("Avatars/Vell0001/Vell0001_LODChain_LOD1", VRMConfig.TemplatePath("Vell0001"));
        // The catalogue's avatar ids, read from the backend's seed.
        var catalog = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Vellio.Backend", "Seed", "catalog.json");
        // The five parent steps leave the framework, configuration, bin, project and tests folders
        // in turn. The test therefore needs the usual build output layout inside the source tree;
        // elsewhere the read throws.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(catalog));
        var avatars = doc.RootElement.GetProperty("Items").EnumerateArray()
            .Where(i => i.GetProperty("ItemClass").GetString() == "Avatar").Select(i => i.GetProperty("ItemId").GetString()).ToArray();
        // Both sides are sorted, so the catalogue may list avatars in another order, but a
        // missing, extra or duplicate id on either side still fails.
        Assert.Equal(avatars.OrderBy(a => a, StringComparer.Ordinal), ids.OrderBy(a => a, StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("0001", true)]
    [InlineData("9999", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("0001 ", false)]
    public void LookupIsOrdinalAndMissingIdsHaveNoRow(string? id, bool found)
    {
        var config = AvatarTemplates.DefaultConfig();
        Assert.Equal(found, config.GetAvatar2VRM(id) != null);
        // An empty table must answer null as well, so callers can look up before any rows are
        // loaded.
        Assert.Null(new VRMConfig().GetAvatar2VRM("0001"));
    }

    [Fact]
    public void EveryStyleIsDistinct()
    {
        // Two styles count as equal when all of these values match. The blue part of the hair
        // colour is not among them, so a new style that differs only there fails this test.
        var looks = AvatarStyles.All.Select(s => (s.HairStyle, s.Hair.R, s.Hair.G, s.TopColor.R, s.TopColor.G, s.TopColor.B, s.Headwear, s.Top)).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
        Assert.Equal(AvatarStyles.All.Length, AvatarStyles.All.Select(s => s.Name).Distinct().Count());
    }
}

public class AvatarModelTests
{
    private static World NewWorld() => new(new EngineOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "vellio-kit-tests") });

    /// <summary>
    /// Yields one test case per style, so an avatar added to the list is checked without touching
    /// the tests.
    /// </summary>
    public static TheoryData<string> Ids() { var d = new TheoryData<string>(); foreach (var s in AvatarStyles.All) d.Add(s.Id); return d; }

    [Theory]
    [MemberData(nameof(Ids))]
    public void EachAvatarIsAFinishedCharacterStandingOnTheFloor(string id)
    {
        var w = NewWorld();
        var floor = w.Create("Floor");
        // The box is 0.5 high and centred at -0.25, which puts its top at exactly y = 0, the
        // height the feet are measured against below.
        floor.Transform.Position = new Vector3(0, -0.25f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 0.5f, 20);
        var style = AvatarStyles.Get(id)!;
        string vrm = AvatarTemplates.VrmIdOf(style);
        var root = AvatarBuilder.Build(w, style, vrm);
        Assert.Equal(vrm + "_LODChain_LOD1", root.Name);
        Assert.NotNull(root.Find("Root/" + AvatarBones.HOLSTER_PATH));
        foreach (var bone in new[] { AvatarBones.HIPS, AvatarBones.SPINE, AvatarBones.CHEST, AvatarBones.UPPER_CHEST, AvatarBones.HEAD, AvatarBones.L_HAND, AvatarBones.R_FOOT })
            Assert.NotNull(root.Find("Root")!.Find(bone));
        var lod = root.GetComponent<AvatarLODMono>()!;
        // i is the level as named, 1 to 3; the arrays hold the same level at i - 1.
        for (int i = 1; i <= 3; i++)
        {
            Assert.Equal(vrm + "_LODChain_LOD" + i, lod.GetLOD(i)!.Owner.Name);
            Assert.NotNull(lod.mLODRenderers[i - 1]);
            Assert.NotNull(lod.mLODAnimators[i - 1]);
        }
        // A level may consist of several renderers, so their triangles are added up before
        // comparing. Each level must be strictly cheaper than the one before it.
        var tris = root.GetComponent<LodGroup>()!.Levels.Select(l => l.Sum(s => s.Mesh!.TriangleCount)).ToArray();
        Assert.True(tris[0] > tris[1] && tris[1] > tris[2], string.Join("/", tris));
        Assert.NotNull(root.GetComponent<CharacterLocomotion>());
        Assert.NotNull(root.GetComponent<Health>());
        Assert.NotNull(root.GetComponent<NetCharacterSync>());

        // One and a half seconds let the figure come to rest on the floor before it is measured.
        for (int f = 0; f < 90; f++) w.Tick(1f / 60f);
        var skin = lod.mLODRenderers[0]!;
        // The vertex positions are read straight from the mesh, so the pose has to be brought up
        // to date first.
        skin.PoseNow();
        float minY = skin.Mesh!.Positions.Min(p => p.Y), maxY = skin.Mesh.Positions.Max(p => p.Y);
        float height = style.Height == AvatarHeightType.Height120 ? 1.2f : 1.75f;
        Assert.InRange(minY, -0.03f, 0.03f); // feet on the floor
        // For a 1.2 figure the top may lie between 1.08 and 1.344, for a 1.75 figure between 1.575
        // and 1.96.
        Assert.InRange(maxY, height * 0.9f, height * 1.12f);
        // One NaN or infinite coordinate makes the whole sum non-finite, so a single test covers
        // all three.
        Assert.All(skin.Mesh.Positions, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
    }

    [Fact]
    public void TheLevelFollowsTheCameraDistanceAndOnlyThatLevelAnimates()
    {
        var w = NewWorld();
        var style = AvatarStyles.Get("0002")!;
        var root = AvatarBuilder.Build(w, style, AvatarTemplates.VrmIdOf(style));
        var cam = w.Create("Cam");
        cam.AddComponent<Camera>();
        var group = root.GetComponent<LodGroup>()!;
        var mono = root.GetComponent<AvatarLODMono>()!;
        var springs = mono.mLOD1Bones;
        Assert.NotEmpty(springs);
        // The camera moves away through all levels and then jumps back, so switching on again is
        // tested as well as switching off. Level 4 means too far for any model.
        foreach (var (dist, level) in new[] { (3f, 1), (10f, 2), (40f, 3), (200f, 4), (2f, 1) })
        {
            cam.Transform.Position = new Vector3(0, 1.5f, dist);
            // The tick must come first: it lets the group choose its level for the new camera
            // position, which UpdateLOD then turns into an avatar level.
            w.Tick(1f / 60f);
            mono.UpdateLOD();
            Assert.Equal(level, mono.mCurrentLOD);
            // The group counts from 0 and reports -1 when nothing is shown: level 3 expects 2,
            // level 4 expects -1.
            Assert.Equal(level - 1 < 3 ? level - 1 : -1, group.CurrentLevel);
            for (int i = 1; i <= 3; i++)
            {
                // At level 4 no i matches, so this also demands that all three animators and
                // renderers are off.
                Assert.Equal(i == level, mono.mLODAnimators[i - 1]!.Enabled);
                Assert.Equal(i == level, mono.mLODRenderers[i - 1]!.Renderer!.Enabled);
            }
            Assert.All(springs, s => Assert.Equal(level == 1, s.Enabled));
            Assert.Equal(level == 1, mono.mVRMLookAtHead!.Enabled);
        }
    }

    [Fact]
    public void WithTwoLevelsVisibleTheHigherOneCounts()
    {
        var w = NewWorld();
        var style = AvatarStyles.Get("0001")!;
        var mono = AvatarBuilder.Build(w, style, AvatarTemplates.VrmIdOf(style)).GetComponent<AvatarLODMono>()!;
        // The renderers start out equally enabled, so only the visibility set below tells the
        // levels apart.
        foreach (var r in mono.mLODRenderers) { r!.Renderer!.Enabled = true; }
        // Levels 1 and 2 are both visible here, and the result must be 2, the coarser one. With
        // none visible it must be 4.
        SetVisible(mono, 0, true); SetVisible(mono, 1, true); SetVisible(mono, 2, false);
        mono.UpdateLOD();
        Assert.Equal(2, mono.mCurrentLOD);
        SetVisible(mono, 0, false); SetVisible(mono, 1, false);
        mono.UpdateLOD();
        Assert.Equal(4, mono.mCurrentLOD);
        Assert.All(mono.mLODAnimators, a => Assert.False(a!.Enabled));
        // Valid levels are 1 to 3; the numbers just outside give null instead of an index error.
        Assert.Null(mono.GetLOD(0));
        Assert.Null(mono.GetLOD(4));
    }

    /// <summary>
    /// Sets the property by reflection, which also reaches a setter that is not public. The level
    /// here is the array index, starting at 0.
    /// </summary>
    private static void SetVisible(AvatarLODMono mono, int level, bool on) =>
        typeof(SkinnedMeshRenderer).GetProperty(nameof(SkinnedMeshRenderer.IsVisible))!.SetValue(mono.mLODRenderers[level], on);

    [Fact]
    public void TheManagerEvaluatesOneRegisteredAvatarPerFrameInTurn()
    {
        var w = NewWorld();
        long frame = 0;
        // The manager asks this delegate for the frame number, so the test decides which avatar's
        // turn it is by changing the local variable.
        var mgr = new AvatarLODManager(() => frame);
        mgr.Update(0); // nothing registered: nothing happens
        var a = AvatarBuilder.Build(w, AvatarStyles.All[0], "A").GetComponent<AvatarLODMono>()!;
        var b = AvatarBuilder.Build(w, AvatarStyles.All[1], "B").GetComponent<AvatarLODMono>()!;
        // Registering a second time must not add a second entry, or that avatar would take two
        // turns in each round.
        mgr.RegistAvatar(a); mgr.RegistAvatar(b); mgr.RegistAvatar(a);
        Assert.Equal(2, mgr.mAvatars.Count);
        // -7 is no level the evaluation produces, so a changed value shows which avatar was
        // evaluated. With two avatars, frame 1 picks index 1 (b) and frame 2 wraps round to index
        // 0 (a).
        a.mLastLOD = b.mLastLOD = -7;
        frame = 1;
        mgr.Update(0);
        Assert.Equal(-7, a.mLastLOD);
        Assert.NotEqual(-7, b.mLastLOD);
        frame = 2;
        mgr.Update(0);
        Assert.NotEqual(-7, a.mLastLOD);
        mgr.Release();
        Assert.Empty(mgr.mAvatars);
    }

    [Fact]
    public void AnimationStatesMoveTheBones()
    {
        var w = NewWorld();
        var style = AvatarStyles.Get("0001")!;
        var root = AvatarBuilder.Build(w, style, AvatarTemplates.VrmIdOf(style));
        var anim = root.GetComponent<CharacterAnimator>()!;
        // Stops the character from supplying the animation values, so the speeds set by the test
        // stay in force.
        anim.DriveFromCharacter = false;
        var leg = root.Find("Root")!.Find(AvatarBones.R_UPPER_LEG)!.Transform;
        var arm = root.Find("Root")!.Find(AvatarBones.R_UPPER_ARM)!.Transform;
        var hips = root.Find("Root")!.Find(AvatarBones.HIPS)!.Transform;
        var animator = root.GetComponent<AvatarLODMono>()!.mLODAnimators[0]!;
        // Runs setup once, then plays the given time and returns the difference between the
        // highest and lowest sample. At the default 1.5 seconds that is 90 frames.
        float Swing(Func<float> sample, Action setup, float seconds = 1.5f)
        {
            setup();
            float lo = float.MaxValue, hi = float.MinValue;
            for (int f = 0; f < seconds * 60; f++) { w.Tick(1f / 60f); animator.Animate(1f / 60f, w.Time.Time); float v = sample(); lo = MathF.Min(lo, v); hi = MathF.Max(hi, v); }
            return hi - lo;
        }
        // Measured from the knee end to the hip end of the thigh, so movement of the whole figure
        // cancels out and only the swing remains.
        float LegZ() => (leg.Children[0].Position - leg.Position).Z;
        float idle = Swing(LegZ, () => anim.Speed = 0);
        float walk = Swing(LegZ, () => anim.Speed = 2.2f);
        float run = Swing(LegZ, () => anim.Speed = 5.2f);
        Assert.True(idle < 0.02f, $"idle legs swing {idle}");
        Assert.True(walk > 0.15f && run > walk, $"walk {walk}, run {run}");
        anim.Speed = 0;
        // An attack is triggered by the counter going up, not by a particular value, so it is
        // incremented rather than assigned.
        anim.AttackCount++;
        float raise = Swing(() => arm.Children[0].Position.Y - arm.Position.Y, () => { }, 0.3f);
        Assert.True(raise > 0.1f, $"attack arm moved {raise}");
        anim.Dead = true;
        // Used only to let frames pass so the death pose can play out; the sample is constant and
        // the result is dropped.
        Swing(() => 0, () => { }, 1.5f);
        Assert.True(hips.Position.Y < 0.4f, $"dead hips at {hips.Position.Y}");
    }
}

public class ModelFileTests
{
    [Theory]
    [InlineData(".glb")]
    [InlineData(".vrm")]
    public void AModelFileForAnAvatarReplacesTheBuiltFigure(string ext)
    {
        // Each case gets a new folder, so the file from one extension cannot satisfy the test for
        // the other.
        var root = Directory.CreateTempSubdirectory("vellio-assets-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Avatars", "Vell0001"));
        // The file is far too short to be a model. The choice between file and built figure rests
        // on the file being found under the avatar's id.
        File.WriteAllBytes(Path.Combine(root, "Avatars", "Vell0001", "Vell0001" + ext), [0x67, 0x6C, 0x54, 0x46]);
        var w = new World(new EngineOptions { Headless = true, AssetRoot = root, DataDir = Path.Combine(Path.GetTempPath(), "vellio-kit-tests") });
        AvatarTemplates.Register(w);
        var custom = w.Assets.Load<Vellio.Engine.Template>(VRMConfig.TemplatePath("Vell0001"))!.Instantiate(w);
        // No file exists for this avatar, so it serves as the control: same world, same
        // registration, but a built figure.
        var built = w.Assets.Load<Vellio.Engine.Template>(VRMConfig.TemplatePath("Nova0002"))!.Instantiate(w);
        Assert.NotNull(custom.GetComponentInChildren<GltfAvatarModel>());
        Assert.Empty(custom.GetComponentsInChildren<SkinnedMeshRenderer>());
        // Only the visible body is exchanged; movement and the holster bone must still be there
        // for the rest of the game.
        Assert.NotNull(custom.GetComponent<CharacterLocomotion>());
        Assert.NotNull(custom.Find("Root/" + AvatarBones.HOLSTER_PATH));
        Assert.Null(built.GetComponentInChildren<GltfAvatarModel>());
        Assert.Equal(3, built.GetComponentsInChildren<SkinnedMeshRenderer>().Count(s => s.Owner.Name.Contains("_LODChain_LOD", StringComparison.Ordinal)));
        // Without a window the preview is the flat portrait, never a crash.
        var preview = w.Assets.Load<Texture>(AvatarTemplates.PREVIEW_PREFIX + "0002");
        Assert.NotNull(preview);
        // More than four different pixel values rule out a blank or single-coloured image.
        Assert.True(preview!.Pixels.Distinct().Count() > 4);
    }
}

public class SpringBoneTests
{
    /// <summary>
    /// Builds the smallest working chain: a bone at height 1.5 with its tip 0.3 below, under a root
    /// that carries the manager.
    /// </summary>
    private static (World w, SceneObject root, SpringManager mgr, SpringBone bone, Transform tip) Chain(float ratio = 1f, float threshold = 0.01f)
    {
        var w = new World(new EngineOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "vellio-kit-tests") });
        var root = w.Create("Avatar_LODChain_LOD1");
        var mgr = root.AddComponent<SpringManager>();
        mgr.dynamicRatio = ratio;
        var boneObj = w.Create("Hair", root);
        boneObj.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var tipObj = w.Create("HairTip", boneObj);
        tipObj.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
        var bone = boneObj.AddComponent<SpringBone>();
        bone.child = tipObj.Transform;
        // Must point from the bone to its child in local space; the tip hangs straight down, hence
        // -Y.
        bone.boneAxis = new Vector3(0, -1, 0);
        bone.threshold = threshold;
        // This first tick sets up the manager and bone. Without it the tests would read a spring
        // length and tip position that are not yet filled in.
        w.Tick(1f / 60f);
        return (w, root, mgr, bone, tipObj.Transform);
    }

    [Fact]
    public void ABoneSwingsWhenItsRootMovesAndSettlesBackToRest()
    {
        var (w, root, _, bone, tip) = Chain();
        var rest = tip.Position - bone.Transform.Position;
        float maxDev = 0;
        for (int f = 0; f < 30; f++)
        {
            // 0.05 per frame is 3 units per second, fast enough for the tip to trail visibly.
            root.Transform.Position += new Vector3(0.05f, 0, 0);
            w.Tick(1f / 60f);
            maxDev = MathF.Max(maxDev, Vector3.Distance(tip.Position - bone.Transform.Position, rest));
        }
        Assert.True(maxDev > 0.03f, $"the tip did not lag behind: {maxDev}");
        for (int f = 0; f < 600; f++) w.Tick(1f / 60f);
        var settled = tip.Position - bone.Transform.Position;
        Assert.True(Vector3.Distance(settled, rest) < 0.01f, $"not settled: {settled} vs {rest}");
        Assert.Equal(0.3f, bone.springLength, 4);
        // The tip may swing but never stretch: after settling it is still exactly one spring
        // length from the bone.
        Assert.Equal(0.3f, Vector3.Distance(bone.currTipPos, bone.Transform.Position), 4);
    }

    [Fact]
    public void AFrameWithoutTimeLeavesTheTipUnchanged()
    {
        var (w, root, mgr, bone, _) = Chain();
        // The chain is set moving first, because a tip at rest would stay unchanged even if the
        // zero step were computed.
        root.Transform.Position += new Vector3(0.2f, 0, 0);
        w.Tick(1f / 60f);
        var tip = bone.currTipPos; var prev = bone.prevTipPos; var rot = bone.Transform.Rotation;
        mgr.Step(0);
        bone.UpdateSpring(0);
        // NaN makes every ordinary comparison false, so a check such as "less than or equal to
        // zero" alone would let it through and spoil the tip position for good.
        bone.UpdateSpring(float.NaN);
        Assert.Equal(tip, bone.currTipPos);
        Assert.Equal(prev, bone.prevTipPos);
        Assert.Equal(rot, bone.Transform.Rotation);
        Assert.True(float.IsFinite(bone.currTipPos.X));
    }

    [Fact]
    public void BelowTheThresholdNoBoneMoves()
    {
        // The ratio 0.005 lies under the threshold 0.01, so stepping is skipped altogether: the
        // tip keeps its world position even though the root moves away.
        var (w, root, mgr, bone, _) = Chain(ratio: 0.005f, threshold: 0.01f);
        var before = bone.currTipPos;
        root.Transform.Position += new Vector3(0.3f, 0, 0);
        for (int f = 0; f < 10; f++) w.Tick(1f / 60f);
        Assert.Equal(before, bone.currTipPos);
        Assert.Equal(0, mgr.StepCount);
    }

    [Fact]
    public void ATipInsideAColliderEndsOnItsSurfaceAtSpringLength()
    {
        var (w, root, _, bone, _) = Chain();
        var colObj = w.Create("Ball", root);
        // A sphere whose surface the tip's arc can reach: centred beside the hanging tip.
        colObj.Transform.LocalPosition = new Vector3(0.12f, 1.2f, 0);
        var col = colObj.AddComponent<SpringCollider>();
        // The hanging tip is 0.12 from the ball's centre, while the two radii add up to 0.15, so
        // the tip starts 0.03 inside.
        col.radius = 0.1f;
        // The null entry stands for an empty slot in the list, which the bone has to skip.
        bone.colliders = [col, null];
        bone.radius = 0.05f;
        bone.UpdateSpring(1f / 60f);
        var c = colObj.Transform.Position;
        float toCollider = Vector3.Distance(bone.currTipPos, c);
        Assert.True(toCollider >= 0.15f - 1e-3f, $"tip inside the collider: {toCollider}");
        // Pushing the tip out changes its distance from the bone, so both conditions must hold
        // together after a single step.
        Assert.Equal(bone.springLength, Vector3.Distance(bone.currTipPos, bone.Transform.Position), 4);
    }

    [Fact]
    public void SwitchedOffBonesReturnToRest()
    {
        var (w, root, mgr, bone, _) = Chain();
        var rest = bone.Transform.LocalRotation;
        for (int f = 0; f < 10; f++) { root.Transform.Position += new Vector3(0.1f, 0, 0); w.Tick(1f / 60f); }
        Assert.NotEqual(rest, bone.Transform.LocalRotation);
        mgr.Enabled = false;
        // No tick lies between switching off and this check: the rest pose has to be restored by
        // the switch itself.
        Assert.Equal(rest, bone.Transform.LocalRotation);
        // Equal current and previous positions leave no stored motion that could jolt the bone
        // when it is switched on again.
        Assert.Equal(bone.currTipPos, bone.prevTipPos);
    }

    [Fact]
    public void TheManagerPushesItsSettingsAndForce()
    {
        var (_, _, mgr, bone, _) = Chain();
        Assert.Equal(mgr.dynamicRatio, bone.dynamicRatio);
        Assert.Equal(mgr.stiffnessForce, bone.stiffnessForce);
        Assert.Single(mgr.springBones);
        // The force must reach the bones at once, since no tick follows before it is read.
        mgr.SetForce(new Vector3(0.001f, 0, 0));
        Assert.Equal(new Vector3(0.001f, 0, 0), bone.springForce);
        bone.SetdynamicRatio(0.5f);
        Assert.Equal(0.5f, bone.dynamicRatio);
    }
}
