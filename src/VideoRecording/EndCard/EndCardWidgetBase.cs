/*
 * Keeps a card hidden by setting its CanvasGroup alpha to 0 on creation, and leaves a derived card
 * to fill its content in OnInitialize and to show itself in OnPlay. Initialize stores the settings
 * and icon before it calls OnInitialize, so it has to run before code that reads Settings.
 */
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.Creative.VideoRecording;

/// <summary>A closing card: invisible from creation until <see cref="Play"/>.</summary>
public abstract class EndCardWidgetBase : Component
{
    private CanvasGroup? _group;

    public bool IsPlaying { get; private set; }
    public VideoRecordingSettings Settings { get; private set; } = null!;
    public Texture2D? GameIcon { get; private set; }

    /// <summary>The alpha of the whole card.</summary>
    public CanvasGroup Group => _group.Exists() ? _group : _group = Owner.GetOrAddComponent<CanvasGroup>();

    protected abstract void OnPlay();
    protected abstract void OnInitialize();

    protected override void OnCreate() => Group.Alpha = 0f;

    public void Initialize(VideoRecordingSettings settings, Texture2D? gameIcon)
    {
        Settings = settings;
        GameIcon = gameIcon;
        OnInitialize();
    }

    public void Play()
    {
        IsPlaying = true;
        OnPlay();
    }
}
