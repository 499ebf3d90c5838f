/*
 * Tests a UI layer that can be drawn once into a picture and shown from it until something in it
 * changes. LayerFixture builds one dialog under such a layer, plus a label outside it. The state
 * tests need no window: they compare the layer's hash before and after a change, and at rest. The
 * window tests render the scene, read the layer's counters to see whether it was drawn directly,
 * recorded or reused, and compare its pixels with direct drawing. Most tests call Settle first,
 * because eased looks change the hash for some frames.
 */
using System.Numerics;
using Raylib_cs;
using Vellio.Engine.UI;
using Xunit;
using Image = Vellio.Engine.UI.Image;

namespace Vellio.Engine.Tests.Toolkit;

/// <summary>A dimmed layer with a card of the usual widgets (shadow, rounded shapes, text, a clipped list, a field, a picture) under a cached layer.</summary>
internal sealed class LayerFixture : IDisposable
{
    public readonly UIScene S;
    public readonly CachedLayer Layer;
    public readonly CanvasGroup Group;
    public readonly Image Card;
    public readonly Label Title;
    public readonly Button Ok;
    public readonly ScrollView List;
    public readonly InputField Field;
    public readonly RawImage Picture;
    public readonly Texture Pixels;
    public readonly Label Outside;

    public LayerFixture(int w = 640, int h = 360)
    {
        S = new UIScene(w, h);
        // The reference size equals the scene size, so layout units match pixels; the window tests
        // index pixels by the card's rectangle.
        S.Canvas.ReferenceResolution = new Vector2(w, h);
        var root = UIFactory.Node(S.Root, "Dialog");
        root.Rect().Stretch();
        Layer = root.AddComponent<CachedLayer>();
        // Sits on the same node as the layer, so changing its opacity fades the whole dialog and
        // has to count as a change of the layer.
        Group = root.AddComponent<CanvasGroup>();
        UIFactory.Box(root, "Dim", new Color(0, 0, 20, 110)).Rect().Stretch();
        Card = UIFactory.Panel(root, "Card");
        Card.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(440, 300));
        Title = UIFactory.Label(Card.Owner, "Title", "Hello <b>Vellio</b> مرحبا", 22, false, Color.White);
        Title.Rect().StretchX(0, 40, 24, 24, 30);
        Ok = UIFactory.Button(Card.Owner, "Ok", "OK");
        Ok.Rect().Anchor(new Vector2(1, 1), new Vector2(120, 44), new Vector2(-20, -20));
        Ok.Rect().Pivot = new Vector2(1, 1);
        var (list, content) = UIFactory.ScrollView(Card.Owner, "List");
        list.Rect().Anchor(new Vector2(0, 0), new Vector2(220, 120), new Vector2(24, 80));
        list.Rect().Pivot = Vector2.Zero;
        for (int i = 0; i < 8; i++) UIFactory.Paragraph(content.Owner, "Line" + i, "Line number " + i + " of the list");
        List = list;
        Field = UIFactory.InputField(Card.Owner, "Name", "Your name");
        Field.Rect().Anchor(new Vector2(1, 0), new Vector2(160, 44), new Vector2(-24, 80));
        Field.Rect().Pivot = new Vector2(1, 0);
        var bytes = new byte[8 * 8 * 4];
        // Red grows by 12 from pixel to pixel and wraps in the byte: pixel 21 has 252, pixel 22
        // has 264 - 256 = 8. Alpha is 255 throughout.
        for (int i = 0; i < bytes.Length; i += 4) { bytes[i] = (byte)(i * 3); bytes[i + 1] = 90; bytes[i + 2] = 200; bytes[i + 3] = 255; }
        Pixels = new Texture("pixels", 8, 8, bytes);
        Picture = UIFactory.Node(Card.Owner, "Picture").AddComponent<RawImage>();
        Picture.Texture = Pixels;
        Picture.Rect().Anchor(new Vector2(0, 1), new Vector2(48, 48), new Vector2(24, -24));
        Picture.Rect().Pivot = new Vector2(0, 1);
        // Hangs from the scene's root beside the dialog, so a change to it belongs to the whole UI
        // but not to the layer.
        Outside = UIFactory.Label(S.Root, "Outside", "Not in the layer", 16, false, Color.White);
        Outside.Rect().Anchor(new Vector2(0, 0), new Vector2(200, 30), new Vector2(110, 20));
        S.Frame(2);
    }

    public UISystem UI => UISystem.Get(S.World);
    /// <summary>
    /// The call to Signature is made for its effect, not its result: it brings the layer's own
    /// signature up to date before that is read.
    /// </summary>
    public ulong Hash() { UI.Signature(); return Layer.Signature; }

    /// <summary>Steps frames until ten frames in a row hash the same (eased looks settle; their tails move in steps).</summary>
    public ulong Settle()
    {
        ulong last = Hash();
        // Any change sets the run of equal frames back to 0, so a slow fade that holds still for a
        // few frames is not taken for rest. A state that never holds for ten frames ends in the
        // exception after 1200.
        for (int i = 0, same = 0; i < 1200; i++)
        {
            S.Frame();
            ulong now = Hash();
            same = now == last ? same + 1 : 0;
            if (same == 10) return now;
            last = now;
        }
        throw new Xunit.Sdk.XunitException("the layer's state never settled");
    }

    public void Dispose() { Pixels.Dispose(); S.Dispose(); }
}

public class CachedLayerStateTests
{
    /// <summary>
    /// Hands over only the names. The test looks its action up by name, since strings can be listed
    /// and shown as separate cases while delegates cannot be serialized.
    /// </summary>
    public static TheoryData<string> Changes() => new(sChanges.Keys);

    /// <summary>
    /// Each action works on a settled fixture and leaves the last frame to the test. Updating the
    /// picture's pixels keeps the same Texture object, so the hash must follow its content and not
    /// just which texture is set. A new kind of state that affects drawing deserves an entry here.
    /// </summary>
    private static readonly Dictionary<string, Action<LayerFixture>> sChanges = new()
    {
        ["a child's text"] = f => f.Title.Text = "Another title",
        ["a child's colour"] = f => f.Title.Color = new Color(255, 80, 80, 255),
        ["a panel's size"] = f => f.Card.Rect().SizeDelta += new Vector2(30, 0),
        ["a button's place"] = f => f.Ok.Rect().AnchoredPosition += new Vector2(-6, 0),
        ["a shadow"] = f => f.Card.GetComponent<DropShadow>()!.Offset = new Vector2(0, 24),
        ["hover"] = f => f.S.Move(f.S.Center(f.Ok)),
        ["press"] = f => { f.S.Move(f.S.Center(f.Ok)); f.Settle(); f.S.Down(); },
        ["scroll"] = f => { f.S.Move(f.S.Center(f.List)); f.Settle(); f.S.World.Input.SimulateWheel(-1); },
        ["the group's opacity"] = f => f.Group.Alpha = 0.6f,
        ["a child hidden"] = f => f.Ok.Owner.SetActive(false),
        ["a graphic switched off"] = f => f.Card.Enabled = false,
        ["a picture's pixels"] = f => f.Pixels.Update(new byte[8 * 8 * 4]),
        ["another picture"] = f => f.Picture.Texture = null,
        ["focus on the field"] = f => f.S.Click(f.Field),
        ["the canvas scale"] = f => f.S.World.Screen.SetSize(1280, 720, 2f),
        ["the default language"] = f => f.UI.DefaultLanguage = "ar",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_what_the_layer_draws_changes_its_state_hash(string change)
    {
        using var f = new LayerFixture();
        // Taken at rest; otherwise the tail of an easing could change the hash and hide a change
        // that goes unnoticed.
        ulong before = f.Settle();
        sChanges[change](f);
        f.S.Frame();
        Assert.NotEqual(before, f.Hash());
    }

    [Fact]
    public void Frames_without_change_keep_the_hash_and_a_change_outside_the_layer_is_not_its_change()
    {
        using var f = new LayerFixture();
        ulong layer = f.Settle(), all = f.UI.Signature();
        f.S.Frame(30);
        // The same text in a new string, the pointer over the dimmed area (nothing reacts there).
        f.Title.Text = new string(f.Title.Text.AsSpan());
        // The card is 440 by 300 in the middle of 640 by 360, so it covers x 100 to 540 and y 30
        // to 330, and this point lies outside it.
        f.S.Move(new Vector2(8, 350));
        f.S.Frame(30);
        Assert.Equal(layer, f.Hash());
        Assert.Equal(all, f.UI.Signature());

        f.Outside.Text = "Changed";
        f.S.Frame();
        Assert.Equal(layer, f.Hash());
        // The whole UI's signature must notice the outside label even though the layer's does not.
        Assert.NotEqual(all, f.UI.Signature());
    }

    [Fact]
    public void Eased_hover_looks_settle_so_the_layer_comes_to_rest_after_the_pointer_leaves()
    {
        using var f = new LayerFixture();
        ulong rest = f.Settle();
        f.S.Move(f.S.Center(f.Ok));
        f.Settle();
        f.S.Move(new Vector2(8, 350));
        // Coming to rest is not enough: the hash must return to the exact value it had before the
        // hover, so no trace of the easing may remain.
        Assert.Equal(rest, f.Settle());
    }

    [Fact]
    public void A_focused_field_blinks_its_caret_so_its_layer_keeps_changing()
    {
        using var f = new LayerFixture();
        f.S.Click(f.Field);
        var seen = new HashSet<ulong>();
        // The set keeps distinct hashes, so two are enough to show that the caret went on or off
        // within the 80 frames.
        for (int i = 0; i < 80; i++) { f.S.Frame(); seen.Add(f.Hash()); }
        Assert.True(seen.Count >= 2, "the caret's blink shows in the state");
    }

    /// <summary>
    /// Overrides Draw and nothing else, so whatever the base class reports as its state is what
    /// gets hashed.
    /// </summary>
    private sealed class UnknownGraphic : Graphic
    {
        public override void Draw(UIDrawContext ctx, UIRect rect) { }
    }

    [Fact]
    public void A_graphic_that_cannot_describe_its_state_keeps_its_layer_changing()
    {
        using var f = new LayerFixture();
        UIFactory.Node(f.Card.Owner, "Custom").AddComponent<UnknownGraphic>();
        f.S.Frame();
        // Both hashes are taken with no frame between them and still must differ. A layer holding
        // such a graphic therefore never looks unchanged, and an old picture of it is not kept on
        // show.
        Assert.NotEqual(f.Hash(), f.Hash());
    }
}

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other, which matters because
/// Raylib has a single window per process.
/// </summary>
[Collection("UI window")]
public class CachedLayerWindowTests
{
    /// <summary>
    /// Takes the largest difference among red, green and blue; alpha is ignored. With a tolerance
    /// of 3, (10, 20, 30) against (12, 20, 34) differs by 4 and counts. The worst value also
    /// includes differences within the tolerance. The first picture's size sets the loops, so the
    /// second must be at least as large.
    /// </summary>
    private static (int differing, int worst) Compare(Color[,] a, Color[,] b, int tolerance)
    {
        int n = 0, worst = 0;
        for (int y = 0; y < a.GetLength(1); y++)
            for (int x = 0; x < a.GetLength(0); x++)
            {
                var p = a[x, y]; var q = b[x, y];
                int d = Math.Max(Math.Max(Math.Abs(p.R - q.R), Math.Abs(p.G - q.G)), Math.Abs(p.B - q.B));
                worst = Math.Max(worst, d);
                if (d > tolerance) n++;
            }
        return (n, worst);
    }

    private static unsafe void Save(Color[,] px, string path)
    {
        int w = px.GetLength(0), h = px.GetLength(1);
        var img = Raylib.GenImageColor(w, h, Color.Black);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) Raylib.ImageDrawPixel(ref img, x, y, px[x, y]);
        // Raylib picks the file format from the extension, so the path has to end in one it knows.
        Raylib.ExportImage(img, path);
        // The image's pixels are native memory that the garbage collector does not free.
        Raylib.UnloadImage(img);
    }

    /// <summary>
    /// Renders the same scene with the layer switched off and compares. The cached picture must
    /// come from the scene's present state, as no frame is stepped here. The layer is on again
    /// afterwards, but this extra render means callers read the counters they need before or afresh
    /// after it.
    /// </summary>
    private static void AssertLooksAsDrawnDirectly(LayerFixture f, Color[,] cached)
    {
        f.Layer.Enabled = false;
        var direct = WindowDrawTests.Render(f.S.World, 640, 360);
        f.Layer.Enabled = true;
        var (n, worst) = Compare(cached, direct, 3);
        // Only on a mismatch and when the variable is set: its value is the start of the path, to
        // which "-cached.png" and "-direct.png" are added.
        if (n > 0 && Environment.GetEnvironmentVariable("UICACHE_DUMP") is { } dump) { Save(cached, dump + "-cached.png"); Save(direct, dump + "-direct.png"); }
        Assert.True(n == 0, $"{n} pixels differ by more than 3 (worst {worst}) between the layer's picture and direct drawing");
        // Not two empty pictures: the card is there.
        var card = f.Card.RectTransform!.Rect;
        var mid = cached[(int)(card.X + card.Width * 0.3f), (int)card.Center.Y];
        Assert.True(mid.B > mid.G, $"card colour {mid.R},{mid.G},{mid.B}");
    }

    [Fact]
    public void A_layer_is_pictured_once_shown_from_its_picture_with_the_same_pixels_and_pictured_again_after_a_change()
    {
        // Stands before the try, so a skipped test does not close a window that was never opened.
        if (!WindowDrawTests.OpenWindow()) Assert.Skip("no display: run under xvfb-run to check drawing");
        try
        {
            // Declared inside the try, so the fixture and its texture are disposed before the
            // finally block closes the window.
            using var f = new LayerFixture();
            var l = f.Layer;
            WindowDrawTests.Render(f.S.World, 640, 360);
            Assert.Equal((0, 1, 0), (l.Recorded, l.DrawnDirectly, l.Reused)); // first seen: drawn as it is
            WindowDrawTests.Render(f.S.World, 640, 360);
            // The second render finds the same state as the first, and only then is a picture
            // made; the third is served from it.
            Assert.Equal(1, l.Recorded);
            var cached = WindowDrawTests.Render(f.S.World, 640, 360);
            Assert.Equal((1, 1), (l.Recorded, l.Reused));
            AssertLooksAsDrawnDirectly(f, cached);

            // Lets the scene rest, then renders twice so the layer has an up-to-date picture
            // before the counts are taken.
            f.Settle();
            WindowDrawTests.Render(f.S.World, 640, 360);
            WindowDrawTests.Render(f.S.World, 640, 360);
            long recorded = l.Recorded, reused = l.Reused;
            f.S.Frame(5);
            WindowDrawTests.Render(f.S.World, 640, 360);
            // Five frames passed without a visible change, so the picture is used once more and
            // not made again.
            Assert.Equal((recorded, reused + 1), (l.Recorded, l.Reused));

            // A new text after rest is pictured at once, and what it shows is the new text.
            f.Title.Text = "A different title";
            f.S.Frame();
            var changed = WindowDrawTests.Render(f.S.World, 640, 360);
            Assert.Equal(recorded + 1, l.Recorded);
            AssertLooksAsDrawnDirectly(f, changed);
            // The pictures before and after must differ, or a title that failed to change in both
            // ways of drawing would pass.
            Assert.NotEqual(0, Compare(cached, changed, 3).differing);

            // Changing every frame: drawn directly, pictured again once it stops.
            for (int i = 0; i < 4; i++) { f.Group.Alpha = 0.5f + i * 0.1f; f.S.Frame(); WindowDrawTests.Render(f.S.World, 640, 360); }
            // Opacity goes through 0.5, 0.6, 0.7 and 0.8, a new state for each render. The bound
            // is a minimum because a change right after a rest is pictured and not drawn directly.
            Assert.True(l.DrawnDirectly >= 3, $"drawn directly {l.DrawnDirectly} times while it faded");
            long beforeRest = l.Recorded;
            WindowDrawTests.Render(f.S.World, 640, 360);
            var faded = WindowDrawTests.Render(f.S.World, 640, 360);
            // Two renders at the final opacity make exactly one new picture: the first records it
            // and the second reuses it.
            Assert.Equal(beforeRest + 1, l.Recorded);
            AssertLooksAsDrawnDirectly(f, faded);
        }
        finally { Raylib.CloseWindow(); }
    }

    [Fact]
    public void A_layer_inside_a_clip_and_a_scrolled_list_inside_a_layer_look_as_drawn_directly()
    {
        if (!WindowDrawTests.OpenWindow()) Assert.Skip("no display: run under xvfb-run to check drawing");
        try
        {
            using var f = new LayerFixture();
            // The list scrolled part way (its own clip inside the picture), and the whole layer under an outer clip.
            f.List.ScrollPosition = 30;
            var clipHolder = UIFactory.Node(f.S.Root, "Clip");
            // Smaller than the 440 by 300 card, so the outer clip cuts through the card itself and
            // not only the dimmed area around it.
            clipHolder.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(400, 260));
            clipHolder.AddComponent<RectMask>();
            f.Layer.Owner.Transform.SetParent(clipHolder.Transform);
            // Lets the layout follow the new parent before anything is rendered.
            f.S.Frame(2);
            // Three renders take the layer from first seen, through recorded, to shown from its
            // picture.
            for (int i = 0; i < 3; i++) WindowDrawTests.Render(f.S.World, 640, 360);
            Assert.True(f.Layer.Reused >= 1, "shown from its picture");
            AssertLooksAsDrawnDirectly(f, WindowDrawTests.Render(f.S.World, 640, 360));
        }
        finally { Raylib.CloseWindow(); }
    }
}
