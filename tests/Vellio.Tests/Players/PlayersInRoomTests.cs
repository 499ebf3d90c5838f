/*
 * Plays several whole games on one rig and checks what players in the same room see of each other:
 * where they arrive, their avatars, walking, properties, the master role and leaving. A test
 * usually signs its games in, sends them to quick play in turn and waits until the avatars are
 * bound before it acts. The managers are reached through statics such as PlayerMgr.Inst and
 * NetService.Client, which mean a particular game only inside that game's Read or Do, so every
 * look at a game's state has to go through them.
 */
using System.Diagnostics;
using System.Numerics;
using GameRoot;
using Msg;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Realtime.Client;
using Vellio.Tests.Rooms;
using Vellio.Tests.Support;
using VeNet;
using VePlayer;
using Xunit;

namespace Vellio.Tests.Players;

/// <summary>What the room tests read of a game's players.</summary>
internal static class Seen
{
    /// <summary>The avatar that <paramref name="viewer"/> shows for the player with this id, once bound.</summary>
    public static SceneObject? AvatarOf(LiveGame viewer, string guid) =>
        viewer.Read(() => PlayerMgr.Inst()?.GetPlayer(guid, PlayerType.RealPlayer)?.GetControllerRoot());

    /// <summary>
    /// Gives a player as soon as its object exists, while AvatarOf stays null until an avatar is
    /// bound to it. The test with the ghost relies on that difference to wait for the two moments
    /// separately.
    /// </summary>
    public static XPlayer? PlayerOf(LiveGame viewer, string guid) =>
        viewer.Read(() => PlayerMgr.Inst()?.GetPlayer(guid, PlayerType.RealPlayer));

    public static string Room(LiveGame g) => g.Read(() => NetService.Client.CurrentRoom!.Name);

    public static void Send(LiveGame g, MsgType type, string s1 = "")
    {
        g.Do(() =>
        {
            var p = VeTools.GetMsgParam()!;
            p.mStringParam1 = s1;
            VeTools.BoardcastEvent(type, p);
        });
    }
}

public class PlayersInRoomTests
{
    [Fact]
    public async Task Each_arrival_stands_on_an_arrival_point_nobody_else_stands_on()
    {
        await using var rig = await GameRig.StartAsync();
        var games = new[] { "arrive-1", "arrive-2", "arrive-3", "arrive-4" }.Select(d => rig.AddGame(d)).ToArray();
        rig.SignIn(games);
        // The games enter one at a time, and each has its own avatar before the next one starts,
        // so every later arrival finds the earlier players already standing somewhere.
        foreach (var g in games)
        {
            rig.QuickPlay(g);
            rig.Until(() => g.Read(() => PlayerMgr.Inst()?.GetMainPlayer()?.GetControllerRoot()) != null, "the arrival's own avatar");
        }
        var at = games.Select(g => g.Read(() => PlayerMgr.Inst()!.GetMainPlayer()!.GetControllerRoot()!.Transform.Position)).ToArray();
        // Compares each pair once, six for four players, by X and Z only, so a difference in
        // height cannot pass for clearance.
        for (int i = 0; i < at.Length; i++)
            for (int j = i + 1; j < at.Length; j++)
                Assert.True(Vector2.Distance(new(at[i].X, at[i].Z), new(at[j].X, at[j].Z)) > Level.LevelMgr.ARRIVAL_CLEARANCE,
                    $"players {i + 1} and {j + 1} arrived on top of each other: {at[i]} and {at[j]}");
    }

    [Fact]
    public async Task Players_in_one_room_bind_each_others_avatars_follow_their_walk_and_unbind_on_leaving()
    {
        await using var rig = await GameRig.StartAsync();
                var ann = rig.AddGame("ann-device");
        var bob = rig.AddGame("bob-device");
        rig.SignIn(ann, bob);
        string annId = ann.Guid, bobId = bob.Guid;

        rig.QuickPlay(ann);
        rig.QuickPlay(bob);
        string room = ann.Read(() => NetService.Client.CurrentRoom!.Name);
        Assert.Equal(room, bob.Read(() => NetService.Client.CurrentRoom!.Name));
        rig.Until(() => Seen.AvatarOf(ann, bobId) != null && Seen.AvatarOf(bob, annId) != null, "each sees the other's avatar");
        Assert.Contains(MsgType.BindPlayer, ann.Messages);
        Assert.Contains(MsgType.BindPlayer, bob.Messages);

        // One player object per player on each side, the lobby avatar gone: only network avatars.
        foreach (var g in new[] { ann, bob })
            g.Read(() =>
            {
                var players = PlayerMgr.Inst()!.GetPlayers()!;
                Assert.Equal(2, players.Count);
                Assert.All(players, p => Assert.False(p.IsLocalCreated()));
                // Both sides are sorted because the order of the player list is of no interest
                // here.
                Assert.Equal(new[] { annId, bobId }.Order(), players.Select(p => p.GetGuid()).Order());
                return 0;
            });
        var annOwn = Seen.AvatarOf(ann, annId)!;
        var annCopy = Seen.AvatarOf(bob, annId)!;
        // The same avatar seen from both ends: Ann's side owns it, Bob's holds a copy. The copy's
        // locomotion is off, so its place comes from what Ann's game sends and not from a
        // simulation of its own.
        Assert.True(ann.Read(() => annOwn.GetComponent<NetCharacterSync>()!.IsMine));
        Assert.False(bob.Read(() => annCopy.GetComponent<NetCharacterSync>()!.IsMine));
        Assert.False(bob.Read(() => annCopy.GetComponent<CharacterLocomotion>()!.Enabled));

        // Drops the height, so the distances below are measured along the ground only.
        static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
        // She arrived at one of the plaza's arrival points (a spot within its circle).
        var start0 = ann.Read(() => annOwn.Transform.Position);
        // A spawn point's Size is taken as the radius of its circle; the 0.05 allows for a small
        // shift since she arrived.
        Assert.Contains(ann.Read(() => SpawnPointManager.Of(ann.World).GetSpawnPoints((int)Level.LevelType.Chat)),
            p => Vector3.Distance(Flat(p.Transform.Position), Flat(start0)) <= p.Size + 0.05f);

        // Ann holds W for a second and a half, then lets go (the fountain's rim may stop her after a metre or so,
        // by where she arrived: half a metre is walk enough); Bob's copy follows and comes to rest where she did.
        var start = ann.Read(() => annOwn.Transform.Position);
        // The key is pressed in Ann's world alone. It has to be released again, or the owner would
        // not come to rest for the copy to catch up with.
        ann.World.Input.SimulateKey(Raylib_cs.KeyboardKey.W, true);
        for (int i = 0; i < 90; i++) rig.Step();
        ann.World.Input.SimulateKey(Raylib_cs.KeyboardKey.W, false);
        // The network's own precision for vectors is the largest gap allowed between an owner and
        // its copy once both are at rest.
        var precision = bob.Read(() => NetService.Precision.Vector);
        rig.Until(() =>
        {
            var owner = ann.Read(() => annOwn.Transform.Position);
            var copy = bob.Read(() => annCopy.Transform.Position);
            // The first half is needed because owner and copy also agree before she has moved;
            // without it the wait could end at the starting point.
            return Vector3.Distance(Flat(owner), Flat(start)) > 0.5f && Vector3.Distance(Flat(owner), Flat(copy)) <= precision;
        }, "the copy at rest where its owner stopped");

        // A third player sees both.
        var carl = rig.AddGame("carl-device");
        rig.SignIn(carl);
        rig.QuickPlay(carl);
        Assert.Equal(room, carl.Read(() => NetService.Client.CurrentRoom!.Name));
        rig.Until(() => Seen.AvatarOf(carl, annId) != null && Seen.AvatarOf(carl, bobId) != null, "the third player sees both");
        // Ann stands still since long before Carl came; he sees her where she stands, not where she arrived.
        var annStands = ann.Read(() => annOwn.Transform.Position);
        var carlsAnn = Seen.AvatarOf(carl, annId)!;
        rig.Until(() => Vector3.Distance(Flat(carl.Read(() => carlsAnn.Transform.Position)), Flat(annStands)) <= precision, "Ann's copy at Carl's where she stands");
        string carlId = carl.Guid;
        rig.Until(() => Seen.AvatarOf(ann, carlId) != null && Seen.AvatarOf(bob, carlId) != null, "both see the third player");

        // Bob leaves: on Ann's side his avatar is unbound, its view id is 0, his player object is gone.
        var bobCopy = Seen.AvatarOf(ann, bobId)!;
        var binder = ann.Read(() => bobCopy.GetComponent<NetBinder>()!);
        // Marks the end of Ann's messages before Bob leaves, so that only an UnBindPlayer sent
        // after this point ends the wait.
        int at = ann.Messages.Count;
        bob.Do(() => VeTools.BoardcastEmptyEvent(MsgType.LeaveRoom));
        rig.Until(() => ann.Read(() => PlayerMgr.Inst()!.GetPlayer(bobId, PlayerType.RealPlayer)) == null
                          && ann.Messages.Skip(at).Contains(MsgType.UnBindPlayer), "Bob gone from Ann's room");
        Assert.True(binder.mNetView!.ViewId.IsNone);
        // Only Bob's avatar may go; Carl's has to stay bound.
        Assert.NotNull(Seen.AvatarOf(ann, carlId));
        rig.Until(() => bob.Read(() => bob.InLobby), "Bob back in the lobby");
    }

    [Fact]
    public async Task The_master_going_to_the_background_hands_the_role_over_and_is_seen_in_the_background()
    {
        await using var rig = await GameRig.StartAsync();
                var ann = rig.AddGame("ann-master");
        var bob = rig.AddGame("bob-stays");
        rig.SignIn(ann, bob);
        rig.QuickPlay(ann);
        rig.QuickPlay(bob);
        string annId = ann.Guid, bobId = bob.Guid;
        rig.Until(() => Seen.AvatarOf(ann, bobId) != null && Seen.AvatarOf(bob, annId) != null, "each sees the other's avatar");
        // Ann entered first and holds the master role; the handover below would prove nothing if
        // Bob had it already.
        Assert.True(ann.Read(() => NetService.Client.IsMasterClient));
        bool AnnInFrontForBob() => bob.Read(() => PlayerMgr.Inst()!.GetPlayer(annId, PlayerType.RealPlayer)!.IsFrontGround());
        Assert.True(AnnInFrontForBob());

        ann.Do(() => ann.World.SetFocus(false));
        // Both clients are asked, since each one learns of the new master for itself and they may
        // differ for a few steps.
        rig.Until(() => bob.Read(() => NetService.Client.IsMasterClient) && !ann.Read(() => NetService.Client.IsMasterClient),
                    "the master role with Bob on both sides");
        rig.Until(() => !AnnInFrontForBob(), "Ann seen in the background");

        ann.Do(() => ann.World.SetFocus(true));
        rig.Until(AnnInFrontForBob, "Ann seen back");
        // Coming back to the front does not return the role: Ann is shown in the foreground again,
        // but Bob remains master.
        Assert.True(bob.Read(() => NetService.Client.IsMasterClient));
    }

    [Fact]
    public async Task A_chat_line_and_other_player_properties_reach_the_room_and_unreadable_numbers_read_as_zero()
    {
        await using var rig = await GameRig.StartAsync();
                var ann = rig.AddGame("ann-talks");
        var bob = rig.AddGame("bob-reads");
        rig.SignIn(ann, bob);
        rig.QuickPlay(ann);
        rig.QuickPlay(bob);
        string annId = ann.Guid;
        rig.Until(() => Seen.AvatarOf(bob, annId) != null, "Bob sees Ann");

        ann.Do(() =>
        {
            var p = VeTools.GetMsgParam()!;
            p.mStringParam1 = "hello plaza";
            VeTools.BoardcastEvent(MsgType.SendChatMessage, p);
        });
        // Her own line is shown to her at once, with no step in between; only Bob's side has to
        // wait for the network.
        Assert.Contains("hello plaza", ann.Shown);
        XPlayer AnnAtBob() => bob.Read(() => PlayerMgr.Inst()!.GetPlayer(annId, PlayerType.RealPlayer)!);
        rig.Until(() => bob.Read(() => AnnAtBob().GetChatMessage()) == "hello plaza", "Ann's line at Bob's");

        // (value, as integer, as float)
        var rows = new (string value, int i, float f)[] { ("12", 12, 12f), ("abc", 0, 0f), ("2.5", 0, 2.5f), ("", 0, 0f), ("-7", -7, -7f), ("NaN", 0, 0f) };
        ann.Do(() =>
        {
            var me = PlayerMgr.Inst()!.GetMainPlayer()!;
            for (int i = 0; i < rows.Length; i++) me.SetCustomProperties("k" + i, rows[i].value);
        });
        // Sent in order on one reliable channel: the last one there means all are.
        rig.Until(() => bob.Read(() => AnnAtBob().GetStringFromCustomProperties("k" + (rows.Length - 1))) == rows[^1].value, "Ann's properties at Bob's");
        // Text that does not parse gives 0 and no exception. "2.5" is 0 as an integer, not 2,
        // because it is not cut down to a whole number, and "NaN" is 0 even as a float, so no such
        // value gets into later sums.
        for (int i = 0; i < rows.Length; i++)
        {
            var (value, asInt, asFloat) = rows[i];
            Assert.Equal(value, bob.Read(() => AnnAtBob().GetStringFromCustomProperties("k" + i)));
            Assert.Equal(asInt, bob.Read(() => AnnAtBob().GetIntFromCustomProperties("k" + i)));
            Assert.Equal(asFloat, bob.Read(() => AnnAtBob().GetFloatFromCustomProperties("k" + i)));
        }
        // A key that was never set reads as empty text and not as null.
        Assert.Equal("", bob.Read(() => AnnAtBob().GetStringFromCustomProperties("never-set")));
    }

    [Fact]
    public async Task An_avatar_change_in_the_room_replaces_the_avatar_for_everybody_where_it_stood()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("ann-changes");
        var bob = rig.AddGame("bob-watches");
        rig.SignIn(ann, bob);
        rig.QuickPlay(ann);
        rig.QuickPlay(bob);
        string annId = ann.Guid;
        rig.Until(() => Seen.AvatarOf(bob, annId) != null, "Bob sees Ann");
        // Kept so that the new avatar can be told from the old one by reference, as well as by its
        // name.
        var before = Seen.AvatarOf(bob, annId)!;
        var stood = ann.Read(() => Seen.AvatarOf(ann, annId)!.Transform.Position);
        // She owns "0003", so the check of equipped items leaves it on her.
        rig.Until(() => Economy.EconomyRig.StoresReady(ann), "Ann's stores");
        // The grant equals the price of the purchase that follows, 120. The stores must be ready
        // before it, and the purchase must have gone through before the avatar is changed.
        await Economy.EconomyRig.Grant(rig, ann, 120);
        Economy.EconomyRig.Purchase(ann, "Avatar", "0003", 120, Catalog.CurrencyType.TS);
        rig.Until(() => Economy.EconomyRig.Owns(ann, "0003"), "Ann owning 0003");

        // Her saved avatar becomes "0003" (the answer of a data refresh, as the shop's equip would bring).
        ann.Do(() =>
        {
            var p = VeTools.GetMsgParam()!;
            p.mStringParam1 = annId;
            p.mSystemObjectParam1 = new Vellio.Backend.Contracts.CombinedInfoPayload
            {
                UserData = new() { ["Avatar"] = new Vellio.Backend.Contracts.UserDataRecord { Value = "0003" } },
            };
            VeTools.BoardcastEvent(MsgType.PlayerCombinedInfoResult, p);
        });
        // All three conditions count: for a moment there may be no avatar bound, or still the old
        // one, and only a different object with the new name is the replacement.
        rig.Until(() => Seen.AvatarOf(bob, annId) is { } now && now != before && now.Name.Contains("0003", StringComparison.Ordinal), "Ann's new avatar at Bob's");
        var after = Seen.AvatarOf(bob, annId)!;
        rig.Until(() => Vector3.Distance(bob.Read(() => after.Transform.Position), stood) < 0.1f, "the new avatar where the old one stood");
        Assert.Equal(VeAvatars.AvatarHeightType.Height120, ann.Read(() => Seen.PlayerOf(ann, annId)!.GetAvatarHeightType()));
        // Her camera follows the new, smaller figure.
        var camera = ann.Read(() => Level.LevelMgr.Inst()!.mCameraController!);
        Assert.Same(Seen.AvatarOf(ann, annId), ann.Read(() => camera.Character));
        // 1.2 is the anchor for the Height120 class checked above, so the camera has taken over
        // the new figure's height and not just its root.
        Assert.Equal(1.2f, camera.AnchorOffset.Y);
        // Counts the active avatars in Bob's world whose network owner is Ann. A second one would
        // mean that the old figure was left standing beside the new.
        Assert.Single(bob.Read(() => bob.World.FindComponents<NetBinder>().Where(b => b.Owner.ActiveInHierarchy && b.mNetView?.Owner?.UserId.ToString() == annId).ToList()));
    }

    [Fact]
    public async Task A_joiner_whose_data_never_arrives_still_gets_its_avatar_bound_and_the_spawn_wait_ends()
    {
        await using var rig = await GameRig.StartAsync();
                var ann = rig.AddGame("ann-alone");
        rig.SignIn(ann);
        rig.QuickPlay(ann);
        string room = ann.Read(() => NetService.Client.CurrentRoom!.Name);

        // A player the backend knows nothing of: its data is asked for and never comes.
        using var ghost = new OtherPlayer(rig.Services);
        // The ghost is a bare client and not one of the rig's games, so it is served from within
        // the wait conditions. Each wait that depends on it has to call Serve, or its side of the
        // connection would stand still.
        rig.Until(() => ghost.Serve() && ghost.Client.InLobby, "the ghost in the lobby");
        Assert.True(ghost.Client.JoinRoom(room));
        rig.Until(() => ghost.Serve() && ghost.Client.InRoom, "the ghost in Ann's room");
        string ghostId = ghost.Id.ToString();
        rig.Until(() => ghost.Serve() && Seen.PlayerOf(ann, ghostId) != null, "the ghost's player object");

        var spawner = ann.Read(() => ann.World.Create("Spawner").AddComponent<VeCharacterSpawnManager>());
        // Set before the request below, so that the wait for the missing data ends after two
        // seconds.
        spawner.mUserDataWaitTime = 2f;
        var answers = new List<Vellio.Engine.Template?>();
        ann.Do(() => spawner.GetCharacterTemplateForPlayer(ghost.Id, t => answers.Add(t)));

        // The ghost creates its avatar over the network itself. Ann's game has to bind it to the
        // ghost's player object without knowing any of that player's data.
        var view = ghost.Client.Instantiate(VeAvatars.VRMConfig.TemplatePath("Vell0001"), new Vector3(1, 0, 1), Quaternion.Identity);
        Assert.NotNull(view);
        rig.Until(() => ghost.Serve() && Seen.AvatarOf(ann, ghostId) != null, "the ghost's avatar bound");
        rig.Until(() => ghost.Serve() && answers.Count == 1, "the spawn wait over");
        Assert.Equal(0, spawner.mWaiting);
        // The answer is a template in spite of the missing data. The check below that Ann's game
        // still has no data for the ghost shows that the timeout ended the wait, not a late reply.
        Assert.NotNull(answers[0]);
        Assert.False(ann.Read(() => UserData.UserDataMgr.Inst()!.HasUserData(ghostId)));
    }
}
