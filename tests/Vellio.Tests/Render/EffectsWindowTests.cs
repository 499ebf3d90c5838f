using System.Numerics;
using Raylib_cs;
using Render;
using Vellio.Engine;
using Vellio.Tests.Support;
using Xunit;
using Camera = Vellio.Engine.Camera;
using Transform = Vellio.Engine.Transform;
using Color = Raylib_cs.Color;
using EngineMaterial = Vellio.Engine.Material;

namespace Vellio.Tests.Render;

/// <summary>The render effects drawn in a hidden window of this process and read back.</summary>
[Collection(WindowCollection.NAME)]
public class EffectsWindowTests
{
    private static bool OpenWindow(int w, int h)
    {
        if (!GameProcess.RequireDisplay()) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(w, h, "effects tests");
        return Raylib.IsWindowReady();
    }

    /// <summary>A hidden window with a world and a renderer on a temporary folder; the whole of it gone at the end.</summary>
    private sealed class WindowScene : IDisposable
    {
        public readonly World World;
        public readonly Renderer3D Renderer;
        private readonly string mDir;

        private WindowScene(string dir)
        {
            mDir = dir;
            World = NewWorld(dir);
            Renderer = new Renderer3D();
        }

        public static WindowScene Open(int w, int h, string name)
        {
            if (!OpenWindow(w, h)) Assert.Skip("no display: run under xvfb-run");
            return new WindowScene(Directory.CreateTempSubdirectory(name).FullName);
        }

        public void Dispose()
        {
            World.Shutdown();
            Renderer.Dispose();
            Raylib.CloseWindow();
            new DeleteOnDispose(mDir).Dispose();
        }
    }

    private static World NewWorld(string dir) =>
        new(new EngineOptions { Headless = true, AssetRoot = Path.Combine(dir, "assets"), DataDir = Path.Combine(dir, "data") });

    /// <summary>An orthographic sun's-eye camera <paramref name="size"/> half across, 30 m back from <paramref name="at"/> along its view.</summary>
    private static Camera ShadowCamera(World w, Quaternion rotation, Vector3 at, float size)
    {
        var cam = w.Create("ShadowCamera").AddComponent<Camera>();
        cam.IsMain = false;
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        cam.Near = 1;
        cam.Far = 60;
        cam.Transform.Rotation = rotation;
        cam.Transform.Position = at;
        return cam;
    }

    private static SceneObject Box(World w, string name, Vector3 at, Vector3 size, Color color)
    {
        var o = w.Create(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateBox(size, color);
        r.Material = new EngineMaterial { Color = color };
        return o;
    }

    public static TheoryData<string, Vector3[]> CasterCases => new()
    {
        // where the casters stand (a figure-sized box each)
        { "one in the middle", [new(0, 0.85f, 0)] },
        { "a crowd", [new(-2, 0.85f, -1), new(-1.4f, 0.85f, -1), new(1, 0.85f, 2), new(3, 0.85f, -3)] },
        { "one at the edge of the picture", [new(5.6f, 0.85f, 0.5f)] },
    };

    /// <summary>
    /// Receivers look the shadow up only in marked cells of the picture: every texel a caster darkens must lie
    /// in a marked cell (with the filter's reach around it), else a shadow is cut off; far from the casters
    /// the cells stay clear, else nothing is saved.
    /// </summary>
    [Theory]
    [MemberData(nameof(CasterCases))]
    public void The_shadow_cells_cover_every_texel_a_caster_darkens_and_stay_clear_far_from_them(string what, Vector3[] casters)
    {
        using var scene = WindowScene.Open(320, 240, "vellio-fx-cells-");
        var (world, renderer) = (scene.World, scene.Renderer);
        using var rt = new RenderTarget("ShadowRT", ShadowCameraMono.SHADOW_RT_SIZE, ShadowCameraMono.SHADOW_RT_SIZE) { DepthOnly = true };
        var ground = Box(world, "Ground", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40), Color.White);
        ground.GetComponent<MeshRenderer>()!.Material.CastShadow = false;
        foreach (var (p, i) in casters.Select((p, i) => (p, i))) Box(world, "Caster" + i, p, new Vector3(0.5f, 1.7f, 0.4f), Color.Gray);
        var along = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        var cam = ShadowCamera(world, Transform.LookRotation(along, Vector3.UnitY), -along * 30, 6);
        var receiver = new ShadowReceiver();

        renderer.RenderDepth(world, cam, rt, receiver);
        var depth = rt.ReadDepth();
        {
            // The picture as read back starts at v = 0, as the receivers' look-up does.
            int darkened = 0;
            float reach = (receiver.Softness + 0.5f) / rt.Width;
            for (int y = 0; y < rt.Height; y += 2)
                for (int x = 0; x < rt.Width; x += 2)
                {
                    if (depth[y * rt.Width + x] >= 0.98f) continue;
                    darkened++;
                    float u = (x + 0.5f) / rt.Width, v = (y + 0.5f) / rt.Height;
                    foreach (var (du, dv) in new[] { (0f, 0f), (reach, 0f), (-reach, 0f), (0f, reach), (0f, -reach) })
                        Assert.True(receiver.CellMarked(u + du, v + dv), $"{what}: texel ({x}, {y}) holds a caster but the cell at ({u + du:F3}, {v + dv:F3}) is not marked");
                }
            Assert.True(darkened > 50 * casters.Length, $"{what}: the casters darkened only {darkened} texels");
            int marked = 0;
            foreach (var word in receiver.Cells) marked += System.Numerics.BitOperations.PopCount((uint)word);
            Assert.True(marked < ShadowReceiver.CELLS * ShadowReceiver.CELLS / 5, $"{what}: {marked} cells marked for {casters.Length} figures");
            // A surface round a caster's feet takes the shadow look-ups; one far from every caster draws without them.
            receiver.World2ShadowProj = cam.WorldToCameraMatrix * cam.ProjectionMatrix(1f);
            foreach (var p in casters) Assert.True(receiver.Reaches((p with { Y = 0 }, 0.3f)), $"{what}: the floor at {p} is not reached");
            Assert.False(receiver.Reaches((new Vector3(-3.5f, 0, 4.5f), 0.5f)), $"{what}: a bench far from every caster is reached");
            Assert.True(receiver.Reaches((Vector3.Zero, 30f)), $"{what}: the whole ground is not reached");
        }
    }

    /// <summary>
    /// The mirror shows what stands before it the right way up and on its glass: a red box above a blue one
    /// behind the camera appears in the glass red above blue, both inside the glass.
    /// </summary>
    [Fact]
    public void A_mirror_shows_what_stands_before_it_upright_and_on_its_glass()
    {
        const int W = 480, H = 320;
        using var scene = WindowScene.Open(W, H, "vellio-fx-mirror-");
        var (world, renderer) = (scene.World, scene.Renderer);
        var sun = world.Create("Sun");
        // Lighting the boxes' sides that face the mirror.
        sun.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(0.2f, -1f, 0.6f)), Vector3.UnitY);
        sun.AddComponent<Light>();
        var camObj = world.Create("Main Camera");
        camObj.Transform.Position = new Vector3(0, 1, 3);
        camObj.Transform.LookAt(new Vector3(0, 1, 0));
        var cam = camObj.AddComponent<Camera>();
        cam.FogDensity = 0;
        // The glass faces the camera: a plane whose up is +Z.
        var glass = world.Create("Glass");
        glass.Transform.Position = new Vector3(0, 1, 0);
        glass.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var gr = glass.AddComponent<MeshRenderer>();
        gr.Mesh = MeshBuilder.CreatePlane(2, 2);
        gr.Material = new EngineMaterial { Reflectivity = 1f, CastShadow = false };
        var mirror = glass.AddComponent<MirrorReflection>();
        mirror.mReach = 0;
        mirror.mBackgroundColor = Color.Black;
        // Behind the camera: only the mirror shows them.
        Box(world, "Red", new Vector3(0, 1.5f, 5), new Vector3(0.8f, 0.5f, 0.3f), new Color(230, 30, 30, 255));
        Box(world, "Blue", new Vector3(0, 0.5f, 5), new Vector3(0.8f, 0.5f, 0.3f), new Color(30, 30, 230, 255));
        world.Tick(1f / 30f);

        Raylib.BeginDrawing();
        renderer.Draw(world);
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            Assert.True(mirror.ReflectionTexture is { DrawCount: > 0 }, "the mirror drew no reflection");
            var rect = gr.Material.ReflectionRect;
            int red = -1, blue = -1;
            for (int y = 0; y < img.Height; y++)
            {
                var c = Raylib.GetImageColor(img, W / 2, y);
                if (red < 0 && c.R > 60 && c.R > 2 * (c.G + c.B)) red = y;
                if (blue < 0 && c.B > 60 && c.B > 2 * (c.R + c.G)) blue = y;
            }
            Assert.True(red >= 0 && blue >= 0, $"the mirror shows red at row {red}, blue at row {blue}");
            Assert.True(red < blue, $"upside down: red at row {red} is not above blue at row {blue}");
            foreach (var y in new[] { red, blue })
                Assert.InRange(y / (float)H, rect.Y, rect.Y + rect.W);
            // The picture has at least half the glass's pixels across, and no more than the mirror allows.
            float glassPx = MathF.Max(rect.Z * W, rect.W * H);
            Assert.InRange(mirror.ReflectionTexture!.Width, glassPx / 2, Math.Max(glassPx / 2, mirror.m_TextureSize));
            // The glass's part of the screen is what its picture covers: inside the screen, round the middle.
            Assert.True(rect.X > 0.05f && rect.X + rect.Z < 0.95f && rect.Y > 0.05f && rect.Y + rect.W < 0.95f, $"glass rectangle {rect}");
        }
        finally { Raylib.UnloadImage(img); }

        // While nothing moves the picture is kept every other frame; a moved camera or box is drawn at once.
        long Frame(Action? change = null)
        {
            change?.Invoke();
            world.Tick(1f / 30f);
            long before = mirror.ReflectionTexture!.DrawCount;
            Raylib.BeginDrawing();
            renderer.Draw(world);
            Raylib.EndDrawing();
            return mirror.ReflectionTexture.DrawCount - before;
        }
        var drawn = new[] { Frame(), Frame(), Frame(), Frame() };
        Assert.True(drawn.Sum() == 2, $"still, the reflection was drawn in frames {string.Join(",", drawn)}");
        Assert.Equal(1, Frame(() => camObj.Transform.Position += new Vector3(0.05f, 0, 0)));
        Assert.Equal(1, Frame(() => world.Find("Red")!.Transform.Position += new Vector3(0, 0.02f, 0)));
    }

    public static TheoryData<string> SurfaceCases => new() { "unlit", "lit", "grid", "ground under a laid surface", "shadow on a floor" };

    /// <summary>
    /// Each kind of surface draws with the program made for its features and still looks as it should, seen from
    /// straight above: flat colour unlit, the sun's light on a lit floor, darker grid lines on whole metres, a laid
    /// surface over the ground (drawn after it), a caster's shadow on a receiving floor and none far from it.
    /// </summary>
    [Theory]
    [MemberData(nameof(SurfaceCases))]
    public void Every_kind_of_surface_draws_as_it_looks(string what)
    {
        const int W = 320, H = 240;
        using var scene = WindowScene.Open(W, H, "vellio-fx-surface-");
        var (world, renderer) = (scene.World, scene.Renderer);
        using var rt = new RenderTarget("ShadowRT", ShadowCameraMono.SHADOW_RT_SIZE, ShadowCameraMono.SHADOW_RT_SIZE) { DepthOnly = true };
        var sunAlong = Vector3.Normalize(new Vector3(0.6f, -1f, 0.4f));
        var sun = world.Create("Sun");
        sun.Transform.Rotation = Transform.LookRotation(sunAlong, Vector3.UnitY);
        sun.AddComponent<Light>();
        var camObj = world.Create("Main Camera");
        camObj.Transform.Position = new Vector3(0, 8, 0);
        camObj.Transform.Rotation = Transform.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var cam = camObj.AddComponent<Camera>();
        cam.FogDensity = 0;
        var floorColor = new Color(200, 60, 40, 255);
        var floor = Box(world, "Floor", new Vector3(0, -0.05f, 0), new Vector3(20, 0.1f, 20), floorColor).GetComponent<MeshRenderer>()!;
        floor.Material.CastShadow = false;
        // White vertices: the material's colour is the surface's.
        floor.Mesh = MeshBuilder.CreateBox(new Vector3(20, 0.1f, 20));
        MeshRenderer? caster = null;
        ShadowReceiver? receiver = null;
        Camera? shadowCam = null;
        switch (what)
        {
            case "unlit": floor.Material.Unlit = true; break;
            case "grid": floor.Material.Grid = 1f; floor.Material.Color = Color.White; break;
            case "ground under a laid surface":
                // Drawn after everything else, it must stay under the surface laid over its left half.
                floor.Material.Underlay = true;
                Box(world, "Laid", new Vector3(-5, 0.005f, 0), new Vector3(10, 0.01f, 20), new Color(40, 60, 200, 255)).GetComponent<MeshRenderer>()!.Material.CastShadow = false;
                break;
            case "shadow on a floor":
                caster = Box(world, "Caster", new Vector3(0, 2f, 0), new Vector3(0.8f, 0.3f, 0.8f), Color.Gray).GetComponent<MeshRenderer>();
                shadowCam = ShadowCamera(world, sun.Transform.Rotation, -sunAlong * 30, 6);
                receiver = new ShadowReceiver { ShadowRT = rt };
                floor.Material.ShadowReceiver = receiver;
                world.Tick(1f / 30f);
                renderer.RenderDepth(world, shadowCam, rt, receiver);
                receiver.World2ShadowProj = shadowCam.WorldToCameraMatrix * shadowCam.ProjectionMatrix(1f);
                break;
        }
        world.Tick(1f / 30f);
        Raylib.BeginDrawing();
        renderer.Draw(world);
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            var vp = cam.WorldToCameraMatrix * cam.ProjectionMatrix(W / (float)H);
            Color At(float x, float z)
            {
                var c = Vector4.Transform(new Vector4(x, 0, z, 1), vp);
                int px = (int)((c.X / c.W * 0.5f + 0.5f) * W), py = (int)((0.5f - c.Y / c.W * 0.5f) * H);
                return Raylib.GetImageColor(img, Math.Clamp(px, 0, W - 1), Math.Clamp(py, 0, H - 1));
            }
            static int Sum(Color c) => c.R + c.G + c.B;
            switch (what)
            {
                case "unlit":
                    var u = At(1.3f, 0.7f);
                    Assert.True(Math.Abs(u.R - floorColor.R) <= 3 && Math.Abs(u.G - floorColor.G) <= 3 && Math.Abs(u.B - floorColor.B) <= 3, $"unlit floor shows {u}");
                    break;
                case "lit":
                    var l = At(1.3f, 0.7f);
                    // Lit from nearly straight above: brighter than its ambient share alone, still its own hue.
                    Assert.True(l.R > 150 && l.R > 2 * l.B, $"lit floor shows {l}");
                    break;
                case "grid":
                    var line = At(2f, 0.5f); var middle = At(2.5f, 0.5f);
                    Assert.True(Sum(line) < Sum(middle) - 20, $"a grid line {line} is not darker than a cell's middle {middle}");
                    break;
                case "ground under a laid surface":
                    var onLaid = At(-3f, 1f); var onGround = At(3f, 1f);
                    Assert.True(onLaid.B > 2 * onLaid.R, $"the laid surface is hidden by the ground drawn after it: {onLaid}");
                    Assert.True(onGround.R > 2 * onGround.B, $"the ground does not show beside the laid surface: {onGround}");
                    break;
                case "shadow on a floor":
                    // The caster 2 up throws its shadow down the sun's way, clear of the caster as seen from above.
                    var t = 2f / -sunAlong.Y;
                    var shaded = At(sunAlong.X * t, sunAlong.Z * t);
                    // The same point with the caster gone from the picture: in the sun.
                    caster!.Enabled = false;
                    renderer.RenderDepth(world, shadowCam!, rt, receiver);
                    Raylib.UnloadImage(img);
                    Raylib.BeginDrawing();
                    renderer.Draw(world);
                    img = Raylib.LoadImageFromScreen();
                    Raylib.EndDrawing();
                    var lit = At(sunAlong.X * t, sunAlong.Z * t);
                    Assert.True(Sum(shaded) < Sum(lit) * 0.8f, $"no shadow under the caster: {shaded} against {lit} in the sun");
                    break;
            }
        }
        finally { Raylib.UnloadImage(img); }
    }
    /// <summary>
    /// The receivers' look-up is the GPU's compare of the shadow picture's depth, filtered: seen from just above a
    /// caster's shadow edge (the sun straight down), the floor under the caster is in shadow, beside it exactly as
    /// lit as with no caster at all, and between the two the light rises smoothly over a few texels (each look-up
    /// weighs the 2 × 2 texels round it) rather than in a tap's steps. Without the compare, with it turned round or
    /// with unfiltered look-ups this fails.
    /// </summary>
    [Fact]
    public void A_shadow_falls_under_its_caster_only_and_its_edge_rises_smoothly()
    {
        const int W = 320, H = 240;
        using var scene = WindowScene.Open(W, H, "vellio-fx-edge-");
        var (world, renderer) = (scene.World, scene.Renderer);
        using var rt = new RenderTarget("ShadowRT", ShadowCameraMono.SHADOW_RT_SIZE, ShadowCameraMono.SHADOW_RT_SIZE) { DepthOnly = true };
        var down = Transform.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var sun = world.Create("Sun");
        sun.Transform.Rotation = down;
        sun.AddComponent<Light>();
        // A flat caster 1 m across: its shadow's edge lies under its edge, at x = 0.5.
        var caster = Box(world, "Caster", new Vector3(0, 3, 0), new Vector3(1, 0.2f, 1), Color.Gray).GetComponent<MeshRenderer>()!;
        // Grey: lit, it stays clear of white.
        var floor = Box(world, "Floor", new Vector3(0, -0.05f, 0), new Vector3(6, 0.1f, 6), new Color(120, 120, 120, 255)).GetComponent<MeshRenderer>()!;
        floor.Material.CastShadow = false;
        // 2 mm a texel.
        var shadowCam = ShadowCamera(world, down, new Vector3(0, 30, 0), 1);
        var receiver = new ShadowReceiver { ShadowRT = rt };
        floor.Material.ShadowReceiver = receiver;
        // Under the caster, 2 m over the edge through a narrow lens (the floor seen from one direction, so
        // evenly lit): about 4 screen pixels a texel.
        var camObj = world.Create("Main Camera");
        camObj.Transform.Position = new Vector3(0.5f, 2, 0);
        camObj.Transform.Rotation = down;
        var cam = camObj.AddComponent<Camera>();
        cam.FogDensity = 0;
        cam.FieldOfView = 3;
        world.Tick(1f / 30f);

        // The middle of the screen from x = 0.46 (under) to 0.54 (beside): brightness per pixel column.
        var vp = cam.WorldToCameraMatrix * cam.ProjectionMatrix(W / (float)H);
        int Column(float x)
        {
            var c = Vector4.Transform(new Vector4(x, 0, 0, 1), vp);
            return Math.Clamp((int)((c.X / c.W * 0.5f + 0.5f) * W), 0, W - 1);
        }
        int from = Column(0.46f), to = Column(0.54f), step = Math.Sign(to - from);
        Assert.True(Math.Abs(to - from) > 100, $"the view spans only columns {from}..{to}");
        int[] Row()
        {
            renderer.RenderDepth(world, shadowCam, rt, receiver);
            receiver.World2ShadowProj = shadowCam.WorldToCameraMatrix * shadowCam.ProjectionMatrix(1f);
            Raylib.BeginDrawing();
            renderer.Draw(world);
            var img = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                var row = new int[Math.Abs(to - from) + 1];
                for (int i = 0; i < row.Length; i++)
                {
                    var c = Raylib.GetImageColor(img, from + i * step, H / 2);
                    row[i] = c.R + c.G + c.B;
                }
                return row;
            }
            finally { Raylib.UnloadImage(img); }
        }
        var shaded = Row();
        caster.Enabled = false;
        var sunlit = Row();

        int under = shaded[0], beside = shaded[^1], open = sunlit[^1];
        Assert.True(under < open * 0.8f, $"no shadow under the caster: {under} against {open} with no caster");
        Assert.True(Math.Abs(beside - open) <= 3, $"the floor beside the caster ({beside}) is not as lit as with no caster ({open})");
        Assert.True(sunlit.Max() - sunlit.Min() <= 3, $"with no caster the floor is not evenly lit: {sunlit.Min()}..{sunlit.Max()}");
        int contrast = beside - under, biggest = 0, ramp = 0;
        for (int i = 1; i < shaded.Length; i++)
        {
            Assert.True(shaded[i] >= shaded[i - 1] - 3, $"the light falls back at column {from + i * step}: {shaded[i - 1]} then {shaded[i]}");
            biggest = Math.Max(biggest, shaded[i] - shaded[i - 1]);
            if (shaded[i] > under + contrast / 10 && shaded[i] < beside - contrast / 10) ramp++;
        }
        // Four taps of unfiltered texels would rise in quarter steps from one pixel to the next; without the
        // taps' spread the edge would be one texel wide.
        Assert.True(biggest <= contrast / 5, $"the edge rises in steps: {biggest} of {contrast} from one pixel to the next");
        Assert.True(ramp >= 12, $"the edge is only {ramp} pixels wide (about 4 a texel here)");
    }

    public static TheoryData<string, Vector3> SeamCases => new()
    {
        // what the caster stands over, where (the floor's cell lines run every 2 m through 0)
        { "a line between two cells", new(0, 3, 1) },
        { "the corner of four cells", new(0, 3, 0) },
        { "the middle of one cell", new(1, 3, 1) },
    };

    /// <summary>
    /// A floor cut into cells draws the shadow program only on the cells a shadow reaches: a caster standing over
    /// a cell line or corner shades the floor on every side of it, and the picture is the one the uncut floor
    /// draws, pixel for pixel within rounding (no gap between cells, no shadow cut at a cell's edge), while the
    /// floor is drawn in several pieces (the far cells without the look-ups).
    /// </summary>
    [Theory]
    [MemberData(nameof(SeamCases))]
    public void A_shadow_over_the_cells_of_a_cut_floor_falls_whole_on_every_side(string what, Vector3 at)
    {
        const int W = 320, H = 240;
        using var scene = WindowScene.Open(W, H, "vellio-fx-cells-seam-");
        var (world, renderer) = (scene.World, scene.Renderer);
        using var rt = new RenderTarget("ShadowRT", ShadowCameraMono.SHADOW_RT_SIZE, ShadowCameraMono.SHADOW_RT_SIZE) { DepthOnly = true };
        var down = Transform.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var sun = world.Create("Sun");
        sun.Transform.Rotation = down;
        sun.AddComponent<Light>();
        // Cast into the shadow picture, left out of the view so the floor under it shows.
        Box(world, "Caster", at, new Vector3(1, 0.2f, 1), Color.Gray).Layer = "Unseen";
        var floor = Box(world, "Floor", new Vector3(0, -0.05f, 0), new Vector3(32, 0.1f, 32), new Color(120, 120, 120, 255)).GetComponent<MeshRenderer>()!;
        floor.Material.CastShadow = false;
        var tiles = MeshTiles.Cut(floor.Mesh!, 2f);
        Assert.Equal(16, tiles?.CellsAcross);
        var shadowCam = ShadowCamera(world, down, new Vector3(0, 30, 0), 6);
        var receiver = new ShadowReceiver { ShadowRT = rt };
        floor.Material.ShadowReceiver = receiver;
        // Straight down over the caster's shadow (the floor seen from one direction, so evenly lit).
        var camObj = world.Create("Main Camera");
        camObj.Transform.Position = at with { Y = 8 };
        camObj.Transform.Rotation = down;
        var cam = camObj.AddComponent<Camera>();
        cam.FogDensity = 0;
        cam.FieldOfView = 40;
        cam.HiddenLayer = "Unseen";
        world.Tick(1f / 30f);
        var vp = cam.WorldToCameraMatrix * cam.ProjectionMatrix(W / (float)H);
        (int x, int y) Pixel(Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1), vp);
            return (Math.Clamp((int)((c.X / c.W * 0.5f + 0.5f) * W), 0, W - 1), Math.Clamp((int)((0.5f - c.Y / c.W * 0.5f) * H), 0, H - 1));
        }
        (Color[] px, int calls) Picture()
        {
            renderer.RenderDepth(world, shadowCam, rt, receiver);
            receiver.World2ShadowProj = shadowCam.WorldToCameraMatrix * shadowCam.ProjectionMatrix(1f);
            Raylib.BeginDrawing();
            renderer.Draw(world);
            int calls = renderer.DrawCalls;
            var img = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                var px = new Color[W * H];
                for (int y = 0; y < H; y++)
                    for (int x = 0; x < W; x++) px[y * W + x] = Raylib.GetImageColor(img, x, y);
                return (px, calls);
            }
            finally { Raylib.UnloadImage(img); }
        }
        var (whole, wholeCalls) = Picture();
        floor.ShadowTiles = tiles;
        var (cut, cutCalls) = Picture();
        Assert.True(cutCalls > wholeCalls, $"{what}: the cut floor drew in {cutCalls - wholeCalls + 1} pieces");

        // Only the cells round the caster's shadow take the look-ups.
        var model = floor.LocalOffset * floor.Transform.WorldMatrix;
        IEnumerable<MeshTiles> Leaves(MeshTiles t) => t.Children == null ? [t] : t.Children.SelectMany(Leaves);
        foreach (var leaf in Leaves(tiles!))
        {
            var mid = (leaf.Min + leaf.Max) / 2 + model.Translation;
            bool near = MathF.Abs(mid.X - at.X) < 1.6f && MathF.Abs(mid.Z - at.Z) < 1.6f, far = MathF.Abs(mid.X - at.X) > 4 || MathF.Abs(mid.Z - at.Z) > 4;
            if (near) Assert.True(receiver.Reaches(leaf.Min, leaf.Max, model), $"{what}: the cell at {mid} under the shadow is drawn without it");
            if (far) Assert.False(receiver.Reaches(leaf.Min, leaf.Max, model), $"{what}: the cell at {mid} far from the shadow takes the look-ups");
        }

        static int Sum(Color c) => c.R + c.G + c.B;
        int worst = 0, worstAt = 0;
        for (int i = 0; i < whole.Length; i++)
        {
            int d = Math.Max(Math.Abs(whole[i].R - cut[i].R), Math.Max(Math.Abs(whole[i].G - cut[i].G), Math.Abs(whole[i].B - cut[i].B)));
            if (d > worst) { worst = d; worstAt = i; }
        }
        Assert.True(worst <= 3, $"{what}: the cut floor differs from the whole by {worst} at pixel ({worstAt % W}, {worstAt / W}): {cut[worstAt]} against {whole[worstAt]}");
        // Shaded on every side of the caster's middle, lit well away from it.
        var open = Sum(cut[Pixel(at with { X = at.X + 2.2f, Y = 0 }).y * W + Pixel(at with { X = at.X + 2.2f, Y = 0 }).x]);
        foreach (var (dx, dz) in new[] { (-0.3f, -0.3f), (0.3f, -0.3f), (-0.3f, 0.3f), (0.3f, 0.3f) })
        {
            var (x, y) = Pixel(new Vector3(at.X + dx, 0, at.Z + dz));
            Assert.True(Sum(cut[y * W + x]) < open * 0.8f, $"{what}: no shadow at ({at.X + dx}, {at.Z + dz}): {Sum(cut[y * W + x])} against {open} in the sun");
        }
    }
}
