/*
 * Checks that the triangulator splits simple polygons of either winding and returns nothing for
 * degenerate ones. Each case gives the points and the expected number of triangles, and the test
 * compares the triangles' summed area with the polygon's own, which exposes a gap or an overlap
 * that the count would miss.
 */
using System.Numerics;
using Game.Utils;

namespace Ropefall.Game.Tests.Level;

public class TriangulatorTests
{
    private static float TriangleArea(Vector2[] p, int[] idx)
    {
        float sum = 0;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector2 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
            // Half the cross product of two edges is the triangle's area. Abs is taken per
            // triangle, so opposite windings cannot cancel out.
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5f;
        }
        return sum;
    }

    /// <summary>
    /// A simple polygon with n corners splits into n - 2 triangles, so the square gives 2 and the
    /// six-cornered L gives 4.
    /// </summary>
    public static TheoryData<string, Vector2[], int> Polygons => new()
    {
        { "square counter-clockwise", [new(0, 0), new(1, 0), new(1, 1), new(0, 1)], 2 },
        { "square clockwise", [new(0, 0), new(0, 1), new(1, 1), new(1, 0)], 2 },
        { "L shape", [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)], 4 },
        { "two points", [new(0, 0), new(1, 0)], 0 },
        { "collinear", [new(0, 0), new(1, 0), new(2, 0)], 0 },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Triangulates_simple_polygons_and_gives_nothing_for_degenerate_ones(string name, Vector2[] points, int triangles)
    {
        int[] idx = new Triangulator(points).Triangulate();
        Assert.True(idx.Length == triangles * 3, $"{name}: {idx.Length / 3} triangles");
        Assert.All(idx, i => Assert.InRange(i, 0, points.Length - 1));
        if (triangles == 0) return;
        // The triangles cover the polygon exactly.
        float area = 0;
        // The shoelace sum gives twice the signed area, with the modulo joining the last point to
        // the first. The unit square gives 2 counter-clockwise and -2 clockwise, hence Abs and the
        // halving below.
        for (int i = 0; i < points.Length; i++)
        {
            Vector2 p = points[i], q = points[(i + 1) % points.Length];
            area += p.X * q.Y - q.X * p.Y;
        }
        Assert.Equal(MathF.Abs(area) / 2, TriangleArea(points, idx), 4);
    }
}
