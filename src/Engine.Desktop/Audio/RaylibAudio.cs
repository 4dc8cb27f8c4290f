/*
 * Turns the audio system's events into raylib calls. Apply looks up the event's voice by id and
 * starts, changes or releases it, while EndFrame must run each frame to refill the streams and
 * drop those that have finished. Data loaded for a clip is cached on first use and shared by its
 * voices until Dispose, which therefore releases the voices before the clips. When no device
 * opened, both entry points return at once and nothing is loaded for playback.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Ropefall.Engine.Audio;
using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Desktop.Audio;

/// <summary>
/// Plays the audio system's voices through raylib. Short clips become sounds (one alias per
/// voice, so a clip can overlap itself; a start part-way plays a cropped copy, since raylib
/// cannot seek a sound); long or looping clips become music streams, which seek, loop
/// seamlessly and refill once per frame. Without a sound device it stays silent and the log
/// says so once: the audio system keeps every voice's state and record the same either way.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Clips longer than this are streamed rather than decoded into one buffer.</summary>
    private const float StreamAbove = 10f;

    /// <summary>
    /// Keyed by reference: two clip objects with the same content get separate entries.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds structs, so a lookup gives a copy; a changed Playing has to be stored back.
    /// </summary>
    private readonly Dictionary<int, Playing> _voices = [];
    private readonly List<int> _ended = [];
    private bool _disposed;

    public RaylibAudio()
    {
        // Registered before the device check, so OGG files can be decoded on a silent machine too.
        AudioDecoders.Register(".ogg", DecodeFile);
        // Probing first spares the log a page of sound-library complaints on machines without sound.
        if (DeviceLikely()) Raylib.InitAudioDevice();
        IsSilent = !Raylib.IsAudioDeviceReady();
        if (IsSilent) Log.Info("No audio device: sound is silent.");
    }

    /// <summary>On Linux: a sound card node, or a sound server socket. Elsewhere: assume so and let raylib try.</summary>
    private static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        // The folder alone is not enough: it must hold a pcm node.
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0")));
    }

    public bool IsSilent { get; }

    /// <summary>
    /// What one voice is playing: IsMusic decides whether Music or Sound is the valid handle.
    /// </summary>
    private struct Playing
    {
        public bool IsMusic;
        public Sound Sound;
        /// <summary>The sound is a cropped copy this voice owns, not an alias.</summary>
        public bool OwnsSound;
        public Music Music;
        public bool Paused;
    }

    /// <summary>
    /// What is loaded for one clip. Wave stays in memory as the source for cropped copies, Sound is
    /// the base of the aliases, and WavBytes is filled only for streams fed from memory. Broken
    /// remembers that the clip had no data, so it is neither loaded nor warned about again.
    /// </summary>
    private sealed class ClipData
    {
        public Wave Wave;
        public Sound Sound;
        public byte* WavBytes;
        public int WavSize;
        public bool Broken;
    }

    public void Apply(in AudioEvent e)
    {
        if (IsSilent || _disposed) return;
        switch (e.Kind)
        {
            case AudioEventKind.Start: Start(in e); break;
            case AudioEventKind.Stop:
            case AudioEventKind.End: Release(e.Voice); break;
            case AudioEventKind.Pause: SetPaused(e.Voice, true); break;
            case AudioEventKind.Resume: SetPaused(e.Voice, false); break;
            case AudioEventKind.Seek: Seek(in e); break;
            case AudioEventKind.Change: SetLevels(e.Voice, e.Gain, e.Pitch, e.Loop); break;
        }
    }

    public void EndFrame()
    {
        if (IsSilent || _disposed) return;
        foreach ((int id, Playing p) in _voices)
        {
            if (!p.IsMusic) continue;
            Raylib.UpdateMusicStream(p.Music);
            // A paused stream also reports that it is not playing, so the Paused flag keeps it
            // from being taken for a finished one. Finished sounds are not looked for here; they
            // stay until a Stop or End event.
            if (!p.Paused && !p.Music.Looping && !Raylib.IsMusicStreamPlaying(p.Music)) _ended.Add(id);
        }
        foreach (int id in _ended) Release(id);
        _ended.Clear();
    }

    private void Start(in AudioEvent e)
    {
        ClipData? data = DataOf(e.Clip);
        if (data is null) return;
        var p = new Playing();
        if (UsesStream(e.Clip, e.Loop))
        {
            p.IsMusic = true;
            p.Music = OpenStream(e.Clip, data);
            // A stream that failed to open is not stored, so later events for this voice find
            // nothing and do nothing.
            if (p.Music.FrameCount == 0) return;
            // Set explicitly because raylib opens streams with looping on.
            p.Music.Looping = e.Loop;
            Raylib.PlayMusicStream(p.Music);
            if (e.Position > 0) Raylib.SeekMusicStream(p.Music, e.Position);
        }
        else
        {
            if (data.Sound.FrameCount == 0) return;
            (p.Sound, p.OwnsSound) = e.Position > 0 ? (Cropped(data, e.Position), true) : (Raylib.LoadSoundAlias(data.Sound), false);
            if (p.Sound.FrameCount == 0) return;
            Raylib.PlaySound(p.Sound);
        }
        _voices[e.Voice] = p;
        // Must follow the store above, since SetLevels finds the voice by its id.
        SetLevels(e.Voice, e.Gain, e.Pitch, e.Loop);
    }

    /// <summary>
    /// A 3-second clip plays as a sound, but as a stream when it loops; a clip of exactly 10
    /// seconds is still a sound.
    /// </summary>
    private static bool UsesStream(AudioClip clip, bool loop) => clip.IsStreamed || loop || clip.Length > StreamAbove;

    /// <summary>
    /// Streams straight from disk when the clip has a path and no samples in memory. Otherwise the
    /// samples are encoded once as a WAV in native memory, which the garbage collector cannot move,
    /// and later voices of the clip reuse it. An empty Music means failure, which Start recognises
    /// by its zero frame count.
    /// </summary>
    private Music OpenStream(AudioClip clip, ClipData data)
    {
        if (clip.Samples is null && clip.FilePath is { } path) return Raylib.LoadMusicStream(path);
        if (data.WavBytes is null)
        {
            float[]? pcm = clip.ReadSamples();
            if (pcm is null) return default;
            byte[] wav = WavFile.Encode(pcm, clip.Channels, clip.SampleRate);
            // raylib reads the stream's data from this memory for as long as the clip lives.
            data.WavBytes = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(data.WavBytes, wav.Length));
            data.WavSize = wav.Length;
        }
        fixed (byte* type = ".wav\0"u8) return Raylib.LoadMusicStreamFromMemory((sbyte*)type, data.WavBytes, data.WavSize);
    }

    private static Sound Cropped(ClipData data, float offset)
    {
        // Seconds to frames: 0.5 s at 44100 Hz starts at frame 22050. An offset at or past the end
        // gives an empty sound, which callers must check for.
        int first = (int)(offset * data.Wave.SampleRate);
        if (first >= data.Wave.SampleCount) return default;
        // WaveCrop alters its wave in place, so it works on a copy and the cached wave stays
        // whole.
        Wave copy = Raylib.WaveCopy(data.Wave);
        Raylib.WaveCrop(ref copy, first, (int)copy.SampleCount);
        Sound s = Raylib.LoadSoundFromWave(copy);
        Raylib.UnloadWave(copy);
        return s;
    }

    /// <summary>
    /// A stream seeks in place. A sound is replaced by a cropped copy under the same voice id; if
    /// the position is past the end, the voice is simply gone.
    /// </summary>
    private void Seek(in AudioEvent e)
    {
        if (!_voices.TryGetValue(e.Voice, out Playing p)) return;
        if (p.IsMusic)
        {
            Raylib.SeekMusicStream(p.Music, e.Position);
            return;
        }
        ClipData? data = DataOf(e.Clip);
        if (data is null) return;
        // Read before Release drops the voice, so the replacement can keep the pause state.
        bool paused = p.Paused;
        Release(e.Voice);
        Sound s = Cropped(data, e.Position);
        if (s.FrameCount == 0) return;
        _voices[e.Voice] = new Playing { Sound = s, OwnsSound = true, Paused = paused };
        // Started even when paused, because ResumeSound can only continue a sound that has been
        // started.
        Raylib.PlaySound(s);
        if (paused) Raylib.PauseSound(s);
        SetLevels(e.Voice, e.Gain, e.Pitch, e.Loop);
    }

    private void SetPaused(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out Playing p)) return;
        p.Paused = paused;
        _voices[voice] = p;
        if (p.IsMusic) { if (paused) Raylib.PauseMusicStream(p.Music); else Raylib.ResumeMusicStream(p.Music); }
        else if (paused) Raylib.PauseSound(p.Sound);
        else Raylib.ResumeSound(p.Sound);
    }

    private void SetLevels(int voice, float gain, float pitch, bool loop)
    {
        if (!_voices.TryGetValue(voice, out Playing p)) return;
        if (p.IsMusic)
        {
            Raylib.SetMusicVolume(p.Music, gain);
            Raylib.SetMusicPitch(p.Music, pitch);
            // raylib takes Music by value, so the new flag reaches UpdateMusicStream and the end
            // check in EndFrame only once it is stored back.
            if (p.Music.Looping != loop) { p.Music.Looping = loop; _voices[voice] = p; }
        }
        else
        {
            Raylib.SetSoundVolume(p.Sound, gain);
            Raylib.SetSoundPitch(p.Sound, pitch);
        }
    }

    private void Release(int voice)
    {
        // An unknown id is ignored, so an End event for a stream that EndFrame already released
        // does no harm.
        if (!_voices.Remove(voice, out Playing p)) return;
        if (p.IsMusic)
        {
            Raylib.StopMusicStream(p.Music);
            Raylib.UnloadMusicStream(p.Music);
        }
        else
        {
            Raylib.StopSound(p.Sound);
            // An owned copy is freed with its samples; an alias shares the clip's samples, so only
            // the alias itself goes.
            if (p.OwnsSound) Raylib.UnloadSound(p.Sound);
            else Raylib.UnloadSoundAlias(p.Sound);
        }
    }

    /// <summary>
    /// Returns the clip's cached entry, loading it on first use, or null when it has nothing to
    /// play.
    /// </summary>
    private ClipData? DataOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out ClipData? d)) return d.Broken ? null : d;
        d = new ClipData();
        _clips[clip] = d;
        // Asked without looping, so a short clip first started as a loop is still loaded as a
        // sound and can later play once. Clips that always stream get an empty entry, for
        // OpenStream to fill if needed.
        if (UsesStream(clip, false)) return d;
        if (clip.ReadSamples() is { } pcm) d.Wave = WaveOf(pcm, clip.Channels, clip.SampleRate);
        else if (clip.FilePath is { } path && File.Exists(path)) d.Wave = Raylib.LoadWave(path);
        if (d.Wave.SampleCount == 0)
        {
            Log.Warning($"Audio clip '{clip.Name}' has no data to play.");
            d.Broken = true;
            return null;
        }
        d.Sound = Raylib.LoadSoundFromWave(d.Wave);
        return d;
    }

    /// <summary>Any file raylib reads (OGG), as float samples; decoding needs no device.</summary>
    private static DecodedAudio? DecodeFile(string path)
    {
        Wave w = Raylib.LoadWave(path);
        if (w.SampleCount == 0) return null;
        float* s = Raylib.LoadWaveSamples(w);
        // SampleCount is per channel: 1000 in stereo makes 2000 interleaved floats.
        var samples = new float[w.SampleCount * w.Channels];
        new ReadOnlySpan<float>(s, samples.Length).CopyTo(samples);
        Raylib.UnloadWaveSamples(s);
        var decoded = new DecodedAudio(samples, (int)w.Channels, (int)w.SampleRate);
        Raylib.UnloadWave(w);
        return decoded;
    }

    /// <summary>A 16-bit wave that raylib owns (it frees it with UnloadWave).</summary>
    private static Wave WaveOf(float[] pcm, int channels, int sampleRate)
    {
        // Allocated by raylib because UnloadWave frees it with raylib's own allocator.
        var samples = (short*)Raylib.MemAlloc((uint)(pcm.Length * sizeof(short)));
        // Clamping keeps loud samples from overflowing a short: 1.5 becomes 32767 and 0.5 becomes
        // 16383.
        for (int i = 0; i < pcm.Length; i++) samples[i] = (short)(Math.Clamp(pcm[i], -1f, 1f) * short.MaxValue);
        return new Wave { SampleCount = (uint)(pcm.Length / channels), SampleRate = (uint)sampleRate, SampleSize = 16, Channels = (uint)channels, Data = samples };
    }

    public void Dispose()
    {
        if (IsSilent || _disposed) return;
        _disposed = true;
        // Voices go first, since aliases and memory streams still use the clip data freed below.
        // The ids are copied because Release removes from the dictionary.
        foreach (int id in _voices.Keys.ToArray()) Release(id);
        foreach (ClipData d in _clips.Values)
        {
            if (d.Sound.FrameCount > 0) Raylib.UnloadSound(d.Sound);
            if (d.Wave.SampleCount > 0) Raylib.UnloadWave(d.Wave);
            if (d.WavBytes is not null) NativeMemory.Free(d.WavBytes);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
