using System.Numerics;
using VeAvatars;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Players;

public class AvatarPoseTests
{
    [Fact]
    public async Task The_lobby_avatar_stands_on_the_floor_and_its_jump_is_no_arms_out_rest_pose()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("pose-ann");
        rig.SignIn(ann);
        SceneObject? Avatar() => ann.Read(() => VePlayer.PlayerMgr.Inst()?.GetMainPlayer()?.GetControllerRoot());
        rig.Until(() => Avatar() != null, "the lobby avatar");
        for (int i = 0; i < 60; i++) rig.Step();
        var avatar = Avatar()!;
        // Standing, not falling for ever onto a floor that is only a picture.
        Assert.True(ann.Read(() => avatar.GetComponent<CharacterLocomotion>()!.Grounded), "the lobby avatar is not on the ground");
        Assert.Equal(AnimState.Idle, ann.Read(() => avatar.GetComponent<CharacterAnimator>()!.State));

        // Its jump, rising as fast as it goes: the hands stay well below the shoulders, in front of the body.
        ann.Do(() =>
        {
            var a = avatar.GetComponent<CharacterAnimator>()!;
            a.DriveFromCharacter = false;
            a.Grounded = false;
            a.VerticalSpeed = 6;
        });
        for (int i = 0; i < 60; i++) rig.Step();
        ann.Read(() =>
        {
            foreach (var (shoulder, upper, hand) in new[] { (AvatarBones.L_UPPER_ARM, AvatarBones.L_LOWER_ARM, AvatarBones.L_HAND), (AvatarBones.R_UPPER_ARM, AvatarBones.R_LOWER_ARM, AvatarBones.R_HAND) })
            {
                var s = Find(avatar, shoulder).Position;
                var e = Find(avatar, upper).Position;
                var h = Find(avatar, hand).Position;
                float arm = Vector3.Distance(s, e) + Vector3.Distance(e, h);
                Assert.True(s.Y - h.Y > 0.3f * arm, $"{hand} at {h.Y:F2} is about level with its shoulder at {s.Y:F2}: an arms-out pose");
            }
            return 0;
        });
    }

    /// <summary>A bone of the avatar's skeleton (one skeleton, which every level of detail is drawn with).</summary>
    private static Transform Find(SceneObject root, string bone) =>
        Search(root.Transform, bone) ?? throw new InvalidOperationException("no bone " + bone);

    private static Transform? Search(Transform t, string name)
    {
        if (t.Owner.Name == name) return t;
        foreach (var c in t.Children) if (Search(c, name) is { } found) return found;
        return null;
    }
}
