using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ropefall.Engine.Desktop.Rendering;

/// <summary>
/// An off-screen colour buffer (with the depth its drawing needs) holding what did not change
/// between frames (the background and the meshes at rest), copied to the frame at its start
/// instead of drawn again: on software GL drawing the gradient and the board is shader work per pixel.
/// </summary>
internal sealed class StaticLayer : IDisposable
{
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const uint GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x0100, GlStencilBufferBit = 0x0400, GlNearest = 0x2600;

    // rlgl's RL_ATTACHMENT_RENDERBUFFER, which the binding's enum lacks.
    private const FramebufferAttachTextureType RenderBufferAttachment = (FramebufferAttachTextureType)200;

    // raylib's binding of the blit takes no rectangle; the call goes to the GL library raylib draws through.
    [DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static extern void GlBlit(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    private uint _fbo, _color, _depth;
    private uint _target;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool Ready => _fbo != 0;

    /// <summary>Times the layer was drawn again (for tests and the bench line).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Directs drawing into the layer (made or remade at this size), remembering the frame's own target.</summary>
    public unsafe bool Begin(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        _target = Rlgl.GetActiveFramebuffer();
        if (width != Width || height != Height || _fbo == 0)
        {
            Release();
            _fbo = Rlgl.LoadFramebuffer();
            if (_fbo == 0) return false;
            Rlgl.EnableFramebuffer(_fbo);
            _color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            // A render buffer of the default depth format, so the copy to the screen's depth is a plain blit.
            _depth = Rlgl.LoadTextureDepth(width, height, true);
            Rlgl.FramebufferAttach(_fbo, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, RenderBufferAttachment, 0);
            if (!Rlgl.FramebufferComplete(_fbo))
            {
                Restore();
                Release();
                Logging.Log.Warning($"The {width}×{height} static layer could not be made; the scene is drawn in full each frame.");
                return false;
            }
            Width = width; Height = height;
        }
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearScreenBuffers();
        Rebuilds++;
        return true;
    }

    /// <summary>Back to the frame's target.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Restore();
    }

    /// <summary>
    /// Copies the colour into the frame's current target and empties its depth. The layer's depth
    /// is not copied: llvmpipe blits depth through a shader per pixel (~4× the colour copy), while
    /// drawing the cached meshes' depth again touches only their pixels. Stencil is emptied with
    /// depth: on llvmpipe clearing depth alone (keeping the stencil bits) measured slower.
    /// </summary>
    public void CopyToFrame()
    {
        Rlgl.DrawRenderBatchActive();
        uint target = Rlgl.GetActiveFramebuffer();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _fbo);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, target);
        GlBlit(0, 0, Width, Height, 0, 0, Width, Height, GlColorBufferBit, GlNearest);
        Rlgl.BindFramebuffer(GlReadFramebuffer, target);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, target);
        GlClear(GlDepthBufferBit | GlStencilBufferBit);
    }

    private void Restore()
    {
        if (_target == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(_target);
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
    }

    private void Release()
    {
        if (_fbo == 0) return;
        Rlgl.UnloadFramebuffer(_fbo);
        Rlgl.UnloadTexture(_color);
        _fbo = _color = _depth = 0;
        Width = Height = 0;
    }

    public void Dispose() => Release();
}
