using System.Numerics;

namespace Ropefall.Engine.Audio;

/// <summary>
/// Plays a clip. The source keeps its own playback state (playing, position, loop), so every
/// call works the same with or without a sound device; a backend mirrors that state to real
/// sound. Positional sources fade linearly from full volume at <see cref="MinDistance"/> from the
/// listener to silence at <see cref="MaxDistance"/>.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnEnable;
    /// <summary>0: heard everywhere alike; 1: attenuated by distance from the listener.</summary>
    public float SpatialBlend;
    public float MinDistance = 1f;
    public float MaxDistance = 50f;

    [NotCloned] private bool _playing;
    [NotCloned] private double _time;
    [NotCloned] private readonly List<(AudioClip Clip, float Volume)> _oneShots = [];
    [NotCloned] internal int PlayRequests;

    public bool IsPlaying => _playing;

    /// <summary>Playback position in seconds.</summary>
    public float PlaybackPosition
    {
        get => (float)_time;
        set => _time = Math.Max(0, value);
    }

    public void Play()
    {
        if (Clip is null) { Logging.Log.Warning($"AudioSource on '{Name}' has no clip to play."); return; }
        _playing = true;
        _time = 0;
        PlayRequests++;
    }

    public void Stop()
    {
        _playing = false;
        _time = 0;
    }

    public void Pause() => _playing = false;

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _oneShots.Add((clip, volumeScale));
    }

    /// <summary>One-shots asked for since the backend last took them.</summary>
    public int TakeOneShots(Span<(AudioClip Clip, float Volume)> into)
    {
        int n = Math.Min(into.Length, _oneShots.Count);
        for (int i = 0; i < n; i++) into[i] = _oneShots[i];
        _oneShots.Clear();
        return n;
    }

    /// <summary>Gain from distance alone: 1 inside the minimum distance, 0 beyond the maximum.</summary>
    public static float DistanceGain(float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (max <= min || distance >= max) return 0f;
        return 1f - (distance - min) / (max - min);
    }

    /// <summary>Volume after distance attenuation towards a listener (null: none, heard as non-positional).</summary>
    public float EffectiveVolume(Vector3? listener)
    {
        float v = Math.Clamp(Volume, 0f, 1f);
        if (SpatialBlend <= 0f || listener is null) return v;
        float d = Vector3.Distance(Transform.Position, listener.Value);
        float g = DistanceGain(d, MinDistance, MaxDistance);
        float blend = Math.Clamp(SpatialBlend, 0f, 1f);
        return v * (1f - blend + blend * g);
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable && Clip is not null) Play();
    }

    protected override void OnDisable() => _playing = false;

    protected override void OnUpdate()
    {
        if (!_playing || Clip is null) return;
        _time += Time_Unscaled() * Pitch;
        float len = Clip.Length;
        if (len > 0 && _time >= len)
        {
            if (Loop) _time %= len;
            else { _playing = false; _time = 0; }
        }
    }

    private double Time_Unscaled() => Runtime.Time.UnscaledDeltaTime;
}
