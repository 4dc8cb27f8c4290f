using System.Numerics;
using Ropefall.Engine.Rendering;

namespace Ropefall.Engine.Ropes;

/// <summary>
/// Hands the rope on its object to the renderer as a thick strip, smoothed through its particles
/// (Catmull-Rom) so the links of the chain do not show.
/// </summary>
public sealed class RopeRenderer : Component, IPolylineSource
{
    /// <summary>Points drawn per link.</summary>
    public const int Subdivisions = 3;

    public Color RopeColor = new(1f, 0.62f, 0.11f, 1f);
    /// <summary>Drawn width over the rope's collision thickness (ropes look best a little fatter).</summary>
    public float WidthScale = 1.6f;

    private RopeActorBase? _rope;

    private RopeActorBase? Rope => _rope is not null && _rope ? _rope : _rope = GetComponent<RopeActorBase>();

    public int PointCount
    {
        get
        {
            int n = Rope is { } r && IsActiveAndEnabled ? r.ParticleCount : 0;
            return n < 2 ? n : (n - 1) * Subdivisions + 1;
        }
    }

    public void CopyPoints(Span<Vector3> destination)
    {
        RopeActorBase? rope = Rope;
        if (rope is null) return;
        ReadOnlySpan<Vector3> p = rope.Particles;
        int n = p.Length;
        if (n < 2)
        {
            p.CopyTo(destination);
            return;
        }
        int w = 0;
        for (int i = 0; i < n - 1; i++)
        {
            Vector3 p0 = p[Math.Max(0, i - 1)], p1 = p[i], p2 = p[i + 1], p3 = p[Math.Min(n - 1, i + 2)];
            for (int k = 0; k < Subdivisions; k++)
            {
                float t = k / (float)Subdivisions;
                destination[w++] = CatmullRom(p0, p1, p2, p3, t);
            }
        }
        destination[w] = p[n - 1];
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    public float Width => (Rope?.Thickness ?? 0.1f) * WidthScale;

    public Color Color => RopeColor;
}
