using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

/// <summary>Bounces the loading screen's balls one after another.</summary>
public class LoadingDots : Component
{
    public RectTransform[] dots = [];
    public float height = 26f;
    public float period = 0.9f;

    private float[] _restX = [];

    protected override void OnStart()
    {
        _restX = new float[dots.Length];
        for (int i = 0; i < dots.Length; i++) _restX[i] = dots[i].AnchoredPosition.X;
    }

    protected override void OnUpdate()
    {
        float t = Time.UnscaledTime;
        for (int i = 0; i < dots.Length; i++)
        {
            float phase = (t / period - i * 0.18f) % 1f;
            if (phase < 0) phase += 1f;
            // A hop in the first half of each cycle, resting in the second.
            float hop = phase < 0.5f ? MathF.Sin(phase * 2f * MathF.PI) : 0f;
            dots[i].AnchoredPosition = new Vector2(_restX[i], hop * height);
        }
    }
}
