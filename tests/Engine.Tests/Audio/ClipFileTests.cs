/*
 * Covers WAV writing and reading, the choice between clips held in memory and streamed ones, and
 * the length taken from Ogg Vorbis headers. The tests make their own input in a temporary folder:
 * Write produces sine-wave WAV files, while Page and Le32 put together just enough of an Ogg file
 * byte by byte. Faulty files are made by overwriting or cutting good ones, so only the intended
 * fault is present.
 */
using System.Buffers.Binary;
using Ropefall.Engine.Audio;
using Ropefall.Engine.Resources;

namespace Ropefall.Engine.Tests.Audio;

public sealed class ClipFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ropefall-clips-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, float seconds, int channels = 1, int rate = 8000)
    {
        // Rounds down to whole frames before multiplying by the channels, so the samples always
        // fill complete frames: 0.1 s at 8000 Hz in mono gives 800.
        var pcm = new float[(int)(seconds * rate) * channels];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = 0.5f * MathF.Sin(i * 0.05f);
        string path = Path.Combine(_dir, name);
        WavFile.Write(path, pcm, channels, rate);
        return path;
    }

    [Theory]
    [InlineData(1, 8000)]
    [InlineData(2, 48000)]
    public void Wav_files_round_trip_within_16_bit_precision(int channels, int rate)
    {
        // Eight values make eight mono frames or four stereo ones. The last two lie outside what
        // 16 bits can hold.
        float[] pcm = [0f, 0.5f, -0.5f, 1f, -1f, 0.25f, 2f, float.NaN];
        string path = Path.Combine(_dir, "x.wav");
        WavFile.Write(path, pcm, channels, rate);
        DecodedAudio back = WavFile.Read(path);
        Assert.Equal((channels, rate), (back.Channels, back.SampleRate));
        float[] expected = [0f, 0.5f, -0.5f, 1f, -1f, 0.25f, 1f, 0f]; // clamped, NaN silenced
        for (int i = 0; i < pcm.Length; i++) Assert.Equal(expected[i], back.Samples[i], 3);
    }

    [Fact]
    public void Faulty_wav_files_say_what_is_wrong()
    {
        string notWav = Path.Combine(_dir, "a.wav");
        File.WriteAllText(notWav, "hello, not audio at all");
        Assert.Contains("not a WAVE file", Assert.Throws<InvalidDataException>(() => WavFile.Read(notWav)).Message);

        byte[] good = File.ReadAllBytes(Write("b.wav", 0.1f));
        // Bytes 34 and 35 of the plain 44-byte header hold the sample size; the rest of the file
        // stays valid, so the error can only come from this field.
        BinaryPrimitives.WriteInt16LittleEndian(good.AsSpan(34), 12); // 12 bits per sample
        File.WriteAllBytes(notWav, good);
        Assert.Contains("12 bits", Assert.Throws<InvalidDataException>(() => WavFile.Read(notWav)).Message);

        // Cut short: the frames that are there are read, the missing ones are not invented.
        byte[] whole = File.ReadAllBytes(Write("c.wav", 0.1f));
        File.WriteAllBytes(notWav, whole[..(44 + 100)]);
        // The header still promises 800 samples, but the 100 bytes left after it hold only 50 of
        // two bytes each.
        Assert.Equal(50, WavFile.Read(notWav).Samples.Length);
    }

    [Fact]
    public void The_resource_store_gives_short_clips_in_memory_and_long_ones_streamed_and_nothing_for_a_broken_file()
    {
        Write("pop.wav", 0.5f);
        Write("theme.wav", AudioClipLoader.StreamAbove + 1f, channels: 2);
        // Four bytes pass for the start of a WAVE file but hold nothing more. The store must
        // answer null, as for a missing file, rather than let the reader's exception out.
        File.WriteAllText(Path.Combine(_dir, "broken.wav"), "RIFF");
        using var runtime = new Runtime();
        runtime.Resources = new ResourceStore(_dir);
        ResourceStore store = AudioClipLoader.Register(runtime);

        AudioClip pop = store.Load<AudioClip>("pop")!;
        Assert.Equal(("pop", false, 0.5f), (pop.Name, pop.IsStreamed, pop.Length));
        Assert.NotNull(pop.Samples);

        AudioClip theme = store.Load<AudioClip>("theme")!;
        Assert.True(theme.IsStreamed);
        Assert.Null(theme.Samples);
        Assert.Equal((2, AudioClipLoader.StreamAbove + 1f), (theme.Channels, theme.Length));
        // A streamed clip keeps no samples, yet ReadSamples still delivers the whole file on
        // request: frames times two channels.
        Assert.Equal((int)((AudioClipLoader.StreamAbove + 1f) * 8000) * 2, theme.ReadSamples()!.Length);

        Assert.Null(store.Load<AudioClip>("broken"));
        Assert.Null(store.Load<AudioClip>("missing"));
    }

    [Fact]
    public void Ogg_vorbis_headers_give_the_length_without_decoding()
    {
        // Two pages: the identification header, and a last page whose granule is the length in samples.
        var file = new List<byte>();
        file.AddRange(Page(granule: 0, [0x01, .. "vorbis"u8, 0, 0, 0, 0, 2, .. Le32(44100), .. new byte[14]]));
        // The granule counts samples per channel: 154,350 / 44,100 = 3.5 s.
        file.AddRange(Page(granule: 44100 * 3 + 22050, [0x05, 1, 2, 3]));
        string path = Path.Combine(_dir, "song.ogg");
        File.WriteAllBytes(path, [.. file]);
        Assert.Equal((2, 44100, 3.5f), OggVorbisInfo.Read(path));

        // The first page is 58 bytes long (28 + 30), so 40 bytes cut it off inside the
        // identification header.
        File.WriteAllBytes(path, [.. file.Take(40)]);
        Assert.Throws<InvalidDataException>(() => OggVorbisInfo.Read(path));
    }

    private static byte[] Le32(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        return b;
    }

    /// <summary>
    /// Builds a page with a single segment, whose length must fit one byte: keep packets under 255
    /// bytes, as 255 means that the packet goes on. Fields not set here, the checksum among them,
    /// stay zero.
    /// </summary>
    private static byte[] Page(long granule, byte[] packet)
    {
        var p = new byte[27 + 1 + packet.Length];
        "OggS"u8.CopyTo(p);
        BinaryPrimitives.WriteInt64LittleEndian(p.AsSpan(6), granule);
        p[26] = 1;
        p[27] = (byte)packet.Length;
        packet.CopyTo(p, 28);
        return p;
    }
}
