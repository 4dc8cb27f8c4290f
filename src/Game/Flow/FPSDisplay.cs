using System.Globalization;
using Ropefall.Engine;
using Ropefall.Engine.UI;

/// <summary>
/// Shows the frame rate on the label beside it, measured over fixed windows, with a smoothed
/// average and a slowly tracking median.
/// </summary>
public class FPSDisplay : Component
{
    public float updateInterval = 0.5f;
    public bool showMedian;
    public float medianLearnrate = 0.05f;

    private float accum;
    private int frames;
    private float timeleft;
    private float currentFPS;
    private float median;
    private float average;
    private TextLabel? uguiText;

    private double _shownValue = double.NaN;
    private double _shownMs = double.NaN;

    public float CurrentFPS => currentFPS;
    public float FPSMedian => median;
    public float FPSAverage => average;

    public void ResetMedianAndAverage()
    {
        median = 0f;
        average = 0f;
    }

    protected override void OnStart()
    {
        uguiText = Owner.GetComponent<TextLabel>();
        timeleft = updateInterval;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt > 0f)
        {
            timeleft -= dt;
            accum += Time.TimeScale / dt;
        }
        else if (Time.UnscaledDeltaTime > 0f)
        {
            // A paused game (time scale 0) still draws frames: measure those on the real clock.
            timeleft -= Time.UnscaledDeltaTime;
            accum += 1f / Time.UnscaledDeltaTime;
        }
        else
        {
            return;
        }
        frames++;
        if (timeleft > 0f) return;

        currentFPS = accum / frames;
        average += (MathF.Abs(currentFPS) - average) * 0.1f;
        float diff = currentFPS - median;
        median += (diff >= 0f ? 1f : -1f) * MathF.Min(average * medianLearnrate, MathF.Abs(diff));
        Show(showMedian ? median : currentFPS);
        accum = 0f;
        frames = 0;
        timeleft = updateInterval;
    }

    private void Show(float value)
    {
        if (uguiText is null) return;
        double v = Math.Round(value, 2);
        double ms = Math.Round(1000.0 / value, 1);
        // The label only changes when what it shows changes: a steady rate writes nothing.
        if (v.Equals(_shownValue) && ms.Equals(_shownMs)) return;
        _shownValue = v;
        _shownMs = ms;
        uguiText.Text = string.Format(CultureInfo.CurrentCulture, "{0:F2} FPS ({1:F1} ms)", value, 1000f / value);
    }
}
