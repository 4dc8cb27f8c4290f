namespace Ropefall.Engine.Audio;

/// <summary>Where positional sounds are heard from: the first enabled listener.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() => AudioSystem.For(Runtime).AddListener(this);

    protected override void OnDisable() => AudioSystem.For(Runtime).RemoveListener(this);
}
