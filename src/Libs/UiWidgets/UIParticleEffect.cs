using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// Plays and stops every particle system on its object and below as one burst, with an optional
/// delay before emission and an optional length after which emission stops by itself. Stopping
/// keeps the particles already flying, so a burst always finishes its fall.
/// </summary>
public class UIParticleEffect : Component
{
    public bool playOnEnable;
    public float playDelay;
    /// <summary>Seconds of emission; 0 or less emits until stopped.</summary>
    public float playDuration = -1f;

    private bool _isPlayActive;
    private bool _isParticleEmitting;
    private float _playStartTime;
    private ParticleSystem[] _allParticleSystems = [];

    public bool IsPlayActive => _isPlayActive;
    public bool IsParticleEmitting => _isParticleEmitting;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _allParticleSystems;

    protected override void OnCreate()
    {
        _allParticleSystems = Owner.GetComponentsInChildren<ParticleSystem>();
        _isPlayActive = false;
        StopEmission();
    }

    protected override void OnEnable()
    {
        if (playOnEnable)
        {
            _isPlayActive = true;
            _playStartTime = Time.Time;
        }
        else
        {
            _isPlayActive = false;
            StopEmission();
        }
    }

    public void Play()
    {
        _isPlayActive = true;
        _playStartTime = Time.Time;
    }

    public void Stop()
    {
        _isPlayActive = false;
        StopEmission();
    }

    protected override void OnLateUpdate()
    {
        if (!_isPlayActive) return;
        float elapsed = Time.Time - _playStartTime;
        if (elapsed >= playDelay && !_isParticleEmitting) StartEmission();
        if (playDuration > 0f && elapsed >= playDuration + playDelay)
        {
            _isPlayActive = false;
            StopEmission();
        }
    }

    private void StartEmission()
    {
        _isParticleEmitting = true;
        foreach (ParticleSystem ps in _allParticleSystems) ps.Play();
    }

    private void StopEmission()
    {
        _isParticleEmitting = false;
        foreach (ParticleSystem ps in _allParticleSystems) ps.Stop(true, ParticleStopBehavior.StopEmitting);
    }
}
