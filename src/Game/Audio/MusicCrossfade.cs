using Ropefall.Engine.Audio;

namespace Ropefall.Game.Audio;

/// <summary>
/// Moves music sources' volumes to their targets over <see cref="Seconds"/> instead of cutting:
/// the track that takes over fades in while the other fades out and pauses, keeping its place.
/// </summary>
public sealed class MusicCrossfade(params AudioSource[] sources)
{
    private readonly float[] _targets = new float[sources.Length];

    /// <summary>Time for a full fade from silence to full volume (0 cuts at once).</summary>
    public float Seconds = 0.6f;

    /// <summary>Brings <paramref name="on"/> to <paramref name="volume"/> (starting or resuming it) and fades every other source out.</summary>
    public void Play(AudioSource on, float volume)
    {
        for (int i = 0; i < sources.Length; i++)
        {
            AudioSource s = sources[i];
            _targets[i] = ReferenceEquals(s, on) ? volume : 0f;
            if (!ReferenceEquals(s, on)) continue;
            if (s.IsPaused) s.UnPause();
            else if (!s.IsPlaying)
            {
                s.Volume = Seconds > 0f ? 0f : volume;
                s.Play();
            }
        }
        if (Seconds <= 0f) Step(float.PositiveInfinity);
    }

    /// <summary>Advances the fades by <paramref name="dt"/> seconds; a source faded to silence is paused.</summary>
    public void Step(float dt)
    {
        float reach = Seconds > 0f ? dt / Seconds : float.PositiveInfinity;
        for (int i = 0; i < sources.Length; i++)
        {
            AudioSource s = sources[i];
            if (!s.IsPlaying) continue;
            float target = _targets[i];
            float v = s.Volume;
            s.Volume = v < target ? MathF.Min(target, v + reach) : MathF.Max(target, v - reach);
            if (target == 0f && s.Volume == 0f) s.Pause();
        }
    }
}
