using System.Buffers.Binary;

namespace Ropefall.Engine.Audio;

/// <summary>
/// Channels, rate and length of an Ogg Vorbis file from its first and last pages, so a clip's
/// length is known without decoding (decoding is the backend's, see <see cref="AudioDecoders"/>).
/// </summary>
public static class OggVorbisInfo
{
    public static (int Channels, int SampleRate, float Length) Read(string path)
    {
        byte[] head = new byte[256];
        using FileStream f = File.OpenRead(path);
        int n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (n < 28 || !head.AsSpan(0, 4).SequenceEqual("OggS"u8)) throw new InvalidDataException($"{path} is not an Ogg file.");
        int segments = head[26];
        int packet = 27 + segments;
        if (n < packet + 16 || head[packet] != 1 || !head.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException($"{path} is an Ogg file but not Ogg Vorbis.");
        int channels = head[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(packet + 12));
        if (channels is < 1 or > 2 || rate <= 0) throw new InvalidDataException($"{path}: {channels} channels at {rate} Hz is not a playable clip.");

        // The last page's granule position is the stream's length in samples.
        int tailSize = (int)Math.Min(f.Length, 65536);
        byte[] tail = new byte[tailSize];
        f.Position = f.Length - tailSize;
        f.ReadExactly(tail);
        long granule = -1;
        for (int i = tailSize - 14; i >= 0; i--)
        {
            if (tail[i] != 'O' || !tail.AsSpan(i, 4).SequenceEqual("OggS"u8)) continue;
            granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6));
            break;
        }
        if (granule < 0) throw new InvalidDataException($"{path}: no final Ogg page, the file is cut short.");
        return (channels, rate, granule / (float)rate);
    }
}

/// <summary>
/// Decoders for compressed clip formats, by file extension (".ogg"). The desktop backend adds
/// its own; without one, a compressed clip still plays on the desktop (the backend reads the
/// file) and appears in the record, but the offline renderer cannot mix it and says so.
/// </summary>
public static class AudioDecoders
{
    private static readonly Dictionary<string, Func<string, DecodedAudio?>> Decoders = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Lock Gate = new();

    public static void Register(string extension, Func<string, DecodedAudio?> decode)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(extension);
        ArgumentNullException.ThrowIfNull(decode);
        lock (Gate) Decoders[extension] = decode;
    }

    public static DecodedAudio? Decode(string path)
    {
        string ext = Path.GetExtension(path);
        if (ext.Equals(".wav", StringComparison.OrdinalIgnoreCase)) return WavFile.Read(path);
        Func<string, DecodedAudio?>? d;
        lock (Gate) Decoders.TryGetValue(ext, out d);
        if (d is null)
        {
            Logging.Log.Warning($"No decoder for {ext} files is registered; {path} cannot be mixed here.");
            return null;
        }
        return d(path);
    }
}
