/*
 * Counts frames over a stretch of game time and compares the average rate with a required minimum.
 * Initialize sets the limits and reports a stored verdict at once if it was reached for the same
 * minimum; otherwise StartTest lets OnUpdate count, and StopTest computes, stores and announces
 * the result. Subscribe to OnTestFinished before calling Initialize, or a replayed verdict is
 * missed.
 */
using Ropefall.Engine;
using Ropefall.Engine.Logging;

namespace Zendrik.Utility.GenericUtilities;

/// <summary>
/// A frame-rate test run once per device and minimum rate; its verdict is stored and replayed,
/// so the game can lower its quality on slow devices without testing at every start.
/// </summary>
public class DynamicSettings : Component
{
    /// <summary>
    /// These numbers are what the store holds, so renumbering them would change the meaning of
    /// saved verdicts.
    /// </summary>
    public enum TestResult
    {
        None = 0,
        Failed = 1,
        Passed = 2,
    }

    public const string SavedTestResultKey = "DynamicSettingsSavedTestResult";
    public const string SavedTestMinRequiredFPSKey = "DynamicSettingsSavedTestMinRequiredFPS";

    private float _testStartTime;
#pragma warning disable CS0169 // kept for layout parity with stored scenes; no operation reads it
    private float _stopTime;
#pragma warning restore CS0169
    private int _frameCountAvg;

    public bool IsTestActive { get; private set; }
    public int MinRequiredFPS { get; private set; }
    public float TestDuration { get; private set; }

    public event Action<bool>? OnTestFinished;

    /// <summary>
    /// With a duration of 0 the test runs until a caller invokes StopTest.
    /// </summary>
    public bool IsSelfFinishedTest => TestDuration > 0f && !(MathF.Abs(TestDuration) < 1e-6f);

    /// <summary>
    /// A verdict reached for 40 does not answer for 60, so a changed minimum calls for a new test.
    /// </summary>
    public bool IsTestNotRequired => MinRequiredFPS == SavedTestMinRequiredFPS && SavedTestResult != TestResult.None;

    public TestResult SavedTestResult
    {
        get => (TestResult)Runtime.Store.GetInt(SavedTestResultKey, 0);
        set => Runtime.Store.SetInt(SavedTestResultKey, (int)value);
    }

    public int SavedTestMinRequiredFPS
    {
        get => Runtime.Store.GetInt(SavedTestMinRequiredFPSKey, 0);
        set => Runtime.Store.SetInt(SavedTestMinRequiredFPSKey, value);
    }

    public void Initialize(int minRequiredFPS = 40, float testDuration = 0f)
    {
        MinRequiredFPS = minRequiredFPS;
        TestDuration = testDuration;
        if (IsTestNotRequired) OnTestFinished?.Invoke(SavedTestResult == TestResult.Passed);
    }

    public void StartTest()
    {
        if (IsTestNotRequired) return;
        _frameCountAvg = 0;
        _testStartTime = Time.Time;
        IsTestActive = true;
    }

    public void StopTest()
    {
        if (!IsTestActive) return;
        float elapsed = Time.Time - _testStartTime;
        // No game time since the start gives no rate: count it as a failed test rather than divide by zero.
        float average = elapsed > 0f ? _frameCountAvg / elapsed : 0f;
        Log.Info("AverageFPS:" + ((int)average).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Strictly greater: 400 frames in 10 seconds average 40 and fail a minimum of 40.
        bool passed = average > MinRequiredFPS;
        SavedTestResult = passed ? TestResult.Passed : TestResult.Failed;
        SavedTestMinRequiredFPS = MinRequiredFPS;
        OnTestFinished?.Invoke(passed);
        IsTestActive = false;
    }

    protected override void OnUpdate()
    {
        // Counted before the time check, so the frame that ends the test is included.
        if (IsTestActive) _frameCountAvg++;
        if (IsSelfFinishedTest && IsTestActive && Time.Time - _testStartTime >= TestDuration) StopTest();
    }
}
