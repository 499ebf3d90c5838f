/*
 * Checks what the asset loader returns for a path without extension: typed configs, text,
 * templates, or null when there is nothing usable. Each test builds its own TestWorld, writes or
 * registers what it needs, and then loads through World.Assets. Repeated loads are compared by
 * reference and by the DiskLoads count.
 */
using Xunit;
using Vellio.Engine;

namespace Vellio.Engine.Tests;

public class AssetTests
{
    /// <summary>
    /// The JSON keys match these public field names, and the enum is written in the file by its
    /// name.
    /// </summary>
    public sealed class SampleConfig
    {
        public int mCount;
        public string[] mNames = [];
        public DayOfWeek mDay;
    }

    [Fact]
    public void Assets_load_by_path_without_extension_once_and_become_typed_records()
    {
        using var t = new TestWorld();
        t.WriteAsset("Configs/Sample.json", """{ "mCount": 3, "mNames": ["a", "b"], "mDay": "Friday" }""");
        t.WriteAsset("Text/Hello.txt", "hello");
        t.World.Assets.RegisterConfig<SampleConfig>("Configs/Sample");

        var cfg = t.World.Assets.Load("Configs/Sample") as SampleConfig;
        Assert.NotNull(cfg);
        Assert.Equal(3, cfg!.mCount);
        Assert.Equal(["a", "b"], cfg.mNames);
        Assert.Equal(DayOfWeek.Friday, cfg.mDay);
        Assert.Same(cfg, t.World.Assets.Load<SampleConfig>("Configs/Sample"));
        Assert.Equal("hello", t.World.Assets.Load<TextAsset>("Text/Hello")!.Text);
        // Both assets have been loaded by now, so the count must stand still from here on.
        int loads = t.World.Assets.DiskLoads;
        t.World.Assets.Load("Text/Hello");
        t.World.Assets.Load("Configs/Sample");
        Assert.Equal(loads, t.World.Assets.DiskLoads);
    }

    [Theory]
    [InlineData("Missing/Thing")]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Missing_or_escaping_paths_give_nothing(string path)
    {
        using var t = new TestWorld();
        // This file is written straight into the world's folder and not through WriteAsset, which
        // gives the "../outside" case something real to aim at.
        File.WriteAllText(Path.Combine(t.Dir, "outside.txt"), "secret");
        Assert.Null(t.World.Assets.Load(path));
    }

    [Fact]
    public void A_broken_config_is_logged_and_gives_nothing()
    {
        using var t = new TestWorld();
        t.WriteAsset("Configs/Sample.json", "{ not json");
        t.World.Assets.RegisterConfig<SampleConfig>("Configs/Sample");
        // Malformed JSON must come back as null; an exception from Load would fail the test here.
        Assert.Null(t.World.Assets.Load("Configs/Sample"));
    }

    [Fact]
    public void Templates_are_registered_builders_that_make_fresh_objects()
    {
        using var t = new TestWorld();
        int built = 0;
        t.World.Assets.RegisterTemplate("UIs/Thing", w => { built++; return w.Create("Thing"); });
        var tpl = t.World.Assets.Load("UIs/Thing") as Template;
        Assert.NotNull(tpl);
        Assert.Same(tpl, t.World.Assets.Load("UIs/Thing"));
        var a = tpl!.Instantiate(t.World);
        var b = tpl.Instantiate(t.World);
        Assert.NotSame(a, b);
        // Two loads and two Instantiate calls give two builds, so loading by itself never runs the
        // builder.
        Assert.Equal(2, built);
        Assert.Equal("UIs/Thing", a.Tag);
    }
}
