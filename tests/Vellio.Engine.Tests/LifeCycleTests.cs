/*
 * Drives small probe components through a headless TestWorld and compares what they logged or
 * measured with the expected result. The component tests watch when the engine calls each hook: on
 * adding, during a frame, at the end of a frame, and when a parent is switched on or off. The rest
 * check a scene load spread over frames and the way a child's pose is built from its parent's.
 * Time moves only when a test ticks the world, so each assertion between ticks pins down the
 * moment a call happens.
 */
using Xunit;
using Vellio.Engine;

namespace Vellio.Engine.Tests;

public class LifeCycleTests
{
    /// <summary>
    /// Each hook writes its own name, so one list comparison catches a missing, repeated or
    /// misplaced call.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Log = new();
        private void Note(string s) => Log.Add(s);
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        protected override void Update() => Note("Update");
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
    }

    [Fact]
    public void Component_calls_come_in_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        using var t = new TestWorld();
        var obj = t.World.Create("a");
        var r = obj.AddComponent<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], r.Log);
        // Start has to wait for this first frame; the check above shows that adding the component
        // brings only Awake and OnEnable.
        t.Frames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], r.Log);

        r.Log.Clear();
        // Step runs without EndFrame, which leaves a gap where the object is already destroyed by
        // request but the frame is still open.
        t.World.Step(TestWorld.DT);
        t.World.Destroy(obj);
        Assert.True(obj.IsAlive); // still there for the rest of the frame
        Assert.DoesNotContain("OnDestroy", r.Log);
        t.World.EndFrame();
        Assert.False(obj.IsAlive);
        Assert.Equal(["Update", "LateUpdate", "OnDisable", "OnDestroy"], r.Log);
        t.Frames(1);
        // One more frame must add nothing to the four entries, as a destroyed component gets no
        // further updates.
        Assert.Equal(4, r.Log.Count);
    }

    private sealed class Mover : Component
    {
        protected override void LateUpdate() => Transform.Position += System.Numerics.Vector3.UnitX;
    }

    private sealed class Marker : Component
    {
        /// <summary>
        /// Must be set before the first frame, because both late hooks read it without a null
        /// check.
        /// </summary>
        public SceneObject? Target;
        public float SeenInLate, SeenAfter;
        protected override void LateUpdate() => SeenInLate = Target!.Transform.Position.X;
        protected override void PostLateUpdate() => SeenAfter = Target!.Transform.Position.X;
    }

    // Something placed from a moving object's pose must see where it moved to this frame, whether its
    // component came before or after the one that moves it (late updates run in the order they were added).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_late_updates_everything_has_moved_whatever_the_order_of_the_components(bool markerFirst)
    {
        using var t = new TestWorld();
        var target = t.World.Create("walker");
        var markerObj = t.World.Create("card");
        if (!markerFirst) target.AddComponent<Mover>();
        var marker = markerObj.AddComponent<Marker>();
        marker.Target = target;
        if (markerFirst) target.AddComponent<Mover>();
        t.Frames(3);
        Assert.Equal(3f, marker.SeenAfter);
        // The mover adds 1 to X in each late update, so three frames end at 3. A marker added
        // first reads before the third move and sees 2, while one added second sees 3.
        // PostLateUpdate gives 3 in both orders.
        Assert.Equal(markerFirst ? 2f : 3f, marker.SeenInLate);
    }

    [Fact]
    public void Inactive_parents_hold_back_children_until_activated()
    {
        using var t = new TestWorld();
        var parent = t.World.Create("p");
        parent.SetActive(false);
        var child = t.World.Create("c", parent);
        var r = child.AddComponent<Recorder>();
        t.Frames(2);
        // Even Awake is held back, although the component was added and two frames have passed.
        Assert.Empty(r.Log);
        parent.SetActive(true);
        t.Frames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], r.Log);
        r.Log.Clear();
        parent.SetActive(false);
        // No frame is ticked here: OnDisable has to come from within SetActive itself.
        Assert.Equal(["OnDisable"], r.Log);
    }

    [Fact]
    public void Objects_kept_on_load_survive_a_scene_load_and_others_do_not()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register("A", w => w.Create("fromA"));
        t.World.Scenes.Register("B", w => w.Create("fromB"));
        t.World.Scenes.Load("A");
        var kept = t.World.Create("kept");
        t.World.KeepOnLoad(kept);
        // Only the parent was marked to be kept, so this child can survive only through it.
        var keptChild = t.World.Create("keptChild", kept);
        var op = t.World.Scenes.LoadAsync("B");
        var progress = new List<float>();
        while (!op.IsDone) { t.Frames(1); progress.Add(op.Progress); }
        Assert.True(progress.Count >= 2, "a load takes more than one frame");
        // Sorting leaves the list as it was only if progress never went down from one frame to the
        // next.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal("B", t.World.Scenes.ActiveSceneName);
        Assert.Null(t.World.Find("fromA"));
        Assert.NotNull(t.World.Find("fromB"));
        Assert.True(kept.IsAlive && keptChild.IsAlive);
    }

    [Fact]
    public void Transforms_compose_through_parents()
    {
        using var t = new TestWorld();
        var p = t.World.Create("p");
        p.Transform.LocalPosition = new(10, 0, 0);
        p.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI / 2);
        var c = t.World.Create("c", p);
        c.Transform.LocalPosition = new(0, 0, 1);
        var w = c.Transform.Position;
        // A quarter turn about Y carries the child's local (0, 0, 1) to (1, 0, 0), and the
        // parent's 10 makes X 11 and Z 0.
        Assert.Equal(11f, w.X, 3);
        Assert.Equal(0f, w.Z, 3);
        // The parent still stands at X 10 and turned, so the setter has to convert this world
        // position into a local one.
        c.Transform.Position = new(0, 0, 0);
        Assert.Equal(0f, c.Transform.Position.X, 3);
        t.World.SetParent(c, null, keepWorld: true);
        Assert.Equal(0f, c.Transform.Position.X, 3);
    }
}
