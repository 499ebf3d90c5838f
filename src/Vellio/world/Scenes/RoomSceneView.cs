using System.Numerics;
using VeAvatars;
using Vellio.CharacterKit;
using Vellio.Engine;

namespace Level;

/// <summary>
/// A room place opened by itself and offline, with avatars standing at its arrival points and
/// one walking under the keyboard: for looking at the scenes and taking their screenshots.
/// </summary>
public static class RoomSceneView
{
    public static readonly IReadOnlyList<string> NAMES = [RoomScenes.PLAZA, RoomScenes.ARENA];

    public static bool IsKnown(string name) => NAMES.Contains(name, StringComparer.OrdinalIgnoreCase);

    public static void Start(World world, string name, bool ar = false)
    {
        var config = AvatarTemplates.Register(world);
        RoomScenes.Register(world);
        string scene = NAMES.First(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        world.Scenes.Load(scene);
        var level = world.FindComponent<LevelMgr>();
        if (level == null) return;
        // Offline: no server to join, so no self-connection; the level starts by itself.
        level.mAutoConnector = null;
        var rows = config.mAvatar2VRMs.Where(r => r != null && world.Assets.HasTemplate(VRMConfig.TemplatePath(r.VRM_ID))).ToArray();
        var points = SpawnPointManager.Of(world).GetSpawnPoints(level.mLevelType);
        if (rows.Length == 0 || points.Count == 0) return;
        // The walker stands at the point nearest the camera's start; the others face it from around the ring.
        var cam = level.mCameraController!.Transform.Position;
        var ordered = points.OrderBy(p => Vector3.DistanceSquared(p.Transform.Position, cam)).ToList();
        SceneObject? walker = null;
        for (int i = 0; i < ordered.Count && i < rows.Length; i++)
        {
            var p = ordered[i];
            var obj = ObjectPool.Of(world).Instantiate(world, VRMConfig.TemplatePath(rows[i].VRM_ID), p.Transform.Position, p.Transform.Rotation);
            if (obj == null) continue;
            if (walker == null) { walker = obj; continue; }
            var look = ordered[0].Transform.Position - p.Transform.Position;
            if (look.LengthSquared() > 1e-4f) obj.GetComponent<CharacterLocomotion>()?.SetRotation(Transform.LookRotation(Vector3.Normalize(look), Vector3.UnitY));
        }
        if (walker == null) return;
        world.FindComponent<KitSceneManager>()!.Character = walker;
        var row = config.GetAvatar2VRM(rows[0].AvatarID);
        level.mCameraController.AnchorOffset = new Vector3(0, row?.HeightType == AvatarHeightType.Height120 ? 1.2f : 1.75f, 0);
        level.OnCharacterCreate(walker);
        if (ar) ShowAR(world, level, walker);
    }

    /// <summary>The place seen as the AR view shows it: the rig in, the walker in front of the device, the third-person camera off.</summary>
    private static void ShowAR(World world, LevelMgr level, SceneObject walker)
    {
        var rig = global::AR.ARTemplates.Build(world);
        var origin = rig.GetComponentInChildren<global::AR.ARSessionOrigin>()!;
        level.mCameraController!.CameraEnabled = false;
        global::AR.ARMgr.PlaceOrigin(origin, walker.Transform);
        // Then the step back a player takes after the jump, at once.
        origin.Camera!.Owner.GetComponent<global::AR.ARDeviceSimulator>()!.StepBack(instant: true);
    }
}
