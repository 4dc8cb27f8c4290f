using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ropefall.Engine.Audio;
using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Desktop.Audio;

/// <summary>
/// Mirrors the scene's audio sources to raylib sounds each frame. Without a sound device it
/// stays silent: sources keep working on their own state, and the log says so once.
/// </summary>
public sealed class RaylibAudio : IFrameSystem, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, (bool Playing, int Requests)> _state = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _sources = [];
    private readonly List<AudioListener> _listeners = [];
    private readonly (AudioClip, float)[] _shots = new (AudioClip, float)[16];
    private Runtime? _runtime;

    public RaylibAudio()
    {
        Raylib.InitAudioDevice();
        IsSilent = !Raylib.IsAudioDeviceReady();
        if (IsSilent) Log.Info("No audio device: sound is silent.");
    }

    public bool IsSilent { get; }

    public int Order => 500;

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        _runtime ??= Runtime.Current;
        if (_runtime is null) return;
        _sources.Clear();
        _runtime.Scene.FindAll(_sources);
        if (IsSilent)
        {
            foreach (AudioSource s in _sources) s.TakeOneShots(_shots);
            return;
        }
        _listeners.Clear();
        _runtime.Scene.FindAll(_listeners);
        Vector3? ear = null;
        foreach (AudioListener l in _listeners)
            if (l.Enabled) { ear = l.Transform.Position; break; }

        foreach (AudioSource s in _sources)
        {
            float volume = s.Enabled ? s.EffectiveVolume(ear) : 0f;
            int n = s.TakeOneShots(_shots);
            for (int i = 0; i < n; i++)
            {
                Sound shot = SoundOf(_shots[i].Item1);
                Raylib.SetSoundVolume(shot, volume * _shots[i].Item2);
                Raylib.PlaySound(shot);
            }
            if (s.Clip is null) continue;
            Sound snd = SoundOf(s.Clip);
            _state.TryGetValue(s, out var was);
            bool restart = s.PlayRequests != was.Requests;
            if (s.IsPlaying && (restart || !was.Playing)) Raylib.PlaySound(snd);
            else if (!s.IsPlaying && was.Playing) Raylib.StopSound(snd);
            else if (s.IsPlaying && s.Loop && !Raylib.IsSoundPlaying(snd)) Raylib.PlaySound(snd);
            if (s.IsPlaying)
            {
                Raylib.SetSoundVolume(snd, volume);
                Raylib.SetSoundPitch(snd, Math.Max(0.01f, s.Pitch));
            }
            _state[s] = (s.IsPlaying, s.PlayRequests);
        }
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out Sound s)) return s;
        if (clip.Samples is { } pcm)
        {
            var samples = (short*)NativeMemory.Alloc((nuint)(pcm.Length * sizeof(short)));
            for (int i = 0; i < pcm.Length; i++) samples[i] = (short)(Math.Clamp(pcm[i], -1f, 1f) * short.MaxValue);
            var wave = new Wave { SampleCount = (uint)(pcm.Length / clip.Channels), SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = samples };
            s = Raylib.LoadSoundFromWave(wave);
            NativeMemory.Free(samples);
        }
        else if (clip.FilePath is { } path && File.Exists(path))
        {
            s = Raylib.LoadSound(path);
            if (clip.Length <= 0 && s.FrameCount > 0 && s.Stream.SampleRate > 0) clip.Length = s.FrameCount / (float)s.Stream.SampleRate;
        }
        else
        {
            Log.Warning($"Audio clip '{clip.Name}' has no data to play.");
        }
        _sounds[clip] = s;
        return s;
    }

    public void Dispose()
    {
        if (IsSilent) return;
        foreach (Sound s in _sounds.Values)
            if (s.FrameCount > 0) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
