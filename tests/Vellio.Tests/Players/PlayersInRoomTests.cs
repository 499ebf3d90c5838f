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

/// <summary>Several real games in this process on one set of loopback services, stepped in turn.</summary>
public sealed class Party : IDisposable
{
    public readonly List<LiveGame> Games = new();
    public readonly List<OtherPlayer> Bare = new();

    public LiveGame Add(TestServices services, string device)
    {
        var g = new LiveGame(services, device);
        Games.Add(g);
        return g;
    }

    public static T Read<T>(LiveGame g, Func<T> read)
    {
        using var scope = g.World.Enter();
        return read();
    }

    public static void Do(LiveGame g, Action act)
    {
        using var scope = g.World.Enter();
        act();
    }

    public void Step()
    {
        foreach (var g in Games) g.World.Tick(1f / 60f);
        foreach (var o in Bare) o.Serve();
    }

    /// <summary>Steps every game until the condition holds; the limit is generous, the wait ends as soon as it holds.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Step();
            if (condition()) return;
            Thread.Sleep(2);
        }
        throw new Xunit.Sdk.XunitException($"{what} not reached in {seconds} s; " + string.Join(" || ", Games.Select(g => string.Join(" ", g.Messages.TakeLast(15)))));
    }

    public void SignIn(params LiveGame[] games)
    {
        Until(() => games.All(g => g.Messages.Contains(MsgType.AfterEnterState) && !Read(g, VeTools.IsSwitchingState)), "the sign-in screens");
        foreach (var g in games)
            Do(g, () =>
            {
                var p = VeTools.GetMsgParam()!;
                p.mIntParam1 = (int)Auth.VeAuthType.DeviceID;
                VeTools.BoardcastEvent(MsgType.Login, p);
            });
        Until(() => games.All(g => Read(g, () => g.InLobby)), "everyone in the lobby");
    }

    public static bool InRoom(LiveGame g) => Read(g, () => VeTools.GetGameState() == GameState.Room && !VeTools.IsSwitchingState() && NetService.Client.InRoom);

    public void QuickPlay(LiveGame g)
    {
        Do(g, () =>
        {
            var p = VeTools.GetMsgParam()!;
            p.mIntParam1 = 0;
            VeTools.BoardcastEvent(MsgType.JoinRandomRoom, p);
        });
        Until(() => InRoom(g), "in a room");
    }

    public static string Guid(LiveGame g) => Read(g, () => g.Guid);

    /// <summary>The avatar that game <paramref name="viewer"/> shows for the player of game <paramref name="owner"/>, once bound.</summary>
    public static SceneObject? AvatarOf(LiveGame viewer, string guid) =>
        Read(viewer, () => PlayerMgr.Inst()?.GetPlayer(guid, PlayerType.RealPlayer)?.GetControllerRoot());

    public void Dispose()
    {
        foreach (var o in Bare) o.Dispose();
        for (int i = Games.Count - 1; i >= 0; i--) Games[i].Dispose();
    }
}

public class PlayersInRoomTests
{
    [Fact]
    public async Task Players_in_one_room_bind_each_others_avatars_follow_their_walk_and_unbind_on_leaving()
    {
        await using var services = await TestServices.StartAsync();
        using var party = new Party();
        var ann = party.Add(services, "ann-device");
        var bob = party.Add(services, "bob-device");
        party.SignIn(ann, bob);
        string annId = Party.Guid(ann), bobId = Party.Guid(bob);

        party.QuickPlay(ann);
        party.QuickPlay(bob);
        string room = Party.Read(ann, () => NetService.Client.CurrentRoom!.Name);
        Assert.Equal(room, Party.Read(bob, () => NetService.Client.CurrentRoom!.Name));
        party.Until(() => Party.AvatarOf(ann, bobId) != null && Party.AvatarOf(bob, annId) != null, "each sees the other's avatar");
        Assert.Contains(MsgType.BindPlayer, ann.Messages);
        Assert.Contains(MsgType.BindPlayer, bob.Messages);

        // One player object per player on each side, the lobby avatar gone: only network avatars.
        foreach (var g in new[] { ann, bob })
            Party.Read(g, () =>
            {
                var players = PlayerMgr.Inst()!.GetPlayers()!;
                Assert.Equal(2, players.Count);
                Assert.All(players, p => Assert.False(p.IsLocalCreated()));
                Assert.Equal(new[] { annId, bobId }.Order(), players.Select(p => p.GetGuid()).Order());
                return 0;
            });
        var annOwn = Party.AvatarOf(ann, annId)!;
        var annCopy = Party.AvatarOf(bob, annId)!;
        Assert.True(Party.Read(ann, () => annOwn.GetComponent<NetCharacterSync>()!.IsMine));
        Assert.False(Party.Read(bob, () => annCopy.GetComponent<NetCharacterSync>()!.IsMine));
        Assert.False(Party.Read(bob, () => annCopy.GetComponent<CharacterLocomotion>()!.Enabled));

        // Ann holds W for a second and a half, then lets go; Bob's copy follows and comes to rest where she did.
        var start = Party.Read(ann, () => annOwn.Transform.Position);
        ann.World.Input.SimulateKey(Raylib_cs.KeyboardKey.W, true);
        for (int i = 0; i < 90; i++) party.Step();
        ann.World.Input.SimulateKey(Raylib_cs.KeyboardKey.W, false);
        var precision = Party.Read(bob, () => NetService.Precision.Vector);
        Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
        party.Until(() =>
        {
            var owner = Party.Read(ann, () => annOwn.Transform.Position);
            var copy = Party.Read(bob, () => annCopy.Transform.Position);
            return Vector3.Distance(Flat(owner), Flat(start)) > 2f && Vector3.Distance(Flat(owner), Flat(copy)) <= precision;
        }, "the copy at rest where its owner stopped");

        // A third player sees both.
        var carl = party.Add(services, "carl-device");
        party.SignIn(carl);
        party.QuickPlay(carl);
        Assert.Equal(room, Party.Read(carl, () => NetService.Client.CurrentRoom!.Name));
        party.Until(() => Party.AvatarOf(carl, annId) != null && Party.AvatarOf(carl, bobId) != null, "the third player sees both");
        string carlId = Party.Guid(carl);
        party.Until(() => Party.AvatarOf(ann, carlId) != null && Party.AvatarOf(bob, carlId) != null, "both see the third player");

        // Bob leaves: on Ann's side his avatar is unbound, its view id is 0, his player object is gone.
        var bobCopy = Party.AvatarOf(ann, bobId)!;
        var binder = Party.Read(ann, () => bobCopy.GetComponent<NetBinder>()!);
        int at = ann.Messages.Count;
        Party.Do(bob, () => VeTools.BoardcastEmptyEvent(MsgType.LeaveRoom));
        party.Until(() => Party.Read(ann, () => PlayerMgr.Inst()!.GetPlayer(bobId, PlayerType.RealPlayer)) == null
                          && ann.Messages.Skip(at).Contains(MsgType.UnBindPlayer), "Bob gone from Ann's room");
        Assert.True(binder.mNetView!.ViewId.IsNone);
        Assert.NotNull(Party.AvatarOf(ann, carlId));
        party.Until(() => Party.Read(bob, () => bob.InLobby), "Bob back in the lobby");
    }

    [Fact]
    public async Task The_master_going_to_the_background_hands_the_role_over_and_is_seen_in_the_background()
    {
        await using var services = await TestServices.StartAsync();
        using var party = new Party();
        var ann = party.Add(services, "ann-master");
        var bob = party.Add(services, "bob-stays");
        party.SignIn(ann, bob);
        party.QuickPlay(ann);
        party.QuickPlay(bob);
        string annId = Party.Guid(ann), bobId = Party.Guid(bob);
        party.Until(() => Party.AvatarOf(ann, bobId) != null && Party.AvatarOf(bob, annId) != null, "each sees the other's avatar");
        Assert.True(Party.Read(ann, () => NetService.Client.IsMasterClient));
        bool AnnInFrontForBob() => Party.Read(bob, () => PlayerMgr.Inst()!.GetPlayer(annId, PlayerType.RealPlayer)!.IsFrontGround());
        Assert.True(AnnInFrontForBob());

        Party.Do(ann, () => ann.World.SetFocus(false));
        party.Until(() => Party.Read(bob, () => NetService.Client.IsMasterClient) && !Party.Read(ann, () => NetService.Client.IsMasterClient),
                    "the master role with Bob on both sides");
        party.Until(() => !AnnInFrontForBob(), "Ann seen in the background");

        Party.Do(ann, () => ann.World.SetFocus(true));
        party.Until(AnnInFrontForBob, "Ann seen back");
        Assert.True(Party.Read(bob, () => NetService.Client.IsMasterClient));
    }

    [Fact]
    public async Task A_joiner_whose_data_never_arrives_still_gets_its_avatar_bound_and_the_spawn_wait_ends()
    {
        await using var services = await TestServices.StartAsync();
        using var party = new Party();
        var ann = party.Add(services, "ann-alone");
        party.SignIn(ann);
        party.QuickPlay(ann);
        string room = Party.Read(ann, () => NetService.Client.CurrentRoom!.Name);

        // A player the backend knows nothing of: its data is asked for and never comes.
        var ghost = new OtherPlayer(services);
        party.Bare.Add(ghost);
        party.Until(() => ghost.Client.InLobby, "the ghost in the lobby");
        Assert.True(ghost.Client.JoinRoom(room));
        party.Until(() => ghost.Client.InRoom, "the ghost in Ann's room");
        string ghostId = ghost.Id.ToString();
        party.Until(() => Party.Read(ann, () => PlayerMgr.Inst()!.GetPlayer(ghostId, PlayerType.RealPlayer)) != null, "the ghost's player object");

        var spawner = Party.Read(ann, () => ann.World.Create("Spawner").AddComponent<VeCharacterSpawnManager>());
        spawner.mUserDataWaitTime = 2f;
        var answers = new List<Vellio.Engine.Template?>();
        Party.Do(ann, () => spawner.GetCharacterTemplateForPlayer(ghost.Id, t => answers.Add(t)));

        var view = ghost.Client.Instantiate(VeAvatars.VRMConfig.TemplatePath("Vell0001"), new Vector3(1, 0, 1), Quaternion.Identity);
        Assert.NotNull(view);
        party.Until(() => Party.AvatarOf(ann, ghostId) != null, "the ghost's avatar bound");
        party.Until(() => answers.Count == 1, "the spawn wait over");
        Assert.Equal(0, spawner.mWaiting);
        Assert.NotNull(answers[0]);
        Assert.False(Party.Read(ann, () => UserData.UserDataMgr.Inst()!.HasUserData(ghostId)));
    }
}
