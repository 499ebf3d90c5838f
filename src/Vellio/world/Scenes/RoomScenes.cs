using System.Numerics;
using UI;
using VeAvatars;
using Vellio.CharacterKit;
using Vellio.Engine;
using VeNet;
using Color = Raylib_cs.Color;

namespace Level;

/// <summary>
/// The room scenes. The room state loads "Room", whose builder makes the place of the room's
/// level type (the plaza for chat and anything unknown, the arena for defend), so the state
/// switch stays one scene per state. "Plaza" and "Arena" build one place directly.
/// </summary>
public static class RoomScenes
{
    public const string ROOM = "Room";
    public const string PLAZA = "Plaza";
    public const string ARENA = "Arena";

    public static void Register(World world)
    {
        world.Scenes.Register(ROOM, w => Build(w, VeRoom.RoomMgr.CurrentRoomLevelType()));
        world.Scenes.Register(PLAZA, w => Build(w, (int)LevelType.Chat));
        world.Scenes.Register(ARENA, w => Build(w, (int)LevelType.CommunityDefend));
    }

    /// <summary>The place for a level type with everything a level expects in its scene.</summary>
    public static LevelMgr Build(World w, int levelType)
    {
        if (levelType == (int)LevelType.CommunityDefend) ArenaScene.Build(w);
        else PlazaScene.Build(w);
        // What the place is built of stays out of the AR view, which shows the avatars over the camera picture.
        foreach (var root in w.Roots) MarkEnvironment(root);
        AR.ARShadowCatcher.CreateFloorPlane(w);
        return AddRoomKit(w, levelType);
    }

    private static void MarkEnvironment(SceneObject o)
    {
        o.Layer = AR.ARMgr.ENVIRONMENT_LAYER;
        foreach (var c in o.Transform.Children) MarkEnvironment(c.Owner);
    }

    public static void AddLight(World w, Color color, float intensity, Color sky, Color ground, Vector3? direction = null)
    {
        var sun = w.Create("Sun");
        sun.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(direction ?? new Vector3(-0.4f, -0.95f, 0.45f)), Vector3.UnitY);
        var light = sun.AddComponent<Light>();
        light.Color = color;
        light.Intensity = intensity;
        light.SkyAmbient = sky;
        light.GroundAmbient = ground;
    }

    /// <summary>Spawn points of a group on a circle, each facing <paramref name="facing"/>.</summary>
    public static void SpawnRing(World w, int group, Vector3 centre, float radius, int count, Vector3 facing)
    {
        var parent = w.Create("SpawnPoints" + group);
        for (int i = 0; i < count; i++)
        {
            float a = i / (float)count * MathF.Tau;
            var o = w.Create("SpawnPoint" + group + "_" + i, parent);
            o.Transform.Position = centre + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * radius;
            var look = facing - o.Transform.Position;
            look.Y = 0;
            if (look.LengthSquared() > 1e-4f) o.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
            var p = o.AddComponent<SpawnPoint>();
            p.Group = group;
            p.Size = 0.4f;
        }
    }

    /// <summary>The camera, the kit's controls and overlays, the network pool and state manager, and the level manager wired to them.</summary>
    private static LevelMgr AddRoomKit(World w, int levelType)
    {
        var camObj = w.Create("Main Camera");
        var start = SpawnPointManager.Of(w).GetSpawnPoints(levelType).FirstOrDefault()?.Transform;
        // Until a character arrives the camera stands behind the first arrival point.
        var at = start?.Position ?? Vector3.Zero;
        var rot = start?.Rotation ?? Quaternion.Identity;
        camObj.Transform.Position = at + Vector3.Transform(new Vector3(0, 2.4f, -5f), rot);
        camObj.Transform.LookAt(at + Vector3.Transform(new Vector3(0, 1.2f, 4f), rot));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55;
        cam.FogDensity = 0.006f;
        var controller = camObj.AddComponent<CameraController>();
        controller.Pitch = 14f;
        camObj.AddComponent<ObjectFader>();
        // Avatars cast on the floor and on everything the place was built with.
        if (!GameRoot.GameBoot.Options.NoShadows) Render.RenderEffects.AddShadow(w, cam);

        var kit = w.Create("Kit");
        var input = kit.AddComponent<DesktopCharacterInput>();
        input.Camera = controller;
        kit.AddComponent<KitSceneManager>();
        kit.AddComponent<VePlayer.VeCharacterSpawnManager>();
        // The scene's camera drives every avatar's level of detail and with it the spring bones.
        kit.AddComponent<AvatarLODDriver>();

        var kitCanvas = w.Create("KitCanvas");
        var vcm = kitCanvas.AddComponent<VirtualControlsManager>();
        kitCanvas.AddComponent<CombatText>();
        input.VirtualControls = vcm;
        var sniper = w.Create("KitSniperCanvas");
        sniper.AddComponent<DefendScope>();

        var shootingObj = w.Create("ShootingInput");
        var shooting = shootingObj.AddComponent<ShootingInputView>();
        shooting.mAttackRoot = w.Create("AttackControls", shootingObj);
        shooting.mVirtualControlsManager = vcm;
        shooting.mUseBtn = vcm.Add(new VirtualButton { Name = ShootingInputView.USE, Label = "E", Rect = new System.Numerics.Vector4(0.88f, 0.62f, 0.07f, 0.09f), Key = Raylib_cs.KeyboardKey.Null, Visible = false });
        kitCanvas.AddComponent<DefendHud>().mShooting = shooting;

        var net = w.Create("NetworkObjects");
        var pool = net.AddComponent<NetworkObjectPool>();
        var state = net.AddComponent<NetworkStateManager>();
        var auto = net.AddComponent<AutoConnector>();

        var levelObj = w.Create("LevelMgr");
        var level = levelObj.AddComponent<LevelMgr>();
        level.mLevelType = levelType;
        level.mCameraController = controller;
        level.mNetObjectPool = pool;
        level.mNetStateManager = state;
        level.mShootingInputView = shooting;
        level.mKitSniperCanvas = sniper;
        level.mKitCanvas = kitCanvas;
        level.mAutoConnector = auto;
        level.mRoundMgr = w.FindComponent<RoundMgr>();
        // The first avatar of the table when the scene runs by itself.
        w.Assets.RegisterConfig<VRMConfig>(VRMConfig.ASSET_PATH);
        var avatars = w.Assets.Load<VRMConfig>(VRMConfig.ASSET_PATH);
        level.mCharacterAvatar = (avatars ?? AvatarTemplates.DefaultConfig()).mAvatar2VRMs.FirstOrDefault(r => r != null)?.VRM_ID ?? "";
        return level;
    }
}
