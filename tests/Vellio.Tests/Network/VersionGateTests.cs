/*
 * Pins how NetUpdate.IsOlder orders versions.
 */
using VeNet;
using Xunit;

namespace Vellio.Tests.Network;

public class VersionGateTests
{
    /// <summary>
    /// Parts compare as numbers, so 1.10 is above 1.9; a missing part counts as 0, making 1.0.0
    /// equal to 1.0.
    /// </summary>
    [Theory]
    [InlineData("1.9", "1.10", true)]
    [InlineData("1.10", "1.9", false)]
    [InlineData("1.0.0", "1.0", false)]
    [InlineData("1.0", "1.0.1", true)]
    [InlineData("2.0.0", "", false)]
    [InlineData("2.0.0", "  ", false)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("0.9.9", "1.0.0", true)]
    [InlineData("1.0.0-beta", "1.0.0", false)]
    public void Versions_compare_by_their_numbers(string version, string minimum, bool older) =>
        Assert.Equal(older, NetUpdate.IsOlder(version, minimum));
}
