using Msg;
using Vellio.Engine;

namespace GameRoot;

/// <summary>
/// Puts the game into a world: asset registrations, scenes, the first scene with the root.
/// The window host and the headless tests start the game the same way.
/// </summary>
public static class GameBoot
{
    public const string FIRST_SCENE = "Boot";

    /// <summary>The device identifier of the game running in this flow: the --device-id option, else this install's id.</summary>
    public static string DeviceId => GameContext.Current?.DeviceId ?? "";
    /// <summary>The options of the game running in this flow.</summary>
    public static GameOptions Options => GameContext.Current?.Options ?? sNoOptions;
    private static readonly GameOptions sNoOptions = new();

    /// <summary>Makes the world's game context and starts the game in it; returns the context.</summary>
    public static GameContext Start(World world, GameOptions options)
    {
        var deviceId = !string.IsNullOrEmpty(options.DeviceId) ? options.DeviceId! : Device.GetInstallId(world.Paths);
        var game = new GameContext(world, options, deviceId);
        // Everything the boot starts (service tasks, their callbacks and logs) belongs to this game.
        world.MakeCurrent();
        world.Log.SetFile(Path.Combine(world.Paths.LogDir, "vellio.log"));
        if (options.Trace) game.TraceMessage = Trace;
        if (options.Showcase) { VePlayer.ShowcaseScene.Start(world); return game; }
        if (options.Scene != null) { Level.RoomSceneView.Start(world, options.Scene, options.AR); return game; }
        world.Assets.RegisterConfig<StateConfig>(StateConfig.ASSET_PATH);
        world.Assets.RegisterConfig<VeNet.NetConfig>(VeNet.NetConfig.ASSET_PATH);
        world.Assets.RegisterConfig<Auth.AuthConfig>(Auth.AuthConfig.ASSET_PATH);
        world.Assets.RegisterConfig<VePlayer.PlayerConfig>(VePlayer.PlayerConfig.ASSET_PATH);
        WireDefaults(game);
        Services.GameServices.Start(new Services.GameServices.Settings(options.Server, options.Backend, options.Realtime, world.Paths.DataDir, world.Paths.RuntimeDir, options.AllowInsecureBackend));
        world.Quitting += () =>
        {
            VeNet.NetService.Shutdown();
            Services.GameServices.Stop();
        };
        UI.UIBoot.Register(world, options.Dialogs);
        World3D.Register(world);
        VeAvatars.AvatarTemplates.Register(world);
        Prop.PropPictures.Register(world);
        Profile.PortraitArt.Register(world);
        Share.ShareCover.Register(world);
        world.Scenes.Register(FIRST_SCENE, w => World3D.BuildBackdrop(w));
        world.Scenes.Load(FIRST_SCENE);
        var root = world.Create("GameRoot");
        root.AddComponent<GameRootMgr>();
        return game;
    }

    /// <summary>The platform's dependencies and the stand-ins for modules the game does not have yet.</summary>
    public static void WireDefaults(GameContext game)
    {
        var w = game.Wiring;
        // The device's reachability for where the backend is: services on this machine need only its loopback.
        w.NetworkReachability ??= () => Device.IsNetworkReachable(Services.GameServices.BackendHostName);
        // The desktop store has no prices of its own: the catalogue's are shown.
        w.LocalizedPrice ??= _ => null;
        w.DisplayNameSource ??= VeRoom.RoomNames.LoginDisplayName;
        w.DisplayNameOf ??= id => id == VeTools.GetMyGuid() ? VeRoom.RoomNames.LoginDisplayName() ?? "" : "";
        w.PortraitOf ??= id => id == VeTools.GetMyGuid() ? Auth.AuthMgr.Inst()?.GetLoginResult()?.InfoResultPayload?.PlayerProfile?.AvatarUrl ?? "" : "";
        w.FriendIdsSource ??= new Friends.BackendFriendIds().Get;
        w.ItemDaysLeft ??= id => Economy.ItemDays.Left(Auth.AuthMgr.Inst()?.GetLoginResult()?.InfoResultPayload?.UserInventory, id, DateTimeOffset.UtcNow);
    }

    private static void Trace(MsgType mt, MsgParam p)
    {
        Console.Out.WriteLine("msg: " + mt);
        if (mt == MsgType.AfterEnterState) Console.Out.WriteLine("state: " + (GameState)p.mIntParam1);
        if (mt == MsgType.OpenDialog && (UI.DialogType)p.mIntParam1 is UI.DialogType.Message or UI.DialogType.MessageBox)
            Console.Out.WriteLine("shown: " + p.mStringParam1);
        Console.Out.Flush();
    }
}
