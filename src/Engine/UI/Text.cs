using System.Globalization;
using System.Numerics;

namespace Ropefall.Engine.UI;

/// <summary>Metrics of one glyph for a font size of 1 (scale by the size); UVs into the font's atlas.</summary>
public struct GlyphMetrics
{
    public float Advance;
    /// <summary>Bottom-left of the glyph's quad relative to the pen on the baseline.</summary>
    public Vector2 Offset;
    public Vector2 Size;
    public Vector2 UvMin, UvMax;
    /// <summary>False for glyphs without ink (spaces): no quad is made.</summary>
    public bool Visible;
}

/// <summary>A font as layout sees it. The platform supplies real ones; <see cref="MonospaceFont"/> always works.</summary>
public interface IFontMetrics
{
    string Name { get; }
    /// <summary>Distance between baselines for a size of 1.</summary>
    float LineHeight { get; }
    /// <summary>Height above the baseline for a size of 1.</summary>
    float Ascent { get; }
    GlyphMetrics GetGlyph(char c, bool bold);
    /// <summary>The texture the glyph UVs refer to; null when there is none (headless).</summary>
    Texture2D? Atlas { get; }
}

/// <summary>The built-in fallback: every character 0.6 of the size wide (bold 0.65), no atlas.</summary>
public sealed class MonospaceFont : IFontMetrics
{
    public static readonly MonospaceFont Instance = new();

    public string Name => "Monospace";
    public float LineHeight => 1.2f;
    public float Ascent => 0.9f;
    public Texture2D? Atlas => null;

    public GlyphMetrics GetGlyph(char c, bool bold)
    {
        float advance = bold ? 0.65f : 0.6f;
        return new GlyphMetrics
        {
            Advance = advance,
            Offset = new Vector2(0.05f, -0.2f),
            Size = new Vector2(advance - 0.1f, 1.0f),
            Visible = !char.IsWhiteSpace(c),
        };
    }
}

/// <summary>
/// The fonts of one runtime by name. The platform registers what it found (system font folders,
/// configured paths); a name nobody registered resolves to the default font, and without any font
/// to the built-in monospace metrics, so labels never fail for want of a font file.
/// </summary>
public sealed class FontLibrary
{
    private readonly Dictionary<string, IFontMetrics> _fonts = new(StringComparer.OrdinalIgnoreCase);

    public static FontLibrary For(Runtime runtime)
    {
        FontLibrary? lib = runtime.GetService<FontLibrary>();
        if (lib is null)
        {
            lib = new FontLibrary();
            runtime.SetService(lib);
        }
        return lib;
    }

    /// <summary>Used for names that are not registered.</summary>
    public IFontMetrics Default { get; set; } = MonospaceFont.Instance;

    /// <summary>Bumped on every change, so labels lay themselves out again.</summary>
    public int Version { get; private set; }

    public void Register(string name, IFontMetrics font)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(font);
        _fonts[name] = font;
        Version++;
    }

    public IFontMetrics Resolve(string? name) =>
        name is not null && _fonts.TryGetValue(name, out IFontMetrics? f) ? f : Default;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A stretch of text with one style, as the rich-text tags left it.</summary>
public readonly record struct TextRun(int Start, int Length, bool Bold, Color Color, float Size);

/// <summary>One laid-out glyph: its quad in the label's local space and its style.</summary>
public readonly record struct TextGlyph(char Char, Vector2 Min, Vector2 Max, Vector2 UvMin, Vector2 UvMax, float Size, bool Bold, Color32 Color);

/// <summary>
/// A text label. Rich text understands &lt;b&gt;, &lt;color=#RRGGBB[AA] or a name&gt; and
/// &lt;size=N&gt; with their closing tags (anything else is shown as written). Layout wraps at
/// spaces (or inside a word too long for a line) when <see cref="WordWrap"/> is on, breaks at
/// '\n', aligns by <see cref="Alignment"/> and measures through the font the
/// <see cref="FontLibrary"/> resolves for <see cref="FontName"/>. The vertex stream has one quad
/// per visible glyph with UVs in the font's atlas; <see cref="Glyphs"/> lists the same for drawing
/// sides that place glyphs themselves.
/// </summary>
public sealed class TextLabel : Graphic
{
    [Authored] private string _text = "";
    [Authored] private string _fontName = "Default";
    [Authored] private float _fontSize = 36f;
    [Authored] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [Authored] private bool _wordWrap = true;
    [Authored] private bool _richText = true;
    [Authored] private bool _bold;
    [Authored] private float _lineSpacing = 1f;

    private readonly List<char> _plain = new(32);
    private readonly List<Style> _styles = new(32);
    private readonly List<TextRun> _runs = new(4);
    private readonly List<TextGlyph> _glyphs = new(32);
    private readonly List<Line> _lines = new(4);
    private readonly List<Color> _colorStack = new(4);
    private readonly List<float> _sizeStack = new(4);
    private bool _parsed;
    private int _fontVersion = -1;
    private IFontMetrics? _font;

    private readonly record struct Style(bool Bold, Color Color, float Size, bool HasColor);
    private record struct Line(int Start, int End, float Width, float MaxSize);

    public string Text
    {
        get => _text;
        set { value ??= ""; if (string.Equals(_text, value, StringComparison.Ordinal)) return; _text = value; _parsed = false; SetLayoutDirty(); }
    }

    /// <summary>Name of the font asset, resolved through the runtime's <see cref="FontLibrary"/>.</summary>
    public string FontName
    {
        get => _fontName;
        set { if (_fontName == value) return; _fontName = value ?? ""; _font = null; SetAllDirty(); }
    }

    public float FontSize
    {
        get => _fontSize;
        set { value = MathF.Max(0f, value); if (_fontSize == value) return; _fontSize = value; _parsed = false; SetLayoutDirty(); }
    }

    public TextAnchor Alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; SetVerticesDirty(); } }
    public bool WordWrap { get => _wordWrap; set { if (_wordWrap == value) return; _wordWrap = value; SetLayoutDirty(); } }
    public bool RichText { get => _richText; set { if (_richText == value) return; _richText = value; _parsed = false; SetLayoutDirty(); } }
    public bool Bold { get => _bold; set { if (_bold == value) return; _bold = value; _parsed = false; SetLayoutDirty(); } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; SetLayoutDirty(); } }

    public override Color Color
    {
        get => base.Color;
        set { if (base.Color == value) return; base.Color = value; _parsed = false; }
    }

    public IFontMetrics Font
    {
        get
        {
            FontLibrary lib = FontLibrary.For(Runtime);
            if (_font is null || _fontVersion != lib.Version)
            {
                _font = lib.Resolve(_fontName);
                _fontVersion = lib.Version;
            }
            return _font;
        }
    }

    public override Texture2D? MainTexture => Font.Atlas ?? Material.MainTexture;

    /// <summary>The text without tags.</summary>
    public string PlainText { get { Parse(); return new string(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_plain)); } }

    public IReadOnlyList<TextRun> Runs { get { Parse(); return _runs; } }

    /// <summary>The glyphs of the last build.</summary>
    public IReadOnlyList<TextGlyph> Glyphs => _glyphs;

    public int LineCount => _lines.Count;

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            Parse();
            float best = 0, pen = 0;
            IFontMetrics font = Font;
            for (int i = 0; i < _plain.Count; i++)
            {
                if (_plain[i] == '\n') { best = MathF.Max(best, pen); pen = 0; continue; }
                pen += Advance(font, i);
            }
            return MathF.Max(best, pen);
        }
    }

    /// <summary>Height of the laid-out text at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            Parse();
            BreakLines(RectTransform.Rect.Width);
            return TotalHeight(Font);
        }
    }

    protected override bool NeedsRebuild() => _font is not null && _fontVersion != FontLibrary.For(Runtime).Version;

    protected override void OnPopulateMesh(UIVertexStream stream, Rect rect)
    {
        Parse();
        IFontMetrics font = Font;
        BreakLines(rect.Width);
        _glyphs.Clear();
        float total = TotalHeight(font);
        int h = (int)_alignment % 3, v = (int)_alignment / 3;
        float top = v switch
        {
            0 => rect.YMax,
            1 => rect.Y + (rect.Height + total) * 0.5f,
            _ => rect.Y + total,
        };
        float y = top;
        for (int li = 0; li < _lines.Count; li++)
        {
            Line line = _lines[li];
            float lineHeight = line.MaxSize * font.LineHeight * _lineSpacing;
            float baseline = y - line.MaxSize * font.Ascent;
            float x = h switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) * 0.5f,
                _ => rect.XMax - line.Width,
            };
            for (int i = line.Start; i < line.End; i++)
            {
                char c = _plain[i];
                Style s = _styles[i];
                GlyphMetrics g = font.GetGlyph(c, s.Bold);
                if (g.Visible)
                {
                    Vector2 min = new Vector2(x, baseline) + g.Offset * s.Size;
                    Vector2 max = min + g.Size * s.Size;
                    Color32 col = s.Color;
                    _glyphs.Add(new TextGlyph(c, min, max, g.UvMin, g.UvMax, s.Size, s.Bold, col));
                    stream.AddQuad(min, max, g.UvMin, g.UvMax, col);
                }
                x += g.Advance * s.Size;
            }
            y -= lineHeight;
        }
    }

    private float Advance(IFontMetrics font, int i)
    {
        Style s = _styles[i];
        return font.GetGlyph(_plain[i], s.Bold).Advance * s.Size;
    }

    private float TotalHeight(IFontMetrics font)
    {
        float total = 0;
        for (int i = 0; i < _lines.Count; i++) total += _lines[i].MaxSize * font.LineHeight * (i == _lines.Count - 1 ? 1f : _lineSpacing);
        return total;
    }

    private void BreakLines(float width)
    {
        _lines.Clear();
        IFontMetrics font = Font;
        int count = _plain.Count;
        int start = 0;
        bool wrap = _wordWrap && width > 0;
        while (start <= count)
        {
            float pen = 0, maxSize = 0;
            int lastSpace = -1;
            int i = start;
            int end = count, next = count + 1;
            for (; i < count; i++)
            {
                char c = _plain[i];
                if (c == '\n') { end = i; next = i + 1; break; }
                float adv = Advance(font, i);
                if (wrap && pen + adv > width + 1e-3f && i > start && c != ' ')
                {
                    if (lastSpace > start) { end = lastSpace; next = lastSpace + 1; }
                    else { end = i; next = i; }
                    break;
                }
                if (c == ' ') lastSpace = i;
                pen += adv;
            }
            if (i >= count) { end = count; next = count + 1; }
            float w = 0;
            for (int k = start; k < end; k++) { w += Advance(font, k); maxSize = MathF.Max(maxSize, _styles[k].Size); }
            if (end > start && _plain[end - 1] == ' ') w -= Advance(font, end - 1); // a trailing space does not count for alignment
            if (maxSize <= 0) maxSize = _fontSize;
            _lines.Add(new Line(start, end, MathF.Max(0, w), maxSize));
            start = next;
        }
    }

    private void Parse()
    {
        if (_parsed) return;
        _parsed = true;
        _plain.Clear();
        _styles.Clear();
        _runs.Clear();
        _colorStack.Clear();
        _sizeStack.Clear();
        int boldDepth = 0;
        string t = _text;
        for (int i = 0; i < t.Length; i++)
        {
            if (_richText && t[i] == '<')
            {
                int close = t.IndexOf('>', i + 1);
                if (close > i && TryTag(t.AsSpan(i + 1, close - i - 1), ref boldDepth))
                {
                    i = close;
                    continue;
                }
            }
            _plain.Add(t[i]);
            bool hasColor = _colorStack.Count > 0;
            Color color = hasColor ? _colorStack[^1] : base.Color;
            if (hasColor) color.A *= base.Color.A;
            _styles.Add(new Style(_bold || boldDepth > 0, color, _sizeStack.Count > 0 ? _sizeStack[^1] : _fontSize, hasColor));
        }
        for (int i = 0; i < _styles.Count;)
        {
            int j = i + 1;
            while (j < _styles.Count && _styles[j] == _styles[i]) j++;
            Style s = _styles[i];
            _runs.Add(new TextRun(i, j - i, s.Bold, s.Color, s.Size));
            i = j;
        }
    }

    private bool TryTag(ReadOnlySpan<char> tag, ref int boldDepth)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { boldDepth++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (boldDepth > 0) boldDepth--; return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (_colorStack.Count > 0) _colorStack.RemoveAt(_colorStack.Count - 1); return true; }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { if (_sizeStack.Count > 0) _sizeStack.RemoveAt(_sizeStack.Count - 1); return true; }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            ReadOnlySpan<char> value = Unquote(tag[6..]);
            if (!TryParseColor(value, out Color c)) return false;
            _colorStack.Add(c);
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            ReadOnlySpan<char> value = Unquote(tag[5..]);
            bool percent = value.EndsWith("%");
            if (percent) value = value[..^1];
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || size < 0) return false;
            _sizeStack.Add(percent ? _fontSize * size / 100f : size);
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s) =>
        s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0] ? s[1..^1] : s;

    private static bool TryParseColor(ReadOnlySpan<char> s, out Color c)
    {
        c = default;
        if (s.Length > 0 && s[0] == '#')
        {
            s = s[1..];
            if (s.Length != 6 && s.Length != 8) return false;
            if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
            if (s.Length == 6) v = (v << 8) | 0xFF;
            c = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        Color? named = s switch
        {
            _ when s.Equals("white", StringComparison.OrdinalIgnoreCase) => Color.White,
            _ when s.Equals("black", StringComparison.OrdinalIgnoreCase) => Color.Black,
            _ when s.Equals("red", StringComparison.OrdinalIgnoreCase) => Color.Red,
            _ when s.Equals("green", StringComparison.OrdinalIgnoreCase) => Color.Green,
            _ when s.Equals("blue", StringComparison.OrdinalIgnoreCase) => Color.Blue,
            _ when s.Equals("yellow", StringComparison.OrdinalIgnoreCase) => Color.Yellow,
            _ when s.Equals("grey", StringComparison.OrdinalIgnoreCase) || s.Equals("gray", StringComparison.OrdinalIgnoreCase) => Color.Gray,
            _ when s.Equals("orange", StringComparison.OrdinalIgnoreCase) => new Color(1f, 0.65f, 0f),
            _ => null,
        };
        if (named is null) return false;
        c = named.Value;
        return true;
    }
}
