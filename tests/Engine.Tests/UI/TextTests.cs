/*
 * Checks how a text label turns its string into styled runs, wrapped lines, glyph quads and a
 * preferred width, and how it finds its font by name. Each test sets up one label of a known size
 * through UiFixture, so widths can be worked out from the glyph advance times the font size. Where
 * glyphs or widths are read, a frame is run first to let the label lay itself out.
 */
using System.Numerics;
using Ropefall.Engine.UI;

namespace Ropefall.Engine.Tests.UI;

public class TextTests
{
    [Fact]
    public void Tags_become_runs_and_unknown_tags_stay_as_text()
    {
        using var ui = new UiFixture();
        TextLabel label = ui.Add<TextLabel>("label", Vector2.Zero, new Vector2(400, 100));
        label.FontSize = 20;
        // Closing a tag returns to the style around it, so "d" is both red and size 40. The
        // unknown tag joins the last run as plain characters: "<i>e" starts at index 4 of the
        // plain text and has length 4.
        label.Text = "a<b>b</b><color=#FF0000>c<size=40>d</size></color><i>e";

        Assert.Equal("abcd<i>e", label.PlainText);
        IReadOnlyList<TextRun> runs = label.Runs;
        Assert.Equal(5, runs.Count);
        Assert.True(runs[1].Bold);
        Assert.Equal(Color.Red, runs[2].Color);
        Assert.Equal(40f, runs[3].Size);
        Assert.Equal(Color.Red, runs[3].Color);
        Assert.Equal(new TextRun(4, 4, false, Color.White, 20f), runs[4]);
    }

    [Fact]
    public void Words_wrap_at_spaces_and_lines_align()
    {
        using var ui = new UiFixture();
        TextLabel label = ui.Add<TextLabel>("label", Vector2.Zero, new Vector2(60, 100)); // ten glyphs of 6 units per line
        label.FontSize = 10;
        label.Alignment = TextAnchor.UpperRight;
        label.Text = "hello world";
        ui.Host.Step();

        Assert.Equal(2, label.LineCount);
        Assert.Equal(10, label.Glyphs.Count); // the space has no quad
        // Ten visible glyphs at six mesh entries for each quad.
        Assert.Equal(60, label.Mesh.Count);
        TextGlyph firstOfSecondLine = label.Glyphs[5];
        Assert.Equal('w', firstOfSecondLine.Char);
        Assert.Equal(0f, firstOfSecondLine.Min.X - 0.5f, 3);   // right-aligned: 30 − 5 × 6 = 0, plus the glyph's offset
        Assert.True(firstOfSecondLine.Min.Y < label.Glyphs[0].Min.Y);
        // The preferred width ignores wrapping and counts the space: 11 characters × 6 units = 66.
        Assert.Equal(66f, label.PreferredWidth, 3);
    }

    [Fact]
    public void A_registered_font_is_used_and_an_unknown_name_falls_back()
    {
        using var ui = new UiFixture();
        TextLabel label = ui.Add<TextLabel>("label", Vector2.Zero, new Vector2(400, 100));
        label.FontName = "Rounded";
        Assert.Same(MonospaceFont.Instance, label.Font);

        var wide = new WideFont();
        // The label has already fallen back once under this name, so registering the font later
        // must still take effect.
        FontLibrary.For(ui.Host.Runtime).Register("Rounded", wide);
        label.FontSize = 10;
        label.Text = "ab";
        ui.Host.Step();

        Assert.Same(wide, label.Font);
        Assert.Equal(20f, label.PreferredWidth, 3);
    }

    /// <summary>
    /// An advance of 1 makes each character as wide as the font size, so "ab" at size 10 measures
    /// 20.
    /// </summary>
    private sealed class WideFont : IFontMetrics
    {
        public string Name => "Wide";
        public float LineHeight => 1f;
        public float Ascent => 1f;
        public Texture2D? Atlas => null;
        public GlyphMetrics GetGlyph(char c, bool bold) => new() { Advance = 1f, Size = Vector2.One, Visible = true };
    }
}
