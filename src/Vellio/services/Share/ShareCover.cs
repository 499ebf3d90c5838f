/*
 * Paints the fallback share picture pixel by pixel and registers it under an asset path, so
 * ShareMgr can load it like any other texture when it has no screenshot. Draw fills an RGBA buffer
 * with the sky first and then lays two centred text lines over it.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;

namespace Share;

/// <summary>"Textures/UIs/Cover_S1024_Read_UnCompress": the picture shared without a screenshot, drawn in code: the name over the evening sky of the plaza.</summary>
public static class ShareCover
{
    public const string PATH = "Textures/UIs/Cover_S1024_Read_UnCompress";
    public const int SIZE = 1024;

    public static void Register(World world) => world.Assets.RegisterTexture(PATH, Draw);

    public static Texture Draw()
    {
        var px = new byte[SIZE * SIZE * 4];
        var top = new Vector3(0.10f, 0.13f, 0.32f);
        var bottom = new Vector3(0.93f, 0.42f, 0.47f);
        var glow = new Vector2(SIZE * 0.5f, SIZE * 0.42f);
        for (int y = 0; y < SIZE; y++)
        {
            // The exponent holds the top colour longer: halfway down, 0.5^1.6 is about 0.33, so
            // only a third of the blend is done.
            var row = Vector3.Lerp(top, bottom, MathF.Pow(y / (float)(SIZE - 1), 1.6f));
            for (int x = 0; x < SIZE; x++)
            {
                float d = Vector2.Distance(new Vector2(x, y), glow) / SIZE;
                // The glow fades to nothing at 0.34 of the width, about 348 pixels; at its centre
                // it adds about 0.26 to green and blue.
                var c = row + new Vector3(0.0f, 0.55f, 0.55f) * MathF.Max(0, 0.34f - d) * 1.4f;
                int i = (y * SIZE + x) * 4;
                // Clamping comes before the cast, as a sum above 1 would not fit a byte.
                px[i] = (byte)(Math.Clamp(c.X, 0, 1) * 255);
                px[i + 1] = (byte)(Math.Clamp(c.Y, 0, 1) * 255);
                px[i + 2] = (byte)(Math.Clamp(c.Z, 0, 1) * 255);
                px[i + 3] = 255;
            }
        }
        var title = new TextStyle { FontSize = 190, Bold = true, Align = TextAlign.Center, WordWrap = false, RichText = false };
        var line = new TextStyle { FontSize = 54, Align = TextAlign.Center, WordWrap = false, RichText = false, Color = new TextColor(235, 240, 255) };
        TextEngine.Draw(TextEngine.Shared.Layout("Vellio", title, SIZE), px, SIZE, SIZE, SIZE * 4, 1, 0, SIZE * 0.33f);
        TextEngine.Draw(TextEngine.Shared.Layout("Meet, talk and play together", line, SIZE), px, SIZE, SIZE, SIZE * 4, 1, 0, SIZE * 0.56f);
        return new Texture("Cover", SIZE, SIZE, px);
    }
}
