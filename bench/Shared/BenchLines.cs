using System.Numerics;
using Vellio.Engine;

/// <summary>What the benchmarks draw as a room full of lines: every look, each line at its full length.</summary>
internal static class BenchLines
{
    /// <summary>A brush's worth of full glowing lines, in every look, in spirals around <paramref name="at"/>; the points made.</summary>
    public static int Spirals(World w, int lines, Vector3 at)
    {
        Prop.BrushLooks.Register(w);
        var looks = Prop.BrushLooks.All;
        int points = 0;
        for (int i = 0; i < lines; i++)
        {
            var line = w.Assets.Load<Vellio.Engine.Template>(Prop.BrushLooks.LINE_TEMPLATE_PREFIX + looks[i % looks.Count].Id)!.Instantiate(w).GetComponent<VolumetricLine>()!;
            float start = i * MathF.Tau / lines, radius = 2f + 0.7f * (i % 5);
            for (int j = 0; j < Prop.PropBrushMono.MAX_POSITIONS_COUNT; j++)
            {
                float t = j / (float)(Prop.PropBrushMono.MAX_POSITIONS_COUNT - 1), a = start + t * MathF.PI * 1.5f;
                float r = radius + 0.35f * MathF.Sin(t * MathF.Tau * 3 + i);
                line.AddVertex(at + new Vector3(MathF.Cos(a) * r, 0.35f + 2.1f * t + 0.25f * MathF.Sin(t * MathF.Tau * 4 + i), MathF.Sin(a) * r));
            }
            points += line.VertexCount;
        }
        return points;
    }
}
