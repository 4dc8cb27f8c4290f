namespace Zendrik.Creative.VideoRecording;

/// <summary>
/// One recording feature, driven by the host: <see cref="Initialize"/> on the host's first frame
/// (which calls <see cref="OnInitialize"/>), then each frame <see cref="OnFrame"/> and, after all
/// per-frame updates, <see cref="OnAfterFrame"/>. A feature checks its own enable flag.
/// </summary>
public abstract class ComponentBase
{
    /// <summary>The recording host: features create their objects under it and run routines on it.</summary>
    public CreativeVideoRecording Host { get; private set; } = null!;
    public VideoRecordingSettings Settings { get; private set; } = null!;

    protected abstract void OnInitialize();
    // Per-frame hooks: most features set themselves up once and need neither.
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }

    public void Initialize(CreativeVideoRecording host, VideoRecordingSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        Host = host;
        Settings = settings;
        OnInitialize();
    }
}
