/*
 * Checks which news items the dialog shows, in what order, and with what text. One test puts items
 * into TitleDataMgr, opens the dialog in a running game and reads the components it created, then
 * repeats this with no news. The other calls NewsController.ContentOf directly with single bodies.
 * News must be set before the dialog is opened, as both passes do.
 */
using UI;
using Vellio.Backend.Contracts;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Account;

public class NewsDialogTests
{
    private static TitleNewsItem Item(string title, string body, int daysAgo) =>
        new() { Title = title, Body = body, Timestamp = DateTimeOffset.UtcNow.AddDays(-daysAgo) };

    [Fact]
    public void News_show_newest_first_and_bodies_that_are_not_json_objects_are_left_out()
    {
        using var game = new LiveGame(null, "news-reader");
        game.Until(() => game.Messages.Contains(Msg.MsgType.AfterEnterState) && !VeTools.IsSwitchingState(), what: "sign-in screen");
        TitleData.TitleDataMgr.Inst()!.SetNews([
            Item("A", """{"Content":"first"}""", 3),
            Item("B", "plain text, not JSON", 2),
            Item("C", """{"Content":"third"}""", 1),
            Item("D", """["an", "array"]""", 0),
        ]);
        VeTools.OpenDialog(DialogType.News);
        game.Until(() => game.World.FindComponents<NewsItemMono>().Count > 0, 5, "news items");
        var items = game.World.FindComponents<NewsItemMono>();
        // B is plain text and D, though newest, is a JSON array, so both drop out; C at one day
        // old then comes before A at three.
        Assert.Equal(["C", "A"], items.Select(i => i.mTitle!.Text));
        Assert.Equal(["third", "first"], items.Select(i => i.mContent!.Text));
        var view = game.World.FindComponent<NewsView>()!;
        Assert.False(view.mEmpty!.Owner.ActiveSelf);

        VeTools.CloseDialog(DialogType.News);
        // The old view must be gone before reopening, or the next wait would find it and check the
        // wrong dialog.
        game.Until(() => game.World.FindComponent<NewsView>() == null, 5, "closed");
        TitleData.TitleDataMgr.Inst()!.SetNews(null);
        VeTools.OpenDialog(DialogType.News);
        game.Until(() => game.World.FindComponent<NewsView>() != null, 5, "reopened");
        Assert.Empty(game.World.FindComponents<NewsItemMono>());
        // Null news counts as none: no items, and the empty notice is switched on.
        Assert.True(game.World.FindComponent<NewsView>()!.mEmpty!.Owner.ActiveSelf);
    }

    /// <summary>
    /// An object without Content gives empty text, while a body that is no JSON object gives null,
    /// which keeps the two cases apart.
    /// </summary>
    [Theory]
    [InlineData("""{"Content":"hi"}""", "hi")]
    [InlineData("""{"Other":1}""", "")]
    [InlineData("just text", null)]
    [InlineData("[1,2]", null)]
    [InlineData("", null)]
    public void The_shown_text_is_the_Content_member_of_a_json_object(string body, string? shown) =>
        Assert.Equal(shown, NewsController.ContentOf(body));
}
