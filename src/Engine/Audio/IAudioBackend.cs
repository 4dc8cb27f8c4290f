namespace Ropefall.Engine.Audio;

/// <summary>
/// Makes the runtime's voices heard. The audio system decides everything (what plays, where in
/// the clip, how loud after distance and mixer, when it ends); a backend only follows the events.
/// Voice ids are unique per runtime and never reused.
/// </summary>
public interface IAudioBackend
{
    /// <summary>True when nothing will be heard (no device): the system still runs and records.</summary>
    bool IsSilent { get; }

    /// <summary>Follows one event, in the order the system raised them.</summary>
    void Apply(in AudioEvent e);

    /// <summary>Called once per frame after the frame's events (streams refill here).</summary>
    void EndFrame();
}
