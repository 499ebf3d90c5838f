/*
 * Checks AesGcmSealer against the platform's AesGcm with a 16-byte tag. One test seals the same
 * random input with both and compares ciphertext and tag, then opens the result. The other changes
 * one bit and expects TryDecrypt to return false with the buffer unchanged.
 */
using System.Security.Cryptography;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Tests;

/// <summary>The channel's own AES-GCM must be the standard one: the other end may seal with the system's.</summary>
public class AesGcmSealerTests
{
    /// <summary>
    /// Lengths on both sides of the 16-byte AES block: 0 gives a tag alone, and 1467 is 91 whole
    /// blocks and 11 bytes.
    /// </summary>
    public static TheoryData<int> Lengths => [0, 1, 15, 16, 17, 31, 32, 33, 63, 64, 65, 100, 255, 1000, 1467, 4096];

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Seals_and_opens_as_the_system_does(int length)
    {
        // Seeded by the length, so a failing case repeats with the same keys, nonces and text.
        var random = new Random(length);
        for (int round = 0; round < 8; round++)
        {
            var key = new byte[32];
            var nonce = new byte[12];
            var plain = new byte[length];
            random.NextBytes(key);
            random.NextBytes(nonce);
            random.NextBytes(plain);
            using var system = new AesGcm(key, 16);
            var ours = new AesGcmSealer(key);

            var want = new byte[length];
            var wantTag = new byte[16];
            system.Encrypt(nonce, plain, want, wantTag);
            var got = (byte[])plain.Clone(); // in place, as the channel seals
            var gotTag = new byte[16];
            ours.Encrypt(nonce, got, got, gotTag);
            Assert.Equal(want, got);
            Assert.Equal(wantTag, gotTag);

            var opened = (byte[])got.Clone();
            Assert.True(ours.TryDecrypt(nonce, opened, gotTag, opened));
            Assert.Equal(plain, opened);
        }
    }

    [Theory]
    [InlineData("text", 0)]
    [InlineData("text", 40)]
    [InlineData("tag", 0)]
    [InlineData("tag", 15)]
    [InlineData("nonce", 11)]
    public void A_changed_bit_anywhere_is_refused_and_leaves_the_datagram_as_it_came(string where, int at)
    {
        var key = RandomNumberGenerator.GetBytes(32);
        var nonce = RandomNumberGenerator.GetBytes(12);
        var sealer = new AesGcmSealer(key);
        var text = RandomNumberGenerator.GetBytes(48);
        var tag = new byte[16];
        sealer.Encrypt(nonce, text, text, tag);
        (where switch { "text" => text, "tag" => tag, _ => nonce })[at] ^= 0x20;
        // Copied after the bit is changed, so the comparison is with the datagram as it arrived,
        // not as it was sealed.
        var before = (byte[])text.Clone();
        Assert.False(sealer.TryDecrypt(nonce, text, tag, text));
        Assert.Equal(before, text);
        Assert.False(new AesGcmSealer(RandomNumberGenerator.GetBytes(32)).TryDecrypt(nonce, text, tag, text));
    }
}
