/*
 * Measures the bytes allocated per frame after a warm-up and demands zero, once for components and
 * routines and once for a busy interface. Both tests build their scene first and then pass a frame
 * action to LeastWindow, which does the counting. Afterwards they check that the scene was really
 * at work, since an idle one would also allocate nothing.
 */
using System.Collections;
using System.Numerics;
using Raylib_cs;
using Vellio.Engine.Tests.Toolkit;
using Vellio.Engine.UI;
using Xunit;

namespace Vellio.Engine.Tests;

/// <summary>Once warmed up, the engine's frame (component walk, routines, UI layout, hit testing, pointer events) allocates nothing.</summary>
public class FrameAllocationTests
{
    // The least of three windows: a per-frame allocation shows in every one, a one-off of the
    // runtime (tiered JIT on a loaded machine) in one at most.
    private static long LeastWindow(World world, Action frame, int frames = 60)
    {
        // Warm-up: first-time costs such as JIT compilation and growing buffers fall in these
        // frames, which are not counted.
        for (int i = 0; i < frames; i++) frame();
        long least = long.MaxValue;
        // Stops at the first clean window. Windows of 512 and 0 bytes pass, while 40, 40 and 40
        // leave 40 and fail.
        for (int w = 0; w < 3 && least > 0; w++)
        {
            // The counter covers the calling thread alone, so the frame has to do its work on this
            // thread to be measured.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) frame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        if (least > 0)
        {
            // Say where: one more window with the probe on.
            var probe = new FrameProbe();
            world.Probe = probe;
            for (int i = 0; i < frames; i++) frame();
            world.Probe = null;
            Assert.Fail($"{least} bytes in {frames} frames; by site: " + string.Join("; ", probe.Sites().Take(8).Select(x => $"{x.Site} {x.Type?.Name} {x.Bytes} B")));
        }
        return least;
    }

    private sealed class Ticker : Component
    {
        public int Updates, LateUpdates;
        protected override void Update() => Updates++;
        protected override void LateUpdate() => LateUpdates++;
    }

    /// <summary>
    /// Goes through the different kinds of wait in an endless routine, so that each kind is resumed
    /// during the measurement.
    /// </summary>
    private sealed class Waiter : Component
    {
        // Yield instructions hold no state of a run: one instance serves every wait.
        private readonly WaitForSeconds mSecond = new(0.05f);
        private readonly WaitForSecondsRealtime mReal = new(0.05f);
        private WaitUntil? mEven;
        public int Steps;

        protected override void Start()
        {
            // Built here because a field initializer cannot use World. Kept in a field, the
            // condition and its delegate are created once and not on every round.
            mEven = new WaitUntil(() => World.Time.FrameCount % 2 == 0);
            StartRoutine(Loop());
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                Steps++;
                yield return null;
                yield return mSecond;
                yield return mReal;
                yield return WaitForEndOfFrame.Instance;
                yield return mEven;
            }
        }
    }

    [Fact]
    public void Components_and_routines_run_without_allocating()
    {
        using var t = new TestWorld();
        var root = t.World.Create("Root");
        var tickers = new List<Ticker>();
        var waiters = new List<Waiter>();
        for (int i = 0; i < 20; i++)
        {
            var o = t.World.Create("O" + i, root);
            tickers.Add(o.AddComponent<Ticker>());
            waiters.Add(o.AddComponent<Waiter>());
        }
        Assert.Equal(0, LeastWindow(t.World, () => t.World.Tick(1f / 60f)));
        // One warm-up and at least one measured window make 120 frames or more, so over 100
        // updates shows that every component ran throughout.
        Assert.All(tickers, k => Assert.True(k.Updates > 100 && k.LateUpdates == k.Updates));
        Assert.All(waiters, w => Assert.True(w.Steps > 5, $"{w.Steps} steps"));
    }

    [Fact]
    public void A_busy_interface_lays_out_hit_tests_and_sends_pointer_events_without_allocating()
    {
        using var s = new UIScene();
        // A second canvas on top with the same sort order, so sorting has ties to keep in order.
        var over = UIFactory.Canvas(s.World, "Over", 0, CanvasRenderMode.ScreenSpaceOverlay);
        var column = UIFactory.Node(s.Root, "Column");
        column.Rect().Anchor(new Vector2(0.25f, 0.5f), new Vector2(300, 600));
        var v = column.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 6;
        var buttons = new List<Button>();
        for (int i = 0; i < 6; i++)
        {
            UIFactory.Paragraph(column, "P" + i, "A paragraph that wraps over more than one line of the column " + i);
            buttons.Add(UIFactory.Button(column, "B" + i, "Button " + i));
        }
        var row = UIFactory.Node(over.Owner, "Row");
        row.Rect().Anchor(new Vector2(0.75f, 0.2f), new Vector2(400, 50));
        row.AddComponent<HorizontalLayoutGroup>().MirrorForRightToLeft = true;
        // Arabic text brings right-to-left handling into the measured frames.
        UIFactory.Label(row, "Arabic", "مرحبا");
        UIFactory.Icon(row, "Icon", "check");
        var grid = UIFactory.Node(over.Owner, "Grid");
        grid.Rect().Anchor(new Vector2(0.75f, 0.5f), new Vector2(400, 200));
        grid.AddComponent<GridLayoutGroup>().CellSize = new Vector2(60, 60);
        for (int i = 0; i < 12; i++) UIFactory.Box(grid, "Cell" + i, new Color(255, 255, 255, 40));
        var list = UIFactory.RecyclingList(over.Owner, "List", 40);
        list.Rect().Anchor(new Vector2(0.75f, 0.85f), new Vector2(400, 160));
        list.RegisterItemTemplate("row", () => UIFactory.Label(s.World.Create("Row"), "Text", "row").Owner);
        list.ItemProvider = (l, i) => l.NewListItem("row");
        list.SetListItemCount(200);
        // Layout has to run before the centres below are read, or the pointer would be sent to
        // places where no button is.
        s.Frame(2);

        // Every frame the pointer crosses from one button to the next and the list scrolls a little.
        int frame = 0;
        // Worked out once, ahead of the frames, because the query and its array would themselves
        // allocate.
        var centers = buttons.Select(b => s.Canvas.CanvasToScreen(s.Center(b))).ToArray();
        var listCenter = over.CanvasToScreen(list.Rect().Rect.Center);
        void Frame()
        {
            int k = frame++;
            // Every fourth frame goes to the list and the others to a button: frames 0 to 7 visit
            // buttons 0, 1, 2, the list, 4, 5, 0, the list. Over 12 frames each button gets its
            // turn.
            s.World.Input.SimulateMouseMove(k % 4 == 3 ? listCenter : centers[k % centers.Length]);
            // The wheel turns one way at frame 3 and back at frame 7, so the list keeps moving
            // without running off to its end.
            if (k % 4 == 3) s.World.Input.SimulateWheel(k % 8 == 3 ? -1 : 1);
            s.World.Tick(1f / 60f);
        }
        Assert.Equal(0, LeastWindow(s.World, Frame));
        // These checks make the zero meaningful: the buttons got a height, the list shows items,
        // and a hit at the list's centre lands on the upper canvas.
        Assert.All(buttons, b => Assert.True(b.GetComponent<RectTransform>()!.Rect.Height > 0));
        Assert.True(list.ShownItems.Count > 0);
        Assert.Same(UISystem.Get(s.World).Raycast(listCenter).canvas, over);
    }
}
