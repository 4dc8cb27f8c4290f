/*
 * Shows live game facts as text and turns F1, the corner button and the close button into calls on
 * the runtime's DebugPanel, which holds the visible state. The change comes back through
 * OnVisibilityChanged, where Apply switches the canvas group and the frame-rate test and Refresh
 * rewrites the text. While visible, OnUpdate refreshes on a timer. GameManager answers the same
 * kind of event by stopping time, so everything here runs on unscaled time. The public references
 * must be set before creation, because OnCreate uses them.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Ropefall.Engine;
using Ropefall.Engine.Input;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Platform;
using Ropefall.Engine.UI;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Production.Utilities;

/// <summary>
/// The game's side of the in-game debug panel: what it shows (frame rate, game state, stored
/// indices, time scale, SDK status, latest outbox events and log lines) and the frame-rate test
/// controls. F1 or the small corner button opens and closes it.
/// </summary>
public class GameDebugPanel : Component
{
    /// <summary>
    /// In unscaled seconds: four refreshes a second, or about every 15th frame at 60 frames a
    /// second.
    /// </summary>
    public const float RefreshInterval = 0.25f;
    public const int OutboxLines = 5;
    public const int LogLines = 8;

    public GameManager gameManager = null!;
    public CanvasGroup panelGroup = null!;
    public TextLabel infoText = null!;
    public Button cornerButton = null!;
    public Button closeButton = null!;
    public Button startTestButton = null!;
    public Button stopTestButton = null!;

    private DebugPanel _panel = null!;
    /// <summary>
    /// Sized by LogLines, so Refresh prints whatever it holds and needs no limit of its own.
    /// </summary>
    private readonly RingBufferSink _logLines = new(LogLines);
    private readonly List<LogEntry> _scratch = [];
    private readonly StringBuilder _text = new();
    private float _nextRefresh;

    public bool IsVisible => _panel.IsVisible;

    /// <summary>The text shown, as of the last refresh.</summary>
    public string Text => infoText.Text;

    /// <summary>Shows or hides the corner opener with its shadows (footage for players leaves it out).</summary>
    public void ShowOpener(bool show)
    {
        // Switches the button's parent, so whatever sits beside the button under it goes too; a
        // button without a parent is left alone. F1 still works, as OnUpdate polls it separately.
        if (cornerButton.Owner.Transform.Parent is { } opener) opener.Object.SetActive(show);
    }

    protected override void OnCreate()
    {
        // Must be set before the listeners below: a method group such as _panel.Toggle binds to
        // the object held at that moment.
        _panel = DebugPanel.For(Runtime);
        _panel.OnVisibilityChanged += DebugPanel_OnVisibilityChanged;
        cornerButton.OnClick.AddListener(_panel.Toggle);
        closeButton.OnClick.AddListener(_panel.Hide);
        startTestButton.OnClick.AddListener(StartTestClicked);
        stopTestButton.OnClick.AddListener(StopTestClicked);
        Log.AddSink(_logLines);
        // The event reports changes only, so the state at creation is applied by hand; otherwise
        // the group would keep its authored look until the first toggle.
        Apply(_panel.IsVisible);
    }

    protected override void OnDestroyed()
    {
        _panel.OnVisibilityChanged -= DebugPanel_OnVisibilityChanged;
        Log.RemoveSink(_logLines);
    }

    protected override void OnUpdate()
    {
        // Read before the visibility test, or F1 could close the panel but never open it.
        if (Input.GetKeyDown(Key.F1)) _panel.Toggle();
        // Unscaled, because GameManager sets the time scale to 0 while the panel is open and
        // scaled time would stop the refreshes.
        if (!_panel.IsVisible || Time.UnscaledTime < _nextRefresh) return;
        _nextRefresh = Time.UnscaledTime + RefreshInterval;
        Refresh();
    }

    private void StartTestClicked()
    {
        gameManager.dynamicSettings.StartTest();
        // The test measures the game running: close the panel so time flows again.
        _panel.Hide();
    }

    private void StopTestClicked() => gameManager.dynamicSettings.StopTest();

    private void DebugPanel_OnVisibilityChanged(bool visible)
    {
        Apply(visible);
        // Filled at once on opening, so the text left from the last time is not shown until the
        // timer comes round.
        if (visible) Refresh();
    }

    private void Apply(bool visible)
    {
        // Alpha only hides the panel; the two flags below go with it so that unseen buttons take
        // no presses and block none meant for the game.
        panelGroup.Alpha = visible ? 1f : 0f;
        panelGroup.Interactable = visible;
        panelGroup.BlocksRaycasts = visible;
        // Frames drawn while the game stands still would inflate a running frame-rate test.
        if (gameManager.dynamicSettings.Exists()) gameManager.dynamicSettings.Enabled = !visible;
    }

    /// <summary>
    /// Rewrites the whole text from current values in a reused builder. The invariant culture keeps
    /// the decimal point the same on every device.
    /// </summary>
    public void Refresh()
    {
        StringBuilder b = _text.Clear();
        CultureInfo ci = CultureInfo.InvariantCulture;
        LevelManager lm = gameManager.levelManager;
        b.Append(ci, $"State: {gameManager.CurrentGameState}    Time scale: {Time.TimeScale:0.##}\n");
        b.Append(ci, $"Stored level index: {lm.CurrentLevelIndex}    progress index: {lm.CurrentProgressIndex}\n");
        var ds = gameManager.dynamicSettings;
        b.Append(ci, $"Frame-rate test: {(ds.IsTestActive ? "running" : "idle")}, min {ds.MinRequiredFPS}, stored {ds.SavedTestResult} ({ds.SavedTestMinRequiredFPS})\n");
        FrameSummary frames = Runtime.Profiler.Statistics.Recent();
        b.Append(ci, $"Last {frames.Frames} frames: {frames.TimesText}\n");
        b.Append(frames.SharesText).Append('\n');
        b.Append('\n');
        if (MarketingSDK.Instance is null)
        {
            b.Append("SDK: not running\n");
        }
        else
        {
            // Each SDK module is tested on its own, so a missing one drops its entry and the
            // others still print.
            b.Append("SDK platforms:");
            if (MarketingSDK.Analytics is { } an)
                for (int i = 0; i < an.PlatformCount; i++) b.Append(ci, $" {an.GetPlatformID(i)}={(an.GetPlatformInitializeStatus(i) ? "ready" : "waiting")}");
            if (MarketingSDK.Ads is { } ads) b.Append(ci, $" Ads={(ads.IsInitialized ? "ready" : "waiting")}");
            // The furthest stage is tested first: fetched wins over ready, and a config that is
            // initialized but not fetched reads "ready".
            if (MarketingSDK.RemoteConfig is { } rc) b.Append(ci, $" RemoteConfig={(rc.IsRemoteFetched ? "fetched" : rc.IsInitialized ? "ready" : "waiting")}");
            b.Append('\n');
            if (MarketingSDK.GDPRController is { } gdpr) b.Append(ci, $"Consent: {gdpr.FinalConsentStatus}\n");
            // Clamped, so a cooldown that ran out 3 seconds ago prints 0.0 and not -3.0.
            if (MarketingSDK.Ads is { } a) b.Append(ci, $"Interstitial cooldown left: {Math.Max(0f, a.InterstitialCooldownLeft()):0.0} s\n");
            if (Runtime.GetService<EventOutbox>() is { } outbox)
            {
                b.Append("Latest outbox events:\n");
                foreach (OutboxEntry e in outbox.ReadLatest(OutboxLines)) b.Append(ci, $"  {e.Service}.{e.Operation} {e.DisplayFields()}\n");
            }
        }
        b.Append("\nLatest log lines:\n");
        // The list is reused, so the last refresh's entries are cleared before the sink's are
        // copied in.
        _scratch.Clear();
        _logLines.CopyTo(_scratch);
        foreach (LogEntry e in _scratch) b.Append(ci, $"  [{Log.LevelName(e.Level)}] {e.Message}\n");
        infoText.Text = b.ToString();
    }
}
