using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// The press animation of the library's buttons and toggles: the control eases towards 0.92 of
/// its size while pressed and back when released (rate 20 per second, so within a few frames).
/// </summary>
internal struct PressScale
{
    public const float PressScaleFactor = 0.92f;

    private Vector3 _originalScale;
    private float _targetScaleFactor;
    private float _currentScaleFactor;
    private Sprite? _originalSprite;

    public readonly Vector3 OriginalScale => _originalScale;
    public readonly float TargetScaleFactor => _targetScaleFactor;
    public readonly float CurrentScaleFactor => _currentScaleFactor;

    public void Remember(Transform t)
    {
        _originalScale = t.LocalScale;
        _targetScaleFactor = _currentScaleFactor = 1f;
    }

    /// <summary>The create step of the plain button and toggle: the scale, and the sprite to restore when an interactable control is re-enabled.</summary>
    public void Create(Selectable control)
    {
        Remember(control.Transform);
        if (control.Interactable && _originalSprite is null) _originalSprite = control.Image?.Sprite;
    }

    public void SetPressed(bool pressed, bool instant)
    {
        _targetScaleFactor = pressed ? PressScaleFactor : 1f;
        if (instant) _currentScaleFactor = _targetScaleFactor;
    }

    /// <summary>
    /// The state transition of the plain button and toggle: press scale, then the sprite rule (the
    /// disabled sprite when disabled and one is set, else the remembered sprite).
    /// </summary>
    public void Transition(Selectable control, SelectionState state, bool instant)
    {
        _originalSprite ??= control.Image?.Sprite;
        SetPressed(state == SelectionState.Pressed, instant);
        if (control.Image is not { } img) return;
        img.Sprite = state == SelectionState.Disabled && control.SpriteState.DisabledSprite is { } disabled ? disabled : _originalSprite;
    }

    public void Update(Transform t, float deltaTime)
    {
        _currentScaleFactor += (_targetScaleFactor - _currentScaleFactor) * MathF.Min(deltaTime * 20f, 1f);
        t.LocalScale = _originalScale * _currentScaleFactor;
    }
}
