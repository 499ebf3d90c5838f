/*
 * Measures, for three datagram sizes, how long one seal plus one open takes with the system
 * AES-GCM and, where the processor supports it, with AesGcmSealer. Both use the same random key
 * and share the nonce and tag buffers, and each size has one data buffer for both rows.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Vellio.Realtime.Protocol;

namespace Vellio.Bots;

/// <summary>
/// <c>seal-bench</c>: time per sealed and opened datagram of the channel's own AES-GCM against the system's, at the
/// sizes the relay sends (a stream write, a packed batch, a full datagram), and bytes allocated per operation.
/// </summary>
public static class SealBench
{
    public static int Run(TextWriter output)
    {
        var key = RandomNumberGenerator.GetBytes(32);
        var nonce = new byte[12];
        var tag = new byte[16];
        using var system = new AesGcm(key, 16);
        // Null where the needed instructions are missing; the system rows are then printed alone.
        var ours = AesGcmSealer.IsSupported ? new AesGcmSealer(key) : null;
        output.WriteLine("seal-bench: AES-256-GCM per datagram, " + (ours is null ? "no AES/carry-less multiply instructions here" : "the processor's instructions against the system library"));
        foreach (int size in new[] { 60, 200, 1200 })
        {
            var data = RandomNumberGenerator.GetBytes(size);
            string Row(string name, Action<int> op)
            {
                for (int i = 0; i < 20_000; i++) op(i); // warm
                const int N = 400_000;
                // This counter covers the current thread, which is enough because op runs
                // synchronously on it.
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < N; i++) op(i);
                // Milliseconds times 1e6 are nanoseconds: 200 ms over 400,000 rounds gives 500 ns.
                double ns = sw.Elapsed.TotalMilliseconds * 1e6 / N;
                double bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)N;
                return string.Create(CultureInfo.InvariantCulture, $"  {size,5} B  {name,-7} {ns,8:0} ns per seal and open, {bytes:0.00} B allocated");
            }
            output.WriteLine(Row("system", i =>
            {
                nonce[0] = (byte)i;
                // Encrypts in place, and the decrypt below restores the plaintext, so each round
                // starts from the same bytes.
                system.Encrypt(nonce, data, data, tag);
                system.Decrypt(nonce, data, tag, data);
            }));
            if (ours is not null)
                output.WriteLine(Row("ours", i =>
                {
                    nonce[0] = (byte)i;
                    ours.Encrypt(nonce, data, data, tag);
                    // TryDecrypt reports failure by its result, whereas the system's Decrypt
                    // throws, so a false is turned into an exception here.
                    if (!ours.TryDecrypt(nonce, data, tag, data)) throw new InvalidOperationException("a sealed datagram did not open");
                }));
        }
        return 0;
    }
}
