/*
 * Creation shrinks the object, PlayPop stamps the start time, and OnUpdate works out the scale
 * from the time elapsed since then, turning the rays whether or not a pop runs.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// A burst of sun rays: the group pops in by scaling up from almost nothing, while its ray
/// images turn in alternating directions all the time.
/// </summary>
public class JapaneseSunPop : Component
{
    public CanvasGroup? parentCanvasGroup;
    public Image[] sunImages = [];
    public bool playPopOnEnable;
    public float popDuration = 0.3f;
    public float turnSpeed = 10f;

    private bool isPopAnimationActive;
    private float popAnimationStartTime;

    public bool IsPopAnimationActive => isPopAnimationActive;

    protected override void OnCreate()
    {
        // The group stays transparent until PlayPop restores its alpha; with a zero duration the
        // object keeps its own scale and alpha until then.
        if (popDuration > float.Epsilon)
        {
            Transform.LocalScale = new Vector3(0.01f);
            if (parentCanvasGroup.Exists()) parentCanvasGroup.Alpha = 0f;
        }
    }

    protected override void OnEnable()
    {
        if (playPopOnEnable) PlayPop();
    }

    public void PlayPop()
    {
        Transform.LocalScale = new Vector3(0.01f);
        if (parentCanvasGroup.Exists()) parentCanvasGroup.Alpha = 1f;
        isPopAnimationActive = true;
        popAnimationStartTime = Time.Time;
    }

    protected override void OnUpdate()
    {
        if (isPopAnimationActive)
        {
            // A duration of zero or less ends the pop on its first update; with 0.3, 0.15 seconds
            // in gives t = 0.5 and scale 0.505.
            float t = popDuration > 0f ? (Time.Time - popAnimationStartTime) / popDuration : 1f;
            Transform.LocalScale = new Vector3(WidgetMath.Lerp(0.01f, 1f, t));
            if (t >= 1f) isPopAnimationActive = false;
        }
        // Degrees per second become radians for this frame: 10 over 0.1 seconds is 1 degree, about
        // 0.0175.
        float step = turnSpeed * Time.DeltaTime * MathF.PI / 180f;
        for (int i = 0; i < sunImages.Length; i++)
        {
            if (!sunImages[i].Exists()) continue;
            Transform t = sunImages[i].Transform;
            t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i % 2 == 0 ? step : -step);
        }
    }
}
