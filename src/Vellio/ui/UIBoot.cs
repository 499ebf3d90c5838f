/*
 * Fills a world's asset registry with the UI's two configurations and a table of builder functions
 * keyed by path, so UI objects are built in code when their path is asked for. UIMgr requests
 * ScreenConfigsList.ASSET_PATH and "UIs/UIRoot" in its Init, so both must be registered under
 * exactly those paths. Dialogs named at startup are handed to a StartupDialogs component on an
 * object of its own.
 */
using Sound;
using Vellio.Engine;

namespace UI;

/// <summary>Registers the UI's configurations and templates, and the dialogs asked for on the command line.</summary>
public static class UIBoot
{
    /// <summary>Template builders by path, registered in each world; a new dialog adds its builder to this table.</summary>
    private static readonly Dictionary<string, Func<World, SceneObject>> sTemplates = new(StringComparer.Ordinal)
    {
        ["UIs/UIRoot"] = UIRootTemplate.Build,
        ["UIs/Entry"] = EntryTemplate.Build,
        ["UIs/Login"] = LoginTemplate.Build,
        ["UIs/SignUp"] = SignUpTemplate.Build,
        ["UIs/TermOfService"] = TermOfServiceTemplate.Build,
        ["UIs/DataPolicy"] = DataPolicyTemplate.Build,
        ["UIs/Menu"] = MenuTemplate.Build,
        ["UIs/Message"] = MessageTemplate.Build,
        ["UIs/MessageBox"] = MessageBoxTemplate.Build,
        ["UIs/Loading"] = LoadingTemplate.BuildLoading,
        ["UIs/LoadingCircle"] = LoadingTemplate.BuildCircle,
        ["UIs/Tutorial"] = TutorialTemplate.Build,
        ["UIs/News"] = NewsTemplate.Build,
        [NewsTemplate.ITEM_PATH] = NewsTemplate.BuildItem,
        ["UIs/RoomMenu"] = RoomMenuTemplate.Build,
        ["UIs/RoomSelect"] = RoomSelectTemplate.Build,
        ["UIs/RoomCreate"] = RoomCreateTemplate.Build,
        ["UIs/PlayersList"] = PlayersListTemplate.Build,
        ["UIs/Profile"] = ProfileTemplate.Build,
        ["UIs/NameSetting"] = NameSettingTemplate.Build,
        ["UIs/HomePageSetting"] = HomePageSettingTemplate.Build,
        [PlayersListTemplate.ITEM_PATH] = PlayersListTemplate.BuildItem,
        ["UIs/ChatInput"] = ChatInputTemplate.Build,
        [ChatInputTemplate.EMOJI_PATH] = ChatInputTemplate.BuildEmoji,
        ["UIs/PlayerHead"] = PlayerHeadTemplate.Build,
        [PlayerHeadTemplate.ITEM_PATH] = PlayerHeadTemplate.BuildItem,
        ["UIs/VoiceInput"] = VoiceInputTemplate.Build,
        ["UIs/Permission"] = PermissionTemplate.Build,
        ["UIs/Settings"] = SettingsTemplate.Build,
        ["UIs/Feedback"] = FeedbackTemplate.Build,
        ["UIs/Purchaser"] = PurchaserTemplate.Build,
        ["UIs/Avatar"] = AvatarTemplate.BuildAvatar,
        ["UIs/Prop"] = AvatarTemplate.BuildProp,
        ["UIs/Shop"] = ShopTemplate.Build,
        [ShopTemplate.ITEM_PATH] = ShopTemplate.BuildItem,
        ["UIs/GetGolds"] = GetGoldsTemplate.Build,
    };

    /// <summary>
    /// A null and an empty startupDialogs act alike: everything is registered and no StartupDialogs
    /// object is created.
    /// </summary>
    public static void Register(World world, IEnumerable<string>? startupDialogs = null)
    {
        world.Assets.RegisterConfig<ScreenConfigsList>(ScreenConfigsList.ASSET_PATH);
        world.Assets.RegisterConfig<SoundConfig>(SoundConfig.ASSET_PATH);
        // Keys compare ordinally, so "UIs/shop" would not match "UIs/Shop". The table is filled
        // through its indexer, so a path listed twice keeps the later builder without an error.
        foreach (var (path, build) in sTemplates) world.Assets.RegisterTemplate(path, build);
        // Copied to a list so that the caller's sequence is enumerated once, though it is both
        // counted and added below.
        var names = startupDialogs?.ToList() ?? [];
        if (names.Count == 0) return;
        var o = world.Create("StartupDialogs");
        world.KeepOnLoad(o);
        // The names arrive after AddComponent returns, so code that runs while the component is
        // being added does not see them yet.
        o.AddComponent<StartupDialogs>().mNames.AddRange(names);
    }
}
