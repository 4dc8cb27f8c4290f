/*
 * Turns float samples into 16-bit WAVE bytes and WAVE data back into floats. Reading has two
 * steps: ReadInfo walks the chunks, checks the format and returns an Info with the frame count and
 * data offset, then Decode slices the sample bytes by it. Decode therefore needs the same bytes
 * the Info was made from. The public ReadInfo stops at the start of the samples, which is enough
 * for a clip's length, while Read loads the whole file and runs both steps.
 */
using System.Buffers.Binary;

namespace Ropefall.Engine.Audio;

/// <summary>
/// RIFF WAVE files: writes 16-bit PCM; reads 8/16/24/32-bit integer and 32-bit float PCM.
/// Reading checks every size against the file, so a truncated or foreign file is an
/// <see cref="InvalidDataException"/> that says what is wrong, never a crash or garbage.
/// </summary>
public static class WavFile
{
    /// <summary>The format and length read from a WAVE header, without the samples.</summary>
    public readonly record struct Info(int Channels, int SampleRate, int BitsPerSample, bool IsFloat, long Frames, long DataOffset)
    {
        public float Length => Frames / (float)SampleRate;
    }

    /// <summary>The bytes of a 16-bit PCM WAVE file holding interleaved samples in −1..1 (clamped).</summary>
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        // Up to eight channels can be written, but ReadInfo accepts only one or two.
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        int dataBytes = interleaved.Length * 2;
        // The header is 44 bytes: 12 for RIFF/WAVE, 24 for the format chunk and 8 for the data
        // chunk's name and size.
        var b = new byte[44 + dataBytes];
        Span<byte> s = b;
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 100 samples make 200 data bytes, a size
        // of 236 and a file of 244.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        // Format 1 is integer PCM, the same code ReadInfo checks for.
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second, then bytes per frame: 48000 Hz stereo gives 192000 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
        {
            // Clamp lets NaN through, so non-finite samples are turned into silence first.
            float v = float.IsFinite(interleaved[i]) ? Math.Clamp(interleaved[i], -1f, 1f) : 0f;
            // Scaling by 32767 keeps +1 within a short. Decode divides by 32768, so full scale
            // reads back just under 1.
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)MathF.Round(v * short.MaxValue));
        }
        return b;
    }

    /// <summary>Writes a 16-bit PCM WAVE file, through a temporary file so a crash never leaves half a file.</summary>
    public static void Write(string path, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        byte[] bytes = Encode(interleaved, channels, sampleRate);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The temporary file sits in the target's own folder, so the move stays on one volume and
        // replaces the old file only after all bytes are written.
        string temp = full + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, full, overwrite: true);
    }

    public static Info ReadInfo(string path)
    {
        using FileStream f = File.OpenRead(path);
        return ReadInfo(f, path);
    }

    public static DecodedAudio Read(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        using var ms = new MemoryStream(bytes, writable: false);
        Info info = ReadInfo(ms, path);
        return Decode(bytes, info);
    }

    /// <summary>
    /// Expects an Info that passed ReadInfo's checks; the switch below relies on them and has no
    /// case for other formats.
    /// </summary>
    public static DecodedAudio Decode(ReadOnlySpan<byte> file, Info info)
    {
        int bytesPer = info.BitsPerSample / 8;
        long count = info.Frames * info.Channels;
        var samples = new float[count];
        ReadOnlySpan<byte> data = file.Slice((int)info.DataOffset, (int)(count * bytesPer));
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> x = data.Slice(i * bytesPer, bytesPer);
            // 8-bit samples are unsigned around 128, so byte 0 gives −1 and 128 gives 0. The wider
            // integers are signed and divided by their negative full scale. The 24-bit case loads
            // the top three bytes of an int and shifts back down to carry the sign: FF FF FF
            // becomes −1, not 16777215. Float samples pass through unclamped.
            samples[i] = (bytesPer, info.IsFloat) switch
            {
                (4, true) => BinaryPrimitives.ReadSingleLittleEndian(x),
                (1, _) => (x[0] - 128) / 128f,
                (2, _) => BinaryPrimitives.ReadInt16LittleEndian(x) / 32768f,
                (3, _) => ((x[0] << 8 | x[1] << 16 | x[2] << 24) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(x) / 2147483648f,
            };
        }
        return new DecodedAudio(samples, info.Channels, info.SampleRate);
    }

    /// <summary>
    /// Expects the stream at its start. Returns at the first data chunk, so the format chunk must
    /// come before it.
    /// </summary>
    private static Info ReadInfo(Stream f, string name)
    {
        Span<byte> head = stackalloc byte[12];
        if (f.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name} is not a WAVE file (no RIFF/WAVE header).");
        // Zero channels also means that no format chunk has been read yet; the checks below use it
        // that way.
        int channels = 0, rate = 0, bits = 0, format = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        Span<byte> ext = stackalloc byte[10];
        while (f.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            // Chunks are padded to an even length: a 5-byte body starting at 20 puts the next
            // chunk at 26. This is worked out before the body is read, so the jump does not depend
            // on how much of it was used.
            long next = f.Position + size + (size & 1);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || f.ReadAtLeast(fmt, 16, throwOnEndOfStream: false) < 16) throw new InvalidDataException($"{name}: the format chunk is too short.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == 0xFFFE && size >= 26)
                {
                    // Extensible: the real format is the first two bytes of the sub-format GUID.
                    f.ReadExactly(ext);
                    // The 10 bytes read follow the basic 16, hence the minimum size of 26; the
                    // first 8 are extension fields before the GUID.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(ext[8..]);
                }
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (channels == 0) throw new InvalidDataException($"{name}: the data chunk comes before the format chunk.");
                bool isFloat = format == 3;
                // Once this passes, bits is at least 8, so the frame division below cannot be by
                // zero.
                if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
                    throw new InvalidDataException($"{name}: format {format} with {bits} bits per sample is not supported (PCM 8/16/24/32-bit or 32-bit float).");
                if (channels is < 1 or > 2) throw new InvalidDataException($"{name}: {channels} channels; clips have one or two.");
                if (rate <= 0) throw new InvalidDataException($"{name}: the sample rate {rate} is not positive.");
                // A declared size beyond the file's end is cut to what is there, and a partial
                // last frame is dropped: 403 bytes of 16-bit stereo give 100 frames.
                long available = Math.Min(size, f.Length - f.Position);
                long frames = available / (channels * (bits / 8));
                return new Info(channels, rate, bits, isFloat, frames, f.Position);
            }
            // A chunk that claims to run past the end stops the walk, and the error below names
            // the chunk still missing.
            if (next > f.Length) break;
            f.Position = next;
        }
        throw new InvalidDataException($"{name} has no {(channels == 0 ? "format" : "data")} chunk.");
    }
}
