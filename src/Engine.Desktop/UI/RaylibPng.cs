using Raylib_cs;
using Image = Raylib_cs.Image;
using Ropefall.Engine.UI;

namespace Ropefall.Engine.Desktop.UI;

/// <summary>PNG decoding for <see cref="Ropefall.Engine.UI.Texture2D.PngDecoder"/> through raylib's image loader (no window needed).</summary>
public static class RaylibPng
{
    public static void Install() => Ropefall.Engine.UI.Texture2D.PngDecoder = Decode;

    /// <summary>Width, height and bottom-up RGBA pixels, or null when the bytes are not an image.</summary>
    public static unsafe (int Width, int Height, Color32[] Pixels)? Decode(ReadOnlyMemory<byte> png)
    {
        if (png.Length < 8) return null;
        Image img;
        fixed (byte* data = png.Span)
        fixed (byte* ext = ".png\0"u8)
            img = Raylib.LoadImageFromMemory((sbyte*)ext, data, png.Length);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        try
        {
            Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            int w = img.Width, h = img.Height;
            var pixels = new Color32[w * h];
            var src = new ReadOnlySpan<Color32>(img.Data, w * h);
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w, w).CopyTo(pixels.AsSpan(y * w, w));
            return (w, h, pixels);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
