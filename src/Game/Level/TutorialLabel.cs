using Game.Utils;
using Ropefall.Engine;
using Ropefall.Engine.Rendering;

/// <summary>
/// A hint drawn in the level: it says what the control mode in use needs (drag or tap) and
/// fades out once the player has made the first move.
/// </summary>
public class TutorialLabel : Component
{
    /// <summary>The hint with drag controls (and with tap controls when <see cref="TapText"/> is empty).</summary>
    public string DragText = "";
    /// <summary>The hint with tap controls; empty when the hint is the same for both.</summary>
    public string TapText = "";
    public float FadeSeconds = 0.6f;

    private TextLabel? _label;
    private Level? _level;
    private LevelManager? _manager;
    private Color _color, _outline;
    private float _fade = 1f;

    protected override void OnStart()
    {
        _label = GetComponent<TextLabel>();
        _level = GetComponentInParent<Level>();
        _manager = Scene.FindFirst<LevelManager>();
        if (_label is null) return;
        _color = _label.Color;
        _outline = _label.OutlineColor;
        ShowText();
    }

    protected override void OnUpdate()
    {
        if (_label is null) return;
        ShowText();
        if (_fade <= 0f || _level is null || _level.MovesMade == 0) return;
        _fade = MathF.Max(0f, _fade - Time.DeltaTime / FadeSeconds);
        _label.Color = _color.WithAlpha(_color.A * _fade);
        _label.OutlineColor = _outline.WithAlpha(_outline.A * _fade);
    }

    private void ShowText()
    {
        bool tap = _manager?.MoveController is MoveManager && TapText.Length > 0;
        string text = tap ? TapText : DragText;
        if (!ReferenceEquals(_label!.Text, text)) _label.Text = text;
    }
}
