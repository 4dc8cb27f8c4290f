using Raylib_cs;

namespace Ropefall.Engine.Desktop.Tests.Support;

/// <summary>Pixel checks on screenshots loaded with Raylib.</summary>
public static class Pixels
{
    public static void AssertNear(Image img, int x, int y, int r, int g, int b, int tolerance)
    {
        Raylib_cs.Color c = Raylib.GetImageColor(img, x, y);
        Assert.True(Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance,
            $"At ({x}, {y}) expected about {r},{g},{b}, got {c.R},{c.G},{c.B}.");
    }

    /// <summary>How many pixels of the box [x0, x1) × [y0, y1) match.</summary>
    public static int Count(Image img, int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(Raylib.GetImageColor(img, x, y))) n++;
        return n;
    }

    /// <summary>R + G + B at one pixel: a quick measure of brightness.</summary>
    public static int Sum(Image img, int x, int y)
    {
        Raylib_cs.Color c = Raylib.GetImageColor(img, x, y);
        return c.R + c.G + c.B;
    }
}
