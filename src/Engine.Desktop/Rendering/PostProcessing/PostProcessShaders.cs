/*
 * Supplies GLSL source as constant strings, which PostProcessStack compiles with the shared vertex
 * shader and feeds through uniforms looked up by name, so a uniform renamed here must be renamed
 * there too. The passes form a chain: a fragment shader reads the picture left by the pass before
 * it and writes alpha 1, so it replaces its target instead of blending into it. Occlusion and
 * focus share one depth helper, while motion blur reads raw depth because it rebuilds a clip-space
 * position. Its loop stops at 32 samples and divides by n - 1, so the caller must keep the count
 * within 2 to 32.
 */
namespace Ropefall.Engine.Desktop.Rendering.PostProcessing;

/// <summary>
/// GLSL 330 passes of the built-in effects. All draw one full-screen triangle; texture0 is the
/// picture (uv y up), depthTex the scene's depth buffer. The colour formulas match
/// PostProcessMath on the CPU.
/// </summary>
internal static class PostProcessShaders
{
    /// <summary>Also the vertex shader of custom effects that bring only a fragment shader.</summary>
    public const string FullScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Hands a picture on unchanged when a custom effect fails, so that the next pass, or the
    /// screen, still receives an image. It samples rgb only and sets alpha to 1: the scene picture
    /// may hold other alpha values left by blended drawing, and with alpha blending on those would
    /// let the target's old contents show through. The targets are not cleared between passes, so
    /// this full overwrite is what removes an earlier frame. The vertex colour is ignored.
    /// </summary>
    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
        """;

    // Colour grading and vignette in one pass.
    public const string UberFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 grading;      // brightness, contrast, saturation (as factors), on (0/1)
        uniform vec2 hue;          // cos, sin of the hue shift
        uniform vec3 filterColor;
        uniform vec4 vignetteColor;
        uniform vec4 vignette;     // centre x, centre y, intensity, smoothness
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            if (grading.w > 0.5)
            {
                c *= grading.x;
                c = (c - 0.5) * grading.y + 0.5;
                float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
                c = vec3(luma) + (c - vec3(luma)) * grading.z;
                vec3 k = vec3(0.57735027);
                c = c * hue.x + cross(k, c) * hue.y + k * dot(k, c) * (1.0 - hue.x);
                c = clamp(c * filterColor, 0.0, 1.0);
            }
            if (vignette.z > 0.0)
            {
                float d = distance(fragTexCoord, vignette.xy) * 1.41421356;
                float s = clamp(vignette.w, 0.01, 1.0);
                float x = clamp((d - (1.0 - s)) / s, 0.0, 1.0);
                float amount = clamp(vignette.z, 0.0, 1.0) * x * x * (3.0 - 2.0 * x);
                c = mix(c, vignetteColor.rgb, amount * vignetteColor.a);
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Turns a stored depth of 0 to 1 into a distance from the camera in world units. Orthographic
    /// depth is already linear; perspective depth is not and needs the projection undone. With near
    /// 1 and far 100, a stored 0.5 means 50.5 when orthographic, but 200 / 101, about 1.98, in
    /// perspective; 0 and 1 give near and far in both. The text is spliced in before main, so a
    /// shader using it must not declare depthTex or clip again. Raw strings end without a newline,
    /// so the pieces meet on one line, and a trailing // comment at a seam would swallow the code
    /// after it.
    /// </summary>
    private const string LinearDepth = """
        uniform sampler2D depthTex;
        uniform vec3 clip;         // near, far, orthographic (0/1)
        float linearDepth(vec2 uv)
        {
            float z = texture(depthTex, uv).r;
            if (clip.z > 0.5) return clip.x + z * (clip.y - clip.x);
            float ndc = z * 2.0 - 1.0;
            return 2.0 * clip.x * clip.y / (clip.y + clip.x - ndc * (clip.y - clip.x));
        }
        """;

    // A cheap screen-space occlusion: neighbours on a ring that are nearer the camera than the
    // pixel (by up to twice the radius) darken it. No normals, no noise, 12 taps.
    public const string AmbientOcclusionFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform vec4 ao;           // intensity, radius (world), pixels per world unit at depth 1, far cut
        uniform vec4 aoColor;
        out vec4 finalColor;
        """ + LinearDepth + """
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float d0 = linearDepth(fragTexCoord);
            if (d0 >= ao.w) { finalColor = vec4(c, 1.0); return; }
            float px = ao.z * ao.y / (clip.z > 0.5 ? 1.0 : d0);
            float occ = 0.0;
            for (int i = 0; i < 12; i++)
            {
                float a = float(i) * 2.3999632;
                float r = px * (0.35 + 0.65 * fract(float(i) * 0.618034));
                vec2 uv = fragTexCoord + vec2(cos(a), sin(a)) * r * texel;
                float diff = d0 - linearDepth(uv);
                occ += clamp(diff / ao.y, 0.0, 1.0) * (1.0 - smoothstep(ao.y, 2.0 * ao.y, diff));
            }
            float amount = clamp(occ / 12.0 * ao.x, 0.0, 1.0) * aoColor.a;
            finalColor = vec4(mix(c, aoColor.rgb, amount), 1.0);
        }
        """;

    // Thin-lens circle of confusion from depth, gathered over a 16-tap disc sized by the pixel's own blur.
    public const string DepthOfFieldFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform vec4 dof;          // focus distance, lens factor (px * depth), max px, unused
        out vec4 finalColor;
        """ + LinearDepth + """
        void main()
        {
            float d = linearDepth(fragTexCoord);
            float coc = min(abs(d - dof.x) / max(d, 1e-4) * dof.y, dof.z);
            vec3 c = texture(texture0, fragTexCoord).rgb;
            if (coc < 0.5) { finalColor = vec4(c, 1.0); return; }
            vec3 sum = c;
            for (int i = 1; i < 16; i++)
            {
                float a = float(i) * 2.3999632;
                float r = sqrt(float(i) / 15.0) * coc;
                sum += texture(texture0, fragTexCoord + vec2(cos(a), sin(a)) * r * texel).rgb;
            }
            finalColor = vec4(sum / 16.0, 1.0);
        }
        """;

    // Camera motion only: each pixel's scene point is reprojected with last frame's camera.
    public const string MotionBlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform mat4 reprojection; // this frame's clip space to last frame's
        uniform vec3 blur;         // shutter fraction, samples, max length in uv
        out vec4 finalColor;
        uniform sampler2D depthTex;
        void main()
        {
            float z = texture(depthTex, fragTexCoord).r;
            vec4 prev = reprojection * vec4(fragTexCoord * 2.0 - 1.0, z * 2.0 - 1.0, 1.0);
            vec2 prevUv = prev.xy / max(prev.w, 1e-5) * 0.5 + 0.5;
            vec2 v = (fragTexCoord - prevUv) * blur.x;
            float len = length(v);
            if (len > blur.z) v *= blur.z / len;
            int n = int(blur.y);
            vec3 sum = vec3(0.0);
            for (int i = 0; i < 32; i++)
            {
                if (i >= n) break;
                float t = float(i) / float(n - 1) - 0.5;
                sum += texture(texture0, fragTexCoord - v * t).rgb;
            }
            finalColor = vec4(sum / float(n), 1.0);
        }
        """;
}
