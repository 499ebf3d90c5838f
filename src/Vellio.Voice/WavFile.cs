/*
 * Turns WAVE bytes into mono floats and mono floats into 16-bit WAVE files, keeping no state
 * between calls. The path overload loads the whole file and passes its bytes to the span overload,
 * which walks the chunks, remembers the format fields and hands the first data chunk to Decode for
 * scaling and mixdown. The format chunk must therefore come before the data chunk. Writing fills a
 * fixed 44-byte header and the samples in one buffer, then saves it in a single call.
 */
using System.Buffers.Binary;

namespace Voice;

/// <summary>Reads and writes mono or multi-channel RIFF WAVE files (PCM 16/24/32-bit, float 32).</summary>
public static class WavFile
{
    /// <summary>Reads a file and mixes it down to mono floats in -1..1.</summary>
    public static float[] ReadMono(string path, out int sampleRate) => ReadMono(File.ReadAllBytes(path), out sampleRate);

    /// <summary>
    /// A wrong signature, data ahead of its format and a missing data chunk each end in
    /// InvalidDataException. Chunks with other ids are stepped over.
    /// </summary>
    public static float[] ReadMono(ReadOnlySpan<byte> data, out int sampleRate)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAVE file");
        int pos = 12, format = 0, channels = 0, bits = 0;
        sampleRate = 0;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // streamed files carry a placeholder size for the data chunk
            int len = (int)Math.Min(size, (uint)(data.Length - body));
            if (id.SequenceEqual("fmt "u8) && len >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // In the extensible format the real code is the first two bytes of the sub-format
                // GUID at offset 24, hence the need for 26 bytes.
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || sampleRate <= 0) throw new InvalidDataException("data before format");
                return Decode(data.Slice(body, len), format, channels, bits);
            }
            // Chunks are padded to an even length that their size field leaves out: a 5-byte body
            // moves pos on by 6.
            pos = body + len + (len & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    static float[] Decode(ReadOnlySpan<byte> d, int format, int channels, int bits)
    {
        int bytes = bits / 8;
        if (bytes is < 1 or > 4 || (format != 1 && format != 3) || (format == 3 && bits != 32))
            throw new InvalidDataException($"unsupported WAVE encoding {format}/{bits}");
        // The integer division drops a trailing partial frame: 10 bytes of 16-bit stereo give 2
        // frames.
        int frames = d.Length / (bytes * channels);
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++)
            {
                var s = d.Slice((f * channels + c) * bytes, bytes);
                // Integers are divided by their full negative range, so the lowest value becomes
                // -1. 8-bit samples are unsigned around 128. 24-bit ones are shifted up and back
                // to spread the sign: bytes 00 00 80 become -8388608, then -1. Floats are taken as
                // stored.
                sum += format == 3 ? BinaryPrimitives.ReadSingleLittleEndian(s) : bytes switch
                {
                    1 => (s[0] - 128) / 128f,
                    2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    3 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
            mono[f] = sum / channels;
        }
        return mono;
    }

    /// <summary>Writes mono 16-bit PCM, clamping to the 16-bit range.</summary>
    public static void WriteMono16(string path, ReadOnlySpan<float> samples, int sampleRate)
    {
        var buf = new byte[44 + samples.Length * 2];
        var s = buf.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 10 samples give 36 + 20 = 56.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples.Length * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        // Scaling by 32767 keeps both ends symmetric: -1 is stored as -32767, and -32768 is never
        // written.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)Math.Clamp(samples[i] * 32767f, -32767f, 32767f));
        File.WriteAllBytes(path, buf);
    }
}
