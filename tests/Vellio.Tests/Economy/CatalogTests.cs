/*
 * Exercises the economy's models without starting a game: each test constructs its manager or
 * model, or calls a static parser, and hands it data directly. The catalogue and inventory tests
 * also check the answers given before any data has arrived, since callers can ask that early.
 */
using Catalog;
using Vellio.Backend.Contracts;
using Xunit;

namespace Vellio.Tests.Economy;

public class CatalogTests
{
    /// <summary>
    /// The match is on type and case: only the string "True" bans, not the JSON boolean true nor
    /// "true". An array, broken text or null leaves the item unbanned.
    /// </summary>
    [Theory]
    [InlineData("""{"Banned":"True"}""", true)]
    [InlineData("""{"Banned":true}""", false)]
    [InlineData("""{"Banned":"true"}""", false)]
    [InlineData("""{"Sprite":"a"}""", false)]
    [InlineData("""["Banned","True"]""", false)]
    [InlineData("not json", false)]
    [InlineData(null, false)]
    public void Only_the_JSON_string_True_bans_an_item(string? customData, bool banned)
    {
        var catalog = new CatalogMgr();
        Assert.False(catalog.IsCatalogBanned("0002")); // before loading
        catalog.SetCatalogItems([new CatalogItem { ItemId = "0002", CustomData = customData }]);
        Assert.Equal(banned, catalog.IsCatalogBanned("0002"));
        Assert.False(catalog.IsCatalogBanned("0003")); // not in the catalogue
    }
}

public class InventoryTests
{
    private static GetUserInventoryResult Answer(int golds) => new() { VirtualCurrency = new() { ["TS"] = golds } };

    [Fact]
    public void An_older_inventory_answer_never_overwrites_a_newer_one()
    {
        var inventory = new Inventory.InventoryMgr();
        Assert.Equal(0, inventory.GetCurrentGolds()); // before any answer
        // Numbers are taken in order but answered in reverse, so the late answer of 5 must be
        // dropped. The last answer lowers 10 to 7 and is accepted: the request number decides, not
        // the amount.
        long older = inventory.NextRequest(), newer = inventory.NextRequest();
        inventory.OnInventoryAnswer(newer, false, Answer(10));
        inventory.OnInventoryAnswer(older, false, Answer(5));
        Assert.Equal(10, inventory.GetCurrentGolds());
        inventory.OnInventoryAnswer(inventory.NextRequest(), false, Answer(7));
        Assert.Equal(7, inventory.GetCurrentGolds());
    }
}

public class EconomyDialogModelTests
{
    /// <summary>
    /// The result has five slots, one per level, so Level1 and Level3 fill the first and third:
    /// "7101,,7103,,". A reward given as a number, like 7102, leaves its slot empty, and an
    /// unreadable table leaves five empty slots.
    /// </summary>
    [Theory]
    [InlineData("""{"Level1":{"MinStreak":1,"Reset":7,"Reward":"7101"},"Level3":{"MinStreak":3,"Reward":"7103"}}""", "7101,,7103,,")]
    [InlineData("""{"Level2":{"Reward":7102},"Level5":{"Reward":"7105"}}""", ",,,,7105")]
    [InlineData("""["Level1"]""", ",,,,")]
    [InlineData("not json", ",,,,")]
    [InlineData("", ",,,,")]
    public void The_reward_table_gives_each_levels_reward_where_it_reads(string table, string expected) =>
        Assert.Equal(expected, string.Join(",", UI.GetGoldsController.ParseLevels(table)));

    [Fact]
    public void Before_the_shop_store_arrives_the_shop_is_empty_and_titled_Shop()
    {
        var model = new UI.ShopModel();
        Assert.Equal(0, model.GetTotalCount());
        Assert.Null(model.GetCatalogItems(0));
        Assert.Equal("Shop", model.GetDisplayName());
    }
}
