using System.Reflection;
using AutomationTest;
using GameRoot;
using Msg;
using UI;
using Vellio.Engine;
using Vellio.Tests.Dialogs;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Platform;

/// <summary>The automation tester: only reachable controls, nothing while off, and runs of a minute against the real game.</summary>
public class AutomationTestTests
{
    private static void Switch(bool on, float delay = 0.1f, float interval = 0.1f, int words = 3)
    {
        var p = VeTools.GetMsgParam()!;
        p.mBoolParam1 = on; p.mFloatParam1 = delay; p.mFloatParam2 = interval; p.mIntParam1 = words;
        VeTools.BoardcastEvent(MsgType.AutomationTest, p);
    }

    /// <summary>A UI game with the tester and the word lists it types from.</summary>
    private static UIHarness Start() => new(moreModules: ["AutomationTest.AutomationTestMgr"], setup: w =>
    {
        var to = Path.Combine(w.Assets.Root, "Localization");
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "Localization"), "*.txt")) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    });

    [Fact]
    public void Covered_controls_are_never_reached_and_an_off_tester_does_nothing()
    {
        using var h = Start();
        var mgr = AutomationTestMgr.Inst()!;
        Assert.NotEmpty(mgr.mDirtyTexts);
        h.Game.Frames(30);
        Assert.Equal(0, mgr.Actions);

        var entry = h.View<EntryView>(DialogType.Entry);
        Assert.True(mgr.IsReachable(h.World, entry.mLoginWithDeviceID!));
        // The message box's backdrop covers the entry dialog: only its own buttons can be hit.
        VeTools.ShowMessageBox("Leave?", () => { }, null);
        h.Game.Frames(2);
        var box = h.View<MessageBoxView>(DialogType.MessageBox);
        for (int i = 0; i < 40; i++)
        {
            Assert.False(mgr.IsReachable(h.World, entry.mLoginWithDeviceID!));
            Assert.False(mgr.IsReachable(h.World, entry.mToggleTerm!));
            Assert.True(mgr.IsReachable(h.World, box.mOK!));
        }

        // Switched on, the only presses land in the box; its buttons close it, and the entry dialog is back in reach.
        mgr.mSeed = 7;
        Switch(true);
        h.Game.Until(() => mgr.Actions > 0 && !h.Ui.IsDialogOpened(DialogType.MessageBox), 600, "a press of the box");
        Assert.Matches("^button (OK|Cancel)$", mgr.mRecent[0]);
        Switch(false);
        int actions = mgr.Actions;
        h.Game.Frames(30);
        Assert.Equal(actions, mgr.Actions);
    }

    [Theory]
    [InlineData(1, 0, "abcdefg测试!1")]
    [InlineData(2, 0, "")]
    [InlineData(2, 3, null)]
    public void Generated_text_alternates_between_the_fixed_line_and_words_of_the_lists(long frame, int words, string? expected)
    {
        using var h = Start();
        var mgr = AutomationTestMgr.Inst()!;
        mgr.mInputTextCount = words;
        var text = mgr.GenerateText(frame);
        if (expected != null) Assert.Equal(expected, text);
        else
        {
            var parts = text.Split(' ');
            Assert.Equal("", parts[0]);
            Assert.Equal(words, parts.Length - 1);
            Assert.All(parts.Skip(1), w => Assert.Contains(w, mgr.mDirtyTexts));
        }
    }

    /// <summary>Dialogs the menu opens whose controllers other work brings (shop, avatars, props): clicking them here logs their absence.</summary>
    private static bool IsUnbuiltDialog(string error) =>
        error.StartsWith("Tools:Type.GetType failed UI.", StringComparison.Ordinal) && error.EndsWith("Controller", StringComparison.Ordinal)
        && Enum.TryParse<DialogType>(error["Tools:Type.GetType failed UI.".Length..^"Controller".Length], out _)
        && typeof(UIMgr).Assembly.GetType(error["Tools:Type.GetType failed ".Length..]) == null;

    [Fact]
    public async Task A_minute_of_random_presses_in_the_lobby_and_then_in_a_room_logs_no_error_and_leaves_no_loading_stuck()
    {
        await using var s = await TestServices.StartAsync();
        using var g = new LiveGame(s, "monkey");
        g.Login();
        g.Until(() => g.InLobby, 30, "lobby");
        var errors = new List<string>();
        var mgr = g.Read(() => AutomationTestMgr.Inst()!);
        // Each error with the presses that led to it.
        g.World.Log.MessageReceived += (kind, message, _) =>
        {
            if (kind >= LogKind.Error && !IsUnbuiltDialog(message)) errors.Add(message + " (after " + string.Join(", ", mgr.mRecent.TakeLast(4)) + ")");
        };

        foreach (var place in new[] { "lobby", "room" })
        {
            if (place == "room")
            {
                // Wherever the presses left the game: back to a room by the ordinary ways.
                g.Do(() => Switch(false));
                g.Until(() => !VeTools.IsSwitchingState() && !Loading.LoadingMgr.Inst()!.HasLoading(), 40, "the game settled");
                if (g.Read(VeTools.GetGameState) == GameState.Login) { g.SendLogin(); g.Until(() => g.InLobby, 30, "lobby again"); }
                if (g.Read(VeTools.GetGameState) == GameState.Lobby)
                    g.Do(() => { var p = VeTools.GetMsgParam()!; p.mIntParam1 = 0; VeTools.BoardcastEvent(MsgType.JoinRandomRoom, p); });
                g.Until(() => VeTools.GetGameState() == GameState.Room && !VeTools.IsSwitchingState(), 40, "in a room");
            }
            int before = mgr.Actions, triesBefore = mgr.Attempts;
            g.Do(() => { mgr.mSeed = place.Length; Switch(true); });
            g.Run(60);
            Assert.True(errors.Count == 0, place + ": " + string.Join(" | ", errors));
            Assert.True(mgr.Actions - before > 20, $"{place}: only {mgr.Actions - before} actions of {mgr.Attempts - triesBefore} tries: {string.Join(", ", mgr.mRecent)}");
            Assert.True(mgr.mLongestLoading < Loading.LoadingMgr.mLoadingTimeOut, $"{place}: a loading view stayed {mgr.mLongestLoading} s");
        }
    }
}
