using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ropefall.Engine.Desktop.Rendering;

/// <summary>
/// Reads the frame just drawn (the window's back buffer, before it is shown) into a buffer the
/// caller keeps, as BGRA rows from the bottom up, so a recorder allocates nothing per frame.
/// BGRA is the software renderer's own layout: read as RGBA the same frame takes several times longer.
/// </summary>
public static unsafe class FrameReadback
{
    private const uint GlBgra = 0x80E1, GlUnsignedByte = 0x1401, GlPackAlignment = 0x0D05;

    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static extern void ReadPixels(int x, int y, int width, int height, uint format, uint type, void* data);

    [DllImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    private static extern void PixelStore(uint name, int value);

    /// <summary>The drawn size in pixels (the window's framebuffer).</summary>
    public static (int Width, int Height) Size => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>Fills <paramref name="bgra"/> (width × height × 4 bytes) with the bottom-left part of the frame.</summary>
    public static void Read(Span<byte> bgra, int width, int height)
    {
        if (bgra.Length < width * height * 4) throw new ArgumentException("The buffer is smaller than the frame.", nameof(bgra));
        Rlgl.DrawRenderBatchActive();
        PixelStore(GlPackAlignment, 1);
        fixed (byte* p = bgra) ReadPixels(0, 0, width, height, GlBgra, GlUnsignedByte, p);
    }
}
