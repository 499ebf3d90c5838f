/*
 * Tests that run whole games in one process against a realtime service and check that what one
 * player draws with a brush shows up point for point in the other players' copies of it.
 * TwoInARoom signs two games into one room and waits for the brushes; a test then draws, either
 * through the brush's own calls (Draw) or through simulated mouse and keys, and polls with
 * rig.Until until Lines gives equal snapshots on both sides. Nothing arrives at the other game at
 * once, so a comparison of two games belongs inside such a wait. State of a game is read and
 * changed through its Read and Do. The later tests cover the limits on points and lines, malformed
 * streams, and the agreement between the service's limit and the brush's.
 */
using System.Numerics;
using Prop;
using Raylib_cs;
using UI;
using Vellio.Engine;
using Vellio.Realtime.Client;
using Vellio.Realtime.Server;
using Vellio.Tests.Players;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Props;

// Beside the frame allocation check, never with it: while these run it measures a few
// kilobytes in the network module's frames that it does not measure alone or under other load.
[Collection(Vellio.Tests.Voice.VoiceInRoomTests.VOICE_RIG)]
public class BrushTests
{
    // ---- what a game shows of the brushes ----

    private static PropBrushMono? MyBrush(LiveGame g) =>
        g.Read(() => PropMgr.Inst()?.mProps.OfType<PropBrushMono>().FirstOrDefault(b => b.IsAlive && b.IsMine()));

    /// <summary>The copy of <paramref name="owner"/>'s brush that <paramref name="viewer"/> shows.</summary>
    private static PropBrushMono? CopyOf(LiveGame viewer, LiveGame owner) =>
        viewer.Read(() => viewer.World.FindComponents<PropBrushMono>().FirstOrDefault(b =>
            b.IsAlive && !b.IsMine() && b.View() is { } v && !v.ViewId.IsNone && v.Owner?.UserId.ToString() == owner.Guid));

    /// <summary>
    /// Copies the points into new arrays inside Read, so a snapshot keeps its values while the
    /// games go on drawing and can be compared with a later one.
    /// </summary>
    private static List<Vector3[]> Lines(LiveGame g, PropBrushMono b) =>
        g.Read(() => b.mLinesList.Select(l => l.Points.ToArray()).ToList());

    /// <summary>
    /// Order and length count; the tolerance only absorbs rounding. Neighbouring points made by At
    /// are about 0.016 apart, so a line shifted by a single point is still told apart.
    /// </summary>
    private static bool Same(Vector3[] a, Vector3[] b) =>
        a.Length == b.Length && a.Zip(b).All(p => Vector3.Distance(p.First, p.Second) < 1e-4f);

    /// <summary>
    /// Compares lines by their place in the list, oldest first. Two empty lists are equal too, so a
    /// wait on this means something only after the owner has drawn.
    /// </summary>
    private static bool SameLines(List<Vector3[]> a, List<Vector3[]> b) => a.Count == b.Count && a.Zip(b).All(p => Same(p.First, p.Second));

    /// <summary>
    /// The caller owns the returned rig and must dispose it, which the tests do with "await using
    /// var _ = rig".
    /// </summary>
    private static async Task<(GameRig rig, LiveGame ann, LiveGame bob)> TwoInARoom(string tag)
    {
        var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("ann-" + tag);
        var bob = rig.AddGame("bob-" + tag);
        rig.SignIn(ann, bob);
        string room = rig.QuickPlay(ann);
        rig.Join(bob, room);
        // Waits for both directions, since a player's own brush and the other game's copy of it
        // appear at different moments and the tests use both without a null check.
        rig.Until(() => MyBrush(ann) != null && CopyOf(bob, ann) != null && MyBrush(bob) != null && CopyOf(ann, bob) != null, "each player's brush and its copy");
        return (rig, ann, bob);
    }

    /// <summary>The owner drew everything it had and the stream carried it.</summary>
    private static void Sent(GameRig rig, LiveGame owner, PropBrushMono brush) =>
        rig.Until(() => owner.Read(() => brush.PendingPositions) == 0, "the points sent");

    /// <summary>One stroke through the owner's own drawing calls: begin, the points, end.</summary>
    private static void Draw(GameRig rig, LiveGame owner, PropBrushMono brush, IEnumerable<Vector3> points)
    {
        // The whole stroke is made in one Do, with no step of the rig between its points, so they
        // pile up in the brush and leave through the stream afterwards.
        owner.Do(() =>
        {
            brush.OnBeginUse();
            foreach (var p in points) brush.AddPosition(p);
            brush.OnEndUse();
        });
        // Covers the owner's side only: no points are pending any more. Whether they reached a
        // copy is for the caller to wait for.
        Sent(rig, owner, brush);
    }

    /// <summary>
    /// The line number sets x and the point number y and z, so a point tells where it belongs:
    /// At(0, 0) is (-5, 1, 2) and At(3, 2) is (-3.5, 1.02, 2.026). The steps are far below the 0.1
    /// a pointer must move, which does not matter here because AddPosition takes them as they come.
    /// </summary>
    private static Vector3 At(int line, int i) => new(line * 0.5f - 5, 1 + i * 0.01f, 2 + i * 0.013f);

    [Fact]
    public async Task A_brush_bought_for_Golds_is_held_in_the_room_and_its_line_shows_in_its_own_look_at_the_other_player()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("ann-bought");
        var bob = rig.AddGame("bob-bought");
        rig.SignIn(ann, bob);
        rig.Until(() => Economy.EconomyRig.StoresReady(ann), "the stores");
        // The grant equals the price passed to Purchase below, so the purchase uses what was
        // granted here.
        await Economy.EconomyRig.Grant(rig, ann, 100);
        const string BOUGHT = "8004";
        Economy.EconomyRig.Purchase(ann, "Prop", BOUGHT, 100, Catalog.CurrencyType.TS);
        rig.Until(() => Economy.EconomyRig.Owns(ann, BOUGHT), "the brush bought");
        ann.Do(() =>
        {
            var p = VeTools.GetMsgParam()!;
            p.mStringParam1 = BOUGHT;
            VeTools.BoardcastEvent(Msg.MsgType.TryEquip, p);
        });
        // The equipped id must be in the user data before Ann enters the room, because the brush
        // she gets there is expected to carry it.
        rig.Until(() => ann.Read(() => UserData.UserDataMgr.Inst()!.GetUserDataString(ann.Guid, UserData.UserDataType.Prop)) == BOUGHT, "the brush equipped");

        string room = rig.QuickPlay(ann);
        rig.Join(bob, room);
        rig.Until(() => MyBrush(ann) != null && CopyOf(bob, ann) != null, "Ann's brush and Bob's copy of it");
        var brush = MyBrush(ann)!;
        var copy = CopyOf(bob, ann)!;
        Assert.Equal(BOUGHT, ann.Read(brush.GetResID));
        // The copy learns its look with the first points it is sent.
        Draw(rig, ann, brush, Enumerable.Range(0, 20).Select(i => At(0, i)));
        rig.Until(() => SameLines(Lines(bob, copy), Lines(ann, brush)), "Ann's line at Bob's");
        Assert.Equal(BOUGHT, bob.Read(copy.GetResID));
        var look = BrushLooks.Find(BOUGHT)!;
        var other = BrushLooks.Find(BrushLooks.DEFAULT_PROP_ID)!;
        // Guards the comparison that follows: if the bought look shared both glow and sparkle with
        // the default one, a copy still showing the default could pass for the bought brush on
        // those two.
        Assert.NotEqual((other.Glow, other.Sparkle), (look.Glow, look.Sparkle));
        // The asserts run inside Read because they touch Bob's live line; the 0 is returned only
        // because Read wants a value.
        bob.Read(() =>
        {
            var line = Assert.Single(copy.mLinesList);
            Assert.Equal((look.Core, look.Glow, look.HalfWidth, look.Sparkle), (line.Core, line.Glow, line.HalfWidth, line.Sparkle));
            return 0;
        });
    }

    [Fact]
    public async Task A_stroke_drawn_with_the_pointer_appears_on_the_other_player_with_its_points()
    {
        var (rig, ann, bob) = await TwoInARoom("stroke");
        await using var _ = rig;
        var brush = MyBrush(ann)!;
        var copy = CopyOf(bob, ann)!;
        Assert.Equal(BrushLooks.DEFAULT_PROP_ID, ann.Read(brush.GetResID));
        // The Draw switch shows in the room for a player with a brush.
        var menu = ann.Read(() => ann.World.FindComponent<MenuView>()!);
        rig.Until(() => ann.Read(() => menu.mDrawOff!.Owner.ActiveInHierarchy), "the Draw switch");

        var input = ann.World.Input;
        void Frames(int n) { for (int i = 0; i < n; i++) rig.Step(); }
        // Two frames after each move let the game take in the position before the next input
        // changes it.
        void Pointer(float x, float y) { ann.Do(() => input.SimulateMouseMove(new Vector2(x, y))); Frames(2); }

        // Shift and a drag: a point per move farther than 0.1 from the last, a nudge of a few pixels dropped.
        ann.Do(() => input.SimulateKey(KeyboardKey.LeftShift, true));
        // The pointer is put in place before the button goes down, so the stroke starts here and
        // not where the pointer was before.
        Pointer(200, 360);
        ann.Do(() => input.SimulateMouseButton(0, true));
        Frames(2);
        // Zigzags from (310, 420) to (1080, 360), with steps of 110 pixels across, each long
        // enough to give a point.
        for (int i = 1; i <= 8; i++) Pointer(200 + i * 110, 360 + (i % 2) * 60);
        Pointer(200 + 8 * 110 + 4, 360);
        ann.Do(() => input.SimulateMouseButton(0, false));
        Frames(2);
        var drawn = Lines(ann, brush);
        Assert.Single(drawn);
        // One point from the press and eight from the moves; the last nudge of 4 pixels adds none.
        Assert.Equal(9, drawn[0].Length);
        Assert.All(drawn[0].Zip(drawn[0].Skip(1)), s => Assert.True(Vector3.Distance(s.First, s.Second) > 0.1f));
        rig.Until(() => SameLines(Lines(bob, copy), Lines(ann, brush)), "Ann's line at Bob's, point for point");

        // A tap draws a line of one point that goes nowhere; the next stroke goes on in that line.
        ann.Do(() => input.SimulateMouseButton(0, true));
        Frames(3);
        ann.Do(() => input.SimulateMouseButton(0, false));
        Frames(3);
        Assert.Equal([9, 1], Lines(ann, brush).Select(l => l.Length));
        // Kept to show below that the stroke after the tap gets no new line number.
        int lineId = ann.Read(() => brush.mLineID);
        Pointer(300, 200);
        ann.Do(() => input.SimulateMouseButton(0, true));
        Frames(2);
        Pointer(500, 200);
        Pointer(700, 260);
        ann.Do(() => input.SimulateMouseButton(0, false));
        Frames(2);
        Assert.Equal(lineId, ann.Read(() => brush.mLineID));
        // The press and two moves give three points. Had the tap's point stayed in the line there
        // would be four.
        Assert.Equal([9, 3], Lines(ann, brush).Select(l => l.Length));
        // The tap's point is not drawn into that stroke elsewhere.
        rig.Until(() => SameLines(Lines(bob, copy), Lines(ann, brush)), "the stroke after the tap at Bob's, without the tap's point");

        // Without Shift, the Draw switch draws; a dialog that blocks drawing ends the stroke,
        // and drawing goes on only once the pointer was released.
        ann.Do(() => input.SimulateKey(KeyboardKey.LeftShift, false));
        // mDrawOff is the button shown while drawing is off, so clicking it turns the switch on;
        // mDrawOn, clicked further down, turns it off again.
        ann.Do(() => menu.mDrawOff!.OnClick.Invoke());
        Assert.True(ann.Read(() => PropMgr.Inst()!.mDrawSwitch));
        Pointer(300, 500);
        ann.Do(() => input.SimulateMouseButton(0, true));
        Frames(2);
        Pointer(450, 500);
        Assert.True(ann.Read(() => brush.mUsing));
        ann.Do(() => VeTools.OpenDialog(DialogType.PlayersList));
        rig.Until(() => ann.Read(() => UIMgr.Inst()!.IsDialogOpened(DialogType.PlayersList)), "the players list open");
        Frames(2);
        Assert.False(ann.Read(() => brush.mUsing));
        ann.Do(() => VeTools.CloseDialog(DialogType.PlayersList));
        rig.Until(() => !ann.Read(() => UIMgr.Inst()!.IsDialogOpened(DialogType.PlayersList)), "the players list closed");
        // The button has been held since before the dialog opened, so these moves must not resume
        // the stroke.
        Pointer(600, 520);
        Pointer(750, 520);
        Assert.False(ann.Read(() => brush.mUsing));
        ann.Do(() => input.SimulateMouseButton(0, false));
        Frames(2);
        ann.Do(() => input.SimulateMouseButton(0, true));
        Frames(2);
        Pointer(900, 520);
        Assert.True(ann.Read(() => brush.mUsing));
        ann.Do(() => input.SimulateMouseButton(0, false));
        Frames(2);
        rig.Until(() => SameLines(Lines(bob, copy), Lines(ann, brush)), "every stroke at Bob's");

        // Without Shift and with the switch off, the pointer does not draw.
        ann.Do(() => menu.mDrawOn!.OnClick.Invoke());
        int lines = Lines(ann, brush).Count;
        ann.Do(() => input.SimulateMouseButton(0, true));
        Frames(2);
        Pointer(300, 300);
        Pointer(600, 300);
        ann.Do(() => input.SimulateMouseButton(0, false));
        Frames(2);
        Assert.Equal(lines, Lines(ann, brush).Count);
        Assert.False(ann.Read(() => brush.mUsing));

        // A second request for the brush she holds makes none; releasing it takes it away for Bob too, lines and all.
        void Prop(Msg.MsgType type) => ann.Do(() =>
        {
            var p = VeTools.GetMsgParam()!;
            p.mStringParam1 = BrushLooks.DEFAULT_PROP_ID;
            p.mStringParam2 = ann.Guid;
            VeTools.BoardcastEvent(type, p);
        });
        Prop(Msg.MsgType.CreateProp);
        // Nothing is expected to happen, so there is no condition to wait for; ten frames give a
        // wrongly made second brush time to appear in either game.
        Frames(10);
        Assert.Single(ann.Read(() => PropMgr.Inst()!.mProps));
        Assert.Single(bob.Read(() => bob.World.FindComponents<PropBrushMono>().Where(b => b.IsAlive && b.Owner.ActiveInHierarchy && !b.IsMine()).ToList()));
        Prop(Msg.MsgType.ReleaseProp);
        // Checks the old copy by its own reference as well, since CopyOf finding nothing does not
        // show that the object itself was hidden.
        rig.Until(() => CopyOf(bob, ann) == null && !bob.Read(() => copy.Owner.ActiveInHierarchy), "Ann's brush gone at Bob's");
        Assert.Empty(bob.Read(() => copy.mLinesList));
        Assert.Empty(ann.Read(() => PropMgr.Inst()!.mProps));
    }

    [Fact]
    public async Task A_line_keeps_its_newest_200_points_and_the_31st_line_reuses_the_oldest_everywhere()
    {
        var (rig, ann, bob) = await TwoInARoom("limits");
        await using var _ = rig;
        var brush = MyBrush(ann)!;
        var copy = CopyOf(bob, ann)!;

        // Two strokes within one send interval: the first one's points still go out under its own line.
        ann.Do(() =>
        {
            brush.OnBeginUse();
            for (int i = 0; i < 4; i++) brush.AddPosition(At(40, i));
            brush.OnEndUse();
            brush.OnBeginUse();
            for (int i = 0; i < 3; i++) brush.AddPosition(At(41, i));
            brush.OnEndUse();
        });
        Sent(rig, ann, brush);
        rig.Until(() => SameLines(Lines(bob, copy), Lines(ann, brush)), "both quick strokes at Bob's, each whole");
        Assert.Equal([4, 3], Lines(bob, copy).Select(l => l.Length));

        Draw(rig, ann, brush, Enumerable.Range(0, 205).Select(i => At(0, i)));
        var first = Lines(ann, brush);
        Assert.Equal(PropBrushMono.MAX_POSITIONS_COUNT, first[2].Length);
        // Of points 0 to 204 the line keeps 5 to 204, so the oldest are dropped and the order
        // stays.
        Assert.True(Same(Enumerable.Range(5, 200).Select(i => At(0, i)).ToArray(), first[2]), "the first five points left the line");
        rig.Until(() => SameLines(Lines(bob, copy), first), "the same 200 points at Bob's");

        // Three lines exist already, so counting from 3 fills the list exactly to its limit
        // without reusing any.
        for (int line = 3; line < PropBrushMono.MAX_MULTI_LINES_COUNT; line++)
            Draw(rig, ann, brush, Enumerable.Range(0, 3).Select(i => At(line, i)));
        Assert.Equal(PropBrushMono.MAX_MULTI_LINES_COUNT, Lines(ann, brush).Count);
        rig.Until(() => SameLines(Lines(bob, copy), Lines(ann, brush)), "30 lines at Bob's");

        // The 31st: the oldest line is cleared and continues as the newest.
        var oldest = ann.Read(() => brush.mLinesList[0]);
        Draw(rig, ann, brush, Enumerable.Range(0, 4).Select(i => At(31, i)));
        var after = Lines(ann, brush);
        Assert.Equal(PropBrushMono.MAX_MULTI_LINES_COUNT, after.Count);
        Assert.Same(oldest, ann.Read(() => brush.mLinesList[^1]));
        Assert.True(Same(Enumerable.Range(0, 4).Select(i => At(31, i)).ToArray(), after[^1]));
        // The stroke at 40 held four points and was the one reused, so the three-point stroke at
        // 41 moves up to the front.
        Assert.True(Same(Enumerable.Range(0, 3).Select(i => At(41, i)).ToArray(), after[0]), "the second line is now the oldest");
        rig.Until(() => SameLines(Lines(bob, copy), after), "the reused line at Bob's");
        // The check against the copy's own list leaves out lines of Bob's own brush, which live in
        // the same world.
        Assert.Equal(PropBrushMono.MAX_MULTI_LINES_COUNT, bob.Read(() => bob.World.FindComponents<VolumetricLine>().Count(l => l.Owner.ActiveInHierarchy && copy.mLinesList.Contains(l))));
    }

    /// <summary>A modified client's brush stream: writes whatever it is given, every tick.</summary>
    private sealed class Hostile(params object[] values) : INetStreamed
    {
        public void OnSerializeView(NetStream stream, NetView view)
        {
            if (!stream.IsWriting) return;
            // Ints and points are matched to their own types before sending; everything else, such
            // as a text, goes out as a plain object.
            foreach (var v in values)
                switch (v)
                {
                    case int i: stream.SendNext(i); break;
                    case Vector3 p: stream.SendNext(p); break;
                    default: stream.SendNext(v); break;
                }
        }
    }

    /// <summary>
    /// Lays out one write as id, line number, count and points. The count is given apart from the
    /// points so that it can lie: Write("8001", 7, 10, Points(3)) announces ten points and carries
    /// three.
    /// </summary>
    private static object[] Write(string id, int line, int count, params Vector3[] points) =>
        [id, line, count, .. points.Cast<object>()];

    private static Vector3[] Points(int n, float scale = 10) => Enumerable.Range(0, n).Select(i => new Vector3(i, 10, 20) * scale / 10).ToArray();

    /// <summary>
    /// Hands out only the names, and the test looks the values up by name. As a property it is
    /// evaluated on access, so BadWrites being declared below it does no harm.
    /// </summary>
    public static TheoryData<string> Malformed => new(BadWrites.Keys);

    /// <summary>
    /// Each entry is the complete list of values for one write, repeated for as long as Hostile is
    /// observed. A new entry becomes a test case by itself; its name shows in the results and must
    /// be unique.
    /// </summary>
    private static readonly Dictionary<string, object[]> BadWrites = new()
    {
        ["a brush id that is no brush"] = Write("9999", 7, 3, Points(3)),
        ["an empty brush id"] = Write("", 7, 3, Points(3)),
        ["more points than a write may carry"] = Write("8001", 7, 50, Points(50)).Append(new Vector3(1, 1, 1)).ToArray(),
        ["a count above the limit"] = Write("8001", 7, 51, Points(50)),
        ["a count larger than what came"] = Write("8001", 7, 10, Points(3)),
        ["a negative count"] = Write("8001", 7, -1),
        ["a point that is not a number"] = Write("8001", 7, 2, new Vector3(float.NaN, 0, 0), new Vector3(1, 1, 1)),
        ["a point far outside the world"] = Write("8001", 7, 2, new Vector3(1e9f, 0, 0), new Vector3(1, 1, 1)),
        ["a text where the line number goes"] = ["8001", "seven", 3, .. Points(3).Cast<object>()],
        ["thousands of values"] = ["8001", 7, 3000, .. Points(3000).Cast<object>()],
        ["nothing but the id"] = ["8001"],
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_brush_stream_is_dropped_whole_also_by_a_player_who_joined_later(string what)
    {
        var (rig, ann, bob) = await TwoInARoom("bad");
        await using var _ = rig;
        var brush = MyBrush(ann)!;
        var copy = CopyOf(bob, ann)!;
        Draw(rig, ann, brush, Enumerable.Range(0, 5).Select(i => At(0, i)));
        rig.Until(() => SameLines(Lines(bob, copy), Lines(ann, brush)), "a line at Bob's");
        // The baseline for Bob: his lines must equal this after the bad writes, which also shows
        // that the good line was not cleared.
        var before = Lines(bob, copy);

        // Carol joins after the line was drawn: she is not sent it.
        var carol = rig.AddGame("carol-bad");
        rig.SignIn(carol);
        rig.Join(carol, Seen.Room(ann));
        rig.Until(() => CopyOf(carol, ann) != null, "Ann's brush at Carol's");
        var late = CopyOf(carol, ann)!;
        for (int i = 0; i < 20; i++) rig.Step();
        // Holds both when Carol's copy has no lines and when it has lines without points.
        Assert.All(Lines(carol, late), l => Assert.Empty(l));

        // Ann's client turns hostile: nothing of it is drawn, nothing breaks, nothing grows.
        var view = ann.Read(() => brush.View()!);
        ann.Do(() => view.Observed = new Hostile(BadWrites[what]));
        int bobRejected = bob.Read(() => copy.RejectedWrites), carolRejected = carol.Read(() => late.RejectedWrites);
        long dropped = rig.Services.Realtime!.Stats.Dropped;
        // A bad write can be stopped in two places, so either will do: Bob and Carol have each
        // refused at least four more writes, or the service has dropped at least seven more
        // messages. Waiting for several shows that repeated writes are refused too.
        rig.Until(() => bob.Read(() => copy.RejectedWrites) > bobRejected + 3 && carol.Read(() => late.RejectedWrites) > carolRejected + 3
                        || rig.Services.Realtime!.Stats.Dropped > dropped + 6, "the bad writes refused by the readers or the service");
        // Goes on for a while under the bad stream, so that an effect that comes late would still
        // be caught by the checks below.
        for (int i = 0; i < 20; i++) rig.Step();
        Assert.True(SameLines(before, Lines(bob, copy)), "Bob's lines are as they were");
        Assert.All(Lines(carol, late), l => Assert.Empty(l));
        Assert.True(bob.Read(() => copy.mLinesList.Count) <= PropBrushMono.MAX_MULTI_LINES_COUNT);

        // Back to the game's own stream: both draw what comes next.
        ann.Do(() => view.Observed = brush);
        Draw(rig, ann, brush, Enumerable.Range(0, 6).Select(i => At(1, i)));
        var next = Enumerable.Range(0, 6).Select(i => At(1, i)).ToArray();
        // Only the last line is compared, because Carol lacks the line drawn before she joined and
        // her whole list could not match Ann's.
        rig.Until(() => Lines(bob, copy).LastOrDefault() is { } l && Same(l, next), "Ann's next line at Bob's");
        rig.Until(() => Lines(carol, late).LastOrDefault() is { } l && Same(l, next), "Ann's next line at Carol's");
    }

    /// <summary>
    /// Ties two constants that live apart: with a lower limit on the service a brush's fullest
    /// write would exceed it, so a change to either must be made to both.
    /// </summary>
    [Fact]
    public void The_service_allows_a_brush_write_exactly_as_long_as_the_brush_sends()
    {
        // Single also demands that exactly one configured limit matches the brush's template; none
        // or two make the test fail here.
        var limit = new RealtimeServerOptions().StreamLimits.Single(l => TemplatePolicy.Matches(l.Template, BrushLooks.BRUSH_TEMPLATE));
        Assert.Equal(PropBrushMono.MAX_STREAM_VALUES, limit.MaxValues);
        Assert.Contains(BrushLooks.BRUSH_TEMPLATE, new RealtimeServerOptions().PlayerTemplates);
    }
}
