using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>A looping flip-book of sprites on its image, in real (unscaled) time, so it plays on while the game is paused.</summary>
public class ImageSequenceWidget : Component
{
    public Sprite[] spriteSet = [];
    public bool playOnEnable = true;
    public int framesPerSecond = 10;
    public float sequenceTimeScale = 1f;

    private Image? _image;
    private float _totalPlayedTime;
    private int _currentSpriteIndex = -1;

    public bool IsPlaying { get; private set; }
    public int CurrentSpriteIndex => _currentSpriteIndex;

    protected override void OnCreate() => _image = Owner.GetComponent<Image>();

    protected override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    public void Play()
    {
        _totalPlayedTime = 0f;
        _currentSpriteIndex = -1;
        IsPlaying = true;
    }

    public void Stop() => IsPlaying = false;

    protected override void OnLateUpdate()
    {
        // No frames or no rate: nothing to flip through (and no division by zero).
        if (!IsPlaying || spriteSet.Length == 0 || framesPerSecond <= 0) return;
        int i = Math.Min((int)MathF.Floor(_totalPlayedTime / (1f / framesPerSecond)), spriteSet.Length - 1);
        if (i != _currentSpriteIndex)
        {
            _currentSpriteIndex = i;
            if (_image.Exists()) _image.Sprite = spriteSet[i];
        }
        _totalPlayedTime = (_totalPlayedTime + Time.UnscaledDeltaTime * sequenceTimeScale) % (spriteSet.Length / (float)framesPerSecond);
    }
}
