namespace Ropefall.Engine.UI;

/// <summary>The engine's outline; a label's renderer may draw it in the glyph shader instead of as copies.</summary>
public sealed class Outline : OutlineEffect
{
}
