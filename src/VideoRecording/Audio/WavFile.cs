/*
 * Converts between WAV files and float samples. TryRead loads the whole file and walks its chunks,
 * remembering the format from "fmt " until "data" supplies the samples, and reports problems as
 * text instead of throwing for the cases it checks. Write puts out a fixed 44-byte header and then
 * the samples in blocks; it needs the full sample count first, because the header holds the sizes.
 */
using System.Buffers.Binary;
using Ropefall.Engine.Audio;

namespace Zendrik.Creative.VideoRecording;

/// <summary>Reads and writes 16-bit PCM WAV files.</summary>
public static class WavFile
{
    /// <summary>Null when read, else what is wrong with the file.</summary>
    public static string? TryRead(string path, out AudioClip? clip)
    {
        clip = null;
        byte[] b;
        try { b = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ex.Message; }
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A') return "not a WAV file";
        int channels = 0, rate = 0, bits = 0, pos = 12;
        // A chunk starts with an 8-byte header, so fewer bytes than that at the end are ignored.
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            int body = pos + 8;
            if (size < 0 || body + size > b.Length) return "a chunk runs past the end of the file";
            if (id == "fmt " && size >= 16)
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body)) != 1) return "only uncompressed PCM is read";
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 14));
            }
            else if (id == "data")
            {
                // These values are still zero if "data" comes before "fmt ", so such a file is
                // refused here too.
                if (bits != 16 || channels is < 1 or > 2 || rate <= 0) return "only 16-bit mono or stereo PCM is read";
                var samples = new float[size / 2];
                // Dividing by 32768 maps −32768 to exactly −1 and keeps the top value, 32767, just
                // below 1.
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 2 * i)) / 32768f;
                clip = AudioClip.FromPcm(Path.GetFileNameWithoutExtension(path), samples, channels, rate);
                return null;
            }
            // Chunks are padded to an even length and the size leaves the pad byte out: a 5-byte
            // chunk takes up 6.
            pos = body + size + (size & 1);
        }
        return "no sound data";
    }

    /// <summary>Writes interleaved samples in −1..1 as 16-bit PCM.</summary>
    public static void Write(Stream output, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        Span<byte> h = stackalloc byte[44];
        int data = samples.Length * 2;
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes, hence 36 and not 44: 100 samples give
        // 200 data bytes and a size of 236.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], data);
        output.Write(h);
        var buf = new byte[8192];
        int n = 0;
        foreach (float s in samples)
        {
            // The clamp keeps samples beyond ±1 from wrapping round in the cast: 1.5 becomes
            // 32767.
            BinaryPrimitives.WriteInt16LittleEndian(buf.AsSpan(n), (short)Math.Clamp(MathF.Round(s * 32767f), -32768, 32767));
            n += 2;
            // The buffer length is even, so two-byte steps land exactly on its end.
            if (n == buf.Length) { output.Write(buf); n = 0; }
        }
        output.Write(buf.AsSpan(0, n));
    }
}
