using System.Numerics;
using System.Text.Json;
using Raylib_cs;

// Makes the AR view's fallback clip: a room seen through a phone held in the hand (a slow sway and
// pan with real parallax between floor, wall, window and plant) while a cloud passes the sun and back.
// Every motion is periodic over the clip, so it loops without a seam. Output: the frames stacked top to
// bottom in one PNG and a small description of them (see AR.ARCameraClip).
//   dotnet run --project tools/Vellio.ClipMaker -- [asset folder] [width] [frames] [frame rate]
// With CLIP_FRAMES=DIR each frame is also written on its own there, for looking at.

string outDir = args.Length > 0 ? args[0] : Path.Combine("src", "Vellio", "assets", "Textures", "AR");
int width = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 512;
int frames = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 40;
float fps = args.Length > 3 ? float.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 10f;
int height = width * 9 / 16;
const int SUPER = 2;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var strip = Raylib.GenImageColor(width, height * frames, Color.Black);
for (int i = 0; i < frames; i++)
{
    var frame = Room.Draw(width * SUPER, height * SUPER, i / (float)frames);
    Raylib.ImageResize(ref frame, width, height);
    Raylib.ImageDraw(ref strip, frame, new Rectangle(0, 0, width, height), new Rectangle(0, i * height, width, height), Color.White);
    if (Environment.GetEnvironmentVariable("CLIP_FRAMES") is { Length: > 0 } dir) Raylib.ExportImage(frame, Path.Combine(dir, $"frame{i:00}.png"));
    Raylib.UnloadImage(frame);
}
Directory.CreateDirectory(outDir);
string png = Path.Combine(outDir, "CameraClipFrames.png");
if (!Raylib.ExportImage(strip, png)) { Console.Error.WriteLine("could not write " + png); return 1; }
Raylib.UnloadImage(strip);
var meta = new { Frames = "Textures/AR/CameraClipFrames", FrameRate = fps, FrameCount = frames, Width = width, Height = height };
File.WriteAllText(Path.Combine(outDir, "CameraClip.json"), JsonSerializer.Serialize(meta, new JsonSerializerOptions { WriteIndented = true }) + "\n");
Console.WriteLine($"{png}: {frames} frames of {width} x {height} at {fps} a second, {new FileInfo(png).Length / 1024} KiB");
return 0;

internal static class Room
{
    private const float FOV = 60f;

    /// <summary>One frame at <paramref name="phase"/> (0..1) of the loop.</summary>
    public static Image Draw(int w, int h, float phase)
    {
        float a = phase * MathF.Tau;
        // The hand: a little sway, a slow pan to and fro, a breath of roll.
        var pos = new Vector3(0.06f * MathF.Sin(a), 1.5f + 0.015f * MathF.Sin(2 * a), 0.03f * MathF.Sin(a + 1));
        float yaw = 2.5f * MathF.Sin(a + 0.4f), pitch = -15f + 0.7f * MathF.Sin(2 * a + 0.8f), roll = 0.6f * MathF.Sin(a + 2);
        var view = new View(pos, yaw, pitch, roll, w, h);
        // A cloud over the sun: 0 sunny, 1 overcast, back to sunny at the end of the loop.
        float cloud = 0.5f - 0.5f * MathF.Cos(a);
        float room = 1f - 0.08f * cloud;

        var img = new Canvas(w, h, Shade(new Color(226, 218, 204, 255), room));
        // The back wall, 5 m ahead, in bands for its gradient (lighter at the top).
        for (int b = 0; b < 16; b++)
        {
            float y0 = 3.4f * b / 16, y1 = 3.4f * (b + 1) / 16;
            view.Quad(ref img, new(-9, y0, 5), new(9, y0, 5), new(9, y1, 5), new(-9, y1, 5), Shade(Wall(y0), room), Shade(Wall(y0), room), Shade(Wall(y1), room), Shade(Wall(y1), room));
        }
        var skirting = Shade(new Color(244, 240, 232, 255), room);
        view.Quad(ref img, new(-9, 0, 4.99f), new(9, 0, 4.99f), new(9, 0.1f, 4.99f), new(-9, 0.1f, 4.99f), skirting, skirting, skirting, skirting);
        // The window, its sky dimming a little as the cloud comes.
        var frameC = Shade(new Color(198, 212, 228, 255), room);
        var glass = Shade(new Color(246, 248, 252, 255), 1f - 0.05f * cloud);
        Box(ref img, view, 1.9f, 3.5f, 1.5f, 2.6f, 4.98f, frameC);
        Box(ref img, view, 1.97f, 2.69f, 1.57f, 2.53f, 4.97f, glass);
        Box(ref img, view, 2.76f, 3.43f, 1.57f, 2.53f, 4.97f, glass);
        // The floor in tiles of half a metre, darker towards the viewer.
        for (int ix = -18; ix < 18; ix++)
            for (int iz = 0; iz < 8; iz++)
            {
                float x0 = ix * 0.5f, x1 = x0 + 0.5f, z0 = 1f + iz * 0.5f, z1 = z0 + 0.5f;
                view.Quad(ref img, new(x0, 0, z0), new(x1, 0, z0), new(x1, 0, z1), new(x0, 0, z1),
                    Shade(Floor(z0), room), Shade(Floor(z0), room), Shade(Floor(z1), room), Shade(Floor(z1), room));
            }
        // Sunlight through the window on the floor, fading as the cloud comes.
        float sun = 1f - 0.85f * cloud;
        if (sun > 0.02f)
        {
            Color Lit(float z) => Shade(Floor(z), room * (1f + 0.22f * sun));
            view.Quad(ref img, new(1.5f, 0.001f, 3.3f), new(2.9f, 0.001f, 3.3f), new(3.2f, 0.001f, 4.4f), new(1.8f, 0.001f, 4.4f), Lit(3.3f), Lit(3.3f), Lit(4.4f), Lit(4.4f));
        }
        var line = Shade(new Color(124, 86, 54, 255), room);
        for (int ix = -18; ix <= 18; ix++) view.Line(ref img, new(ix * 0.5f, 0.002f, 1f), new(ix * 0.5f, 0.002f, 5f), line);
        for (int iz = 0; iz <= 8; iz++) view.Line(ref img, new(-9, 0.002f, 1f + iz * 0.5f), new(9, 0.002f, 1f + iz * 0.5f), line);
        // A plant in the corner, nearer than the wall: it moves against it.
        var pot = Shade(new Color(106, 148, 90, 255), room);
        view.Quad(ref img, new(-3.55f, 0, 4.4f), new(-3.15f, 0, 4.4f), new(-3.15f, 0.95f, 4.4f), new(-3.55f, 0.95f, 4.4f), pot, pot, pot, pot);
        view.Disc(ref img, new(-3.35f, 1.3f, 4.35f), 0.5f, Shade(new Color(80, 128, 72, 255), room));
        return img.ToImage();
    }

    private static Color Wall(float y) => Mix(new Color(216, 204, 186, 255), new Color(234, 228, 218, 255), Math.Clamp(y / 3.4f, 0, 1));
    private static Color Floor(float z) => Mix(new Color(146, 100, 64, 255), new Color(180, 132, 90, 255), Math.Clamp((z - 1f) / 4f, 0, 1));

    private static Color Mix(Color a, Color b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)255);

    private static Color Shade(Color c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), (byte)255);

    private static void Box(ref Canvas img, View v, float x0, float x1, float y0, float y1, float z, Color c) =>
        v.Quad(ref img, new(x0, y0, z), new(x1, y0, z), new(x1, y1, z), new(x0, y1, z), c, c, c, c);

    private readonly struct View(Vector3 pos, float yaw, float pitch, float roll, int w, int h)
    {
        private readonly Quaternion mInv = Quaternion.Inverse(
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch * MathF.PI / 180) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathF.PI / 180));
        private readonly float mFocal = h / 2f / MathF.Tan(FOV / 2 * MathF.PI / 180);

        public Vector2 Project(Vector3 world, out float depth)
        {
            var c = Vector3.Transform(world - pos, mInv);
            depth = c.Z;
            return new Vector2(w / 2f + mFocal * c.X / c.Z, h / 2f - mFocal * c.Y / c.Z);
        }

        public void Quad(ref Canvas img, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd)
        {
            var pa = Project(a, out float za); var pb = Project(b, out float zb);
            var pc = Project(c, out float zc); var pd = Project(d, out float zd);
            if (za <= 0.05f || zb <= 0.05f || zc <= 0.05f || zd <= 0.05f) return;
            img.Triangle(pa, pb, pc, ca, cb, cc);
            img.Triangle(pa, pc, pd, ca, cc, cd);
        }

        public void Line(ref Canvas img, Vector3 a, Vector3 b, Color c)
        {
            var pa = Project(a, out float za); var pb = Project(b, out float zb);
            if (za <= 0.05f || zb <= 0.05f) return;
            var n = Vector2.Normalize(new Vector2(pb.Y - pa.Y, pa.X - pb.X));
            img.Triangle(pa - n, pb - n, pb + n, c, c, c);
            img.Triangle(pa - n, pb + n, pa + n, c, c, c);
        }

        public void Disc(ref Canvas img, Vector3 centre, float radius, Color c)
        {
            var p = Project(centre, out float z);
            if (z > 0.05f) img.Disc(p, mFocal * radius / z, c);
        }
    }
}

/// <summary>A picture drawn with plain triangles (colours blended across each), both windings.</summary>
internal sealed class Canvas
{
    private readonly int mW, mH;
    private readonly byte[] mPx;

    public Canvas(int w, int h, Color fill)
    {
        mW = w; mH = h; mPx = new byte[w * h * 4];
        for (int i = 0; i < mPx.Length; i += 4) { mPx[i] = fill.R; mPx[i + 1] = fill.G; mPx[i + 2] = fill.B; mPx[i + 3] = 255; }
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color ca, Color cb, Color cc)
    {
        float area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-6f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)))), x1 = Math.Min(mW - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)))), y1 = Math.Min(mH - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float wa = Edge(b, c, p) / area, wb = Edge(c, a, p) / area, wc = Edge(a, b, p) / area;
                if (wa < 0 || wb < 0 || wc < 0) continue;
                int i = (y * mW + x) * 4;
                mPx[i] = (byte)(ca.R * wa + cb.R * wb + cc.R * wc + 0.5f);
                mPx[i + 1] = (byte)(ca.G * wa + cb.G * wb + cc.G * wc + 0.5f);
                mPx[i + 2] = (byte)(ca.B * wa + cb.B * wb + cc.B * wc + 0.5f);
            }
    }

    public void Disc(Vector2 centre, float radius, Color c)
    {
        int x0 = Math.Max(0, (int)(centre.X - radius)), x1 = Math.Min(mW - 1, (int)(centre.X + radius) + 1);
        int y0 = Math.Max(0, (int)(centre.Y - radius)), y1 = Math.Min(mH - 1, (int)(centre.Y + radius) + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                if (Vector2.DistanceSquared(new Vector2(x + 0.5f, y + 0.5f), centre) > radius * radius) continue;
                int i = (y * mW + x) * 4;
                mPx[i] = c.R; mPx[i + 1] = c.G; mPx[i + 2] = c.B;
            }
    }

    public unsafe Image ToImage()
    {
        fixed (byte* p = mPx)
        {
            var view = new Image { Data = p, Width = mW, Height = mH, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ImageCopy(view);
        }
    }
}
