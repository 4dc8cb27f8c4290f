/*
 * Turns a material's stencil and colour-mask properties into direct GL state calls. Clear empties
 * the buffer, then Apply and Reset bracket a material's draws, all on the thread whose GL context
 * is current. Apply and Reset both ask Uses whether there is anything to do, so a plain material
 * costs no GL call. A missing library or entry point caught in Clear or Apply sets a shared flag
 * that turns all three into no-ops.
 */
using System.Runtime.InteropServices;
using Ropefall.Engine.UI;

namespace Ropefall.Engine.Desktop.UI;

/// <summary>
/// The stencil and colour-mask state a material asks for through "_Stencil", "_StencilComp",
/// "_StencilOp", "_StencilReadMask", "_StencilWriteMask" and "_ColorMask" (the usual numbering:
/// comparisons 0 off … 8 always, operations 0 keep … 7 decrement-wrap, colour mask 15 = RGBA).
/// raylib does not wrap these calls, so they go to the GL library raylib itself drew through.
/// </summary>
internal static class UiStencil
{
    private const string Gl = "libGL.so.1";
    private const int GlStencilTest = 0x0B90, GlStencilBufferBit = 0x0400;
    /// <summary>
    /// Indexed by "_StencilComp": 3 gives 0x0202 (equal), while 0 and 8 both give 0x0207 (always).
    /// </summary>
    private static readonly int[] Comparisons = [0x0207, 0x0200, 0x0201, 0x0202, 0x0203, 0x0204, 0x0205, 0x0206, 0x0207];
    private static readonly int[] Operations = [0x1E00, 0, 0x1E01, 0x1E02, 0x1E03, 0x150A, 0x8507, 0x8508];
    /// <summary>
    /// Never set back to false, so the failure is logged once rather than on each draw.
    /// </summary>
    private static bool _unavailable;

    [DllImport(Gl)] private static extern void glEnable(int cap);
    [DllImport(Gl)] private static extern void glDisable(int cap);
    [DllImport(Gl)] private static extern void glStencilFunc(int func, int reference, uint mask);
    [DllImport(Gl)] private static extern void glStencilOp(int fail, int zfail, int zpass);
    [DllImport(Gl)] private static extern void glStencilMask(uint mask);
    [DllImport(Gl)] private static extern void glColorMask(byte r, byte g, byte b, byte a);
    [DllImport(Gl)] private static extern void glClearStencil(int s);
    [DllImport(Gl)] private static extern void glClear(int mask);

    /// <summary>
    /// Comparisons 0 and 8 pass every pixel, so alone they need no stencil state. An absent
    /// "_ColorMask" counts as 15.
    /// </summary>
    public static bool Uses(Material m) =>
        m.GetInt("_StencilComp") is > 0 and < 8 || (m.HasProperty("_StencilOp") && m.GetInt("_StencilOp") != 0)
        || (m.HasProperty("_ColorMask") && m.GetInt("_ColorMask") != 15);

    /// <summary>Empties the stencil buffer before the first masked draw of a frame.</summary>
    public static void Clear()
    {
        if (_unavailable) return;
        // glClear obeys the stencil write mask, so the mask is opened first.
        try { glStencilMask(0xFF); glClearStencil(0); glClear(GlStencilBufferBit); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { Unavailable(ex); }
    }

    public static void Apply(Material m)
    {
        if (_unavailable || !Uses(m)) return;
        try
        {
            int comp = Math.Clamp(m.GetInt("_StencilComp"), 0, 8);
            // Clamping keeps the table index in range: 9 becomes 7, −1 becomes 0.
            int op = Math.Clamp(m.GetInt("_StencilOp"), 0, 7);
            uint read = m.HasProperty("_StencilReadMask") ? (uint)m.GetInt("_StencilReadMask") : 0xFF;
            uint write = m.HasProperty("_StencilWriteMask") ? (uint)m.GetInt("_StencilWriteMask") : 0xFF;
            int colorMask = m.HasProperty("_ColorMask") ? m.GetInt("_ColorMask") : 15;
            glEnable(GlStencilTest);
            glStencilFunc(Comparisons[comp], m.GetInt("_Stencil"), read);
            // Pixels failing the stencil or depth test leave the buffer unchanged; only passing
            // ones apply the operation.
            glStencilOp(0x1E00, 0x1E00, Operations[op]);
            glStencilMask(write);
            // Bits: 8 red, 4 green, 2 blue, 1 alpha.
            glColorMask((byte)((colorMask >> 3) & 1), (byte)((colorMask >> 2) & 1), (byte)((colorMask >> 1) & 1), (byte)(colorMask & 1));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { Unavailable(ex); }
    }

    /// <summary>
    /// Pass the material given to Apply, with its properties unchanged, or Uses may answer
    /// differently and leave the state set.
    /// </summary>
    public static void Reset(Material m)
    {
        if (_unavailable || !Uses(m)) return;
        glDisable(GlStencilTest);
        glStencilMask(0xFF);
        glColorMask(1, 1, 1, 1);
    }

    private static void Unavailable(Exception ex)
    {
        _unavailable = true;
        Logging.Log.Error($"Interface stencil masks are off: the GL library could not be reached ({ex.Message}).");
    }
}
