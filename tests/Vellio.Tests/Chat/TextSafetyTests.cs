using Msg;
using Profile;
using Vellio.Tests.Players;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Chat;

/// <summary>
/// A game that skips its own check (the messages go straight to the modules, past the dialogs)
/// still cannot show others the spellings that get past that check: the services refuse or mask them.
/// </summary>
public class TextSafetyTests
{
    [Fact]
    public async Task Evasive_chat_lines_reach_the_other_game_masked_and_look_alike_or_disguised_names_are_refused()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("ts-ann-modded");
        var bob = rig.AddGame("ts-bob");
        rig.SignIn(ann, bob);
        string annId = ann.Guid, bobId = bob.Guid;
        string Name(LiveGame g, string id) => g.Read(() => ProfileMgr.Inst()!.GetDisplayName(id));
        rig.Until(() => Name(ann, annId).Length > 0 && Name(bob, bobId).Length > 0, "the default names");

        var taken = "Marlo" + bobId[..4];
        Seen.Send(bob, MsgType.NameSetting, taken);
        rig.Until(() => Name(bob, bobId) == taken, "Bob's name");

        // (name Ann's game sends) each refused, Ann told, her name kept
        var annName = Name(ann, annId);
        foreach (var name in new[] { "M\u0430rlo" + bobId[..4], "MarIo" + bobId[..4], "sh1t head", "f u c k", "Ann\u202Eyb" })
        {
            int shown = ann.Shown.Count;
            Seen.Send(ann, MsgType.NameSetting, name);
            rig.Until(() => ann.Shown.Count > shown && !ann.Read(() => Loading.LoadingMgr.Inst()!.HasLoading()), "refused and told: " + name);
            Assert.Equal(annName, Name(ann, annId));
        }

        string room = rig.QuickPlay(ann);
        rig.Join(bob, room);
        rig.Until(() => Seen.AvatarOf(bob, ann.Guid) != null, "Bob sees Ann");
        string ChatAtBob() => Seen.PlayerOf(bob, ann.Guid)?.GetChatMessage() ?? "";
        foreach (var (sent, seen) in new[] { ("you f.u.c.k", "you *******"), ("sh1t!", "****!"), ("\uFF46\uFF55\uFF43\uFF4B off", "**** off") })
        {
            Seen.Send(ann, MsgType.SendChatMessage, sent);
            rig.Until(() => ChatAtBob() == seen, "Bob sees " + seen);
        }
    }
}
