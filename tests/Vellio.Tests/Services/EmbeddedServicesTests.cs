/*
 * Boots a headless game that is given no services and follows the ones it hosts itself, from
 * readiness through their discovery entry to their stop after the game has shut down.
 */
using GameRoot;
using Services;
using Vellio.Engine;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Services;

/// <summary>A game with no services given hosts its own, announced in its runtime folder alone.</summary>
public class EmbeddedServicesTests
{
    [Fact]
    public async Task A_game_hosts_its_services_until_it_quits_and_quitting_leaves_their_stop_to_the_background()
    {
        var dir = Directory.CreateTempSubdirectory("vellio-embedded-").FullName;
        using var cleanup = new DeleteOnDispose(dir);
        var runtime = Path.Combine(dir, "run");
        var world = new World(new EngineOptions
        {
            Headless = true, DataDir = Path.Combine(dir, "data"), RuntimeDir = runtime,
            AssetRoot = Path.Combine(AppContext.BaseDirectory, "assets"),
        });
        var game = GameBoot.Start(world, GameOptions.Parse(["--headless", "--device-id", "host"]));
        var endpoints = await GameServices.Ready.WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
        Assert.True(endpoints.Embedded);
        Assert.True(GameServices.IsHosting);
        Assert.Equal(endpoints.BackendUrl.ToString(), (await DiscoveryFile.ReadLiveAsync(runtime))?.BackendUrl);

        // The entry must be gone as soon as Shutdown returns, so that no other game finds a host
        // that is ending. The services may stop later, so the test awaits StoppedOf before its
        // folder is deleted.
        world.Shutdown();
        Assert.False(File.Exists(DiscoveryFile.PathIn(runtime)));
        await GameServices.StoppedOf(game).WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
    }
}
