/*
 * Checks the developer options object inside a running game that loads only the message bus. Each
 * test starts its own harness through Start, and DebugOptions.Current then answers for the world
 * that is current at that moment. Values that must survive on disk are read back through a second
 * StoredSettings or SecureStore on the same file, so an answer held only in memory would not pass.
 */
using DevTools;
using GameRoot;
using Msg;
using Vellio.Engine;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Platform;

public class DebugOptionsTests
{
    private static GameHarness Start()
    {
        // The tests go on only once the bus is initialised, since one of them registers a listener
        // right away.
        var h = new GameHarness(GameHarness.Config((GameState.Login, "Login", ["Msg.MsgMgr"])));
        h.Until(() => MsgMgr.Inst()?.IsInitialised == true, 60, "the bus");
        return h;
    }

    /// <summary>
    /// Three rows write back the value just read, which shows that the event is not held back for
    /// an equal value.
    /// </summary>
    public static TheoryData<string, Action<DebugOptions>> Sets => new()
    {
        { "LookSensitivity", o => o.LookSensitivity = o.LookSensitivity },
        { "VoiceDebugProperty", o => o.VoiceDebugProperty = o.VoiceDebugProperty },
        { "FormantProperty", o => o.FormantProperty = 0.25f },
        { "PitchProperty", o => o.PitchProperty = o.PitchProperty },
    };

    [Theory, MemberData(nameof(Sets))]
    public void Every_set_raises_property_changed_with_its_name_an_unchanged_value_included(string name, Action<DebugOptions> set)
    {
        using var h = Start();
        var o = DebugOptions.Current!;
        Assert.Same(o, DebugOptions.Current);
        var raised = new List<string?>();
        o.PropertyChanged += (_, e) => raised.Add(e.PropertyName);
        set(o);
        // Exactly one event is expected, so a set that also raised another name would fail.
        Assert.Equal([name], raised);
        Assert.Equal(0.09f, o.LookSensitivity);
    }

    [Fact]
    public void Each_game_has_its_own_options()
    {
        using var a = Start();
        var first = DebugOptions.Current!;
        first.PitchProperty = 0.5f;
        using var b = Start();
        Assert.Equal(0f, DebugOptions.Current!.PitchProperty);
        // Starting b made its world current; entering a's world switches Current back to a's
        // options for this one check.
        using (a.World.Enter()) Assert.Equal(0.5f, DebugOptions.Current!.PitchProperty);
    }

    [Fact]
    public void Clearing_the_stored_settings_leaves_every_one_absent_and_the_install_credentials_in_place()
    {
        using var h = Start();
        var o = DebugOptions.Current!;
        var settings = h.World.Settings;
        settings.SetString("Language", "German");
        settings.SetInt("Tutorial", 0);
        o.LiveEnv();
        // The default of -1 tells an absent key apart from the 0 that DevEnv stores.
        Assert.Equal(1, new StoredSettings(settings.FilePath).GetInt(Auth.AuthMgr.SETTING_BACKEND_ENV, -1));
        o.DevEnv();
        Assert.Equal(0, new StoredSettings(settings.FilePath).GetInt(Auth.AuthMgr.SETTING_BACKEND_ENV, -1));
        var secure = new SecureStore(Path.Combine(h.World.Paths.ConfigDir, "secure.json"));
        secure.Put("InstallSecret|x", "kept");

        o.ClearStoredSettings();
        var reread = new StoredSettings(settings.FilePath);
        // Both the live settings and the file are checked, because a key removed from only one of
        // them would come back or linger.
        Assert.All(new[] { "Language", "Tutorial", Auth.AuthMgr.SETTING_BACKEND_ENV }, k => Assert.False(settings.HasKey(k) || reread.HasKey(k), k));
        Assert.Equal("English", reread.GetString("Language", "English"));
        Assert.Equal("kept", new SecureStore(Path.Combine(h.World.Paths.ConfigDir, "secure.json")).GetString("InstallSecret|x"));
    }

    [Fact]
    public void Starting_the_automation_test_sends_its_message_with_the_fixed_values()
    {
        using var h = Start();
        (bool on, float delay, float cd, int words)? seen = null;
        VeTools.RegistListener(MsgType.AutomationTest, p => seen = (p.mBoolParam1, p.mFloatParam1, p.mFloatParam2, p.mIntParam1));
        DebugOptions.Current!.AutomationTestOn();
        Assert.Equal((true, 0.1f, 0.1f, 3), seen);
    }
}
