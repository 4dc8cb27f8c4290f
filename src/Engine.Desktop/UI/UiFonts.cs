using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Image = Raylib_cs.Image;
using Ropefall.Engine.Logging;
using Ropefall.Engine.UI;
using EngineTexture = Ropefall.Engine.UI.Texture2D;

namespace Ropefall.Engine.Desktop.UI;

/// <summary>
/// A font for interface text: regular and bold glyphs of one family packed into a single atlas,
/// with metrics per em. Normally a signed distance field (crisp at every size from one atlas;
/// the shader draws the edge); without any font file it is raylib's built-in bitmap font.
/// </summary>
public sealed class UiFont : IFontMetrics
{
    private readonly GlyphMetrics[] _regular, _bold;
    private readonly Dictionary<char, int> _index;
    private readonly int _fallback;

    internal UiFont(string name, EngineTexture atlas, bool sdf, float lineHeight, float ascent,
        GlyphMetrics[] regular, GlyphMetrics[] bold, Dictionary<char, int> index)
    {
        Name = name;
        Atlas = atlas;
        IsDistanceField = sdf;
        LineHeight = lineHeight;
        Ascent = ascent;
        _regular = regular;
        _bold = bold;
        _index = index;
        _fallback = index.TryGetValue('?', out int q) ? q : 0;
    }

    public string Name { get; }
    public float LineHeight { get; }
    public float Ascent { get; }
    public EngineTexture Atlas { get; }

    internal ReadOnlySpan<GlyphMetrics> Regular => _regular;
    internal ReadOnlySpan<GlyphMetrics> Bold => _bold;
    internal IReadOnlyDictionary<char, int> Index => _index;
    public bool IsDistanceField { get; }
    EngineTexture? IFontMetrics.Atlas => Atlas;

    public GlyphMetrics GetGlyph(char c, bool bold)
    {
        if (!_index.TryGetValue(c, out int i)) i = _fallback;
        GlyphMetrics g = (bold ? _bold : _regular)[i];
        if (char.IsWhiteSpace(c)) g.Visible = false;
        return g;
    }
}

/// <summary>One face of a family shown as a font of its own ("NotoSans-Bold" draws everything bold).</summary>
internal sealed class UiFontFace(string name, UiFont family, bool bold) : IFontMetrics
{
    public string Name { get; } = name;
    public UiFont Family { get; } = family;
    public float LineHeight => Family.LineHeight;
    public float Ascent => Family.Ascent;
    public EngineTexture? Atlas => Family.Atlas;
    public GlyphMetrics GetGlyph(char c, bool b) => Family.GetGlyph(c, bold || b);
}

/// <summary>A family's font as loaded from its files, before it is registered.</summary>
public sealed record LoadedFontFamily(string Family, string? Regular, string? Bold, UiFont Font);

/// <summary>Builds interface fonts from TTF files through raylib and registers them in a runtime's font library.</summary>
public static class UiFonts
{
    /// <summary>Pixel size the distance fields are made at; they stay sharp well above and below it.</summary>
    public const int SdfSize = 48;

    /// <summary>
    /// Registers every family in <c>Fonts/</c> under its name ("NotoSans"), each face under its
    /// file name ("NotoSans-Regular", "NotoSans-Bold"), and makes the first family the default.
    /// Without font files raylib's built-in font becomes the default.
    /// </summary>
    public static void RegisterAll(FontLibrary library, string contentRoot) =>
        RegisterDefaults(library, DefaultFolder(contentRoot), LoadFolder(DefaultFolder(contentRoot), UiFontCache.DefaultFolder()));

    /// <summary>The folder of the interface's own fonts.</summary>
    public static string DefaultFolder(string contentRoot) => Path.Combine(contentRoot, "Fonts");

    /// <summary><see cref="RegisterAll"/> with the families already loaded (see <see cref="UiFontLoad"/>).</summary>
    internal static void RegisterDefaults(FontLibrary library, string dir, IReadOnlyList<LoadedFontFamily> families)
    {
        if (Register(library, families, makeDefault: true) == 0)
        {
            Log.Warning($"No interface fonts were found in {dir}; text uses the built-in font.");
            if (LoadBuiltin() is { } builtin) library.Default = builtin;
        }
    }

    /// <summary>
    /// Registers the families of the TrueType and OpenType files in <paramref name="dir"/> (a
    /// feature's own fonts, loaded only when it runs); the first becomes the default only when
    /// <paramref name="makeDefault"/>. Returns how many families were registered.
    /// </summary>
    public static int RegisterFolder(FontLibrary library, string dir, bool makeDefault = false) =>
        Register(library, LoadFolder(dir, UiFontCache.DefaultFolder()), makeDefault);

    /// <summary>
    /// Rasterises the families of a folder without registering them (or reads them from
    /// <paramref name="cacheFolder"/>, see <see cref="UiFontCache"/>). It touches no GL and no
    /// runtime, so it may run on a worker thread while the window opens.
    /// </summary>
    public static IReadOnlyList<LoadedFontFamily> LoadFolder(string dir, string? cacheFolder = null)
    {
        string[] files = Directory.Exists(dir) ? [.. Directory.GetFiles(dir, "*.ttf"), .. Directory.GetFiles(dir, "*.otf")] : [];
        Array.Sort(files, StringComparer.Ordinal);
        var families = new SortedDictionary<string, (string? Regular, string? Bold)>(StringComparer.Ordinal);
        foreach (string f in files)
        {
            string stem = Path.GetFileNameWithoutExtension(f);
            int dash = stem.LastIndexOf('-');
            string family = dash > 0 ? stem[..dash] : stem;
            string style = dash > 0 ? stem[(dash + 1)..] : "Regular";
            families.TryGetValue(family, out var pair);
            if (style.Equals("Bold", StringComparison.OrdinalIgnoreCase)) pair.Bold = f;
            else if (pair.Regular is null || style.Equals("Regular", StringComparison.OrdinalIgnoreCase)) pair.Regular = f;
            families[family] = pair;
        }
        var loaded = new List<LoadedFontFamily>(families.Count);
        foreach ((string family, (string? regular, string? bold)) in families)
            if (LoadSdf(family, regular ?? bold!, bold, cacheFolder) is { } font) loaded.Add(new LoadedFontFamily(family, regular, bold, font));
        return loaded;
    }

    /// <summary>Registers loaded families and their faces; returns how many there were.</summary>
    public static int Register(FontLibrary library, IReadOnlyList<LoadedFontFamily> families, bool makeDefault = false)
    {
        for (int i = 0; i < families.Count; i++)
        {
            (string family, string? regular, string? bold, UiFont font) = families[i];
            library.Register(family, font);
            if (regular is not null) library.Register(Path.GetFileNameWithoutExtension(regular), new UiFontFace(Path.GetFileNameWithoutExtension(regular), font, false));
            if (bold is not null) library.Register(Path.GetFileNameWithoutExtension(bold), new UiFontFace(Path.GetFileNameWithoutExtension(bold), font, true));
            if (makeDefault && i == 0) library.Default = font;
        }
        return families.Count;
    }

    /// <summary>Characters every font carries: printable ASCII and Latin-1, and a few typographic marks.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605]);
        return [.. list];
    }

    /// <summary>
    /// A family's distance-field font; the regular file is used for bold too when there is no bold one.
    /// With <paramref name="cacheFolder"/>, a font made before from the same files is read back from there.
    /// </summary>
    public static unsafe UiFont? LoadSdf(string name, string regularPath, string? boldPath, string? cacheFolder = null)
    {
        byte[] regular, bold;
        try
        {
            regular = File.ReadAllBytes(regularPath);
            bold = boldPath is null ? regular : File.ReadAllBytes(boldPath);
        }
        catch (IOException ex)
        {
            Log.Warning($"Font '{name}' could not be read: {ex.Message}");
            return null;
        }
        if (!TtfVerticalMetrics.TryRead(regular, out TtfVerticalMetrics vm))
        {
            Log.Warning($"Font '{name}' ({regularPath}) is not a TrueType font this build can read.");
            return null;
        }
        int[] cps = Codepoints();
        string? cached = cacheFolder is null ? null : UiFontCache.PathFor(cacheFolder, name, regular, bold, cps, SdfSize);
        if (cached is not null && UiFontCache.TryRead(cached, name) is { } known) return known;
        UiFont? made = Rasterise(name, regular, bold, vm, cps);
        if (made is not null && cached is not null) UiFontCache.TryWrite(cached, made);
        return made;
    }

    private static unsafe UiFont? Rasterise(string name, byte[] regular, byte[] bold, TtfVerticalMetrics vm, int[] cps)
    {
        int n = cps.Length;
        using SdfGlyphRaster glyphs = SdfGlyphRaster.Make([regular, bold], cps, SdfSize);
        if (!glyphs.Complete)
        {
            Log.Warning($"Font '{name}' could not be rasterised.");
            return null;
        }
        var all = (GlyphInfo*)NativeMemory.Alloc((nuint)(2 * n), (nuint)sizeof(GlyphInfo));
        try
        {
            glyphs.CopyTo(all);
            Rectangle* recs = null;
            Image atlas = Raylib.GenImageFontAtlas(all, &recs, 2 * n, SdfSize, 2, 1);
            try
            {
                // raylib sizes a font by ascent minus descent; the interface sizes by the em.
                Raylib.ImageFormat(&atlas, PixelFormat.UncompressedR8G8B8A8);
                float pxPerEm = SdfSize * vm.UnitsPerEm / (float)(vm.Ascent - vm.Descent);
                float ascentPx = MathF.Floor(vm.Ascent * SdfSize / (float)(vm.Ascent - vm.Descent));
                return Build(name, atlas, all, recs, n, cps, pxPerEm, ascentPx, sdf: true,
                    (vm.Ascent - vm.Descent + vm.LineGap) / (float)vm.UnitsPerEm, vm.Ascent / (float)vm.UnitsPerEm);
            }
            finally
            {
                Raylib.MemFree(recs);
                Raylib.UnloadImage(atlas);
            }
        }
        finally
        {
            NativeMemory.Free(all);
        }
    }

    /// <summary>raylib's built-in bitmap font (needs a window); bold is the same glyphs.</summary>
    public static unsafe UiFont? LoadBuiltin()
    {
        Font f = Raylib.GetFontDefault();
        if (f.Texture.Id == 0 || f.GlyphCount <= 0) return null;
        Image img = Raylib.LoadImageFromTexture(f.Texture);
        try
        {
            Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            int n = f.GlyphCount;
            var both = (GlyphInfo*)NativeMemory.Alloc((nuint)(2 * n), (nuint)sizeof(GlyphInfo));
            var recs = (Rectangle*)NativeMemory.Alloc((nuint)(2 * n), (nuint)sizeof(Rectangle));
            var cps = new int[n];
            try
            {
                for (int i = 0; i < n; i++)
                {
                    both[i] = both[n + i] = f.Glyphs[i];
                    recs[i] = recs[n + i] = f.Recs[i];
                    cps[i] = f.Glyphs[i].Value;
                }
                return Build("Built-in", img, both, recs, n, cps, f.BaseSize, f.BaseSize, sdf: false, 1.2f, 1f);
            }
            finally
            {
                NativeMemory.Free(both);
                NativeMemory.Free(recs);
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// The engine-side font from raylib's atlas and glyph data (regular first, then bold).
    /// The atlas must be RGBA already. raylib's glyph offsets are in pixels from the line's top, y down; the interface wants
    /// per-em offsets from the pen on the baseline, y up, and UVs with v up.
    /// </summary>
    private static unsafe UiFont Build(string name, Image atlas, GlyphInfo* glyphs, Rectangle* recs, int n, int[] cps,
        float pxPerEm, float ascentPx, bool sdf, float lineHeight, float ascent)
    {
        int w = atlas.Width, h = atlas.Height;
        var tex = new EngineTexture(w, h) { Name = name + " atlas" };
        var src = new ReadOnlySpan<Color32>(atlas.Data, w * h);
        Span<Color32> dst = tex.Pixels;
        for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w, w).CopyTo(dst.Slice(y * w, w));
        tex.Apply();

        float k = 1f / pxPerEm;
        var regular = new GlyphMetrics[n];
        var bold = new GlyphMetrics[n];
        var index = new Dictionary<char, int>(n);
        for (int face = 0; face < 2; face++)
            for (int i = 0; i < n; i++)
            {
                GlyphInfo g = glyphs[face * n + i];
                Rectangle rec = recs[face * n + i];
                float top = ascentPx - g.OffsetY;
                var m = new GlyphMetrics
                {
                    Advance = g.AdvanceX * k,
                    Offset = new Vector2(g.OffsetX, top - rec.Height) * k,
                    Size = new Vector2(rec.Width, rec.Height) * k,
                    UvMin = new Vector2(rec.X / w, 1f - (rec.Y + rec.Height) / h),
                    UvMax = new Vector2((rec.X + rec.Width) / w, 1f - rec.Y / h),
                    Visible = rec.Width > 0 && rec.Height > 0,
                };
                (face == 0 ? regular : bold)[i] = m;
                if (face == 0 && cps[i] is >= 0 and <= char.MaxValue) index.TryAdd((char)cps[i], i);
            }
        return new UiFont(name, tex, sdf, lineHeight, ascent, regular, bold, index);
    }
}

/// <summary>The few numbers of a TrueType file's head and hhea tables that layout needs.</summary>
public readonly record struct TtfVerticalMetrics(int UnitsPerEm, int Ascent, int Descent, int LineGap)
{
    public static bool TryRead(ReadOnlySpan<byte> ttf, out TtfVerticalMetrics metrics)
    {
        metrics = default;
        if (ttf.Length < 12) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
        int upem = 0, asc = 0, desc = 0, gap = 0;
        bool head = false, hhea = false;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > ttf.Length) return false;
            ReadOnlySpan<byte> tag = ttf.Slice(rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf[(rec + 8)..]);
            if (tag.SequenceEqual("head"u8) && offset + 20 <= ttf.Length)
            {
                upem = BinaryPrimitives.ReadUInt16BigEndian(ttf[(offset + 18)..]);
                head = true;
            }
            else if (tag.SequenceEqual("hhea"u8) && offset + 10 <= ttf.Length)
            {
                asc = BinaryPrimitives.ReadInt16BigEndian(ttf[(offset + 4)..]);
                desc = BinaryPrimitives.ReadInt16BigEndian(ttf[(offset + 6)..]);
                gap = BinaryPrimitives.ReadInt16BigEndian(ttf[(offset + 8)..]);
                hhea = true;
            }
        }
        if (!head || !hhea || upem <= 0 || asc - desc <= 0) return false;
        metrics = new TtfVerticalMetrics(upem, asc, desc, gap);
        return true;
    }
}
