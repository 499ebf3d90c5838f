/*
 * Checks the server's own text filter end to end, with clients that publish text unfiltered and
 * then read back what the server made of it. Each test builds a TestRig, which hands out connected
 * clients, and drives it with Until, because an accepted request shows its effect only after the
 * rig has run on. One test follows a chat line held as a player property, the other a room name
 * held as a room property that the lobby list also shows. A refused request shows up in the
 * sending client's Failures.
 */
using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Tests;

/// <summary>
/// The service masks what a client that skips the game's check publishes: these clients talk to the
/// server directly, so nothing but the server's own default filter stands between them and the others.
/// </summary>
public sealed class TextSafetyTests
{
    [Fact]
    public void Chat_lines_in_the_forms_that_get_past_the_games_check_are_masked_for_everyone()
    {
        using var rig = new TestRig();
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        // Looks up the same sender, by actor number, in the given client's own copy of the room,
        // so one helper serves both the sender's and the other player's view.
        string? ChatAt(TestClient x) => x.Client.CurrentRoom!.GetPlayer(a.Client.LocalPlayer!.ActorNumber)?.CustomProperties.GetValueOrDefault("ChatMessage") as string;

        // (sent, what everyone sees)
        foreach (var (sent, seen) in new[]
        {
            ("you sh1t", "you ****"),
            ("f.u.c.k off", "******* off"),
            ("f u c k", "* * * *"),
            ("fuuuuck <sprite=2>", "******* <sprite=2>"),
            ("fu\u0441k", "****"),
            ("\uFF46\uFF55\uFF43\uFF4B", "****"),
            ("f\u200Bu\u200Bc\u200Bk", "*******"),
            ("vehículo del König", "vehículo del König"),
        })
        {
            Assert.True(a.Client.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { ["ChatMessage"] = sent }));
            // Both copies must match, so the sender too ends up with the masked line and not with
            // what it typed. The mask keeps the length: the seven characters of "f.u.c.k" give
            // seven stars, while spaces stay, as in "* * * *".
            rig.Until(() => ChatAt(a) == seen && ChatAt(b) == seen, "the line as masked: " + seen);
        }
        Assert.Empty(a.Failures);
    }

    [Fact]
    public void Room_display_names_are_bounded_and_masked_in_the_room_and_the_lobby_list()
    {
        using var rig = new TestRig();
        var watcher = rig.InLobby();
        RoomOptions Named(string name) => new()
        {
            CustomRoomProperties = new Dictionary<string, object?> { ["n"] = name, ["t"] = 0, ["v"] = 1 },
            CustomRoomPropertiesForLobby = ["n", "t", "v"],
        };

        var host = rig.InNewRoom(Named("sh1t room"));
        rig.Until(() => watcher.Client.RoomList.Values.Any(r => r.CustomProperties.GetValueOrDefault("n") as string == "**** room"), "masked in the lobby");
        Assert.Equal("**** room", host.Client.CurrentRoom!.CustomProperties["n"]);

        // renamed by its master: masked the same way
        Assert.True(host.Client.SetRoomProperties(new Dictionary<string, object?> { ["n"] = "f.u.c.k hall" }));
        rig.Until(() => watcher.Client.RoomList.Values.Any(r => r.CustomProperties.GetValueOrDefault("n") as string == "******* hall"), "renamed, masked");

        // longer than the game's field: refused, at creation and in a change
        var tooLong = new string('r', 33);
        // A client of its own takes the refusal, so that host.Failures is still empty when the
        // change below is waited on.
        var other = rig.InLobby();
        Assert.True(other.Client.CreateRoom(null, Named(tooLong)));
        rig.Until(() => other.Failures.Count > 0, "creation refused");
        Assert.Equal(ErrorCode.TOO_LARGE, other.Failures[0].code);
        Assert.False(other.Client.InRoom);
        host.Client.SetRoomProperties(new Dictionary<string, object?> { ["n"] = tooLong });
        rig.Until(() => host.Failures.Count > 0, "change refused");
        // A refused change leaves the last accepted name in place, neither cut to fit nor cleared.
        Assert.Equal("******* hall", host.Client.CurrentRoom.CustomProperties["n"]);
        // With 33 refused above, 32 accepted pins the limit from both sides.
        var fits = rig.InNewRoom(Named(new string('r', 32)));
        Assert.Equal(new string('r', 32), fits.Client.CurrentRoom!.CustomProperties["n"]);
    }
}
