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

    /// <summary>The device identifier: the --device-id option, else this install's id.</summary>
    public static string DeviceId { get; private set; } = "";
    public static GameOptions Options { get; private set; } = new();

    public static void Start(World world, GameOptions options)
    {
        Options = options;
        DeviceId = !string.IsNullOrEmpty(options.DeviceId) ? options.DeviceId! : Device.GetInstallId(world.Paths);
        _ = new GameContext(world, options, DeviceId);
        EngineLog.SetLogFile(Path.Combine(world.Paths.LogDir, "vellio.log"));
        if (options.Trace) VeTools.TraceMessage = Trace;
        if (options.Showcase) { VePlayer.ShowcaseScene.Start(world); return; }
        if (options.Scene != null) { Level.RoomSceneView.Start(world, options.Scene); return; }
        world.Assets.RegisterConfig<StateConfig>(StateConfig.ASSET_PATH);
        world.Assets.RegisterConfig<VeNet.NetConfig>(VeNet.NetConfig.ASSET_PATH);
        world.Assets.RegisterConfig<Auth.AuthConfig>(Auth.AuthConfig.ASSET_PATH);
        Services.GameServices.Start(new Services.GameServices.Settings(options.Server, options.Backend, options.Realtime, world.Paths.DataDir));
        world.Quitting += () =>
        {
            VeNet.NetService.Shutdown();
            Services.GameServices.Stop();
        };
        UI.UIBoot.Register(world, options.Dialogs);
        World3D.Register(world);
        VeAvatars.AvatarTemplates.Register(world);
        world.Scenes.Register(FIRST_SCENE, w => World3D.BuildBackdrop(w));
        world.Scenes.Load(FIRST_SCENE);
        var root = world.Create("GameRoot");
        root.AddComponent<GameRootMgr>();
    }

    private static void Trace(MsgType mt, MsgParam p)
    {
        Console.Out.WriteLine("msg: " + mt);
        if (mt == MsgType.AfterEnterState) Console.Out.WriteLine("state: " + (GameState)p.mIntParam1);
        Console.Out.Flush();
    }
}
