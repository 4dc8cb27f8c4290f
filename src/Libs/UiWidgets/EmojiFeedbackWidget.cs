using Ropefall.Engine;
using Ropefall.Engine.Input;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// Bursts the particle system on its object with a random happy or unhappy face: the face is set
/// as the main texture of the system's shared material, so every renderer sharing it changes
/// too. K and L play positive and negative feedback (a desktop shortcut for trying it out).
/// </summary>
public class EmojiFeedbackWidget : Component
{
    public enum Feedback { Positive = 0, Negative = 1 }

    public Texture2D[] positiveEmojis = [];
    public Texture2D[] negativeEmojis = [];
    public bool playOnEnable;
    public Feedback awakeFeedback;

    private ParticleSystem? _particleSystem;
    private Material? _particleMaterial;

    /// <summary>Where the random choices come from; a seeded one makes them repeatable (tests, saved pictures).</summary>
    [NotCloned] public Random Random = Random.Shared;

    protected override void OnCreate()
    {
        _particleSystem = Owner.GetComponent<ParticleSystem>();
        _particleMaterial = _particleSystem?.Material;
    }

    protected override void OnEnable()
    {
        if (!playOnEnable) return;
        if (awakeFeedback == Feedback.Negative) PlayNegativeFeedback();
        else PlayPositiveFeedback();
    }

    public void PlayPositiveFeedback() => Play(positiveEmojis);

    public void PlayNegativeFeedback() => Play(negativeEmojis);

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.K)) PlayPositiveFeedback();
        if (Input.GetKeyDown(Key.L)) PlayNegativeFeedback();
    }

    private void Play(Texture2D[] set)
    {
        if (_particleSystem is null) return;
        if (_particleSystem.IsPlaying) _particleSystem.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        // An empty set has nothing to choose from; the burst plays with the material's current face.
        if (_particleMaterial is not null && set.Length > 0) _particleMaterial.MainTexture = set[Random.Next(set.Length)];
        _particleSystem.Play();
    }
}
