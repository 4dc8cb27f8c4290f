using System.Diagnostics;
using Ropefall.Engine.Audio;
using Ropefall.Engine.Audio.Synthesis;
using Ropefall.Engine.Logging;

namespace Ropefall.Game.Audio;

/// <summary>
/// The game's clips, made by the synthesiser. Effects are rendered into memory (a few
/// milliseconds); the two music loops take about a second between them, so they are kept as
/// WAV files in a cache folder (the data folder's "audio") and streamed from there on later
/// starts. A cache file that is missing, cut short or from an older design is made again; a
/// cache that cannot be written costs only the time to render again next start.
/// </summary>
public sealed class SoundCatalogue
{
    public const int SampleRate = 48000;

    /// <summary>Bump when a design changes, so old cache files are not played.</summary>
    public const int DesignVersion = 2;

    private readonly AudioClip[] _effects;

    private SoundCatalogue(AudioClip[] effects, AudioClip menu, AudioClip game)
    {
        _effects = effects;
        MenuMusic = menu;
        GameMusic = game;
    }

    public AudioClip this[GameSound sound] => _effects[(int)sound];
    public AudioClip MenuMusic { get; }
    public AudioClip GameMusic { get; }

    /// <summary>Milliseconds the last build took (for the log and the benchmark).</summary>
    public double BuildMilliseconds { get; private set; }

    public static SoundCatalogue Build(string? cacheFolder)
    {
        var clock = Stopwatch.StartNew();
        AudioClip[] effects = BuildEffects();
        AudioClip menu = Music(cacheFolder, GameSounds.MenuMusic, SoundDesigns.Menu);
        AudioClip game = Music(cacheFolder, GameSounds.GameMusic, SoundDesigns.Game);
        return new SoundCatalogue(effects, menu, game) { BuildMilliseconds = clock.Elapsed.TotalMilliseconds };
    }

    private static readonly Lazy<Task<AudioClip[]>> SharedEffects = new(() => Task.Run(BuildEffects));
    private static readonly Dictionary<string, Task<(AudioClip, AudioClip)>> SharedMusic = [];
    private static readonly Lock Gate = new();

    /// <summary>The effects, made once per process on a worker thread (clips never change, so every runtime can share them).</summary>
    public static Task<AudioClip[]> Effects() => SharedEffects.Value;

    /// <summary>The menu and gameplay loops, made once per process and cache folder on a worker thread.</summary>
    public static Task<(AudioClip Menu, AudioClip Game)> Music(string? cacheFolder)
    {
        string key = cacheFolder is null ? "" : Path.GetFullPath(cacheFolder);
        lock (Gate)
        {
            if (!SharedMusic.TryGetValue(key, out Task<(AudioClip, AudioClip)>? task) || task.IsFaulted)
            {
                task = Task.Run(() => (Music(cacheFolder, GameSounds.MenuMusic, SoundDesigns.Menu), Music(cacheFolder, GameSounds.GameMusic, SoundDesigns.Game)));
                SharedMusic[key] = task;
            }
            return task;
        }
    }

    private static AudioClip[] BuildEffects()
    {
        var effects = new AudioClip[GameSounds.Count];
        for (int i = 0; i < effects.Length; i++)
        {
            var sound = (GameSound)i;
            effects[i] = SoundDesigns.Effect(sound).ToClip(GameSounds.Name(sound), SampleRate, loop: false, peak: 0.8f);
        }
        return effects;
    }

    /// <summary>Where a music loop is cached.</summary>
    public static string CachePath(string cacheFolder, string name) => Path.Combine(cacheFolder, $"{name}.v{DesignVersion}.wav");

    private static AudioClip Music(string? cacheFolder, string name, MusicStyle style)
    {
        Sequence song = MusicGenerator.Compose(style);
        string? path = cacheFolder is null ? null : CachePath(cacheFolder, name);
        if (path is not null && Cached(path, song.Seconds) is { } info)
            return AudioClip.FromFile(name, path, info.Channels, info.SampleRate, info.Length, streamed: true, c => WavFile.Read(c.FilePath!));
        // Below the effects, so a jingle over the music stays clear of full scale.
        float[] pcm = song.Render(SampleRate, loop: true, peak: 0.45f);
        if (path is not null)
        {
            try { WavFile.Write(path, pcm, 2, SampleRate); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The music could not be cached at {path} ({ex.Message}); it is made again at the next start.");
            }
        }
        return AudioClip.FromPcm(name, pcm, 2, SampleRate);
    }

    private static WavFile.Info? Cached(string path, double seconds)
    {
        if (!File.Exists(path)) return null;
        try
        {
            WavFile.Info info = WavFile.ReadInfo(path);
            long frames = (long)Math.Ceiling(seconds * SampleRate);
            if (info.Channels == 2 && info.SampleRate == SampleRate && info.Frames == frames) return info;
            Log.Info($"The cached music {path} does not match its design; making it again.");
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Info($"The cached music {path} is unreadable ({ex.Message}); making it again.");
        }
        return null;
    }
}
