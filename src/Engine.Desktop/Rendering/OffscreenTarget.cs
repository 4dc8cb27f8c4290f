using Raylib_cs;

namespace Ropefall.Engine.Desktop.Rendering;

/// <summary>
/// A framebuffer of a colour texture and a depth buffer, drawn into between <see cref="Begin"/>
/// and <see cref="End"/>; End goes back to whichever target the frame was drawing into (the
/// screen or a post-processing target), which raylib's own texture mode would not.
/// </summary>
internal sealed class OffscreenTarget : IDisposable
{
    // rlgl's RL_ATTACHMENT_RENDERBUFFER, which the binding's enum lacks.
    private const FramebufferAttachTextureType RenderBufferAttachment = (FramebufferAttachTextureType)200;

    private readonly string _purpose;
    private uint _target;

    public OffscreenTarget(string purpose) => _purpose = purpose;

    public uint Framebuffer { get; private set; }
    public uint Color { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool Ready => Framebuffer != 0;

    /// <summary>The colour as a raylib texture, for drawing it or binding it to a shader.</summary>
    public Texture2D Texture => new() { Id = Color, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Directs drawing here (made or remade at this size), remembering the frame's own target; false if it cannot be made.</summary>
    public unsafe bool Begin(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        _target = Rlgl.GetActiveFramebuffer();
        if (width != Width || height != Height || Framebuffer == 0)
        {
            Release();
            uint fbo = Rlgl.LoadFramebuffer();
            if (fbo == 0) return false;
            Rlgl.EnableFramebuffer(fbo);
            uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            uint depth = Rlgl.LoadTextureDepth(width, height, true);
            Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, RenderBufferAttachment, 0);
            Framebuffer = fbo; Color = color;
            if (!Rlgl.FramebufferComplete(fbo))
            {
                Restore();
                Release();
                Logging.Log.Warning($"The {width}×{height} {_purpose} could not be made; the scene is drawn without it.");
                return false;
            }
            Width = width; Height = height;
            Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
        }
        Rlgl.EnableFramebuffer(Framebuffer);
        Rlgl.Viewport(0, 0, width, height);
        return true;
    }

    /// <summary>Back to the frame's target.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Restore();
    }

    private void Restore()
    {
        if (_target == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(_target);
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
    }

    private void Release()
    {
        if (Framebuffer == 0) return;
        // rlgl unloads the attached depth buffer with the framebuffer, not the colour texture.
        Rlgl.UnloadFramebuffer(Framebuffer);
        Rlgl.UnloadTexture(Color);
        Framebuffer = Color = 0;
        Width = Height = 0;
    }

    public void Dispose() => Release();
}
