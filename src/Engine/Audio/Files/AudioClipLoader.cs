using Ropefall.Engine.Resources;

namespace Ropefall.Engine.Audio;

/// <summary>
/// Reads clips from the content folder by name ("Sounds/Pop" → Content/Sounds/Pop.wav or .ogg).
/// Short WAV clips are decoded into memory at once; longer clips (music) and OGG files keep
/// only their header facts and are streamed by the backend. An unreadable file is logged with
/// its path and what is wrong, and gives no clip.
/// </summary>
public sealed class AudioClipLoader : IResourceLoader
{
    /// <summary>Clips longer than this many seconds are streamed rather than held in memory.</summary>
    public const float StreamAbove = 10f;

    public IReadOnlyList<string> Extensions { get; } = [".wav", ".ogg"];

    /// <summary>The runtime's resource store, with this loader registered for clips.</summary>
    public static ResourceStore Register(Runtime runtime)
    {
        ResourceStore store = runtime.Resources;
        store.RegisterLoader<AudioClip>(new AudioClipLoader());
        return store;
    }

    public object? Load(string path, Type assetType)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        try
        {
            if (path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
            {
                var (channels, rate, length) = OggVorbisInfo.Read(path);
                return AudioClip.FromFile(name, path, channels, rate, length, streamed: true, c => AudioDecoders.Decode(c.FilePath!));
            }
            WavFile.Info info = WavFile.ReadInfo(path);
            if (info.Length > StreamAbove)
                return AudioClip.FromFile(name, path, info.Channels, info.SampleRate, info.Length, streamed: true, c => WavFile.Read(c.FilePath!));
            DecodedAudio pcm = WavFile.Read(path);
            return AudioClip.FromPcm(name, pcm.Samples, pcm.Channels, pcm.SampleRate);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Logging.Log.Error($"Audio clip {path} could not be read: {ex.Message}");
            return null;
        }
    }
}
