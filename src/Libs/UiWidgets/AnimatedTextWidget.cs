using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// Types its label's text out one character at a time: the first character <see cref="timePerCharacter"/>
/// after the start delay, then one more each step; the full text holds for a step plus the end
/// delay, then it loops or stops, raising <see cref="OnAnimationFinished"/> each time.
/// </summary>
public class AnimatedTextWidget : Component
{
    public float timePerCharacter = 0.1f;
    public float startDelay;
    public float endDelay;
    public bool loop = true;
    public bool startOnEnable = true;

    private TextLabel? textMesh;
    private string fullText = "";
    private int currentCharacterIndex = -1;
    private float animationStartTime;
    private string[] _prefixes = [];

    public event Action? OnAnimationFinished;

    public bool IsAnimating => animationStartTime >= 0f;

    protected override void OnCreate()
    {
        textMesh = Owner.GetComponent<TextLabel>();
        fullText = textMesh?.Text ?? "";
        // Each prefix is made once, so typing allocates nothing per frame.
        _prefixes = new string[fullText.Length + 1];
        for (int i = 0; i <= fullText.Length; i++) _prefixes[i] = fullText[..i];
        if (textMesh.Exists()) textMesh.Text = "";
    }

    protected override void OnEnable()
    {
        if (startOnEnable) StartAnimation();
    }

    public void StartAnimation()
    {
        animationStartTime = Time.Time;
        currentCharacterIndex = -1;
        if (textMesh.Exists()) textMesh.Text = "";
    }

    protected override void OnUpdate()
    {
        if (animationStartTime < 0f) return;
        float t = Time.Time - animationStartTime;
        int n = fullText.Length;
        float d = startDelay, c = timePerCharacter;
        int k;
        if (t < d) k = -1;
        else if (t > d + endDelay + c * (n + 1)) k = n;
        else k = Math.Min((int)MathF.Floor((t - d) / c) - 1, n - 1);

        if (k >= n)
        {
            if (loop) StartAnimation();
            else
            {
                animationStartTime = -1f;
                currentCharacterIndex = -1;
            }
            OnAnimationFinished?.Invoke();
        }
        else if (k != currentCharacterIndex)
        {
            currentCharacterIndex = k;
            if (textMesh.Exists()) textMesh.Text = _prefixes[Math.Max(0, k + 1)];
        }
    }
}
