namespace Ropefall.Engine.Audio;

/// <summary>Where positional sounds are heard from: the first active listener.</summary>
public sealed class AudioListener : Component
{
}
