using System.Numerics;
using Msg;
using UI;
using UserData;
using Vellio.Backend.Contracts;
using Vellio.Engine;
using Vellio.Engine.UI;
using Vellio.Tests.Players;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Chat;

public class PlayerHeadTests
{
    private static List<PlayerHeadMono> Heads(LiveGame g) =>
        g.Read(() => g.World.FindComponent<PlayerHeadView>()?.Owner.GetComponentsInChildren<PlayerHeadMono>() ?? []).ToList();

    private static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{actual} is not at {expected}");

    private static bool BubbleShown(LiveGame g, PlayerHeadMono h) => g.Read(() => h.mChatRoot!.ActiveInHierarchy);

    private static void Block(LiveGame g, string who)
    {
        g.Do(() =>
        {
            var data = UserDataMgr.Inst()!.mUserDatas!;
            string me = VeTools.GetMyGuid();
            if (!data.TryGetValue(me, out var mine)) data[me] = mine = new Dictionary<string, UserDataRecord>();
            mine[nameof(UserDataType.MutePlayer)] = new UserDataRecord { Value = who };
        });
    }

    /// <summary>Puts <paramref name="who"/>'s avatar on the ground a few steps ahead of <paramref name="viewer"/>'s camera, until the viewer's card sees it on screen.</summary>
    private static void StepInFrontOf(GameRig rig, LiveGame who, LiveGame viewer, PlayerHeadMono card)
    {
        var (pos, fwd) = viewer.Read(() => LodGroup.MainCamera(viewer.World)!.Transform is var t ? (t.Position, t.Forward) : default);
        var flat = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z));
        var own = Seen.AvatarOf(who, who.Guid)!;
        var spot = new Vector3(pos.X + flat.X * 5, who.Read(() => own.Transform.Position.Y), pos.Z + flat.Z * 5);
        who.Do(() => own.Transform.Position = spot);
        rig.Until(() => viewer.Read(() => card.mChatScreenVisible), "the card on the viewer's screen");
    }

    [Fact]
    public async Task A_line_shows_once_over_the_sender_at_the_others_and_never_from_a_blocked_player()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("ann-speaks");
        var bob = rig.AddGame("bob-watches");
        rig.SignIn(ann, bob);
        string room = rig.QuickPlay(ann);
        rig.Join(bob, room);
        rig.Until(() => Heads(bob).Count == 1 && Heads(ann).Count == 1, "one card each, for the other player");
        var annAtBob = Heads(bob)[0];
        Assert.Equal(ann.Guid, bob.Read(() => annAtBob.mPlayer!.GetGuid()));
        Assert.Equal(bob.Guid, ann.Read(() => Heads(ann)[0].mPlayer!.GetGuid()));
        Assert.False(BubbleShown(bob, annAtBob));

        // Ann steps in front of Bob's camera: the bubble comes with the line.
        StepInFrontOf(rig, ann, bob, annAtBob);
        string line = "hello <sprite=3><sprite=15>";
        Seen.Send(ann, MsgType.SendChatMessage, line);
        rig.Until(() => BubbleShown(bob, annAtBob), "Ann's bubble at Bob's");
        Assert.Equal(line, bob.Read(() => annAtBob.mChatText!.Text));
        Assert.Equal(2, bob.Read(() => annAtBob.mChatText!.GetLayout().Sprites.Count));

        // Closed, the same line again does not bring it back: the property did not change.
        bob.Do(() => annAtBob.mChatClose!.OnClick.Invoke());
        Assert.False(BubbleShown(bob, annAtBob));
        Seen.Send(ann, MsgType.SendChatMessage, line);
        Seen.Send(ann, MsgType.SendChatMessage, "");
        for (int i = 0; i < 30; i++) rig.Step();
        Assert.False(BubbleShown(bob, annAtBob));

        // Blocked: a new line is not shown, nor the speaking icon; unblocked, the current line is.
        Block(bob, ann.Guid);
        Seen.Send(ann, MsgType.SendChatMessage, "can you hear me");
        rig.Until(() => Seen.PlayerOf(bob, ann.Guid)!.GetChatMessage() == "can you hear me", "the line reaches Bob's game");
        for (int i = 0; i < 10; i++) rig.Step();
        Assert.False(BubbleShown(bob, annAtBob));
        Assert.False(bob.Read(() => annAtBob.mSpeakingIcon!.ActiveSelf));
        Block(bob, "");
        rig.Until(() => BubbleShown(bob, annAtBob), "the current line after unblocking");
        Assert.Equal("can you hear me", bob.Read(() => annAtBob.mChatText!.Text));

        // It goes after its time on screen.
        rig.Until(() => !BubbleShown(bob, annAtBob), "the bubble's time is up", maxFrames: 60 * 40);
    }

    [Fact]
    public async Task A_profiles_preview_figure_gets_no_card_beside_the_players_own()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("ann-profile-card");
        var bob = rig.AddGame("bob-profile-card");
        rig.SignIn(ann, bob);
        rig.Join(bob, rig.QuickPlay(ann));
        rig.Until(() => Heads(ann).Count == 1, "Bob's card at Ann's");
        ann.Do(() =>
        {
            var p = VeTools.GetMsgParam()!;
            p.mIntParam1 = (int)DialogType.Profile;
            p.mStringParam1 = bob.Guid;
            VeTools.BoardcastEvent(MsgType.OpenDialog, p);
        });
        rig.Until(() => ann.Read(() => VePlayer.PlayerMgr.Inst()?.GetPlayer(bob.Guid, VePlayer.PlayerType.ShowPlayer)?.GetControllerRoot() != null), "Bob's figure in his profile");
        for (int i = 0; i < 5; i++) rig.Step();
        var heads = Heads(ann);
        Assert.Single(heads);
        Assert.Equal(VePlayer.PlayerType.RealPlayer, ann.Read(() => heads[0].mPlayer!.GetPlayerType()));
    }

    [Fact]
    public async Task The_card_follows_the_head_stays_inside_the_edge_with_its_bubble_and_keeps_its_place_behind_the_camera()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("ann-walks");
        var bob = rig.AddGame("bob-looks");
        rig.SignIn(ann, bob);
        string room = rig.QuickPlay(ann);
        rig.Join(bob, room);
        rig.Until(() => Heads(bob).Count == 1, "Ann's card at Bob's");
        var head = Heads(bob)[0];
        StepInFrontOf(rig, ann, bob, head);
        Seen.Send(ann, MsgType.SendChatMessage, "over here");
        rig.Until(() => BubbleShown(bob, head), "the bubble");

        bob.Do(() =>
        {
            var w = bob.World;
            var cam = LodGroup.MainCamera(w)!;
            var probe = w.Create("Probe");
            Vector3 Ahead(float right, float up) => cam.Transform.Position + cam.Transform.Forward * 6 + cam.Transform.Right * right + cam.Transform.Up * up - new Vector3(0, head.mHeightOffset, 0);
            int width = w.Screen.Width, height = w.Screen.Height;

            // In front, inside the margins: the card stands on the head's screen point, the bubble shows.
            probe.Transform.Position = Ahead(0.5f, 0);
            head.Follow(probe);
            var s = cam.WorldToScreenPoint(probe.Transform.Position + new Vector3(0, head.mHeightOffset, 0), width, height);
            Assert.True(head.mChatScreenVisible);
            var onHead = head.Placed;

            // Far to the side, in front: clamped inside the edge, the bubble still shown, the pointer turned toward the head.
            probe.Transform.Position = Ahead(12, 0);
            head.Follow(probe);
            Assert.True(head.mChatScreenVisible);
            Assert.True(BubbleShown(bob, head));
            Assert.True(head.mPointer!.ActiveSelf);
            float side = cam.WorldToScreenPoint(probe.Transform.Position + new Vector3(0, head.mHeightOffset, 0), width, height).X < 0 ? 180 : 0;
            Assert.InRange(MathF.Abs(head.mPointer.GetComponent<RectTransform>()!.Rotation), side - 1, side + 1);
            var clamped = head.Placed;
            Assert.NotEqual(onHead, clamped);
            probe.Transform.Position = Ahead(20, 0);
            head.Follow(probe);
            Near(clamped, head.Placed);

            // Beyond the far distance, straight ahead: no bubble, no pointer (the card is on the head).
            probe.Transform.Position = cam.Transform.Position + cam.Transform.Forward * (head.mChatFarDistance + 5) - new Vector3(0, head.mHeightOffset, 0);
            head.Follow(probe);
            Assert.False(head.mChatScreenVisible);
            Assert.False(head.mPointer.ActiveSelf);
            probe.Transform.Position = Ahead(20, 0);
            head.Follow(probe);

            // Behind the camera: the card stays where it was, the bubble and the pointer hidden.
            probe.Transform.Position = cam.Transform.Position - cam.Transform.Forward * 6;
            head.Follow(probe);
            Assert.False(head.mChatScreenVisible);
            Assert.False(head.mPointer.ActiveSelf);
            Near(clamped, head.Placed);

            // Back in front, it is on the head again.
            probe.Transform.Position = Ahead(0.5f, 0);
            head.Follow(probe);
            Assert.True(head.mChatScreenVisible);
            Assert.False(head.mPointer.ActiveSelf);
            Near(onHead, head.Placed);
            Assert.True(s.Z > 0);

            // The player's figure gone (left without leaving the room): no card at all, until the figure is back.
            Assert.True(head.Shown);
            head.Follow(null);
            Assert.False(head.Shown);
            probe.SetActive(false);
            head.Follow(probe);
            Assert.False(head.Shown);
            probe.SetActive(true);
            head.Follow(probe);
            Assert.True(head.Shown);
            Near(onHead, head.Placed);
            w.DestroyImmediate(probe);
        });
    }

    // The camera turns every frame (a player looking round while walking): at the end of each frame the card
    // already stands where this frame's camera sees the head, not where the last frame's did.
    [Fact]
    public async Task While_the_view_turns_the_card_stands_where_this_frames_camera_sees_the_head()
    {
        var last = Vector2.Zero;
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("ann-stands");
        var bob = rig.AddGame("bob-turns");
        rig.SignIn(ann, bob);
        rig.Join(bob, rig.QuickPlay(ann));
        rig.Until(() => Heads(bob).Count == 1, "Ann's card at Bob's");
        var head = Heads(bob)[0];
        StepInFrontOf(rig, ann, bob, head);
        var camera = bob.Read(() => bob.World.FindComponent<Vellio.CharacterKit.CameraController>())!;
        for (int i = 0; i < 90; i++) rig.Step();
        for (int i = 0; i < 6; i++)
        {
            bob.Do(() => camera.AddLook(i % 2 == 0 ? 4f : -3f, 0));
            rig.Step();
            bob.Do(() =>
            {
                var placed = head.Placed;
                head.Follow(head.mPlayer!.GetControllerRoot());
                Near(head.Placed, placed);
                Assert.True(i == 0 || Vector2.Distance(placed, last) > 1, $"frame {i}: the card did not move as the view turned");
                last = placed;
            });
        }
    }

    // Ann walks across Bob's view: her copy at Bob's is moved by her stream late in each frame, and at the end of
    // that frame Bob's card for her stands where his camera sees her head now, not where it saw it a frame ago.
    [Fact]
    public async Task While_a_remote_player_walks_the_card_stands_over_the_head_of_this_frame()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("ann-strolls");
        var bob = rig.AddGame("bob-watches-her");
        rig.SignIn(ann, bob);
        rig.Join(bob, rig.QuickPlay(ann));
        rig.Until(() => Heads(bob).Count == 1, "Ann's card at Bob's");
        var head = Heads(bob)[0];
        StepInFrontOf(rig, ann, bob, head);
        var own = Seen.AvatarOf(ann, ann.Guid)!;
        var copy = Seen.AvatarOf(bob, ann.Guid)!;
        var right = bob.Read(() => LodGroup.MainCamera(bob.World)!.Transform.Right);
        var walk = Vector3.Normalize(new Vector3(right.X, 0, right.Z)) * 0.06f;
        int moved = 0;
        for (int i = 0; i < 60; i++)
        {
            ann.Do(() => own.Transform.Position += i < 30 ? walk : -walk);
            var before = bob.Read(() => copy.Transform.Position);
            rig.Step();
            bob.Do(() =>
            {
                if (Vector3.Distance(before, copy.Transform.Position) > 0.01f) moved++;
                var placed = head.Placed;
                head.Follow(head.mPlayer!.GetControllerRoot());
                Assert.True(Vector2.Distance(placed, head.Placed) < 0.5f, $"frame {i}: the card stands at {placed}, the head is seen at {head.Placed}");
            });
        }
        Assert.True(moved > 20, $"Ann's copy moved in only {moved} of 60 frames");
    }

    [Theory]
    // Lines at the chat field's limit (100), in scripts whose glyphs stand taller than Latin.
    [InlineData("Latin", "Hello everyone <sprite=3> this is a long line to see how the bubble wraps it over the plaza ok?")]
    [InlineData("Arabic", "مرحبا بالجميع <sprite=3> كيف حالكم اليوم؟ هذه رسالة طويلة لنرى كيف تلتف الأسطر في الفقاعة 123 ..")]
    [InlineData("Hindi", "नमस्ते दोस्तों <sprite=3> आज आप सब कैसे हैं? यह एक लंबी पंक्ति है ताकि हम देखें कि बुलबुला क्या करे")]
    [InlineData("Chinese", "大家好<sprite=3>今天过得怎么样？这是一条很长的消息，用来看看气泡如何把它分成几行显示出来，一直写到一百个字为止吧，好不好呀朋友们，我们一起来画画吧！再多写几个字凑够长度十个字再加上五个")]
    public void A_bubble_shows_the_whole_line_at_the_chat_limit_in_every_script(string script, string line)
    {
        Assert.True(line.Length <= ChatInputView.CHAT_LIMIT, script + " line within the limit");
        var dir = Directory.CreateTempSubdirectory("vellio-bubble-").FullName;
        try
        {
            var world = new Vellio.Engine.World(new EngineOptions { Headless = true, AssetRoot = dir, DataDir = dir, RuntimeDir = dir });
            GameRoot.GameContext.Of(world);
            using var scope = world.Enter();
            world.Screen.SetSize(1280, 720);
            var canvas = UIFactory.Canvas(world, "Canvas", 0, CanvasRenderMode.ScreenSpaceOverlay);
            var card = PlayerHeadTemplate.BuildItem(world);
            world.SetParent(card, canvas.Owner);
            var head = card.GetComponent<PlayerHeadMono>()!;
            world.Tick(1f / 60f);
            head.SetChatText(line);
            head.mChatRoot!.SetActive(true);
            world.Tick(1f / 60f);
            var layout = head.mChatText!.GetLayout();
            Assert.False(layout.Truncated, script + " line cut short: " + layout.Lines.Count + " lines in " + layout.BoxHeight);
            Assert.Single(layout.Sprites);
            // The bubble stays over the name pill: the card grew with it.
            var bubble = head.mChatRoot.GetComponent<RectTransform>()!.Rect;
            var pill = card.Find("NamePill")!.GetComponent<RectTransform>()!.Rect;
            Assert.True(bubble.Y + bubble.Height <= pill.Y, $"{script}: the bubble ({bubble}) overlaps the name ({pill})");
        }
        finally { Directory.Delete(dir, true); }
    }

    // Screen 1280 × 720; the card's foot may stand within x 170..1110 and y 150..630; far is 30 m.
    [Theory]
    //          head x, y, depth, distance, first | moves, to x, y, bubble, pointer angle (NaN: none)
    [InlineData(640, 400, 8, 8, false, true, 640, 400, true, float.NaN)]        // inside the margins: on the head
    [InlineData(170, 150, 8, 8, false, true, 170, 150, true, float.NaN)]        // on the margin's corner: still on the head
    [InlineData(60, 400, 8, 8, false, true, 170, 400, true, 180)]               // within 160 px of the left edge
    [InlineData(-900, 400, 5, 12, false, true, 170, 400, true, 180)]            // far off the left, in front
    [InlineData(1250, 300, 8, 8, false, true, 1110, 300, true, 0)]              // near the right edge
    [InlineData(640, 20, 6, 6, false, true, 640, 150, true, -90)]               // head above the top
    [InlineData(640, 700, 4, 4, false, true, 640, 630, true, 90)]               // below the room's buttons line
    [InlineData(1210, 730, 8, 8, false, true, 1110, 630, true, 45)]             // past the bottom-right corner
    [InlineData(640, 400, 35, 35, false, true, 640, 400, false, float.NaN)]     // too far to tell apart
    [InlineData(60, 400, 35, 35, false, true, 170, 400, false, 180)]            // far, and near the edge
    [InlineData(640, 400, -6, 6, false, false, 0, 0, false, float.NaN)]         // behind the camera: stays
    [InlineData(640, 400, -6, 6, true, true, 170, 630, false, float.NaN)]       // behind, never placed: the corner
    [InlineData(float.PositiveInfinity, 400, 0.0001f, 5, false, false, 0, 0, false, float.NaN)] // on the camera's plane
    public void A_card_is_placed_by_the_table(float x, float y, float depth, float distance, bool first,
        bool moves, float toX, float toY, bool bubble, float angle)
    {
        var p = PlayerHeadPlacement.Of(new Vector3(x, y, depth), distance, 170, 150, 1110, 630, 30, first);
        Assert.Equal(moves, p.Move);
        if (moves) Near(new Vector2(toX, toY), p.Point);
        Assert.Equal(bubble, p.ChatVisible);
        Assert.Equal(!float.IsNaN(angle), p.Pointing);
        if (p.Pointing) Assert.InRange(p.Angle, angle - 0.5f, angle + 0.5f);
    }

    [Theory]
    // Pointer toward the head, at the edge of a 300 × 120 card (foot at 0, 0; centre 0, -60), reaching 8 beyond it.
    [InlineData(180, -158, -60)]    // left: off the left side, at mid height
    [InlineData(0, 158, -60)]       // right
    [InlineData(-90, 0, -128)]      // up: over the top
    [InlineData(90, 0, 8)]          // down: under the foot
    [InlineData(45, 65.66f, 5.66f)] // down-right: the bottom edge is met first
    public void The_pointer_sits_just_outside_the_cards_edge_toward_the_head(float angle, float x, float y)
    {
        var p = new PlayerHeadPlacement(true, Vector2.Zero, true, true, angle);
        var at = p.PointerAt(new Vector2(0, -60), new Vector2(150, 60), 8);
        Assert.True(Vector2.Distance(new Vector2(x, y), at) < 0.5f, $"{angle}°: {at}, not at ({x}, {y})");
    }
}
