/*
 * Runs a chat scene that connects to loopback services by itself while a second player watches
 * from outside. One loop steps the scene, the watcher and the services in turn, and the watcher
 * joins once the scene's client has a room. The test ends by checking that level, camera and spawn
 * point agree on one character, and that the watcher received it as its only view.
 */
using Level;
using Vellio.CharacterKit;
using Vellio.Realtime.Client;
using Vellio.Tests.Rooms;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Levels;

/// <summary>A room scene run without the app: it connects by itself, joins a room and brings a character in for everyone.</summary>
public class SelfStartedSceneTests
{
    [Fact]
    public async Task It_joins_a_room_places_a_shared_character_at_a_spawn_point_and_the_camera_follows_it()
    {
        await using var services = await TestServices.StartAsync();
        using var watcher = new OtherPlayer(services);
        using var s = new LevelScene((int)LevelType.Chat, offline: false);
        // Its transport runs by hand on the services' clock, so the scene's frames move it.
        var client = new RealtimeClient(new RealtimeClientOptions { ManualTransport = true, Clock = services.Clock });
        try
        {
            // Client and settings are handed over before the loop runs its first frame. The
            // credential is issued with the services' own key and clock, so its hour counts on the
            // time the loop steps.
            var auto = s.Level.mAutoConnector!;
            auto.Client = client;
            auto.Settings = ConnectSettings.For(
                Vellio.Identity.RealtimeCredential.Issue(Guid.NewGuid(), TimeSpan.FromHours(1), services.Key, services.Clock.GetUtcNow()),
                "127.0.0.1", services.RealtimePort);
            bool watching = false;
            Until(s, services, watcher, () => client.State + " " + watcher.Client.State + " " + string.Join("|", s.Errors), () =>
            {
                // The condition also acts: it asks to join each frame until JoinRoom returns true,
                // then stops asking.
                if (!watching && client.InRoom && watcher.Client.InLobby) { watching = watcher.Client.JoinRoom(client.CurrentRoom!.Name); }
                return s.Level.mCharacter != null && watcher.Client.InRoom && watcher.Client.Views.Count > 0;
            });

            var character = s.Level.mCharacter!;
            Assert.Same(character, s.Level.mLevel!.mCharacter);
            Assert.Same(character, s.Level.mCameraController!.Character);
            // Within 0.5 of any chat spawn point will do, as the choice of point is not fixed
            // here.
            Assert.Contains(SpawnPointManager.Of(s.World).GetSpawnPoints((int)LevelType.Chat),
                p => System.Numerics.Vector3.Distance(p.Transform.Position, character.Transform.Position) < 0.5f);
            var view = Assert.Single(watcher.Client.Views.Values);
            Assert.Equal("Avatars/Vell0001/Vell0001_LODChain_LOD1", view.TemplatePath);
            Assert.Empty(s.Errors);
        }
        finally { client.Dispose(); }
    }

    private static void Until(LevelScene s, TestServices services, OtherPlayer other, Func<string> state, Func<bool> condition)
    {
        // Each round moves all three sides by one frame before testing. The state text is built
        // only on timeout, so it shows where things stood at the end.
        for (int frame = 0; frame < 1200; frame++)
        {
            s.Frames(1);
            other.Serve();
            services.Step(TimeSpan.FromSeconds(LiveGame.FRAME));
            if (condition()) return;
        }
        throw new Xunit.Sdk.XunitException("the self-started scene did not bring its character into a room: " + state());
    }
}
