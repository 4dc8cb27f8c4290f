using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Ropefall.App;

/// <summary>
/// The other side of `bench render`: the same number of balls as lit sphere impostors drawn with
/// Raylib-cs directly (clear, one shader, one batch of quads, present), in the window the bench
/// just used, so both sides share the session. Balls move and have the bench balls' size on screen.
/// </summary>
internal static class BareImpostorProbe
{
    // Self-contained on purpose, shaders included: the baseline must not share code with the engine it is measured against.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 tint;
        void main()
        {
            uv = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        out vec4 finalColor;
        void main()
        {
            float d = length(uv);
            if (d > 1.0) discard;
            float aa = max(fwidth(d), 1e-4);
            float cover = 1.0 - smoothstep(1.0 - 1.5 * aa, 1.0, d);
            vec3 n = vec3(uv, sqrt(max(1.0 - d * d, 0.0)));
            vec3 L = normalize(vec3(-0.4, 0.6, 0.7));
            float diffuse = max(dot(n, L), 0.0);
            float specular = pow(max(dot(n, normalize(L + vec3(0.0, 0.0, 1.0))), 0.0), 70.0) * 0.85;
            finalColor = vec4(tint.rgb * (0.35 + 0.75 * diffuse) + vec3(specular), tint.a * cover);
        }
        """;

    /// <summary>Frame times in milliseconds of <paramref name="frames"/> frames after a warm-up, and the process's CPU time per frame (all threads, the software rasteriser's too).</summary>
    public static double[] Run(int balls, int warmup, int frames, out double cpuMsPerFrame)
    {
        TimeSpan cpuStart = default;
        Shader shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The bench camera sees 11.5 units from top to bottom; its balls have a radius of 0.16.
        float unit = h / 11.55f, radius = 0.16f * unit;
        var rng = new Random(7);
        var phases = new Vector4[balls];
        for (int i = 0; i < balls; i++)
            phases[i] = new Vector4((float)rng.NextDouble() * 6f - 3f, (float)rng.NextDouble() * 10f - 5f, (float)rng.NextDouble() * MathF.Tau, 0.5f + (float)rng.NextDouble());
        var times = new double[frames];
        long last = Stopwatch.GetTimestamp();
        for (int f = -warmup; f < frames; f++)
        {
            float t = (f + warmup) / 60f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(235, 240, 250, 255));
            Raylib.BeginShaderMode(shader);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < balls; i++)
            {
                Vector4 p = phases[i];
                float y = p.Y - ((t * p.W * 2f + p.Z) % 11f);
                if (y < -5.5f) y += 11f;
                float cx = w * 0.5f + (p.X + 0.3f * MathF.Sin(t * 2f + p.Z)) * unit, cy = h * 0.5f - y * unit;
                Rlgl.Color4ub((byte)(80 + i % 160), 120, 220, 255);
                Rlgl.TexCoord2f(-1, -1); Rlgl.Vertex2f(cx - radius, cy - radius);
                Rlgl.TexCoord2f(-1, 1); Rlgl.Vertex2f(cx - radius, cy + radius);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(cx + radius, cy + radius);
                Rlgl.TexCoord2f(1, -1); Rlgl.Vertex2f(cx + radius, cy - radius);
            }
            Rlgl.End();
            Raylib.EndShaderMode();
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            if (f >= 0) times[f] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            else if (f == -1) cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            last = now;
        }
        cpuMsPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / frames;
        Raylib.UnloadShader(shader);
        return times;
    }
}
