using System.Numerics;

namespace Ropefall.Engine.Audio;

/// <summary>
/// The runtime's voices: every sound that plays, whether a device exists or not. Sources and
/// one-shots start voices here; once per frame each voice advances on the unscaled clock, ends
/// at its clip's end (or loops), and has its gain worked out (source volume × distance fade ×
/// mixer group). Each change is one <see cref="AudioEvent"/>, handed to the backend (when there is
/// one), kept in <see cref="Record"/> (when <see cref="Recording"/>), and, for starts, raised as
/// <see cref="Played"/>. With more than <see cref="MaxVoices"/> at once the oldest non-looping
/// voice gives way. Nothing here allocates per frame once the record's list has grown.
/// </summary>
public sealed partial class AudioSystem : IFrameSystem
{
    public const int MaxVoices = 32;

    /// <summary>Gain and pitch changes smaller than this are not sent on.</summary>
    private const float ChangeThreshold = 0.002f;

    private readonly Runtime _runtime;
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly List<AudioListener> _listeners = [];
    private readonly List<AudioEvent> _record = [];
    private int _nextId = 1;

    private AudioSystem(Runtime runtime)
    {
        _runtime = runtime;
        runtime.ApplicationPauseChanged += Runtime_OnApplicationPauseChanged;
    }

    /// <summary>
    /// Whether the voices hold still while the application is in the background (off by default:
    /// a recording or an autoplay window must keep its sound whatever has the focus; the game a
    /// player runs turns it on).
    /// </summary>
    public bool PauseWithApplication { get; set; }

    /// <summary>True while the voices are held because the application is in the background.</summary>
    public bool IsApplicationPaused { get; private set; }

    // A game sent to the background (minimised, focus lost) falls silent and picks up where it was.
    private void Runtime_OnApplicationPauseChanged(bool paused)
    {
        if (paused && !PauseWithApplication) return;
        if (IsApplicationPaused == paused) return;
        IsApplicationPaused = paused;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref Voice v = ref _voices[i];
            if (v.Id == 0 || v.Paused) continue;
            Emit(paused ? AudioEventKind.Pause : AudioEventKind.Resume, in v);
        }
    }

    /// <summary>The runtime's audio system, registered as a service and frame system on first use.</summary>
    public static AudioSystem For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(static r => new AudioSystem(r));
    }

    /// <summary>After the tweens, so volumes tweened this frame are heard this frame.</summary>
    public int Order => 900;

    public AudioMixer Mixer { get; } = new();

    /// <summary>Where the voices are heard; null: nowhere but the record.</summary>
    public IAudioBackend? Backend { get; set; }

    /// <summary>Whether events are kept in <see cref="Record"/> (on by default; the desktop game turns it off).</summary>
    public bool Recording { get; set; } = true;

    /// <summary>Every event since the start (or the last <see cref="ClearRecord"/>), in order.</summary>
    public IReadOnlyList<AudioEvent> Record => _record;

    /// <summary>Raised for each voice that starts (the console's "sound:" lines listen here).</summary>
    public event Action<AudioEvent>? Played;

    public void ClearRecord() => _record.Clear();

    /// <summary>Voices now playing or paused.</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (ref readonly Voice v in _voices.AsSpan()) if (v.Id != 0) n++;
            return n;
        }
    }

    /// <summary>Voices now playing or paused whose clip is <paramref name="clip"/>.</summary>
    public int VoicesOf(AudioClip clip)
    {
        int n = 0;
        foreach (ref readonly Voice v in _voices.AsSpan()) if (v.Id != 0 && ReferenceEquals(v.Clip, clip)) n++;
        return n;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at a point in the world, with no source (it outlives
    /// whatever made it, such as a ball a hazard removed). Returns the voice id.
    /// </summary>
    public int PlayAt(AudioClip clip, Vector3 position, float volume = 1f, float pitch = 1f, string group = AudioMixer.SoundGroup,
        float spatialBlend = 1f, float minDistance = 1f, float maxDistance = 50f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var spatial = new Spatial(position, Math.Clamp(spatialBlend, 0f, 1f), minDistance, maxDistance);
        return Start(null, clip, 0f, false, volume, pitch, Mixer.Resolve(group), spatial, oneShot: true);
    }

    /// <summary>Plays <paramref name="clip"/> once, heard alike everywhere (interface sounds, jingles).</summary>
    public int PlayOnce(AudioClip clip, float volume = 1f, float pitch = 1f, string group = AudioMixer.SoundGroup) =>
        PlayAt(clip, Vector3.Zero, volume, pitch, group, spatialBlend: 0f);

    public bool IsActive(int voice) => IndexOf(voice) >= 0;

    public void Stop(int voice)
    {
        int i = IndexOf(voice);
        if (i >= 0) End(i, AudioEventKind.Stop);
    }

    internal void AddListener(AudioListener l)
    {
        if (!_listeners.Contains(l)) _listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// <summary>The position sounds are heard from, or null without a listener.</summary>
    public Vector3? ListenerPosition
    {
        get
        {
            foreach (AudioListener l in _listeners)
                if (l.IsActiveAndEnabled) return l.Transform.Position;
            return null;
        }
    }

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        long frame = _runtime.Time.FrameCount;
        Vector3? ear = ListenerPosition;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref Voice v = ref _voices[i];
            if (v.Id == 0) continue;
            float pitch = PitchOf(in v);
            bool loop = !v.OneShot && v.Source is { } s ? s.Loop : v.Loop;
            if (IsApplicationPaused) continue;
            if (!v.Paused && v.StartedFrame != frame)
            {
                v.Position += unscaledDeltaTime * pitch;
                float len = v.Clip.Length;
                if (len > 0 && v.Position >= len)
                {
                    if (loop) v.Position %= len;
                    else { End(i, AudioEventKind.End); continue; }
                }
            }
            float gain = GainOf(in v, ear);
            if (MathF.Abs(gain - v.Gain) > ChangeThreshold || MathF.Abs(pitch - v.Pitch) > ChangeThreshold
                || (gain == 0f) != (v.Gain == 0f) || loop != v.Loop)
            {
                v.Gain = gain;
                v.Pitch = pitch;
                v.Loop = loop;
                Emit(AudioEventKind.Change, in v);
            }
        }
        Backend?.EndFrame();
    }

    private void Emit(AudioEventKind kind, in Voice v)
    {
        var e = new AudioEvent(kind, v.Id, _runtime.Time.UnscaledTimeAsDouble, v.Clip, v.Group.Name, (float)v.Position, v.Gain, v.Pitch, v.Loop);
        if (Recording) _record.Add(e);
        Backend?.Apply(in e);
        if (kind == AudioEventKind.Start) Played?.Invoke(e);
    }
}
