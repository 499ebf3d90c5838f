/*
 * Calls the static VeTools helpers directly and compares their results: price text, Base64,
 * backend error text, unique ids, game state queries and JSON parsing. The price theory and the
 * unique id test first make a TestGame, which is disposed when the method ends; the other tests
 * make no game. The helpers are expected to answer bad or missing input with an empty string or
 * null, so a change that makes them throw breaks several tests here.
 */
using Catalog;
using Vellio.Backend.Contracts;
using Xunit;

namespace Vellio.Tests.Core;

public class VeToolsTests
{
    [Theory]
    [InlineData("TS", 150u, null, "150", CurrencyType.TS)]
    [InlineData("RM", 199u, null, "1.99 USD", CurrencyType.RM)]
    [InlineData("RM", 5u, null, "0.05 USD", CurrencyType.RM)]
    [InlineData("RM", 499u, "4,99 €", "4,99 €", CurrencyType.RM)]
    [InlineData("XX", 10u, null, "", CurrencyType.TS)]
    public void Price_text_follows_the_currency_order(string code, uint price, string? localized, string expected, CurrencyType ct)
    {
        // The price is a count of hundredths for RM: 199 reads "1.99 USD" and 5 is padded to "0.05
        // USD". TS prices print as the bare number. XX is neither, so it gives empty text and
        // reports TS.
        var item = new StoreItem { ItemId = "x", VirtualCurrencyPrices = new() { [code] = price } };
        using var game = new Vellio.Tests.Support.TestGame();
        // The hook ignores its argument and returns the row's text, which must replace the built
        // "4.99 USD" unchanged. With no hook the helper formats the price itself.
        game.Game.Wiring.LocalizedPrice = localized == null ? null : _ => localized;
        Assert.Equal(expected, VeTools.GetPriceStr(item, out var got));
        Assert.Equal(ct, got);
        // The raw price keeps the stored units even when the text is localized, so 499 stays 499.
        // The XX row must give 0 although its stored price is 10.
        Assert.Equal(code is "TS" or "RM" ? price : 0u, VeTools.GetPriceRaw(item, out _));
    }

    [Fact]
    public void An_item_priced_in_both_currencies_is_a_Golds_item_and_no_item_has_no_price()
    {
        // RM is put in first, so a lookup that took the first entry would give "0.99 USD" and
        // fail.
        var both = new StoreItem { VirtualCurrencyPrices = new() { ["RM"] = 99, ["TS"] = 30 } };
        Assert.Equal("30", VeTools.GetPriceStr(both, out var ct));
        Assert.Equal(CurrencyType.TS, ct);
        Assert.Equal("", VeTools.GetPriceStr(null, out _));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("Vellio", "VmVsbGlv")]
    [InlineData("مرحبا", "2YXYsdit2KjYpw==")]
    public void Base64_round_trips_utf8_and_empty_stays_empty(string? text, string b64)
    {
        // The Arabic row has five letters of two UTF-8 bytes each, so ten bytes become sixteen
        // characters with "==" padding. Null does not survive the trip: it encodes to "" and comes
        // back as "".
        Assert.Equal(b64, VeTools.ToBase64(text));
        Assert.Equal(text ?? "", VeTools.FromBase64(b64));
    }

    [Fact]
    public void Broken_base64_gives_empty_text_instead_of_throwing() => Assert.Equal("", VeTools.FromBase64("@@not base64@@"));

    [Fact]
    public void The_backend_error_text_shows_the_message_and_only_the_first_detail()
    {
        var e = new BackendError
        {
            Code = 1000, Message = "Invalid input parameters",
            Details = new() { ["DisplayName"] = ["too short", "has a bad word"], ["Other"] = ["x"] },
        };
        // No empty line after the last one (the message box grew a line for it).
        Assert.Equal("Invalid input parameters\nDisplayName: too short", VeTools.BackendError2DisplayMessage(e));
        Assert.Equal("Oops", VeTools.BackendError2DisplayMessage(new BackendError { Message = "Oops" }));
        Assert.Equal("", VeTools.BackendError2DisplayMessage(null));
        // An unreachable service is told in the player's words, never its socket error.
        var refused = new BackendError { Code = 1123, Message = "Service unavailable", Details = new() { ["Network"] = ["Connection refused (127.0.0.1:1)"] } };
        Assert.Equal(VeTools.SERVICE_UNREACHABLE, VeTools.BackendError2DisplayMessage(refused));
        // so is a sign-in limit: the seconds to wait are for the automatic retry, not the player's eyes
        var limited = new BackendError { Code = 1199, Message = "Too many requests, try again later", Details = new() { ["RetryAfter"] = ["6"] } };
        Assert.Equal(VeTools.TOO_MANY_TRIES, VeTools.BackendError2DisplayMessage(limited));
        // This second helper goes by the code: 1123 replaces whatever message came with it, while
        // 1001 lets its message through.
        Assert.Equal("Check your network...", VeTools.GetBackendErrorMessage(new BackendError { Code = 1123, Message = "x" }));
        Assert.Equal("x", VeTools.GetBackendErrorMessage(new BackendError { Code = 1001, Message = "x" }));
    }

    [Fact]
    public void Unique_ids_count_up_by_one()
    {
        using var game = new Vellio.Tests.Support.TestGame();
        // Declarators run from left to right, so a, b and c are taken in that order. Only the step
        // of one is fixed; the start may be any number from 1 up.
        int a = VeTools.GetUniqueID(), b = VeTools.GetUniqueID(), c = VeTools.GetUniqueID();
        Assert.True(a >= 1);
        Assert.Equal([a + 1, a + 2], new[] { b, c });
    }

    [Fact]
    public void Without_a_root_the_game_is_in_Login_and_in_editor_mode()
    {
        Assert.Equal(GameRoot.GameState.Login, VeTools.GetGameState());
        Assert.True(VeTools.IsEditorMode());
        Assert.False(VeTools.IsSwitchingState());
    }

    [Fact]
    public void Json_text_becomes_a_plain_map()
    {
        var m = VeTools.DeserializeObject("""{ "a": 1, "b": "x", "c": [true, null], "d": { "e": 2.5 } }""")!;
        // The value is compared as a boxed object, so whole numbers must arrive as long; an int 1
        // would not be equal. Fractions arrive as double.
        Assert.Equal(1L, m["a"]);
        Assert.Equal("x", m["b"]);
        Assert.Equal(new List<object?> { true, null }, m["c"]);
        Assert.Equal(2.5, ((Dictionary<string, object?>)m["d"]!)["e"]);
        // The root has to be an object: valid JSON with an array at its root gives null, just as
        // malformed text does.
        Assert.Null(VeTools.DeserializeObject("[1]"));
        Assert.Null(VeTools.DeserializeObject("{oops"));
    }
}
