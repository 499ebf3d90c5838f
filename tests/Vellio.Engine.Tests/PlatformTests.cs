/*
 * Checks what the engine keeps on disk and how its host drives a world without a window. The
 * storage tests point worlds at a temporary data folder and look at both the values read back and
 * the files themselves. The host and focus tests use a Probe component to see what reaches a
 * component. Each test that makes its own folder deletes it in a finally block, so a failed
 * assertion leaves nothing behind.
 */
using Xunit;
using Vellio.Engine;

namespace Vellio.Engine.Tests;

public class PlatformTests
{
    [Fact]
    public void Settings_and_install_id_survive_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("vellio-settings-").FullName;
        try
        {
            string id;
            {
                // The first world lives in its own block and is shut down before the second opens,
                // so the two share only the data folder and not an object.
                var w = new World(new EngineOptions { Headless = true, DataDir = dir });
                w.Settings.SetString("Language", "Arabic");
                w.Settings.SetFloat("Volume", 0.25f);
                w.SecureStore.Put("secret", "s3cr3t");
                id = Device.GetInstallId(w.Paths);
                w.Shutdown();
            }
            var again = new World(new EngineOptions { Headless = true, DataDir = dir });
            Assert.Equal("Arabic", again.Settings.GetString("Language"));
            Assert.Equal(0.25f, again.Settings.GetFloat("Volume"));
            Assert.Equal("s3cr3t", again.SecureStore.GetString("secret"));
            Assert.Equal(id, Device.GetInstallId(again.Paths));
            // File.GetUnixFileMode throws on Windows, hence the check. Elsewhere the secrets file
            // must be readable and writable by its owner and closed to group and others.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(again.SecureStore.FilePath));
            // The settings file is plain to read, so the secret must not turn up in it.
            Assert.DoesNotContain("s3cr3t", File.ReadAllText(again.Settings.FilePath));
            again.Shutdown();
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_corrupt_settings_file_starts_empty_instead_of_failing()
    {
        var dir = Directory.CreateTempSubdirectory("vellio-settings-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "config"));
            // Not valid JSON, and written before the world is made so that it is already there
            // when the settings load.
            File.WriteAllText(Path.Combine(dir, "config", "settings.json"), "{{{");
            var w = new World(new EngineOptions { Headless = true, DataDir = dir });
            Assert.False(w.Settings.HasKey("anything"));
            w.Shutdown();
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Headless_host_steps_a_fixed_delta_and_stops_at_the_frame_limit()
    {
        var dir = Directory.CreateTempSubdirectory("vellio-host-").FullName;
        try
        {
            using var host = new EngineHost(new EngineOptions { Headless = true, MaxFrames = 30, FixedDelta = 0.05f, DataDir = dir });
            long frames = 0;
            double time = 0;
            // Each update overwrites both variables, so after Run they hold the last frame's
            // values: frame 30, and 29 steps of 0.05, which is 1.45 seconds.
            int rc = host.Run(w => w.Create("probe").AddComponent<Probe>().OnUpdate = () => { frames = w.Time.FrameCount; time = w.Time.Time; });
            Assert.Equal(0, rc);
            Assert.Equal(30, frames);
            Assert.Equal(29 * 0.05, time, 6); // the first frame has no delta
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Focus_changes_reach_components()
    {
        using var t = new TestWorld();
        var p = t.World.Create("p").AddComponent<Probe>();
        t.Frames(1);
        t.World.SetFocus(false);
        // Repeating the same focus state must not reach the component again: three calls give only
        // two entries.
        t.World.SetFocus(false);
        t.World.SetFocus(true);
        Assert.Equal([false, true], p.Focus);
    }

    private sealed class Probe : Component
    {
        public Action? OnUpdate;
        public readonly List<bool> Focus = new();
        protected override void Update() => OnUpdate?.Invoke();
        protected override void OnApplicationFocus(bool hasFocus) => Focus.Add(hasFocus);
    }
}
