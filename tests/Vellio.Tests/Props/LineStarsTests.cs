using System.Numerics;
using Prop;
using Raylib_cs;
using Vellio.Engine;
using Vellio.Tests.Support;
using Xunit;
using Camera = Vellio.Engine.Camera;
using Color = Raylib_cs.Color;
using EngineTemplate = Vellio.Engine.Template;

namespace Vellio.Tests.Props;

/// <summary>The Star Brush's line: stars strung along it, staying on their points, drawn without allocating.</summary>
[Collection(WindowCollection.NAME)]
public class LineStarsTests
{
    private const string STAR_BRUSH = "8005";
    private const float STEP = 0.1f;

    private sealed class Scene : IDisposable
    {
        public readonly string Dir = Directory.CreateTempSubdirectory("vellio-stars-").FullName;
        public readonly World World;
        public readonly Camera Camera;

        public Scene(int w = 320, int h = 240)
        {
            World = new World(new EngineOptions { Headless = true, AssetRoot = Path.Combine(Dir, "assets"), DataDir = Path.Combine(Dir, "data") });
            World.Screen.SetSize(w, h);
            Camera = World.Create("Camera").AddComponent<Camera>();
            Camera.SkyTop = Camera.SkyHorizon = Camera.FogColor = new Color(10, 12, 30, 255);
            Camera.FogDensity = 0;
            BrushLooks.Register(World);
        }

        public VolumetricLine Line(string look) =>
            World.Assets.Load<EngineTemplate>(BrushLooks.LINE_TEMPLATE_PREFIX + look)!.Instantiate(World).GetComponent<VolumetricLine>()!;

        public void Dispose()
        {
            World.Shutdown();
            TestFolders.Delete(Dir);
        }
    }

    // Point number n of a stroke drawn along +x, 5 m before the camera; a star belongs on every fourth number.
    private static Vector3 Point(long n) => new(-10 + n * STEP, 0, 5);

    private static long NumberOf(Vector3 p) => (long)MathF.Round((p.X + 10) / STEP);

    private static List<Vector3> StarCentres(LineStars stars)
    {
        var mesh = stars.Mesh!;
        var at = stars.Renderer!.Transform.Position;
        var list = new List<Vector3>();
        for (int s = 0; s < stars.Shown; s++) list.Add(mesh.Positions[s * (StarShape.RIM + 1)] + at);
        return list;
    }

    public static TheoryData<string, int[]> Drops => new()
    {
        // how many of the oldest points go (and as many new ones come) in each frame
        { "one a frame, as the owner draws", [1, 1, 1, 1, 1, 1] },
        { "three at once", [3] },
        { "a burst from a stream", [2, 7, 31] },
        { "five, then one", [5, 1] },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void Stars_stay_on_every_fourth_point_while_the_line_drops_its_oldest_points(string what, int[] drops)
    {
        using var scene = new Scene();
        var line = scene.Line(STAR_BRUSH);
        var stars = line.GetComponent<LineStars>();
        Assert.NotNull(stars);
        long next = 0;
        for (; next < PropBrushMono.MAX_POSITIONS_COUNT; next++) line.AddVertex(Point(next));
        scene.World.Tick(1f / 60f);
        long first = 0;
        void Check(string when)
        {
            var centres = StarCentres(stars);
            Assert.Equal(PropBrushMono.MAX_POSITIONS_COUNT / LineStars.EVERY, centres.Count);
            foreach (var c in centres)
            {
                long n = NumberOf(c);
                Assert.True(Vector3.Distance(Point(n), c) <= LineStars.LIFT + 1e-3f, $"{what}, {when}: a star off the line at {c}");
                Assert.True(n % LineStars.EVERY == 0, $"{what}, {when}: a star moved to point {n}");
                Assert.InRange(n, first, next - 1);
            }
        }
        Check("at first");
        foreach (int d in drops)
        {
            for (int i = 0; i < d; i++)
            {
                line.RemoveVertexAt(0);
                line.AddVertex(Point(next++));
            }
            first += d;
            scene.World.Tick(1f / 60f);
            Assert.Equal(first, stars.FirstPoint);
            Check($"after dropping {d}");
        }

        // Cleared and drawn anew (the line reused for a new stroke): stars from its new first point.
        line.ClearVertices();
        scene.World.Tick(1f / 60f);
        Assert.Equal(0, stars.Shown);
        Assert.False(stars.Renderer!.Enabled);
        for (int i = 0; i < 9; i++) line.AddVertex(new Vector3(3 + i * STEP, 1, 5));
        scene.World.Tick(1f / 60f);
        Assert.Equal(0, stars.FirstPoint);
        Assert.Equal(3, stars.Shown);
        Assert.True(Vector3.Distance(new Vector3(3, 1, 5), StarCentres(stars)[0]) <= LineStars.LIFT + 1e-3f);
    }

    [Fact]
    public void Only_the_star_brush_strings_stars_and_a_line_of_one_point_shows_none()
    {
        using var scene = new Scene();
        foreach (var look in BrushLooks.All)
            Assert.Equal(look.Id == STAR_BRUSH, scene.Line(look.Id).GetComponent<LineStars>() != null);
        var line = scene.Line(STAR_BRUSH);
        line.AddVertex(Point(0));
        scene.World.Tick(1f / 60f);
        Assert.Equal(0, line.GetComponent<LineStars>()!.Shown);
    }

    [Fact]
    public void Frames_of_a_room_full_of_star_lines_allocate_nothing_once_warmed_up()
    {
        using var scene = new Scene();
        var lines = new List<VolumetricLine>();
        for (int l = 0; l < PropBrushMono.MAX_MULTI_LINES_COUNT; l++)
        {
            var line = scene.Line(STAR_BRUSH);
            for (int i = 0; i < PropBrushMono.MAX_POSITIONS_COUNT; i++) line.AddVertex(Point(i) + new Vector3(0, l * 0.2f, 0));
            lines.Add(line);
        }
        long next = PropBrushMono.MAX_POSITIONS_COUNT;
        void Frame()
        {
            // the newest line grows at its end and drops its oldest point, as while drawing
            lines[^1].RemoveVertexAt(0);
            lines[^1].AddVertex(Point(next++));
            scene.Camera.Transform.Position += new Vector3(0.01f, 0, 0);
            scene.World.Tick(1f / 60f);
        }
        for (int i = 0; i < 60; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(lines, l => Assert.Equal(PropBrushMono.MAX_POSITIONS_COUNT / LineStars.EVERY, l.GetComponent<LineStars>()!.Shown));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 0.99f, true)]        // just under the top point
    [InlineData(0, 1.01f, false)]
    [InlineData(0.3f, 0.3f, true)]      // inside the body
    [InlineData(0.5f, 0.5f, false)]     // in the notch between the top and the right point
    [InlineData(0.9f, 0.3f, true)]      // in the right point
    [InlineData(0, -0.5f, false)]       // the notch between the two lower points
    [InlineData(0.55f, -0.7f, true)]    // in the lower right point
    public void The_star_shape_holds_its_points_and_not_its_notches(float x, float y, bool inside) =>
        Assert.Equal(inside, StarShape.Contains(new Vector2(x, y)));

    /// <summary>
    /// Seen from the front, the Star Brush's line carries stars wider than the line itself every fourth point,
    /// in its gold, where a line of another look is as wide all along.
    /// </summary>
    [Fact]
    public void In_a_window_the_star_brushs_line_shows_stars_wider_than_the_line()
    {
        const int W = 480, H = 200;
        if (!GameProcess.RequireDisplay()) Assert.Skip("no display: run under xvfb-run");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "star brush");
        try
        {
            using var scene = new Scene(W, H);
            using var renderer = new Renderer3D();
            // A straight stroke across the view, 1.5 m away; the camera looks along +z.
            Vector3 At(int n) => new(1.6f - n * 0.1f, 0, 1.5f);
            var stars = scene.Line(STAR_BRUSH);
            for (int n = 0; n <= 32; n++) stars.AddVertex(At(n));
            scene.World.Tick(1f / 60f);
            var px = Render(scene.World, renderer, W, H);
            SaveForLooking(px, "star-brush-line.png");

            var centres = StarCentres(stars.GetComponent<LineStars>()!);
            Assert.Equal(9, centres.Count);
            int Tall(int x) { int n = 0; for (int y = 0; y < H; y++) if (Bright(px[x, y])) n++; return n; }
            int Gold(int x) { int n = 0; for (int y = 0; y < H; y++) if (px[x, y] is { R: > 150, G: > 100 } c && c.R > c.B + 60) n++; return n; }
            // A star's middle stands taller than the line half-way to the next star.
            for (int s = 1; s < centres.Count - 1; s++)
            {
                int x = ScreenX(scene.Camera, centres[s], W, H), between = ScreenX(scene.Camera, (centres[s] + centres[s + 1]) / 2, W, H);
                Assert.True(Tall(x) >= 2 * Tall(between) && Tall(x) >= 14, $"star {s}: {Tall(x)} bright rows at its middle, {Tall(between)} between stars");
                Assert.True(Gold(x) >= 6, $"star {s}: not gold ({Gold(x)} gold rows)");
            }

            // The plain brush's line, where the stars stood: as tall at every point.
            stars.Owner.SetActive(false);
            var plain = scene.Line("8001");
            for (int n = 0; n <= 32; n++) plain.AddVertex(At(n));
            scene.World.Tick(1f / 60f);
            px = Render(scene.World, renderer, W, H);
            int a = ScreenX(scene.Camera, centres[4], W, H), b = ScreenX(scene.Camera, (centres[4] + centres[5]) / 2, W, H);
            Assert.InRange(Tall(a), Tall(b) - 2, Tall(b) + 2);
        }
        finally { Raylib.CloseWindow(); }
    }

    private static bool Bright(Color c) => c.R + c.G + c.B > 240;

    private static int ScreenX(Camera cam, Vector3 p, int w, int h) => (int)MathF.Round(cam.WorldToScreenPoint(p, w, h).X);

    private static Color[,] Render(World world, Renderer3D renderer, int w, int h)
    {
        var rt = Raylib.LoadRenderTexture(w, h);
        try
        {
            Raylib.BeginTextureMode(rt);
            renderer.Draw(world);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(rt.Texture);
            Raylib.ImageFlipVertical(ref img);
            var px = new Color[w, h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++) px[x, y] = Raylib.GetImageColor(img, x, y);
            Raylib.UnloadImage(img);
            return px;
        }
        finally { Raylib.UnloadRenderTexture(rt); }
    }

    // Kept beside the test binaries, to look at after a run.
    private static void SaveForLooking(Color[,] px, string name)
    {
        int w = px.GetLength(0), h = px.GetLength(1);
        var img = Raylib.GenImageColor(w, h, Color.Black);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) Raylib.ImageDrawPixel(ref img, x, y, px[x, y]);
        var dir = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(dir);
        Raylib.ExportImage(img, Path.Combine(dir, name));
        Raylib.UnloadImage(img);
    }
}
