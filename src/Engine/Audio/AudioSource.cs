using System.Numerics;

namespace Ropefall.Engine.Audio;

/// <summary>
/// Plays a clip through a mixer group. Play, pause, resume, seek, loop, volume and pitch act
/// the same with or without a sound device: the runtime's <see cref="AudioSystem"/> keeps each
/// voice's clock and the backend follows it. Setting <see cref="PlaybackPosition"/> before
/// <see cref="Play"/> starts the clip part-way. Positional sources fade linearly from full volume
/// at <see cref="MinDistance"/> from the listener to silence at <see cref="MaxDistance"/>.
/// Disabling the source stops it and its one-shots.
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
    /// <summary>The mixer group: <see cref="AudioMixer.SoundGroup"/> or <see cref="AudioMixer.MusicGroup"/>.</summary>
    public string Group = AudioMixer.SoundGroup;

    [NotCloned] private int _voice;
    [NotCloned] private float _startPosition;

    private AudioSystem System => AudioSystem.For(Runtime);

    /// <summary>True while the clip plays (not while paused).</summary>
    public bool IsPlaying => _voice != 0 && !System.IsPaused(_voice);

    public bool IsPaused => _voice != 0 && System.IsPaused(_voice);

    /// <summary>Seconds into the clip. While playing or paused, setting it seeks; otherwise the next <see cref="Play"/> starts there.</summary>
    public float PlaybackPosition
    {
        get => _voice != 0 ? System.PositionOf(_voice) : _startPosition;
        set
        {
            float p = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (_voice != 0) System.Seek(_voice, p);
            else _startPosition = p;
        }
    }

    /// <summary>Starts the clip (again from the start when it was playing; from <see cref="PlaybackPosition"/> when stopped).</summary>
    public void Play()
    {
        if (Clip is null) { Logging.Log.Warning($"AudioSource on '{Name}' has no clip to play."); return; }
        if (!IsActiveAndEnabled) { Logging.Log.Warning($"AudioSource on '{Name}' is disabled and cannot play."); return; }
        float from = _startPosition;
        if (_voice != 0)
        {
            from = 0f;
            int old = _voice;
            _voice = 0;
            System.Stop(old);
        }
        _startPosition = 0f;
        _voice = System.Start(this, Clip, from, Loop, 1f, 1f, System.Mixer.Resolve(Group), default, oneShot: false);
    }

    public void Stop()
    {
        _startPosition = 0f;
        if (_voice == 0) return;
        int v = _voice;
        _voice = 0;
        System.Stop(v);
    }

    public void Pause()
    {
        if (_voice != 0) System.SetPaused(_voice, true);
    }

    /// <summary>Resumes a paused clip where it was.</summary>
    public void UnPause()
    {
        if (_voice != 0) System.SetPaused(_voice, false);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever the source plays, with its volume, place and group.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f, float pitchScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled) return;
        System.Start(this, clip, 0f, false, volumeScale, pitchScale, System.Mixer.Resolve(Group), default, oneShot: true);
    }

    internal void VoiceEnded(int voice)
    {
        if (voice == _voice) _voice = 0;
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
        float v = float.IsFinite(Volume) ? Math.Clamp(Volume, 0f, 1f) : 0f;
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

    protected override void OnDisable()
    {
        _voice = 0;
        _startPosition = 0f;
        System.StopAllOf(this);
    }
}
