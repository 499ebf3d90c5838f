/*
 * Checks VoiceSpatial.Place, which turns a listener's position and rotation plus a speaker's
 * position into a gain and a pan. The rows of Cases feed the theory, with the listener kept at the
 * origin and only its yaw varied. A separate fact covers a position that is not a number.
 */
using System.Numerics;
using Voice;
using Xunit;

namespace Vellio.Tests.Voice;

public class VoiceSpatialTests
{
    /// <summary>
    /// Expected gains follow 2 / distance, capped at 1: 5 away gives 0.4. At 27.5 that value is
    /// halved, and from 30 on it is 0. Pan is the sideways share of the distance, so (4, 0, 4)
    /// gives 4 / √32 = √0.5.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, float> Cases => new()
    {
        // name, speaker (listener at the origin looking along +Z), gain, pan, yaw of the listener in degrees
        { "ahead, within reach", new Vector3(0, 0, 1), 1f, 0f, 0f },
        { "on the same spot", Vector3.Zero, 1f, 0f, 0f },
        { "to the right", new Vector3(5, 0, 0), 0.4f, 1f, 0f },
        { "to the left", new Vector3(-4, 0, 0), 0.5f, -1f, 0f },
        { "ahead and right", new Vector3(4, 0, 4), 2f / MathF.Sqrt(32), MathF.Sqrt(0.5f), 0f },
        { "behind", new Vector3(0, 0, -10), 0.2f, 0f, 0f },
        { "fading out", new Vector3(0, 0, 27.5f), 2f / 27.5f * 0.5f, 0f, 0f },
        { "out of hearing", new Vector3(0, 0, 30), 0f, 0f, 0f },
        { "far beyond", new Vector3(0, 0, 400), 0f, 0f, 0f },
        { "right of the world, left of a listener turned round", new Vector3(5, 0, 0), 0.4f, -1f, 180f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_voice_fades_with_distance_and_pans_to_the_side_it_comes_from(string name, Vector3 speaker, float gain, float pan, float yaw)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var (g, p) = VoiceSpatial.Place(Vector3.Zero, rotation, speaker);
        Assert.True(Math.Abs(g - gain) < 1e-4f, $"{name}: gain {g}, expected {gain}");
        Assert.True(Math.Abs(p - pan) < 1e-4f, $"{name}: pan {p}, expected {pan}");
    }

    [Fact]
    public void A_speaker_at_a_position_that_is_not_finite_is_not_heard() =>
        Assert.Equal((0f, 0f), VoiceSpatial.Place(Vector3.Zero, Quaternion.Identity, new Vector3(float.NaN, 0, 0)));
}
