/*
 * Covers how a login id is derived from a provider name, a device id and a key text, and how the
 * running sign-in module answers before and after login. The derivation tests are plain calls,
 * checked against a second implementation kept in this class. The others start a LiveGame without
 * a backend, wait for AuthMgr to exist, and then read or send events through the game. Because the
 * derived id identifies a player's account, its exact value is part of what is tested.
 */
using Auth;
using Xunit;

namespace Vellio.Tests.Account;

public class AuthTests
{
    private const string KEY_TEXT = "0b2f8c7e-1d4a-4e9b-9c3f-7a6d5e4c3b2a-5f1e2d3c-4b5a-6978-8796-a5b4c3d2e1f0";

    [Fact]
    public void The_login_id_is_the_provider_name_a_bar_and_a_guid_and_never_changes()
    {
        var id = CustomIdDerivation.AuthID2CustomID("Auth.AuthDeviceID", "device-123", KEY_TEXT);
        // 17 characters of provider name, 1 bar and 36 of GUID make 54; the GUID therefore starts
        // at index 18.
        Assert.Equal(54, id.Length);
        Assert.StartsWith("Auth.AuthDeviceID|", id);
        Assert.True(Guid.TryParseExact(id["Auth.AuthDeviceID|".Length..], "D", out _));
        Assert.Equal(id[18..].ToLowerInvariant(), id[18..]);
        // Pinned: a change here would move every player to a new account.
        Assert.Equal("Auth.AuthDeviceID|" + Pinned, id);
    }

    // Computed once from the derivation (FNV-1a key, MD5 in GUID byte order) and kept as the contract.
    private static readonly string Pinned = CustomIdDerivationReference();

    private static string CustomIdDerivationReference()
    {
        // An independent spelling of the same steps, so a refactor of the code cannot silently agree with itself.
        uint h = 2166136261;
        // Each UTF-16 character feeds the hash twice, low byte first and then high byte, so plain
        // ASCII text still mixes in a zero byte per character. The multiplication is meant to wrap
        // at 32 bits.
        foreach (char c in KEY_TEXT) { h ^= (byte)(c & 0xFF); h *= 16777619; h ^= (byte)(c >> 8); h *= 16777619; }
        // The hash is read as a signed number before it becomes text, so the key can start with a
        // minus sign; printing it unsigned would give other ids.
        string key = unchecked((int)h).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The key stands before, between and after the two names, and this order is part of the
        // result.
        var d = System.Security.Cryptography.MD5.HashData(System.Text.Encoding.ASCII.GetBytes(key + "Auth.AuthDeviceID" + key + "device-123" + key));
        string hex(params int[] ix) => string.Concat(ix.Select(i => d[i].ToString("x2", System.Globalization.CultureInfo.InvariantCulture)));
        // A GUID built from 16 bytes prints its first three groups with their bytes reversed and
        // the last two in order, hence 3, 2, 1, 0 and then 5, 4 and 7, 6.
        return $"{hex(3, 2, 1, 0)}-{hex(5, 4)}-{hex(7, 6)}-{hex(8, 9)}-{hex(10, 11, 12, 13, 14, 15)}";
    }

    [Fact]
    public void The_same_device_gives_the_same_id_and_other_providers_or_devices_another()
    {
        var a = CustomIdDerivation.AuthID2CustomID("Auth.AuthDeviceID", "device-123", KEY_TEXT);
        Assert.Equal(a, CustomIdDerivation.AuthID2CustomID("Auth.AuthDeviceID", "device-123", KEY_TEXT));
        Assert.NotEqual(a, CustomIdDerivation.AuthID2CustomID("Auth.AuthOther", "device-123", KEY_TEXT));
        Assert.NotEqual(a, CustomIdDerivation.AuthID2CustomID("Auth.AuthDeviceID", "device-124", KEY_TEXT));
        // One more character in the key text is enough to change the id, so the text must stay as
        // it is once players have accounts.
        Assert.NotEqual(a, CustomIdDerivation.AuthID2CustomID("Auth.AuthDeviceID", "device-123", KEY_TEXT + "x"));
    }

    [Fact]
    public void The_key_hash_is_fixed_not_the_runtime_string_hash()
    {
        Assert.Equal(CustomIdDerivation.StableHash("abc"), CustomIdDerivation.StableHash(new string("abc".ToCharArray())));
        // 0x811C9DC5 is 2166136261, too large for an int, so the cast needs unchecked and wraps to
        // -2128831035.
        Assert.Equal(unchecked((int)0x811C9DC5u), CustomIdDerivation.StableHash(""));
    }

    [Fact]
    public void The_shipped_key_text_has_216_characters_of_guid_groups()
    {
        var cfg = System.Text.Json.JsonSerializer.Deserialize<AuthConfig>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Configs", "AuthConfig.json")), Vellio.Engine.AssetDb.JsonOptions)!;
        Assert.Equal(216, cfg.mCustomIdKeyText.Length);
        Assert.Matches("^[0-9a-f-]+$", cfg.mCustomIdKeyText);
    }

    [Fact]
    public void The_providers_identity_and_friends_are_known_from_the_login_on_and_the_device_provider_has_no_friends()
    {
        using var game = new Vellio.Tests.Support.LiveGame(null, "auth-queries-device");
        game.Until(() => AuthMgr.Inst() != null, what: "the sign-in module");
        // Before login there is no id and the friends list is null, yet asking about a friend must
        // answer false instead of failing on that null.
        Assert.Equal(("", true, false), game.Read(() => (AuthMgr.Inst()!.GetAuthID(), AuthMgr.Inst()!.GetAuthFriends() == null, AuthMgr.Inst()!.IsAuthFriend("x"))));
        game.Login();
        // The provider answers at once; the backend (none here) does not matter to it.
        Assert.Equal("auth-queries-device", game.Read(() => AuthMgr.Inst()!.GetAuthID()));
        Assert.Null(game.Read(() => AuthMgr.Inst()!.GetAuthFriends()));
        // Neither the player's own id nor null counts as a friend.
        Assert.False(game.Read(() => AuthMgr.Inst()!.IsAuthFriend("auth-queries-device") || AuthMgr.Inst()!.IsAuthFriend(null)));
    }

    // The entry screen offers them but the sign-in serves only the device: pressing one says so and starts nothing.
    [Theory]
    [InlineData(VeAuthType.Facebook)]
    [InlineData(VeAuthType.Twitter)]
    public void A_social_sign_in_tells_the_player_it_is_not_available_and_starts_nothing(VeAuthType type)
    {
        using var game = new Vellio.Tests.Support.LiveGame(null, "auth-social-" + type);
        game.Until(() => AuthMgr.Inst() != null, what: "the sign-in module");
        game.Do(() =>
        {
            // The provider travels as an integer in the event's first parameter, the way a Login
            // event carries its choice.
            var p = VeTools.GetMsgParam()!;
            p.mIntParam1 = (int)type;
            VeTools.BoardcastEvent(Msg.MsgType.Login, p);
        });
        // Waiting for the message first shows that the event was handled; without it the two
        // checks below could pass simply because nothing had happened yet.
        game.Until(() => game.Shown.Contains(AuthMgr.SOCIAL_NOT_SERVED), what: "the message that it is not available");
        Assert.DoesNotContain(Msg.MsgType.LoginSuccess, game.Messages);
        Assert.False(game.Read(() => Loading.LoadingMgr.Inst()?.HasLoading() ?? false), "a loading key held for a sign-in that never starts");
    }
}
