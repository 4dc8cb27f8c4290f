/*
 * A sound lives in one slot of the fixed _voices array, and a slot is free while its Id is 0.
 * Callers hold only the id, which IndexOf turns back into a slot, so an id whose voice has ended
 * finds nothing. Start fills a slot, Update moves Position on and refreshes gain and pitch through
 * GainOf and PitchOf, and End empties the slot. Emit reads the voice's fields as they stand, so
 * they must be set before it is called.
 */
using System.Numerics;

namespace Ropefall.Engine.Audio;

// Voice bookkeeping: starting, finding, pausing and ending voices, and what each one weighs.
public sealed partial class AudioSystem
{
    private struct Voice
    {
        public int Id;
        public AudioClip Clip;
        /// <summary>
        /// Null for a voice started without a source; GainOf and PitchOf then use only the voice's
        /// own values.
        /// </summary>
        public AudioSource? Source;
        public AudioMixerGroup Group;
        public double Position;
        public bool Paused;
        public bool Loop;
        public bool OneShot;
        public float VolumeScale;
        public float PitchScale;
        public Spatial Spatial;
        /// <summary>
        /// Gain and Pitch hold what was last sent out. Update leaves them alone below its
        /// threshold, so slow drift adds up until it is sent.
        /// </summary>
        public float Gain;
        public float Pitch;
        public long StartedFrame;
        /// <summary>
        /// Slots are reused, so the index says nothing about age; the lowest Order is the oldest
        /// voice.
        /// </summary>
        public long Order;
    }

    internal readonly record struct Spatial(Vector3 Position, float Blend, float MinDistance, float MaxDistance);

    private long _startOrder;

    /// <summary>
    /// Returns the new voice's id, or 0 when every slot holds a looping voice.
    /// </summary>
    internal int Start(AudioSource? source, AudioClip clip, float offset, bool loop, float volumeScale, float pitchScale,
        AudioMixerGroup group, Spatial spatial, bool oneShot)
    {
        int slot = FreeSlot();
        if (slot < 0) return 0;
        if (!float.IsFinite(volumeScale)) volumeScale = 0f;
        if (!float.IsFinite(pitchScale) || pitchScale <= 0f) pitchScale = 1f;
        float len = clip.Length;
        double position = Math.Max(0, offset);
        // Starting 5 s into a 3 s clip begins at 2 s when looping; otherwise the voice sits at 3 s
        // and ends at its first advance.
        if (len > 0 && position >= len) position = loop ? position % len : len;
        ref Voice v = ref _voices[slot];
        v = new Voice
        {
            Id = _nextId++,
            Clip = clip,
            Source = source,
            Group = group,
            Position = position,
            Loop = loop,
            OneShot = oneShot,
            VolumeScale = Math.Max(0f, volumeScale),
            PitchScale = pitchScale,
            Spatial = spatial,
            // Started inside a frame: the first advance is next frame's, so positions match the clock.
            StartedFrame = _runtime.InFrame ? _runtime.Time.FrameCount : -1,
            Order = _startOrder++,
        };
        v.Pitch = PitchOf(in v);
        v.Gain = GainOf(in v, ListenerPosition);
        Emit(AudioEventKind.Start, in v);
        // The voice's own Paused stays false, so the return from the background sends it a Resume.
        if (IsApplicationPaused) Emit(AudioEventKind.Pause, in v);
        return v.Id;
    }

    /// <summary>A free slot; when all are taken, the oldest voice that does not loop is stopped for it.</summary>
    private int FreeSlot()
    {
        int oldest = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Id == 0) return i;
            if (!_voices[i].Loop && (oldest < 0 || _voices[i].Order < _voices[oldest].Order)) oldest = i;
        }
        if (oldest < 0)
        {
            Logging.Log.Warning($"All {MaxVoices} voices are looping; a new sound is dropped.");
            return -1;
        }
        End(oldest, AudioEventKind.Stop);
        return oldest;
    }

    private int IndexOf(int voice)
    {
        // Free slots have Id 0, so searching for 0 would match one of them.
        if (voice == 0) return -1;
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Id == voice) return i;
        return -1;
    }

    private void End(int index, AudioEventKind kind)
    {
        ref Voice v = ref _voices[index];
        Emit(kind, in v);
        // Source and id are copied first because v refers to the slot being cleared. The source is
        // told last, when the id is already inactive.
        AudioSource? source = v.Source;
        int id = v.Id;
        v = default;
        source?.VoiceEnded(id);
    }

    internal void StopAllOf(AudioSource source)
    {
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Id != 0 && ReferenceEquals(_voices[i].Source, source)) End(i, AudioEventKind.Stop);
    }

    internal bool SetPaused(int voice, bool paused)
    {
        int i = IndexOf(voice);
        if (i < 0) return false;
        ref Voice v = ref _voices[i];
        if (v.Paused == paused) return true;
        v.Paused = paused;
        // In the background everything is held already; the source's own pause shows on return.
        if (!IsApplicationPaused) Emit(paused ? AudioEventKind.Pause : AudioEventKind.Resume, in v);
        return true;
    }

    internal bool IsPaused(int voice)
    {
        int i = IndexOf(voice);
        return i >= 0 && _voices[i].Paused;
    }

    internal float PositionOf(int voice)
    {
        int i = IndexOf(voice);
        return i < 0 ? 0f : (float)_voices[i].Position;
    }

    internal void Seek(int voice, float position)
    {
        int i = IndexOf(voice);
        if (i < 0) return;
        ref Voice v = ref _voices[i];
        float len = v.Clip.Length;
        double p = Math.Max(0, position);
        if (len > 0 && p >= len)
        {
            // Seeking to or past the end finishes a voice that does not loop, with an End event in
            // place of Seek.
            if (!v.Loop) { End(i, AudioEventKind.End); return; }
            p %= len;
        }
        v.Position = p;
        Emit(AudioEventKind.Seek, in v);
    }

    internal void SetLoop(int voice, bool loop)
    {
        int i = IndexOf(voice);
        if (i >= 0) _voices[i].Loop = loop;
    }

    private static float PitchOf(in Voice v)
    {
        float p = v.PitchScale * (v.Source?.Pitch ?? 1f);
        // The floor also catches NaN, so Position keeps moving forward.
        return float.IsFinite(p) && p > 0.01f ? p : 0.01f;
    }

    private static float GainOf(in Voice v, Vector3? ear)
    {
        float g = v.VolumeScale * v.Group.Gain;
        if (v.Source is { } s) return g * s.EffectiveVolume(ear);
        Spatial sp = v.Spatial;
        if (sp.Blend <= 0f || ear is null) return g;
        float d = AudioSource.DistanceGain(Vector3.Distance(sp.Position, ear.Value), sp.MinDistance, sp.MaxDistance);
        // With Blend 0.5 and a distance gain of 0.2, the factor is 0.5 + 0.1 = 0.6.
        return g * (1f - sp.Blend + sp.Blend * d);
    }
}
