/*
 * Drives the room menu, room list and room creation dialogs of one headless game through their own
 * buttons, and checks the rows, texts and bus messages that result. The fixture boots the game
 * once; the test constructor then closes the three dialogs, empties the lobby and restores
 * English, so no test sees what another left behind. A test usually fills the lobby, calls Open,
 * runs a little game time so the views catch up, and reads the views found in the world. Where the
 * outcome is a request, a BusSpy is registered before the click that should send it.
 */
using Localization;
using Msg;
using UI;
using Vellio.Engine.UI;
using Vellio.Realtime.Client;
using Vellio.Tests.Support;
using VeNet;
using VeRoom;
using Xunit;

namespace Vellio.Tests.Rooms;

/// <summary>One headless game, without services, whose lobby list the room dialog tests fill by hand.</summary>
public sealed class RoomDialogGame : IDisposable
{
    public readonly LiveGame Game = new(null, "room-dialogs");

    public RoomDialogGame()
    {
        // Both conditions matter: a state has been entered and no further switch is under way, so
        // no test opens its dialogs in the middle of a state change.
        Game.Until(() => Game.Messages.Contains(MsgType.AfterEnterState) && !VeTools.IsSwitchingState(), what: "first screen");
        // A fixed player name makes the default room names predictable, such as "Chat Room of
        // Ann".
        Game.Game.Wiring.DisplayNameSource = () => "Ann";
    }

    public void Dispose() => Game.Dispose();
}

public class RoomDialogTests : IClassFixture<RoomDialogGame>
{
    private readonly LiveGame mGame;

    /// <summary>
    /// xUnit builds a new instance for each test and each inline case, so this reset runs before
    /// every one of them.
    /// </summary>
    public RoomDialogTests(RoomDialogGame fixture)
    {
        mGame = fixture.Game;
        // The game is shared by the class's tests: each test's flow makes it its current game.
        mGame.World.MakeCurrent();
        foreach (var dt in new[] { DialogType.RoomMenu, DialogType.RoomSelect, DialogType.RoomCreate }) VeTools.CloseDialog(dt);
        Lobby.Clear();
        LocalizationMgr.Inst()!.SetLanguage("English");
        mGame.Run(0.05);
    }

    /// <summary>
    /// Tests add to and clear the returned list in place, so they depend on GetRoomInfos handing
    /// out the very list the dialogs read.
    /// </summary>
    private static List<RoomInfo> Lobby => NetMgr.Inst()!.GetRoomInfos();

    /// <summary>
    /// A null t or n leaves its key out of the properties instead of storing a null, which is how a
    /// room without a level type or a name is made.
    /// </summary>
    private static RoomInfo Room(string name, int players, int max, int? t, string? n = null)
    {
        var props = new Dictionary<string, object?> { ["v"] = 1 };
        if (t != null) props["t"] = t.Value;
        if (n != null) props["n"] = n;
        return new RoomInfo(name, false, players, max, true, props);
    }

    private T View<T>() where T : BaseView => mGame.World.FindComponent<T>()!;

    /// <summary>
    /// Row objects are reused, so hidden ones are filtered out; ascending Y puts the rest in the
    /// order the list shows them, whatever order the world returns them in.
    /// </summary>
    private List<RoomSelectItemMono> Rows() =>
        mGame.World.FindComponents<RoomSelectItemMono>().Where(i => i.Owner.ActiveInHierarchy)
            .OrderBy(i => i.Owner.Rect().Rect.Y).ToList();

    /// <summary>
    /// Level type 0 is the chat kind and 1 the game kind. The run afterwards gives the dialog time
    /// to fill before a test looks up its view.
    /// </summary>
    private void Open(DialogType dt, int levelType)
    {
        RoomMenuController.OpenWithLevelType(dt, levelType);
        mGame.Run(0.1);
    }

    /// <summary>
    /// For level type 0, R1 and R5 match and the fuller R5 (5/6) comes before R1 (1/6), though it
    /// was added last. Type 1 leaves R2 alone. R3 and R4 carry no "t" and appear under neither.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "Chat full", "Chat quiet" })]
    [InlineData(1, new[] { "Defend" })]
    public void The_list_shows_only_rooms_of_its_level_type_and_tells_the_level_type_to_matchmaking(int levelType, string[] shown)
    {
        Lobby.AddRange([
            Room("R1", 1, 6, 0, "Chat quiet"), Room("R2", 2, 6, 1, "Defend"), Room("R3", 4, 4, null, "No kind"),
            new RoomInfo("R4", false, 1, 6, true, new Dictionary<string, object?>()), Room("R5", 5, 6, 0, "Chat full"),
        ]);
        Open(DialogType.RoomSelect, levelType);
        Assert.Equal(levelType, NetMgr.Inst()!.mNetMatchmaking.mLevelType);
        Assert.Equal(shown, Rows().Select(r => r.mRoomName!.Text));
        Assert.False(View<RoomSelectView>().mNoRoomTip!.ActiveSelf);
        if (levelType == 0) Assert.Equal(["5/6", "1/6"], Rows().Select(r => r.mPlayerNumber!.Text));

        // The lobby empties: the tip and no rows.
        Lobby.Clear();
        // Changing the lobby by hand announces nothing, so the test sends the update that makes
        // the dialog rebuild its rows.
        VeTools.BoardcastEmptyEvent(MsgType.RoomListUpdate);
        mGame.Run(0.05);
        Assert.Empty(Rows());
        Assert.Equal(0, View<RoomSelectView>().mLoopListView!.ItemCount);
        Assert.True(View<RoomSelectView>().mNoRoomTip!.ActiveSelf);
    }

    /// <summary>
    /// The room is removed without an update message, so the row stays while its join button goes
    /// dead; the later broadcast is what drops the row.
    /// </summary>
    [Fact]
    public void A_room_gone_from_the_lobby_keeps_its_row_with_join_disabled_until_the_list_refreshes()
    {
        Lobby.AddRange([Room("R-stay", 2, 6, 0, "Stays"), Room("R-gone", 1, 6, 0, "Goes")]);
        Open(DialogType.RoomSelect, 0);
        using var joins = new BusSpy(MsgType.JoinSpecificRoom);
        Lobby.RemoveAt(1);
        mGame.Run(0.05);
        var rows = Rows();
        Assert.Equal(["Stays", "Goes"], rows.Select(r => r.mRoomName!.Text));
        Assert.True(rows[0].mJoin!.Interactable);
        Assert.False(rows[1].mJoin!.Interactable);

        rows[0].mJoin!.OnClick.Invoke();
        // The request carries the room's own name, "R-stay", not the displayed "Stays".
        Assert.Equal("R-stay", Assert.Single(joins.All).S1);

        VeTools.BoardcastEmptyEvent(MsgType.RoomListUpdate);
        mGame.Run(0.05);
        Assert.Equal(["Stays"], Rows().Select(r => r.mRoomName!.Text));
    }

    /// <summary>
    /// The second room has no "n" property, so the row must set its text to empty itself; skipping
    /// the assignment would leave "Alpha" on screen.
    /// </summary>
    [Fact]
    public void A_recycled_row_does_not_keep_the_name_of_the_room_it_showed_before()
    {
        Lobby.Add(Room("R-named", 1, 6, 0, "Alpha"));
        Open(DialogType.RoomSelect, 0);
        Assert.Equal("Alpha", Assert.Single(Rows()).mRoomName!.Text);
        Lobby.Clear();
        Lobby.Add(Room("R-nameless", 1, 6, 0));
        VeTools.BoardcastEmptyEvent(MsgType.RoomListUpdate);
        mGame.Run(0.05);
        var row = Assert.Single(Rows());
        Assert.Equal("R-nameless", row.mRoomInfo!.Name);
        Assert.Equal("", row.mRoomName!.Text);
    }

    /// <summary>
    /// By current players the counts are C 5, A 2, D 2, B 1, and A stays ahead of D because it came
    /// first in the lobby. By maximum, A and B tie at 6. By name the capital in "Kiwi" must not
    /// matter: an ordinal comparison would put it before "apple". List.Sort alone does not promise
    /// to keep ties in order.
    /// </summary>
    [Theory]
    [InlineData(ROOM_SORT_OPTION.ByCurrentPlayerCount, "C A D B")]
    [InlineData(ROOM_SORT_OPTION.ByMaxPlayerCount, "A B C D")]
    [InlineData(ROOM_SORT_OPTION.ByName, "D B A C")]
    public void Sorting_keeps_the_lobby_order_between_rooms_that_tie(ROOM_SORT_OPTION option, string expected)
    {
        // Lobby order A B C D; names so that "by name" differs from both counts.
        var rooms = new List<RoomInfo> { Room("A", 2, 6, 0, "mango"), Room("B", 1, 6, 0, "Kiwi"), Room("C", 5, 5, 0, "pear"), Room("D", 2, 4, 0, "apple") };
        RoomSelectController.Sort(rooms, option);
        Assert.Equal(expected, string.Join(" ", rooms.Select(r => r.Name)));
    }

    /// <summary>
    /// The size is sent as a player count, not as the option's index: options 0, 2 and 4 must give
    /// 6, 4 and 2 players. A name of blanks counts as no name and falls back to the default.
    /// </summary>
    [Theory]
    [InlineData("", 0, false, "Chat Room of Ann", 6, true)]
    [InlineData("  ", 4, false, "Chat Room of Ann", 2, true)]
    [InlineData("Night owls", 2, true, "Night owls", 4, false)]
    public void Confirming_asks_for_the_typed_or_default_name_the_chosen_size_and_privacy(
        string typed, int sizeOption, bool makePrivate, string name, int maxPlayers, bool isPublic)
    {
        Open(DialogType.RoomCreate, 0);
        var view = View<RoomCreateView>();
        Assert.Equal("Chat Room of Ann", view.mRoomNamePlaceHolder!.Text);
        view.mRoomName!.Text = typed;
        view.mMaxPlayerNumber!.Value = sizeOption;
        if (makePrivate) view.mPrivateRoomSwitch!.OnClick.Invoke();
        using var create = new BusSpy(MsgType.CreateRoom);
        view.mConfirm!.OnClick.Invoke();
        var sent = Assert.Single(create.All);
        Assert.Equal((name, maxPlayers, isPublic), (sent.S1, sent.I1, sent.B1));
    }

    /// <summary>
    /// Leaves a typed name and the privacy switch on in the first dialog, then checks that neither
    /// survives reopening. Level type 1 gives "Défense" and 0 gives "Discussion", so the default
    /// name must also follow the new level type.
    /// </summary>
    [Fact]
    public void The_default_name_is_translated_and_a_reopened_dialog_starts_afresh()
    {
        LocalizationMgr.Inst()!.SetLanguage("French");
        Open(DialogType.RoomCreate, 1);
        var view = View<RoomCreateView>();
        Assert.Equal("Défense Salle de Ann", view.mRoomNamePlaceHolder!.Text);
        view.mRoomName!.Text = "Bastion";
        view.mPrivateRoomSwitch!.OnClick.Invoke();
        Assert.True(view.mPrivateRoom!.mTurnOn);

        VeTools.CloseDialog(DialogType.RoomCreate);
        Open(DialogType.RoomCreate, 0);
        view = View<RoomCreateView>();
        Assert.Equal("", view.mRoomName!.Text);
        Assert.False(view.mPrivateRoom!.mTurnOn);
        // The flag and the node that displays it are separate, so both are checked.
        Assert.False(view.mPrivateRoom.mNodeOn!.ActiveSelf);
        Assert.Equal(0, view.mMaxPlayerNumber!.Value);
        using var create = new BusSpy(MsgType.CreateRoom);
        view.mConfirm!.OnClick.Invoke();
        Assert.Equal("Discussion Salle de Ann", Assert.Single(create.All).S1);
    }

    [Fact]
    public void A_name_the_word_filter_refuses_creates_nothing_and_keeps_the_dialog_open()
    {
        Open(DialogType.RoomCreate, 0);
        var view = View<RoomCreateView>();
        view.mRoomName!.Text = "fuck this";
        using var create = new BusSpy(MsgType.CreateRoom);
        view.mConfirm!.OnClick.Invoke();
        mGame.Run(0.05);
        Assert.Empty(create.All);
        Assert.True(UIMgr.Inst()!.IsDialogOpened(DialogType.RoomCreate));
        // Refusal is told to the player as shown text; only its beginning is compared, and it
        // relies on the constructor having set English.
        Assert.Contains(mGame.Shown, s => s.StartsWith("Please remove words", StringComparison.Ordinal));
    }

    [Fact]
    public void The_menu_opens_the_list_of_each_kind_and_closing_a_room_dialog_goes_back_to_the_menu()
    {
        using var opened = new BusSpy(MsgType.OpenDialog);
        Open(DialogType.RoomMenu, 0);
        var menu = View<RoomMenuView>();
        menu.mGameRoom!.OnClick.Invoke();
        mGame.Run(0.1);
        // I1 holds the dialog and I2 the level type. Several openings pass on the bus in this
        // test, hence Contains and not Single.
        Assert.Contains(opened.All, o => o.I1 == (int)DialogType.RoomSelect && o.I2 == 1);
        Assert.Equal("Game Room", View<RoomSelectView>().mTitle!.Text);

        View<RoomSelectView>().mCreateRoom!.OnClick.Invoke();
        mGame.Run(0.1);
        Assert.Contains(opened.All, o => o.I1 == (int)DialogType.RoomCreate && o.I2 == 1);

        // With the menu closed first, finding it open below can only be the work of the create
        // dialog's close button.
        VeTools.CloseDialog(DialogType.RoomMenu);
        mGame.Run(0.05);
        View<RoomCreateView>().mClose!.OnClick.Invoke();
        mGame.Run(0.1);
        Assert.False(UIMgr.Inst()!.IsDialogOpened(DialogType.RoomCreate));
        Assert.True(UIMgr.Inst()!.IsDialogOpened(DialogType.RoomMenu));

        View<RoomSelectView>().mClose!.OnClick.Invoke();
        mGame.Run(0.1);
        Assert.False(UIMgr.Inst()!.IsDialogOpened(DialogType.RoomSelect));
        menu.mChatRoom!.OnClick.Invoke();
        mGame.Run(0.1);
        Assert.Equal("Chat Room", View<RoomSelectView>().mTitle!.Text);
        Assert.Equal(0, NetMgr.Inst()!.mNetMatchmaking.mLevelType);
    }
}
