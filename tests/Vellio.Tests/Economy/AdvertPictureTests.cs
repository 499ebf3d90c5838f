using System.Numerics;
using VeAvatars;
using Vellio.Engine;
using Xunit;

namespace Vellio.Tests.Economy;

/// <summary>The advert card's figure: every avatar whole in the picture, head to feet.</summary>
public class AdvertPictureTests
{
    /// <summary>The figure's box in world space, from the meshes the avatar is drawn with.</summary>
    private static (Vector3 min, Vector3 max) FigureBox(World w, AvatarStyle style)
    {
        var avatar = AvatarBuilder.Build(w, style, AvatarTemplates.VrmIdOf(style), asCharacter: false);
        w.Tick(1f / 60f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in avatar.GetComponentsInChildren<Vellio.Engine.MeshRenderer>())
        {
            if (r.Mesh == null) continue;
            var m = r.LocalOffset * r.Transform.WorldMatrix;
            var (a, b) = (r.Mesh.BoundsMin, r.Mesh.BoundsMax);
            for (int i = 0; i < 8; i++)
            {
                var p = Vector3.Transform(new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z), m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        w.Destroy(avatar);
        return (min, max);
    }

    /// <summary>Where a world point falls in the square picture: -1 to 1 across and up.</summary>
    private static Vector2 Project(AvatarPreview.Framing f, Vector3 p)
    {
        var view = Matrix4x4.CreateLookAt(f.Eye, f.Target, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(AvatarPreview.FIELD_OF_VIEW * MathF.PI / 180f, 1f, 0.1f, 100f);
        var c = Vector4.Transform(new Vector4(p, 1), view * proj);
        return new Vector2(c.X / c.W, c.Y / c.W);
    }

    [Fact]
    public void Every_avatar_stands_whole_in_the_advert_picture_from_its_hair_to_its_shoes()
    {
        var w = new World(new EngineOptions { Headless = true });
        using var _ = w.Enter();
        foreach (var style in AvatarStyles.All)
        {
            var (min, max) = FigureBox(w, style);
            Assert.True(max.Y - min.Y > 0.9f, $"{style.Id}: a figure of {max.Y - min.Y:0.00} m");
            var framing = AvatarPreview.FramingFor(style.Height, fullLength: true);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                var at = Project(framing, corner);
                Assert.True(MathF.Abs(at.X) < 0.97f && MathF.Abs(at.Y) < 0.97f,
                    $"{style.Id} ({style.Height}): the figure's corner {corner} falls at {at}, outside the picture");
            }
            Assert.True(Project(framing, new Vector3(0, max.Y, 0)).Y < 0.97f && Project(framing, new Vector3(0, min.Y, 0)).Y > -0.97f);
            // Not lost in the picture either: the figure fills most of its height.
            float span = Project(framing, new Vector3(0, max.Y, 0)).Y - Project(framing, new Vector3(0, min.Y, 0)).Y;
            Assert.True(span > 1.3f, $"{style.Id}: the figure fills only {span / 2:P0} of the picture's height");
        }
        w.Shutdown();

        // The adverts show these whole figures, not the store's pictures cut at the hips.
        var avatars = Ads.AdsPrimary.ADVERTS.Concat(Ads.AdsFallback.ADVERTS).Where(a => a.Picture.StartsWith("Textures/Avatar", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(avatars);
        Assert.All(avatars, a => Assert.StartsWith(AvatarTemplates.FIGURE_PREFIX, a.Picture, StringComparison.Ordinal));
    }
}
