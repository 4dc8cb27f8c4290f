using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ropefall.Engine.Desktop.UI;

/// <summary>
/// Distance-field glyphs of several faces, made by raylib in slices of the codepoint list on
/// parallel workers. Every glyph is made on its own, so the slices give the same glyphs as one
/// call; making them is the slowest step before the first frame. Owns raylib's glyph data until disposed.
/// </summary>
internal sealed unsafe class SdfGlyphRaster : IDisposable
{
    /// <summary>Slices per face: a few dozen glyphs each, enough work to be worth a worker.</summary>
    private const int SlicesPerFace = 4;

    private readonly GlyphInfo*[] _slices;
    private readonly int[] _sliceCounts;
    private readonly int _faces, _count;

    private SdfGlyphRaster(byte[][] faces, int[] codepoints, int size)
    {
        _faces = faces.Length;
        _count = codepoints.Length;
        _slices = new GlyphInfo*[_faces * SlicesPerFace];
        _sliceCounts = new int[_slices.Length];
        int per = (_count + SlicesPerFace - 1) / SlicesPerFace;
        Parallel.For(0, _slices.Length, job =>
        {
            int start = Math.Min(_count, job % SlicesPerFace * per);
            int length = Math.Min(per, _count - start);
            _sliceCounts[job] = length;
            if (length == 0) return;
            byte[] ttf = faces[job / SlicesPerFace];
            fixed (byte* data = ttf)
            fixed (int* cp = &codepoints[start])
                _slices[job] = Raylib.LoadFontData(data, ttf.Length, size, cp, length, FontType.Sdf);
        });
    }

    /// <summary>Makes the glyphs of <paramref name="codepoints"/> for each face, in that order.</summary>
    public static SdfGlyphRaster Make(byte[][] faces, int[] codepoints, int size) => new(faces, codepoints, size);

    /// <summary>False when raylib could not rasterise a face.</summary>
    public bool Complete
    {
        get
        {
            for (int i = 0; i < _slices.Length; i++)
                if (_sliceCounts[i] > 0 && _slices[i] == null) return false;
            return true;
        }
    }

    /// <summary>Copies every face's glyphs, face after face, into <paramref name="all"/> (faces × codepoints entries).</summary>
    public void CopyTo(GlyphInfo* all)
    {
        int at = 0;
        for (int i = 0; i < _slices.Length; i++)
            for (int g = 0; g < _sliceCounts[i]; g++) all[at++] = _slices[i][g];
    }

    public void Dispose()
    {
        for (int i = 0; i < _slices.Length; i++)
        {
            if (_slices[i] != null) Raylib.UnloadFontData(_slices[i], _sliceCounts[i]);
            _slices[i] = null;
        }
    }
}
