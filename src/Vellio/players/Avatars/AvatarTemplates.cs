using System.Numerics;
using Vellio.Engine;

namespace VeAvatars;

/// <summary>
/// Registers the avatar templates ("Avatars/{VRM_ID}/{VRM_ID}_LODChain_LOD1") and their
/// preview pictures ("Textures/Avatars/{AvatarID}", whole figures "Textures/AvatarFigures/{AvatarID}") for every row of the avatar table.
/// A .glb, .gltf or .vrm file at "Avatars/{VRM_ID}/{VRM_ID}" is shown instead of the built figure.
/// </summary>
public static class AvatarTemplates
{
    public const string PREVIEW_PREFIX = "Textures/Avatars/";
    /// <summary>The whole standing figure, head to feet (drawn the first time it is loaded).</summary>
    public const string FIGURE_PREFIX = "Textures/AvatarFigures/";
    private static readonly string[] sModelExt = [".glb", ".gltf", ".vrm"];

    /// <summary>The table shipped with the game (one row per built style) when the asset is missing.</summary>
    public static VRMConfig DefaultConfig() => new()
    {
        mAvatar2VRMs = AvatarStyles.All.Select(s => new Avatar2VRM { AvatarID = s.Id, VRM_ID = VrmIdOf(s), HeightType = s.Height }).ToArray(),
    };

    public static string VrmIdOf(AvatarStyle s) => s.Name + s.Id;

    public static VRMConfig Register(World world)
    {
        world.Assets.RegisterConfig<VRMConfig>(VRMConfig.ASSET_PATH);
        var config = world.Assets.Load<VRMConfig>(VRMConfig.ASSET_PATH) ?? DefaultConfig();
        foreach (var row in config.mAvatar2VRMs)
        {
            if (row == null || string.IsNullOrEmpty(row.VRM_ID) || row.VRM_ID.Contains('_') || row.VRM_ID.Contains('/') || row.VRM_ID.Contains(".."))
                continue; // names feed paths and the level-of-detail prefix rule
            var style = AvatarStyles.Get(row.AvatarID) ?? AvatarStyles.All[0] with { Id = row.AvatarID, Height = row.HeightType };
            if (style.Height != row.HeightType) style = style with { Height = row.HeightType };
            string vrm = row.VRM_ID;
            string? modelFile = world.Assets.FindFile($"Avatars/{vrm}/{vrm}", sModelExt);
            world.Assets.RegisterTemplate(VRMConfig.TemplatePath(vrm), w => Build(w, style, vrm, modelFile));
            var captured = style;
            world.Assets.RegisterTexture(PREVIEW_PREFIX + row.AvatarID, () => AvatarPreview.Render(world, captured, vrm));
            world.Assets.RegisterTexture(FIGURE_PREFIX + row.AvatarID, () => AvatarPreview.Render(world, captured, vrm, fullLength: true));
        }
        return config;
    }

    private static SceneObject Build(World w, AvatarStyle style, string vrm, string? modelFile)
    {
        var root = AvatarBuilder.Build(w, style, vrm, asCharacter: true, bodyless: modelFile != null);
        if (modelFile != null)
        {
            var lod1 = root.Find(vrm + "_LODChain_LOD1");
            var model = (lod1 ?? root).AddComponent<GltfAvatarModel>();
            model.FilePath = modelFile;
            model.Height = style.Height == AvatarHeightType.Height120 ? 1.2f : 1.75f;
        }
        return root;
    }
}
