/*
 * Holds what text drawing needs: fonts by name and strings as bytes that raylib can read. Both are
 * filled on first use. Fonts stay until Dispose, while the strings are dropped together once there
 * are too many.
 */
using System.Text;
using Raylib_cs;

namespace Ropefall.Engine.Desktop.Rendering;

/// <summary>TTF fonts from Content/Fonts, rasterised once large and mip-mapped so they stay crisp when drawn small.</summary>
internal sealed class FontCache : IDisposable
{
    public const int BaseSize = 96;
    private readonly string _fontDir;
    private readonly Dictionary<string, Font> _fonts = [];
    private readonly Dictionary<string, byte[]> _utf8 = [];

    public FontCache(string contentRoot) => _fontDir = Path.Combine(contentRoot, "Fonts");

    public unsafe Font Get(string name)
    {
        if (_fonts.TryGetValue(name, out Font f)) return f;
        string path = Path.Combine(_fontDir, name + ".ttf");
        if (File.Exists(path))
        {
            // Null and 0 ask raylib for its default character set.
            f = Raylib.LoadFontEx(path, BaseSize, null, 0);
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        }
        else
        {
            Logging.Log.Warning($"Font '{name}' was not found in {_fontDir}; using the built-in font.");
            f = Raylib.GetFontDefault();
        }
        // The fallback is stored as well, so a missing font is warned about once.
        _fonts[name] = f;
        return f;
    }

    /// <summary>Zero-terminated UTF-8 of a text, kept so drawing the same text again allocates nothing.</summary>
    public byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out byte[]? bytes)) return bytes;
        // Arrays handed out earlier stay valid; only the cache forgets them.
        if (_utf8.Count > 512) _utf8.Clear();
        // The extra byte stays zero and ends the string.
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        _utf8[text] = bytes;
        return bytes;
    }

    public void Dispose()
    {
        Font def = Raylib.GetFontDefault();
        // The built-in font belongs to raylib, so entries that fell back to it are skipped.
        foreach (Font f in _fonts.Values)
            if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
