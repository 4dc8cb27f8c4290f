namespace Ropefall.Engine.Desktop.UI;

/// <summary>
/// The interface shader. Positions arrive in clip space; each vertex names one of four texture
/// slots (or none, for plain colour) and a mode: 1 draws a distance-field glyph whose edge is
/// smoothed over one screen pixel (fwidth), so text is crisp at every size without multisampling;
/// 2 also draws an outline of a colour and a width in screen pixels around it, from the same
/// sample — one quad per glyph where offset copies would draw five. Images (mode 0) are drawn by
/// <see cref="PlainFragment"/> instead, with the same vertex shader.
/// </summary>
internal static class UiShaders
{
    public const string Vertex = """
        #version 330
        in vec4 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        // Fixed places, so the plain program reads the same vertex buffers as this one.
        layout(location = 8) in vec2 vertexExtra;
        layout(location = 9) in vec4 vertexOutline;
        layout(location = 10) in float vertexOutlinePixels;
        out vec2 uv;
        out vec4 tint;
        flat out vec2 extra;
        flat out vec4 outlineColor;
        flat out float outlinePixels;
        void main()
        {
            uv = vertexTexCoord;
            tint = vertexColor;
            extra = vertexExtra;
            outlineColor = vertexOutline;
            outlinePixels = vertexOutlinePixels;
            gl_Position = vertexPosition;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        flat in vec2 extra;
        flat in vec4 outlineColor;
        flat in float outlinePixels;
        uniform sampler2D tex0;
        uniform sampler2D tex1;
        uniform sampler2D tex2;
        uniform sampler2D tex3;
        out vec4 finalColor;
        void main()
        {
            vec4 t = vec4(1.0);
            if (extra.x > 2.5) t = texture(tex3, uv);
            else if (extra.x > 1.5) t = texture(tex2, uv);
            else if (extra.x > 0.5) t = texture(tex1, uv);
            else if (extra.x > -0.5) t = texture(tex0, uv);
            float w = max(fwidth(t.a), 1e-4);
            if (extra.y > 1.5)
            {
                // The glyph over its outline: coverage of the edge, and of the edge grown by the width.
                float fill = clamp((t.a - 0.5) / w + 0.5, 0.0, 1.0) * tint.a;
                float edge = clamp((t.a - 0.5) / w + outlinePixels + 0.5, 0.0, 1.0) * outlineColor.a * tint.a;
                float a = fill + edge * (1.0 - fill);
                vec3 rgb = (tint.rgb * fill + outlineColor.rgb * edge * (1.0 - fill)) / max(a, 1e-4);
                finalColor = vec4(rgb, a);
                if (finalColor.a <= 0.0) discard;
                return;
            }
            if (extra.y > 0.5) t = vec4(1.0, 1.0, 1.0, clamp((t.a - 0.5) / w + 0.5, 0.0, 1.0));
            finalColor = t * tint;
            if (finalColor.a <= 0.0) discard;
        }
        """;

    /// <summary>
    /// Images: one texture slot, one sample, no branch. The software rasteriser runs every branch
    /// of <see cref="Fragment"/> for every pixel, four samples and the edge maths included; this
    /// gives the same colours (an untextured vertex, slot −1, takes white) at a fraction of the fill time.
    /// </summary>
    public const string PlainFragment = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        flat in vec2 extra;
        uniform sampler2D tex0;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(tex0, uv);
            finalColor = (extra.x < -0.5 ? vec4(1.0) : t) * tint;
            if (finalColor.a <= 0.0) discard;
        }
        """;
}
