using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// Progress shown by a shader: the image's own copy of its material gets "_Progress" (the shown
/// value, also read back as the fill) and "_SpriteRect" (the sprite's rectangle in its atlas), so
/// widgets that share one material in the layout still show their own progress. The content's
/// "UI/UnlockFill" shader reads both. Timed fills as <see cref="GenericProgressBar"/>.
/// </summary>
public class UnlockProgressWidget : Component
{
    public const string ProgressProperty = "_Progress";
    public const string SpriteRectProperty = "_SpriteRect";
    public const string DefaultShader = "UI/UnlockFill";

    public Image? fillImage;
    public TextLabel? progressText;
    public bool useTimedFill;
    public float timedFillSpeed = 1f;

    private TimedFill _timedFill;
    private Material? _fillImageMaterial;

    public event Action? OnTimedFillFinished;

    public float FillAmount => FillImageMaterial?.GetFloat(ProgressProperty) ?? 0f;

    /// <summary>This widget's own material (copied from the image's on first use).</summary>
    public Material? FillImageMaterial
    {
        get
        {
            if (_fillImageMaterial is not null || !fillImage.Exists()) return _fillImageMaterial;
            _fillImageMaterial = new Material(fillImage.Material);
            fillImage.Material = _fillImageMaterial;
            UpdateSpriteRectData(fillImage.Sprite);
            return _fillImageMaterial;
        }
    }

    protected override void OnCreate()
    {
        _timedFill.Reset(FillAmount);
        UpdateFill(FillAmount);
    }

    public void SetSprite(Sprite? sprite)
    {
        if (!fillImage.Exists()) return;
        fillImage.Sprite = sprite;
        UpdateSpriteRectData(sprite);
    }

    public void SetFill(float fillAmount, bool instant)
    {
        if (_timedFill.Request(fillAmount, FillAmount, useTimedFill, instant, out float show)) UpdateFill(show);
    }

    protected override void OnLateUpdate()
    {
        if (!_timedFill.Step(FillAmount, useTimedFill, timedFillSpeed, Time.DeltaTime, out float next)) return;
        UpdateFill(next);
        if (_timedFill.Arrived(FillAmount)) OnTimedFillFinished?.Invoke();
    }

    private void UpdateFill(float fillAmount)
    {
        FillImageMaterial?.SetFloat(ProgressProperty, fillAmount);
        if (progressText.Exists()) progressText.Text = WidgetText.Percentage((int)MathF.Floor(fillAmount * 100f));
    }

    private void UpdateSpriteRectData(Sprite? sprite)
    {
        if (_fillImageMaterial is null) return;
        _fillImageMaterial.SetVector(SpriteRectProperty, sprite?.OuterUv ?? new Vector4(0, 0, 1, 1));
    }
}
