/*
 * Exercises the message bus without a game root: the constructor sets up a bus in a bare test
 * game, and Dispose takes both down. A message starts as a record from the pool, is filled,
 * broadcast to the handlers of its type, and returned to the pool when the broadcast ends. The
 * tests pin the handler order, changes to the handler list during a dispatch, and the reuse of
 * records. Those with an analytics module check which messages are reported, and that texts typed
 * by players are left out.
 */
using Msg;
using UI;
using Vellio.Engine;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Core;

/// <summary>The bus on its own: a fresh bus module (and, where needed, analytics) per test.</summary>
public sealed class MsgMgrTests : IDisposable
{
    private readonly TestGame mGame = new();
    private readonly MsgMgr mBus = new();
    private List<string> Errors => mGame.Errors;

    /// <summary>
    /// xUnit creates the class anew for each test, so each starts with an empty pool and no
    /// handlers.
    /// </summary>
    public MsgMgrTests() => mBus.Init("Msg.MsgMgr");

    /// <summary>
    /// Goes backwards through the setup: analytics first, if a test made one, then the bus, then
    /// the game that holds both. The last test has already released the bus, so Release is called a
    /// second time there.
    /// </summary>
    public void Dispose()
    {
        Analytics.AnalyticsMgr.Inst()?.Release();
        mBus.Release();
        mGame.Dispose();
    }

    /// <summary>
    /// Takes a record, fills it and gives it away: after the broadcast it belongs to the pool
    /// again, so callers get no reference to it.
    /// </summary>
    private static void Send(MsgType t, Action<MsgParam>? fill = null)
    {
        var p = VeTools.GetMsgParam()!;
        fill?.Invoke(p);
        VeTools.BoardcastEvent(t, p);
    }

    [Fact]
    public void Handlers_run_in_registration_order_and_each_at_most_once()
    {
        var calls = new List<string>();
        EventListenerDeletate a = _ => calls.Add("a"), b = _ => calls.Add("b");
        VeTools.RegistListener(MsgType.JoinedRoom, b);
        VeTools.RegistListener(MsgType.JoinedRoom, a);
        // The second registration of b is ignored and does not move it: one message gives b, a. A
        // single removal is therefore enough, and the next message adds only a.
        VeTools.RegistListener(MsgType.JoinedRoom, b);
        Send(MsgType.JoinedRoom);
        Assert.Equal(["b", "a"], calls);
        VeTools.UnRegistListener(MsgType.JoinedRoom, b);
        Send(MsgType.JoinedRoom);
        Assert.Equal(["b", "a", "a"], calls);
    }

    [Fact]
    public void A_handler_that_unregisters_itself_does_not_make_the_next_one_miss_the_message()
    {
        var calls = new List<string>();
        // Declared before the lambda is assigned, since the handler needs a reference to itself to
        // unregister.
        EventListenerDeletate? self = null;
        self = _ => { calls.Add("self"); VeTools.UnRegistListener(MsgType.LeftRoom, self!); };
        VeTools.RegistListener(MsgType.LeftRoom, _ => calls.Add("before"));
        VeTools.RegistListener(MsgType.LeftRoom, self);
        VeTools.RegistListener(MsgType.LeftRoom, _ => calls.Add("after"));
        Send(MsgType.LeftRoom);
        // Removing the current entry moves "after" into its place; the dispatch must not step over
        // it. The second message shows that the removal lasted.
        Assert.Equal(["before", "self", "after"], calls);
        calls.Clear();
        Send(MsgType.LeftRoom);
        Assert.Equal(["before", "after"], calls);
    }

    [Fact]
    public void A_handler_registered_during_dispatch_is_called_in_the_same_dispatch()
    {
        var calls = new List<string>();
        VeTools.RegistListener(MsgType.LeftLobby, _ =>
        {
            calls.Add("first");
            // The new handler goes to the end of the list being walked, so the running dispatch
            // still gets to it.
            VeTools.RegistListener(MsgType.LeftLobby, _ => calls.Add("late"));
        });
        Send(MsgType.LeftLobby);
        Assert.Equal(["first", "late"], calls);
    }

    [Fact]
    public void Nested_messages_run_depth_first_each_with_its_own_record()
    {
        var seen = new List<string>();
        VeTools.RegistListener(MsgType.PlayerEnteredRoom, p =>
        {
            seen.Add("outer " + p.mStringParam1);
            // Sent from within a handler, so a second record is in use while the outer one is
            // still being read. "outer again x" shows that the inner text did not overwrite the
            // outer record.
            Send(MsgType.PlayerLeftRoom, q => q.mStringParam1 = "inner");
            seen.Add("outer again " + p.mStringParam1);
        });
        VeTools.RegistListener(MsgType.PlayerLeftRoom, p => seen.Add("nested " + p.mStringParam1));
        Send(MsgType.PlayerEnteredRoom, p => p.mStringParam1 = "x");
        Assert.Equal(["outer x", "nested inner", "outer again x"], seen);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Records_come_back_from_the_pool_first_in_first_out_and_blank()
    {
        // Both are taken before either is returned, so they are two different records, and the
        // order of return can be checked.
        var r1 = VeTools.GetMsgParam()!; var r2 = VeTools.GetMsgParam()!;
        r1.mIntParam1 = 5; r1.mStringParam2 = "x"; r1.mBoolParam1 = true; r1.mAction1 = () => { };
        VeTools.BoardcastEvent(MsgType.JoinedLobby, r1);
        VeTools.BoardcastEvent(MsgType.JoinedLobby, r2);
        // An unchanged count after two more requests proves that both came from the pool.
        int created = mBus.CreatedRecords;
        var again1 = VeTools.GetMsgParam()!;
        var again2 = VeTools.GetMsgParam()!;
        Assert.Same(r1, again1);
        Assert.Same(r2, again2);
        Assert.Equal(created, mBus.CreatedRecords);
        Assert.Equal(0, again1.mIntParam1);
        Assert.Equal("", again1.mStringParam2);
        // Setting mBoolParam1 also marks the record as having a bool, and that mark has to be
        // cleared too, or the next user would appear to have set one.
        Assert.False(again1.mHasBoolParam);
        Assert.Null(again1.mAction1);
        // The blank rotation is the identity; a plain default quaternion would be all zeros, which
        // is no rotation.
        Assert.Equal(System.Numerics.Quaternion.Identity, again1.mRotateParam1);
    }

    [Fact]
    public void Reusing_a_record_is_logged_with_the_two_errors()
    {
        var p = VeTools.GetMsgParam()!;
        // The handler passes on the record it was given. The inner broadcast reports the repeated
        // use and returns the record; the outer one then tries to return it again, which is
        // reported and refused. So the pool holds 1 and not the same record twice.
        VeTools.RegistListener(MsgType.JoinedRoom, q => VeTools.BoardcastEvent(MsgType.JoinRoomFailed, q));
        VeTools.BoardcastEvent(MsgType.JoinedRoom, p);
        Assert.Contains("MsgMgr:MsgParam repeat use!", Errors);
        Assert.Contains("MsgMgr:RecycleMsgParam Repeat!", Errors);
        Assert.Equal(1, mBus.PooledRecords);
    }

    /// <summary>
    /// Some types are kept out whatever they carry, dialogs by their kind, and the Message dialog
    /// by its text: an empty text or "Reconnecting..." is dropped, "Welcome!" is reported.
    /// </summary>
    [Theory]
    [InlineData(MsgType.LoadRes, 0, "", false)]
    [InlineData(MsgType.DialogOpened, 7, "", false)]
    [InlineData(MsgType.RegistLoading, 0, "JoinRoom", false)]
    [InlineData(MsgType.DisableLoadingTimeOut, 0, "", false)]
    [InlineData(MsgType.OpenDialog, (int)DialogType.LoadingCircle, "", false)]
    [InlineData(MsgType.OpenDialog, (int)DialogType.Message, "", false)]
    [InlineData(MsgType.OpenDialog, (int)DialogType.Message, "Reconnecting...", false)]
    [InlineData(MsgType.CloseDialog, (int)DialogType.Message, "Please check your network", false)]
    [InlineData(MsgType.OpenDialog, (int)DialogType.Message, "reconnecting", true)] // case matters
    [InlineData(MsgType.OpenDialog, (int)DialogType.Message, "Welcome!", true)]
    [InlineData(MsgType.OpenDialog, (int)DialogType.Shop, "", true)]
    [InlineData(MsgType.JoinedRoom, 0, "", true)]
    [InlineData(MsgType.PlaySound, 0, "", true)]
    public void The_black_list_keeps_noisy_messages_out_of_analytics(MsgType type, int i1, string s1, bool reported)
    {
        var analytics = new Analytics.AnalyticsMgr();
        analytics.Init("Analytics.AnalyticsMgr");
        var names = new List<string>();
        analytics.EventLogged += e => names.Add(e.Name);
        Send(type, p => { p.mIntParam1 = i1; p.mStringParam1 = s1; });
        // Looks for the message's own name, since analytics may log other events as well.
        Assert.Equal(reported, names.Contains(type.ToString()));
    }

    [Fact]
    public void The_analytics_map_holds_only_set_fields_names_and_never_what_players_typed()
    {
        // The table knows "Leave?" as a term. The dialog with that text keeps it in its map,
        // whereas the dialog with the chat line, which is no term, must not show its text.
        global::Localization.Languages.SetSource(global::Localization.LanguageSource.Parse("Term\ten:English\nLeave?\tLeave?\n"));
        var analytics = new Analytics.AnalyticsMgr();
        analytics.Init("Analytics.AnalyticsMgr");
        var events = new List<Analytics.AnalyticsMgr.AnalyticsEvent>();
        analytics.EventLogged += events.Add;
        string? seenByHandler = null;
        VeTools.RegistListener(MsgType.OpenDialog, p => seenByHandler = p.mStringParam4);

        Send(MsgType.AfterEnterState, p => { p.mIntParam1 = 1; p.mIntParam2 = 0; });
        Send(MsgType.OpenDialog, p => { p.mIntParam1 = (int)DialogType.Message; p.mStringParam1 = "Leave?"; });
        Send(MsgType.Login, p => { p.mIntParam1 = 1; p.mStringParam1 = "sam"; p.mStringParam2 = "hunter2"; });
        Send(MsgType.FocusChange, p => { p.mBoolParam1 = false; p.mFloatParam1 = 2.5f; p.mPosParam1 = new(1, 2, 3); });
        // Texts of players: a chat line (and its toast to the sender), names, home pages, room names.
        Send(MsgType.SendChatMessage, p => p.mStringParam1 = "meet me at 5 Elm Street");
        Send(MsgType.OpenDialog, p => { p.mIntParam1 = (int)DialogType.Message; p.mStringParam1 = "meet me at 5 Elm Street"; });
        Send(MsgType.NameSetting, p => p.mStringParam1 = "Samantha Jones");
        Send(MsgType.HomePageSetting, p => p.mStringParam1 = "call 555-0101");
        Send(MsgType.CreateRoom, p => { p.mStringParam1 = "Chat Room of Samantha Jones"; p.mIntParam1 = 6; });
        Send(MsgType.JoinSpecificRoom, p => p.mStringParam1 = "Chat Room of Samantha Jones");
        // A record's members (a login result's session ticket) go by its kind only.
        Send(MsgType.LoginSuccess, p => p.mSystemObjectParam1 = new Vellio.Backend.Contracts.LoginResult { SessionTicket = "ticket-secret" });

        // The state numbers 1 and 0 are written out as names in the third and fourth string. The
        // second number is 0, which counts as not set, so it has no entry.
        Assert.Equal(new Dictionary<string, string> { ["mIntParam1"] = "1", ["mStringParam3"] = "Login", ["mStringParam4"] = "Update" }, events[0].Params);
        Assert.Equal(new Dictionary<string, string> { ["mIntParam1"] = "25", ["mStringParam1"] = "Leave?", ["mStringParam4"] = "Message" }, events[1].Params);
        // The dialog's name is put into the record itself, so handlers see it as well as
        // analytics.
        Assert.Equal("Message", seenByHandler);
        Assert.Equal(new Dictionary<string, string> { ["mIntParam1"] = "1" }, events[2].Params);
        var focus = events[3].Params;
        Assert.Equal("False", focus["mBoolParam1"]);
        // Only the first bool was set, but both appear: a false value cannot be told from an unset
        // one, so one mark covers the pair.
        Assert.Equal("False", focus["mBoolParam2"]);
        Assert.Equal("2.5", focus["mFloatParam1"]);
        Assert.Equal("(1, 2, 3)", focus["mPosParam1"]);
        Assert.Equal(["AfterEnterState", "OpenDialog", "Login", "FocusChange", "SendChatMessage", "OpenDialog", "NameSetting", "HomePageSetting", "CreateRoom", "JoinSpecificRoom", "LoginSuccess", "SessionProperties"],
            events.Select(e => e.Name));
        // Second from the end, because LoginSuccess is followed by a SessionProperties event.
        Assert.Equal("LoginResult", events[^2].Params["mSystemObjectParam1"]);
        string[] personal = ["sam", "hunter2", "Elm Street", "Samantha", "555-0101", "ticket-secret"];
        // Searches every value of every event for each fragment, so a typed text is also found
        // inside a longer one.
        Assert.DoesNotContain(events, e => e.Params.Values.Any(v => personal.Any(v.Contains)));
    }

    [Fact]
    public void Without_a_bus_the_facade_does_nothing()
    {
        // From here on there is no bus: no record is handed out, and registering and broadcasting
        // pass without an exception or a call to the handler.
        mBus.Release();
        Assert.Null(VeTools.GetMsgParam());
        bool called = false;
        VeTools.RegistListener(MsgType.JoinedRoom, _ => called = true);
        VeTools.BoardcastEmptyEvent(MsgType.JoinedRoom);
        Assert.False(called);
        Assert.Null(VeTools.InstTemplateFromPool(new object()));
    }
}
