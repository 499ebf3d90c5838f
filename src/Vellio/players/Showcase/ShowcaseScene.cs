/*
 * Builds a self-contained demo level in code. Start registers the avatar templates and the Build
 * callback before it loads the scene, because Build keeps only table rows whose template is
 * registered. Build then lays out light, obstacles, figures, walker, camera and input in that
 * order, since the later parts are wired to the earlier ones. ShowcaseLabels and ShowcaseHelp draw
 * through ShowcaseOverlay, which finds or makes one canvas per world, so neither has to run first.
 * Labels are placed again after movement in each frame, while the help text is laid out once.
 */
using System.Numerics;
using Raylib_cs;
using VeAvatars;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;
using Color = Raylib_cs.Color;
using EngineMaterial = Vellio.Engine.Material;

namespace VePlayer;

/// <summary>
/// A lit yard with every avatar standing in an arc and one walking under keyboard control
/// (WASD, Shift, Space, mouse with the right button, left button to attack, E to use),
/// with boxes, a ramp and stairs to bump into. For screenshots and for judging the figures.
/// </summary>
public static class ShowcaseScene
{
    public const string SCENE = "Showcase";
    public const string WALKER_ID = "0001";
    /// <summary>
    /// CAMERA_BACK sets both the camera's distance and the centre of the arc, so changing it moves
    /// the figures along with the viewpoint.
    /// </summary>
    private const float WALKER_Z = -1.5f, CAMERA_BACK = 3.6f, ARC_RADIUS = 8.2f;

    public static void Start(World world)
    {
        AvatarTemplates.Register(world);
        world.Scenes.Register(SCENE, Build);
        world.Scenes.Load(SCENE);
    }

    public static void Build(World w)
    {
        // Without a config asset the built-in table is used, so the rest of Build can rely on a
        // non-null config.
        var config = w.Assets.Load<VRMConfig>(VRMConfig.ASSET_PATH) ?? AvatarTemplates.DefaultConfig();

        var sun = w.Create("Sun");
        sun.Transform.Rotation = Vellio.Engine.Transform.LookRotation(Vector3.Normalize(new Vector3(-0.35f, -0.9f, 0.55f)), Vector3.UnitY);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.05f;
        light.SkyAmbient = new Color(170, 190, 225, 255);
        light.GroundAmbient = new Color(110, 100, 92, 255);

        // The box is 0.5 thick and centred at -0.25, which puts its top at height 0, where the
        // figures are placed.
        Solid(w, "Floor", new Vector3(0, -0.25f, 0), new Vector3(80, 0.5f, 80), new Color(142, 204, 146, 255), grid: 0.55f);
        Solid(w, "Crate", new Vector3(-4.5f, 0.5f, -2.5f), new Vector3(1, 1, 1), new Color(214, 160, 98, 255));
        // Rests on the first crate: that one's top is 0.5 + 0.5 = 1.0, and this one's bottom is
        // 1.4 - 0.4 = 1.0.
        Solid(w, "Crate2", new Vector3(-4.5f, 1.4f, -2.5f), new Vector3(0.8f, 0.8f, 0.8f), new Color(196, 140, 84, 255), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f));
        Solid(w, "Wall", new Vector3(5.5f, 1.0f, -3f), new Vector3(0.4f, 2f, 5f), new Color(236, 226, 210, 255));
        // The ramp climbs towards +Z from about z = 1.5. At 20 degrees and length 5 it rises about
        // 1.71 and covers about 4.70 of ground. Its centre sits at half of each, lowered by 0.1,
        // half its thickness, to bring the walking surface near the floor at the low end.
        float ang = 20f * MathF.PI / 180f, len = 5f;
        Solid(w, "Ramp", new Vector3(-8f, MathF.Sin(ang) * len / 2 - 0.1f, 1.5f + MathF.Cos(ang) * len / 2), new Vector3(2.4f, 0.2f, len),
            new Color(150, 176, 230, 255), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -ang));
        float deckTop = MathF.Sin(ang) * len;
        // Half the deck's height is 0.6, so its top lies at deckTop, and half its depth is 1.5, so
        // its near edge meets the ramp's upper end at about z = 6.2. A new angle or length carries
        // the deck along.
        Solid(w, "Deck", new Vector3(-8f, deckTop - 0.6f, 1.5f + MathF.Cos(ang) * len + 1.5f), new Vector3(2.4f, 1.2f, 3f), new Color(130, 156, 214, 255));
        // Each step is a block standing on the floor, its centre at half its height: tops at 0.2,
        // 0.4, 0.6 and 0.8. Depth and spacing are both 0.45, so no gaps open between them.
        for (int i = 0; i < 4; i++)
            Solid(w, "Stair" + i, new Vector3(8f, 0.1f * (i + 1), -6f + i * 0.45f), new Vector3(2.2f, 0.2f * (i + 1), 0.45f), new Color(240, 200, 120, 255));

        // Every avatar of the table in an arc around the camera's start, a gap in the middle for the walker.
        var rows = config.mAvatar2VRMs.Where(r => r != null && w.Assets.HasTemplate(VRMConfig.TemplatePath(r.VRM_ID))).ToArray();
        var labels = w.Create("Labels").AddComponent<ShowcaseLabels>();
        // The arc's centre on the ground, z = -1.5 - 3.6 = -5.1.
        var eye = new Vector3(0, 0, WALKER_Z - CAMERA_BACK);
        int half = (rows.Length + 1) / 2;
        for (int i = 0; i < rows.Length; i++)
        {
            // k counts outwards from the middle gap, so table order runs across the arc. With five
            // rows half is 3: rows 0, 1, 2 get k = 2, 1, 0 on the negative X side, and rows 3, 4
            // get k = 0, 1 on the other.
            int side = i < half ? -1 : 1, k = i < half ? half - 1 - i : i - half;
            int count = i < half ? half : rows.Length - half;
            // Angles run from 0.08 to 0.58 radians on each side; k = 1 of 3 gives 0.33. A side
            // with a single figure takes 0.08, which also avoids dividing by zero.
            float a = side * (0.08f + 0.5f * (count <= 1 ? 0 : k / (float)(count - 1)));
            var pos = eye + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * ARC_RADIUS;
            var obj = ObjectPool.Of(w).Instantiate(w, VRMConfig.TemplatePath(rows[i].VRM_ID), pos, Quaternion.Identity);
            // Positions come from the row index, so a figure that could not be made leaves its
            // place empty and the others stay put.
            if (obj == null) continue;
            // Half a turn past the figure's bearing points its +Z axis back at the arc's centre.
            obj.GetComponent<CharacterLocomotion>()?.SetRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + a));
            WidenLod(obj);
            labels.Add(obj, AvatarStyles.Get(rows[i].AvatarID)?.Name ?? rows[i].AvatarID);
        }

        // Falls back to the first row with a template. With no row at all the walker stays null,
        // and the yard, camera and kit are still built.
        var walkerRow = config.GetAvatar2VRM(WALKER_ID) ?? rows.FirstOrDefault();
        SceneObject? walker = null;
        if (walkerRow != null)
        {
            walker = ObjectPool.Of(w).Instantiate(w, VRMConfig.TemplatePath(walkerRow.VRM_ID), new Vector3(0, 0, WALKER_Z), Quaternion.Identity);
            if (walker != null)
            {
                walker.Name = walker.Name + " (you)";
                var inv = walker.GetComponent<Vellio.CharacterKit.Inventory>();
                inv?.PickupItem(new ItemDefinition { Id = "Bat", Name = "Bat", Category = ItemCategory.Melee, Damage = 12, Range = 1.6f }, 1);
                WidenLod(walker);
            }
        }

        var camObj = w.Create("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.FogDensity = 0.008f;
        var controller = camObj.AddComponent<CameraController>();
        controller.Distance = CAMERA_BACK;
        controller.Pitch = 12f;
        if (walkerRow?.HeightType == AvatarHeightType.Height120) controller.AnchorOffset = new Vector3(0, 1.2f, 0);
        camObj.AddComponent<ObjectFader>();

        var kit = w.Create("Kit");
        var input = kit.AddComponent<DesktopCharacterInput>();
        var vcm = kit.AddComponent<VirtualControlsManager>();
        vcm.GetButton(VirtualControlsManager.DRAW)!.Visible = true;
        kit.AddComponent<CombatText>();
        kit.AddComponent<AvatarLODDriver>();
        var scene = kit.AddComponent<KitSceneManager>();
        input.Camera = controller;
        scene.Character = walker;
        kit.AddComponent<ShowcaseHelp>();
    }

    /// <summary>The showcase is for looking closely: keep the detailed levels further out.</summary>
    private static void WidenLod(SceneObject avatar)
    {
        var lod = avatar.GetComponent<LodGroup>();
        // The first distance, 16, is nearly twice the arc's radius of 8.2.
        if (lod != null) lod.Distances = [16f, 30f, 80f];
    }

    /// <summary>
    /// Collider and mesh take the same size, so the visible box matches what is bumped into. The
    /// callers work out their positions as box centres.
    /// </summary>
    private static void Solid(World w, string name, Vector3 at, Vector3 size, Color color, Quaternion? rot = null, float grid = 0)
    {
        var o = w.Create(name);
        o.Transform.Position = at;
        o.Transform.Rotation = rot ?? Quaternion.Identity;
        o.AddComponent<BoxCollider>().Size = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateBox(size);
        r.Material = new EngineMaterial { Color = color, Grid = grid };
    }
}

/// <summary>
/// The showcase's words on screen (names under the figures, the key help, the frame rate), drawn with the
/// game's text renderer like every other text: one overlay canvas of labels.
/// </summary>
internal static class ShowcaseOverlay
{
    public static Canvas Of(World w)
    {
        // The tag component marks the canvas, so later calls in the same world get the existing
        // one.
        var existing = w.FindComponent<ShowcaseCanvasTag>();
        if (existing != null) return existing.Canvas;
        var canvas = UIFactory.Canvas(w, "ShowcaseCanvas", 5, CanvasRenderMode.ScreenSpaceOverlay);
        canvas.Owner.AddComponent<ShowcaseCanvasTag>().Canvas = canvas;
        return canvas;
    }

    /// <summary>A dark pill holding one line of text, its size following the text.</summary>
    public static (RectTransform pill, Label text) Pill(SceneObject parent, string name, float size, Color color)
    {
        var box = UIFactory.Box(parent, name, new Color(20, 24, 40, 150), 10);
        box.RaycastTarget = false;
        // The width of 100 is provisional until Fit runs; the height is final, for example 14 + 12
        // = 26.
        box.Rect().Anchor(Vector2.Zero, new Vector2(100, size + 12));
        var label = UIFactory.Label(box.Owner, "Text", "", size, false, color, TextAlign.Center);
        label.Rect().Stretch(8, 0, 8, 0);
        label.WordWrap = false;
        label.RaycastTarget = false;
        return (box.Rect(), label);
    }

    /// <summary>
    /// Call after the text is set, since the width is measured from it. A text 61.3 wide gives 62 +
    /// 18 = 80: 8 of padding at either side, as stretched in Pill, and 2 to spare.
    /// </summary>
    public static void Fit(RectTransform pill, Label text) =>
        pill.SizeDelta = new Vector2(MathF.Ceiling(text.PreferredWidth()) + 18, pill.SizeDelta.Y);
}

internal sealed class ShowcaseCanvasTag : Component { public Canvas Canvas = null!; }

/// <summary>Names under the figures.</summary>
public sealed class ShowcaseLabels : Component
{
    /// <summary>
    /// Entries stay after a figure is gone; its pill is then hidden.
    /// </summary>
    private readonly List<(SceneObject obj, RectTransform pill)> mItems = new();

    public void Add(SceneObject obj, string name)
    {
        var canvas = ShowcaseOverlay.Of(World);
        var (pill, text) = ShowcaseOverlay.Pill(canvas.Owner, "Name", 14, Color.White);
        text.Text = name;
        ShowcaseOverlay.Fit(pill, text);
        // A pivot halfway along the width keeps names of different lengths centred on their
        // figures.
        pill.Pivot = new Vector2(0.5f, 0);
        mItems.Add((obj, pill));
    }

    // Placed from where the camera and the figures stand once they have all moved this frame.
    protected override void PostLateUpdate()
    {
        var cam = SkinnedMeshRendererCamera();
        var canvas = ShowcaseOverlay.Of(World);
        int w = World.Screen.Width, h = World.Screen.Height;
        foreach (var (obj, pill) in mItems)
        {
            bool shown = obj.IsAlive && cam != null;
            Vector3 p = default;
            if (shown)
            {
                p = cam!.WorldToScreenPoint(obj.Transform.Position + new Vector3(0, -0.05f, 0), w, h);
                // A point behind the camera has no usable screen position, so its name is hidden.
                shown = p.Z > 0;
            }
            // Switches the pill only when its visibility changes.
            if (pill.Owner.ActiveSelf != shown) pill.Owner.SetActive(shown);
            if (!shown) continue;
            // The projected point is in screen pixels and has to be converted to canvas units; the
            // 4 is added before that, in pixels.
            var at = canvas.ScreenToCanvas(new Vector2(p.X, p.Y + 4));
            pill.AnchoredPosition = at;
        }
    }

    private Camera? SkinnedMeshRendererCamera() => LodGroup.MainCamera(World);
}

/// <summary>The key help in a corner, and the frame rate under it.</summary>
public sealed class ShowcaseHelp : Component
{
    public const string HELP = "WASD move  Shift run  Space jump  right mouse look (Tab: capture)  left click attack  E use  F draw  wheel zoom";
    private Label? mFps;
    private RectTransform? mFpsPill;
    /// <summary>
    /// No real rate is -1, so the first Update writes the text even when the rate is 0.
    /// </summary>
    private int mShownFps = -1;

    protected override void Start()
    {
        var canvas = ShowcaseOverlay.Of(World);
        var (pill, text) = ShowcaseOverlay.Pill(canvas.Owner, "Help", 16, Color.White);
        text.Text = VeTools.GetLocalize(HELP);
        ShowcaseOverlay.Fit(pill, text);
        pill.AnchoredPosition = new Vector2(10, 10);
        (mFpsPill, mFps) = ShowcaseOverlay.Pill(canvas.Owner, "Fps", 15, Color.White);
        // The help pill starts at 10 and is 16 + 12 = 28 high, so 46 leaves a gap of 8.
        mFpsPill.AnchoredPosition = new Vector2(10, 46);
    }

    protected override void Update()
    {
        if (mFps == null || mFpsPill == null) return;
        // The text is made again only when the rate changes.
        int fps = !World.Headless && Raylib.IsWindowReady() ? Raylib.GetFPS() : 0;
        // A headless run, or one without a ready window, counts as 0 and so writes its text once.
        if (fps == mShownFps) return;
        mShownFps = fps;
        mFps.Text = fps.ToString(System.Globalization.CultureInfo.InvariantCulture) + " fps";
        ShowcaseOverlay.Fit(mFpsPill, mFps);
    }
}
