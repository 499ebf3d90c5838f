/*
 * Checks how player profiles turn into texts and pictures, partly on a bare ProfileMgr filled by
 * hand and partly in live games. The plain tests cover the location text, the empty results for
 * players without data, and the drawn portraits. The live ones wait until the new accounts have
 * their default names, then change or refetch profiles and compare what each game holds. There
 * Seen.Send posts a message, the rig runs until the answer shows in ProfileMgr, and only then are
 * values asserted.
 */
using System.Text.RegularExpressions;
using Msg;
using Profile;
using UI;
using Vellio.Backend.Contracts;
using Vellio.Engine;
using Vellio.Tests.Players;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Account;

public class ProfileTests
{
    /// <summary>
    /// Columns are country code, continent code, city, whether the city is wanted, and the expected
    /// text. The order is city, country, continent. An unknown or missing part stays empty but
    /// keeps its comma, so FR with no continent and no city gives ",France," with the city wanted
    /// and "France," without. The names must match the code's own spelling letter for letter.
    /// </summary>
    public static TheoryData<string?, string?, string?, bool, string> Locations => new()
    {
        { "GB", "EU", "London", true, "London,Great Britain (UK),Europe" },
        { "GB", "EU", null, false, "Great Britain (UK),Europe" },
        { "UK", "EU", null, false, ",Europe" },
        { "XK", "EU", null, false, ",Europe" },
        { "AQ", "AN", null, false, "Antarctica,Antartica" },
        { "FR", null, null, false, "France," },
        { "FR", null, null, true, ",France," },
        { "BQ", "NA", null, false, ",North America" },
        { null, null, "Oslo", true, "Oslo,," },
        { "US", "ZZ", null, false, "United States," },
    };

    [Theory]
    [MemberData(nameof(Locations))]
    public void The_location_text_joins_the_first_location_with_commas(string? country, string? continent, string? city, bool withCity, string expected)
    {
        var mgr = new ProfileMgr();
        // This manager is made by hand and has been through no game start, so the country names
        // are set up here before the lookup.
        mgr.InitCountryCode();
        var id = Guid.NewGuid();
        // Profiles are keyed by the text form of the id. The second location, DE, must leave no
        // trace in the result, which shows that only the first is used.
        mgr.mPlayerProfiles[id.ToString()] = new PlayerProfile
        {
            PlayerId = id,
            Locations = [new LocationModel { CountryCode = country, ContinentCode = continent, City = city }, new LocationModel { CountryCode = "DE" }],
        };
        Assert.Equal(expected, mgr.GetGeographicalPosition(id.ToString(), withCity));
    }

    [Fact]
    public void Players_without_a_profile_or_a_location_have_empty_texts()
    {
        var mgr = new ProfileMgr();
        mgr.InitCountryCode();
        var id = Guid.NewGuid().ToString();
        mgr.mPlayerProfiles[id] = new PlayerProfile { Locations = [] };
        // Four ways to have no data: a null id, an empty id, an id without a profile, and a
        // profile with neither name, portrait nor location.
        foreach (var guid in new[] { null, "", Guid.NewGuid().ToString(), id })
        {
            Assert.Equal("", mgr.GetGeographicalPosition(guid, true));
            Assert.Equal("", mgr.GetPortrait(guid));
            Assert.Equal("", mgr.GetDisplayName(guid));
        }
        Assert.Null(mgr.GetProfile(null));
    }

    [Fact]
    public void The_thirty_portraits_are_distinct_round_pictures()
    {
        var seen = new HashSet<string>();
        for (int id = ProfileMgr.PORTRAIT_MIN_ID; id <= ProfileMgr.PORTRAIT_MAX_ID; id++)
        {
            var t = PortraitArt.Draw(id);
            Assert.Equal((PortraitArt.SIZE, PortraitArt.SIZE), (t.Width, t.Height));
            // Pixels take four bytes each with alpha last, so index 3 is the alpha of the first
            // pixel.
            Assert.Equal(0, t.Pixels[3]); // the corner is clear
            // Middle row times width plus middle column, times four bytes. For a size of 64 that
            // would be (32 * 64 + 32) * 4 = 8320.
            int centre = (PortraitArt.SIZE / 2 * PortraitArt.SIZE + PortraitArt.SIZE / 2) * 4;
            Assert.Equal(255, t.Pixels[centre + 3]);
            // a picture, not one flat colour: many colours inside the badge
            var colours = new HashSet<int>();
            // Only fully opaque pixels count, so blended edges cannot raise the number. Red, green
            // and blue are packed into one int so that equal colours fall together in the set.
            for (int i = 0; i < t.Pixels.Length; i += 4)
                if (t.Pixels[i + 3] == 255) colours.Add(t.Pixels[i] << 16 | t.Pixels[i + 1] << 8 | t.Pixels[i + 2]);
            Assert.True(colours.Count > 20, id + " has " + colours.Count + " colours");
            // The hash stands for the picture's content, since a set would compare the byte arrays
            // by reference. Add returns false when an earlier portrait had the same pixels.
            Assert.True(seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(t.Pixels))), id + " looks like another");
        }
    }

    [Fact]
    public async Task A_new_account_gets_a_default_name_and_portrait_once_and_the_menu_shows_them()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("pf-ann");
        var bob = rig.AddGame("pf-bob");
        rig.SignIn(ann, bob);
        string annId = ann.Guid, bobId = bob.Guid;
        string Name(LiveGame g, string id) => g.Read(() => ProfileMgr.Inst()!.GetDisplayName(id));
        string Portrait(LiveGame g, string id) => g.Read(() => ProfileMgr.Inst()!.GetPortrait(id));

        rig.Until(() => Name(ann, annId).Length > 0 && Portrait(ann, annId).Length > 0 && Name(bob, bobId).Length > 0,
            "the default names and portraits");
        var bases = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Configs", "DefaultDisplayNames.txt")).Split('\n');
        var name = Name(ann, annId);
        // The name must be a line of the file, an underscore and a number from 0 to 999999 without
        // leading zeros: "_0" and "_42" pass, "_007" does not.
        var m = Regex.Match(name, "^(.*)_(0|[1-9][0-9]{0,5})$");
        Assert.True(m.Success && bases.Contains(m.Groups[1].Value), name);
        var portrait = Portrait(ann, annId);
        Assert.InRange(int.Parse(portrait, System.Globalization.CultureInfo.InvariantCulture), ProfileMgr.PORTRAIT_MIN_ID, ProfileMgr.PORTRAIT_MAX_ID);

        // The backend has them: the other player reads the same; and later fetches keep them.
        Seen.Send(bob, MsgType.RequestProfile, annId);
        Seen.Send(ann, MsgType.RequestProfile, annId);
        rig.Until(() => Name(bob, annId) == name && Portrait(bob, annId) == portrait, "ann's profile at bob's");
        // With no loading and no pending call left, a late answer can no longer change the name or
        // portrait after the comparison.
        rig.Until(() => ann.Read(() => !Loading.LoadingMgr.Inst()!.HasLoading() && global::Services.PendingCalls.Of(GameRoot.GameContext.Current)!.Count == 0),
            "ann's calls answered");
        rig.Step();
        Assert.Equal((name, portrait), (Name(ann, annId), Portrait(ann, annId)));

        // The menu shows the name and the portrait's picture.
        rig.Until(() => ann.Read(() => ann.World.FindComponent<MenuView>() is { } v && v.mName?.Text == name
            && v.mPortraitRawImage?.Texture?.Name == "Portrait" + portrait), "ann's menu");

        // A profile without name or portrait for another player's id never writes defaults.
        string bobName = Name(bob, bobId);
        // Puts a nameless profile for ann straight into bob's game. The fetch that follows and the
        // wait for all of bob's calls give a wrongly written default time to show up.
        bob.Do(() => ProfileMgr.Inst()!.UpdateProfile(annId, new PlayerProfile { PlayerId = Guid.Parse(annId) }));
        Seen.Send(bob, MsgType.RequestProfile, bobId);
        rig.Until(() => bob.Read(() => global::Services.PendingCalls.Of(GameRoot.GameContext.Current)!.Count == 0), "bob's calls answered");
        rig.Step();
        Assert.Equal(bobName, Name(bob, bobId));
        // The hand-made profile replaced the one that held ann's name, and nothing has filled the
        // gap with a default.
        Assert.Equal("", Name(bob, annId));
    }

    [Fact]
    public async Task The_name_setting_changes_the_name_everywhere_and_a_taken_name_is_refused_with_the_old_one_kept()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("pn-ann");
        var bob = rig.AddGame("pn-bob");
        rig.SignIn(ann, bob);
        string annId = ann.Guid, bobId = bob.Guid;
        string Name(LiveGame g, string id) => g.Read(() => ProfileMgr.Inst()!.GetDisplayName(id));
        rig.Until(() => Name(ann, annId).Length > 0 && Name(bob, bobId).Length > 0, "the default names");

        // The empty name goes first and must not get in the way of the real one sent right after
        // it.
        Seen.Send(ann, MsgType.NameSetting, "");
        Seen.Send(ann, MsgType.NameSetting, "Annabel");
        rig.Until(() => Name(ann, annId) == "Annabel" && ann.Messages.Contains(MsgType.NetProfileChanged), "the new name");
        Assert.Equal("Annabel", ann.Read(() => VeRoom.RoomNames.MyDisplayName()));

        int shown = bob.Shown.Count;
        string bobName = Name(bob, bobId);
        // Differs from ann's new name only in case, so the refusal shows that case does not make a
        // name free.
        Seen.Send(bob, MsgType.NameSetting, "annabel");
        // Waiting for the loading to end as well means the old name is checked after the request
        // is over, not while it is still running.
        rig.Until(() => bob.Shown.Count > shown && !bob.Read(() => Loading.LoadingMgr.Inst()!.HasLoading()), "the refusal shown");
        Assert.Equal(bobName, Name(bob, bobId));
    }
}
