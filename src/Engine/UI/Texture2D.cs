using System.Numerics;

namespace Ropefall.Engine.UI;

public enum FilterMode { Point, Bilinear }

public enum TextureWrapMode { Clamp, Repeat }

/// <summary>
/// RGBA pixels in memory, row 0 at the bottom. Made at run time (<see cref="Texture2D(int,int)"/>,
/// <see cref="SetPixel"/>, <see cref="Apply"/>) or decoded from PNG bytes by the decoder the
/// platform registers in <see cref="PngDecoder"/>. The drawing side uploads it when
/// <see cref="Version"/> moves and may keep its handle in <see cref="NativeHandle"/>.
/// </summary>
public sealed class Texture2D
{
    /// <summary>Decodes PNG bytes into width, height and bottom-up RGBA pixels; set by the platform.</summary>
    public static Func<ReadOnlyMemory<byte>, (int Width, int Height, Color32[] Pixels)?>? PngDecoder { get; set; }

    private Color32[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}×{height} must be positive.");
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    public string Name { get; set; } = "";
    public int Width { get; private set; }
    public int Height { get; private set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped by <see cref="Apply"/> and loading: the drawing side re-uploads when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>The drawing side's handle for this texture; the engine never reads it.</summary>
    public object? NativeHandle { get; set; }

    public Vector2 TexelSize => new(1f / Width, 1f / Height);

    /// <summary>The pixels, bottom row first. Call <see cref="Apply"/> after writing.</summary>
    public Span<Color32> Pixels => _pixels;

    public Color32 GetPixel(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color32 color) => _pixels[Index(x, y)] = color;

    public void SetPixels(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"Expected {_pixels.Length} pixels, got {pixels.Length}.", nameof(pixels));
        pixels.CopyTo(_pixels);
    }

    public void Fill(Color32 color) => Array.Fill(_pixels, color);

    /// <summary>Marks the pixels changed for the drawing side.</summary>
    public void Apply() => Version++;

    /// <summary>Replaces size and pixels from PNG bytes; false (texture unchanged) without a decoder or on bad data.</summary>
    public bool LoadImage(ReadOnlyMemory<byte> png)
    {
        var decoder = PngDecoder;
        if (decoder is null) return false;
        (int Width, int Height, Color32[] Pixels)? result;
        try { result = decoder(png); }
        catch (Exception) { return false; }
        if (result is not { } r || r.Width <= 0 || r.Height <= 0 || r.Pixels.Length != r.Width * r.Height) return false;
        Width = r.Width;
        Height = r.Height;
        _pixels = r.Pixels;
        Version++;
        return true;
    }

    /// <summary>A texture from PNG bytes, or null without a decoder or on bad data.</summary>
    public static Texture2D? FromPng(ReadOnlyMemory<byte> png, string name = "")
    {
        var t = new Texture2D(1, 1) { Name = name };
        return t.LoadImage(png) ? t : null;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width}×{Height}.");
        return y * Width + x;
    }
}

/// <summary>
/// A picture cut from a texture: its rectangle in texture pixels, pivot (normalised in the
/// rectangle), borders for nine-slicing (left, bottom, right, top, in pixels) and pixels per unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>A sprite over the whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture2D texture, Vector4 border = default, float pixelsPerUnit = 100f) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border) { Name = texture.Name };

    public string Name { get; set; } = "";
    public Texture2D Texture { get; }

    /// <summary>Rectangle inside the (atlas) texture, in pixels from the bottom-left.</summary>
    public Rect Rect { get; }

    /// <summary>Pivot within <see cref="Rect"/>, 0 to 1.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Size in pixels (what a native-sized image shows at the reference density).</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The rectangle in normalised texture coordinates: (left, bottom, right, top).</summary>
    public Vector4 OuterUv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>The inner (border-free) rectangle in normalised texture coordinates.</summary>
    public Vector4 InnerUv => new((Rect.X + Border.X) / Texture.Width, (Rect.Y + Border.Y) / Texture.Height,
        (Rect.XMax - Border.Z) / Texture.Width, (Rect.YMax - Border.W) / Texture.Height);
}
