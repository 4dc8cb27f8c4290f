namespace Ropefall.Engine.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the backend's own shaders. Attribute and uniform names are raylib's
/// defaults (vertexPosition, mvp, matModel, ...) so raylib binds them by itself.
/// Edges are smoothed in the shaders (fwidth), since multisampling is too slow in software GL.
/// </summary>
internal static class BuiltinShaders
{
    // Wrapped diffuse, a Blinn highlight and a fresnel rim: one look for impostors and meshes.
    // n and v are unit vectors in the light's space; v points at the viewer.
    private const string Lighting = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec2 gloss;
        uniform float rim;
        vec3 shade(vec3 base, vec3 n, vec3 v)
        {
            vec3 L = normalize(lightDir);
            float wrap = max((dot(n, L) + 0.35) / 1.35, 0.0);
            vec3 h = normalize(L + v);
            float specular = pow(max(dot(n, h), 0.0), gloss.x) * gloss.y;
            float fresnel = pow(1.0 - max(dot(n, v), 0.0), 3.0) * rim;
            return base * (ambient + lightColor * wrap) + vec3(specular) + fresnel * mix(base, vec3(1.0), 0.6);
        }

        """;

    public const string ImpostorVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec3 extra;
        out vec4 tint;
        void main()
        {
            uv = vertexTexCoord;
            extra = vertexNormal;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A lit sphere or tube: uv is in radii, x along the segment of length extra.x, y across;
    // extra.yz is the segment's direction in the quad's plane. Light is given in that plane's
    // basis (right, up, towards the viewer).
    public const string ImpostorFragment = """
        #version 330
        in vec2 uv;
        in vec3 extra;
        in vec4 tint;
        uniform float capShading;
        out vec4 finalColor;

        """ + Lighting + """
        void main()
        {
            // extra = (length + 1000 if the start joins a segment + 2000 if the end does, direction),
            // scaled to unit length on the way (raylib normalises normals): the direction's length undoes it.
            float k = max(length(extra.yz), 1e-8);
            float coded = extra.x / k;
            float flags = floor(coded / 1000.0);
            float len = coded - flags * 1000.0;
            bool joined = (uv.x < 0.0 && mod(flags, 2.0) > 0.5) || (uv.x > len && flags > 1.5);
            vec2 q = vec2(uv.x - clamp(uv.x, 0.0, len), uv.y);
            float d = length(q);
            if (d > 1.0) discard;
            // Joined ends get no soft rim of their own: only the sides are smoothed.
            float edge = joined ? abs(q.y) : d;
            float aa = max(fwidth(edge), 1e-4);
            float cover = 1.0 - smoothstep(1.0 - 1.5 * aa, 1.0, edge);
            if (cover <= 0.0) discard;
            vec2 dir = extra.yz / k;
            // Strips shade across only, so the joins between segments don't show.
            vec2 sq = vec2(q.x * capShading, q.y);
            vec2 side = dir * sq.x + vec2(-dir.y, dir.x) * sq.y;
            float dd = min(length(sq), 1.0);
            vec3 n = vec3(side, sqrt(max(1.0 - dd * dd, 0.0)));
            vec3 c = shade(tint.rgb, n, vec3(0.0, 0.0, 1.0));
            c *= mix(1.0, 0.82, smoothstep(0.8, 1.0, dd));
            finalColor = vec4(c, tint.a * cover);
        }
        """;

    // Soft shadows on the background: the shader knows the background (a vertical gradient) and
    // writes it darkened; drawn with a MIN blend, overlapping shadows never darken twice.
    public const string ShadowFragment = """
        #version 330
        in vec2 uv;
        in vec3 extra;
        in vec4 tint;
        uniform vec4 bgBottom;
        uniform vec4 bgTop;
        uniform float screenHeight;
        uniform float strength;
        out vec4 finalColor;
        void main()
        {
            // extra = (length and flags, inner radius, 1), scaled to unit length on the way.
            float coded = extra.x / extra.z;
            float len = coded - floor(coded / 1000.0) * 1000.0;
            float inner = extra.y / extra.z;
            vec2 q = vec2(uv.x - clamp(uv.x, 0.0, len), uv.y);
            float d = length(q);
            float a = 1.0 - smoothstep(inner, 1.0, d);
            if (a <= 0.0) discard;
            vec4 bg = mix(bgBottom, bgTop, clamp(gl_FragCoord.y / screenHeight, 0.0, 1.0));
            vec3 shade = mix(vec3(1.0), tint.rgb, strength * a);
            finalColor = vec4(bg.rgb * shade, 1.0);
        }
        """;

    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec2 uv;
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            uv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lit surfaces in engine world space. lit.x: 1 lit, 0 unlit.
    public const string MeshFragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform float lit;
        out vec4 finalColor;

        """ + Lighting + """
        void main()
        {
            vec4 base = texture(texture0, uv) * colDiffuse;
            if (lit < 0.5) { finalColor = base; return; }
            vec3 n = normalize(worldNormal);
            vec3 v = normalize(viewPos - worldPos);
            if (dot(n, v) < 0.0) n = -n;
            finalColor = vec4(shade(base.rgb, n, v), base.a);
        }
        """;

    public const string MeshShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string MeshShadowFragment = """
        #version 330
        uniform vec4 bgBottom;
        uniform vec4 bgTop;
        uniform float screenHeight;
        uniform float strength;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 bg = mix(bgBottom, bgTop, clamp(gl_FragCoord.y / screenHeight, 0.0, 1.0));
            finalColor = vec4(bg.rgb * mix(vec3(1.0), colDiffuse.rgb, strength), 1.0);
        }
        """;
}
