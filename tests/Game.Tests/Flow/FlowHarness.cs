/*
 * Runs the whole game flow without a window or real services, so that tests can drive it frame by
 * frame. The harness constructor registers faked services, seeds the store and only then builds
 * the scene; helper methods then press buttons, script the pointer and step the host from menu to
 * gameplay to a finish screen. Level events reach tests through a static reference to the latest
 * analytics recorder, which is shared by the harnesses in the process, and test parallelization is
 * switched off for the assembly.
 */
using System.Numerics;
using System.Reflection;
using Ropefall.Engine;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Input;
using Ropefall.Engine.Platform;
using Ropefall.Game.Level.Content;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.Ads;
using Zendrik.MarketingSDK.Core.Analytics;
using Zendrik.MarketingSDK.Core.GDPR;
using Zendrik.MarketingSDK.Core.RemoteConfig;
using Zendrik.MarketingSDK.Dummy.Utilities;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Ropefall.Game.Tests.Flow;

/// <summary>
/// Gives a fixed answer, so results don't depend on the connection of the machine running the
/// tests.
/// </summary>
public sealed class ReachableNetwork : INetworkReachability
{
    public bool IsReachable => true;
}

/// <summary>The game scene on the virtual clock with the SDK's outside world faked.</summary>
public sealed class FlowHarness : IDisposable
{
    /// <summary>
    /// The two hooks run at different moments. `configure` comes after the defaults, so it can
    /// override them, and before the settings are registered. `beforeBuild` comes after the
    /// services and the consent value are in place but before the scene exists, which makes it the
    /// place to seed stored progress or preferences.
    /// </summary>
    public FlowHarness(int levelCount = 1, Action<Settings>? configure = null, Action<Runtime>? beforeBuild = null)
    {
        Input = new ScriptedInput();
        // One frame is 1/60 s of virtual time, so 60 frames make one second in the frame counts
        // below.
        Host = new HeadlessHost(1f / 60f, Input);
        var settings = new Settings { LogLevel = LogLevel.Debug };
        new DummySDKPlatformSet().ApplyTo(settings);
        // The recorder is named by type, not handed over as an instance, so `LevelEvents` has to
        // find it through `RecordingAnalytics.Last`.
        settings.AnalyticsPlatformTypeName = [typeof(RecordingAnalytics).FullName!];
        configure?.Invoke(settings);
        Runtime.SetService(settings);
        Runtime.SetService<INetworkReachability>(new ReachableNetwork());
        Runtime.SetService(new Haptics(HapticsCalls));
        Runtime.Store.SetInt(GDPRController.ConsentStatusPrefsKey, (int)ConsentStatus.NotRequired);
        beforeBuild?.Invoke(Runtime);
        LevelDefinition level = GateLevel();
        // Each entry is the same definition, so levels in a test differ by index and not by
        // content.
        Flow = FlowScene.Build(Host.Scene, Enumerable.Repeat(level, levelCount).ToList());
        // No solver on worker threads under test: answers come on the asking frame, from stubs
        // unless a test sets its own.
        Flow.Advisor.RunInline = true;
        // The default stub gives no move count. A test that needs one replaces it after
        // construction, as `InGameplay` allows.
        Flow.Advisor.MinimumMoves = static (_, _) => null;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public ScriptedInput Input { get; }
    public FlowScene Flow { get; }
    public RecordingHapticsBackend HapticsCalls { get; } = new();
    public GameManager GM => Flow.GameManager;
    public LevelManager LM => Flow.Puzzle.LevelManager;

    /// <summary>
    /// Reads from the `Levels` folder beside the test binaries, so the JSON file must be copied to
    /// the build output.
    /// </summary>
    public static LevelDefinition GateLevel() =>
        LevelFileReader.ReadFile(Path.Combine(AppContext.BaseDirectory, "Levels", "open-the-gate.json"));

    /// <summary>
    /// Gives an empty list until a recorder has been constructed, then the live list of the newest
    /// one.
    /// </summary>
    public List<string> LevelEvents => RecordingAnalytics.Last?.LevelEvents ?? [];

    /// <summary>A harness past the menu, in gameplay on the test level.</summary>
    public static FlowHarness InGameplay(Action<LevelAdvisor>? advise = null)
    {
        var h = new FlowHarness();
        // Runs after the constructor has set its stubs and before play starts, so the caller's
        // choice is in force from the first gameplay frame.
        advise?.Invoke(h.Flow.Advisor);
        h.StartPlaying();
        return h;
    }

    /// <summary>From start-up through the menu's PLAY into gameplay.</summary>
    public void StartPlaying()
    {
        RunToMenu();
        Flow.MenuPanel.startButton.Press();
        Host.RunFrames(2);
    }

    /// <summary>Drags a pin to a spot with the pointer, as a player would, and lets the pin land.</summary>
    public void Drag(string pin, string spot)
    {
        // Needs a level in play and names that exist in it; a missing pin or spot ends in a null
        // reference exception.
        global::Level level = LM.CurrentLevel!;
        Vector3 from = Flow.Puzzle.Camera.WorldToScreenPoint(level.FindPin(pin)!.Transform.Position);
        // The spot is projected from the Z = 0 plane, whatever its own depth, while the pin keeps
        // its real position.
        Vector3 to = Flow.Puzzle.Camera.WorldToScreenPoint(level.FindSpot(spot)!.Transform.Position with { Z = 0 });
        // The gesture is scheduled from the coming frame, since the current count may already have
        // been processed.
        long f = Runtime.Time.FrameCount + 1;
        Input.Drag(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), f, 24);
        Host.RunFrames(40);
    }

    /// <summary>
    /// Allows 600 frames, 10 s of game time, and fails the test if the menu has not appeared by
    /// then.
    /// </summary>
    public void RunToMenu() => Assert.True(Host.RunUntil(() => GM.CurrentGameState == GameState.Menu, 60 * 10));

    /// <summary>
    /// Completes the current level as its last ball arriving would, then runs until the success
    /// screen shows (it waits, at most 2 s, for balls still moving).
    /// </summary>
    public void CompleteLevel()
    {
        // Calls a non-public method by name, so renaming it still compiles but breaks here at run
        // time. The 180-frame limit below is 3 s, which leaves room for the 2 s wait.
        typeof(LevelManager).GetMethod("OnLevelComplete", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(LM, null);
        Assert.True(Host.RunUntil(() => GM.CurrentGameState == GameState.FinishSuccess, 60 * 3));
    }

    /// <summary>
    /// Steps no frames, unlike `CompleteLevel`, so the caller sees the state exactly as the call
    /// left it.
    /// </summary>
    public void FailLevel() =>
        typeof(LevelManager).GetMethod("OnLevelFailed", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(LM, null);

    public void Dispose() => Host.Dispose();
}

/// <summary>Keeps the level events it receives as text.</summary>
public sealed class RecordingAnalytics : AnalyticsPlatformBase
{
    /// <summary>
    /// Overwritten by each new recorder, so it points at the one constructed last.
    /// </summary>
    public static RecordingAnalytics? Last;

    public RecordingAnalytics(Component host, Settings settings) : base(host, settings)
    {
        PlatformID = "Recording";
        Last = this;
    }

    public List<string> LevelEvents { get; } = [];

    public override void Initialize(bool dataSharable) => InitializeFinished();
    /// <summary>
    /// Writes, for example, `Success(5,0,0,null)` for progress 5, level ID 0, time 0 and no
    /// parameters. The invariant culture keeps the decimal point the same on all machines; a
    /// missing time reads `none`, and parameters are reduced to `null` or `list`.
    /// </summary>
    public override void LogLevelEvent(int levelProgressIndex, string levelID, LevelStatus status, float? time, EventParameter[]? parameters) =>
        LevelEvents.Add($"{status}({levelProgressIndex},{levelID},{time?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"},{(parameters is null ? "null" : "list")})");
    /// <summary>
    /// From here on the events are accepted and dropped, so `LevelEvents` holds level events alone.
    /// </summary>
    public override void DataSharableChanged(bool dataSharable) { }
    public override void SetUserProperty(string propertyName, string value) { }
    public override void LogGenericEvent(string key) { }
    public override void LogGenericEventWithParams(string key, EventParameter[]? parameters) { }
    public override void LogBannerAdLoadRequestedEvent(string a, string b) { }
    public override void LogBannerAdLoadedEvent(string a, string b) { }
    public override void LogBannerAdShownEvent(string a, string b) { }
    public override void LogBannerAdClickedEvent(string a, string b) { }
    public override void LogBannerAdImpressionEvent(string a, string b, AdInfo c) { }
    public override void LogInterstitialAdLoadRequestedEvent(string a, string b) { }
    public override void LogInterstitialAdLoadedEvent(string a, string b) { }
    public override void LogInterstitialAdShownEvent(string a, string b) { }
    public override void LogInterstitialAdShowFailedEvent(string a, string b, AdFailReason c) { }
    public override void LogInterstitialAdClickedEvent(string a, string b) { }
    public override void LogInterstitialMissedOpportunityEvent(string a, string b) { }
    public override void LogInterstitialAdImpressionEvent(string a, string b, AdInfo c) { }
    public override void LogRewardedAdLoadRequestedEvent(string a, string b) { }
    public override void LogRewardedAdLoadedEvent(string a, string b) { }
    public override void LogRewardedAdShownEvent(string a, string b, string c) { }
    public override void LogRewardedAdShowFailedEvent(string a, string b, string c, AdFailReason d) { }
    public override void LogRewardedAdRewardEarnedEvent(string a, string b, string c) { }
    public override void LogRewardedMissedOpportunityEvent(string a, string b, string c) { }
    public override void LogRewardedAdImpressionEvent(string a, string b, string c, AdInfo d) { }
}

/// <summary>A remote configuration that never arrives.</summary>
public sealed class NeverFetchedRemoteConfig(Component host, Settings settings) : RemoteConfigPlatformBase(host, settings)
{
    public override void SetUserProperties(bool isFirstSession, long firstSessionTime, string lastExperimentID) { }
    /// <summary>
    /// Reports initialization as finished but never reports values, so start-up has to wait out its
    /// time limit for them.
    /// </summary>
    public override void Initialize(bool dataSharable) => InitializeFinished();
    public override void DataSharableChanged(bool dataSharable) { }
}
