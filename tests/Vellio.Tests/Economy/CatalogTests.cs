using Catalog;
using Vellio.Backend.Contracts;
using Xunit;

namespace Vellio.Tests.Economy;

public class CatalogTests
{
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
