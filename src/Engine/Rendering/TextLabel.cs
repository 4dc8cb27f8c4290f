namespace Ropefall.Engine.Rendering;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>Text placed in the world at its object's position, facing the camera.</summary>
public sealed class TextLabel : Component
{
    public string Text = "";
    /// <summary>Line height in world units.</summary>
    public float FontSize = 0.5f;
    public Color Color = Color.White;
    /// <summary>Drawn around the glyphs when its alpha is above 0, for legibility on busy backgrounds.</summary>
    public Color OutlineColor = Color.Clear;
    public TextAlignment Alignment = TextAlignment.Center;
    /// <summary>Font by resource name under Content/Fonts, without extension.</summary>
    public string FontName = DefaultFont;

    public const string DefaultFont = "NotoSans-Bold";
}
