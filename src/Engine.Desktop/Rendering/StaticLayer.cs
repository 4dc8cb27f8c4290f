using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ropefall.Engine.Desktop.Rendering;

/// <summary>
/// An off-screen picture of what did not change between frames (the background and the meshes at
/// rest), copied to the frame at its start instead of drawn again: on software GL drawing the
/// gradient and the board is shader work per pixel.
/// </summary>
internal sealed class StaticLayer : IDisposable
{
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const uint GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x0100, GlStencilBufferBit = 0x0400, GlNearest = 0x2600;

    // raylib's binding of the blit takes no rectangle; the call goes to the GL library raylib draws through.
    [DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static extern void GlBlit(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    private readonly OffscreenTarget _target = new("static layer");

    public int Width => _target.Width;
    public int Height => _target.Height;
    public bool Ready => _target.Ready;
    public Texture2D Texture => _target.Texture;

    /// <summary>Times the layer was drawn again (for tests and the bench line).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Directs drawing into the emptied layer, made or remade at this size.</summary>
    public bool Begin(int width, int height)
    {
        if (!_target.Begin(width, height)) return false;
        Rlgl.ClearScreenBuffers();
        Rebuilds++;
        return true;
    }

    public void End() => _target.End();

    /// <summary>
    /// Copies the colour into the frame's current target and empties its depth. The layer's depth
    /// is not copied: llvmpipe blits depth through a shader per pixel (~4× the colour copy), while
    /// drawing the cached meshes' depth again touches only their pixels.
    /// </summary>
    public void CopyToFrame()
    {
        Rlgl.DrawRenderBatchActive();
        uint frame = Rlgl.GetActiveFramebuffer();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _target.Framebuffer);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, frame);
        GlBlit(0, 0, Width, Height, 0, 0, Width, Height, GlColorBufferBit, GlNearest);
        Rlgl.BindFramebuffer(GlReadFramebuffer, frame);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, frame);
        ClearFrameDepth();
    }

    /// <summary>
    /// Empties the frame's depth (and stencil with it: on llvmpipe clearing depth alone, keeping
    /// the stencil bits, measured slower).
    /// </summary>
    public static void ClearFrameDepth() => GlClear(GlDepthBufferBit | GlStencilBufferBit);

    public void Dispose() => _target.Dispose();
}
