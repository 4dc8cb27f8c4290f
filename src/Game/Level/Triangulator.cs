/*
 * Cuts a polygon into triangles by removing one corner at a time. Triangulate keeps a shrinking
 * list of indices in counter-clockwise order and asks Snip whether a corner can go; Snip uses
 * InsideTriangle to look for other corners in the way. The points are copied at construction.
 */
using System.Numerics;

namespace Game.Utils;

/// <summary>Ear-clipping triangulation of a simple polygon.</summary>
public class Triangulator
{
    private readonly List<Vector2> m_points;

    public Triangulator(Vector2[] points)
    {
        m_points = new List<Vector2>(points);
    }

    /// <summary>Vertex indices into the points, three per triangle; empty below three points.</summary>
    public int[] Triangulate()
    {
        var indices = new List<int>();
        int n = m_points.Count;
        if (n < 3) return [];

        int[] V = new int[n];
        // Snip accepts only left turns, so an outline with negative area (clockwise with y up) is
        // walked backwards.
        if (Area() > 0)
        {
            for (int i = 0; i < n; i++) V[i] = i;
        }
        else
        {
            for (int i = 0; i < n; i++) V[i] = n - 1 - i;
        }

        int nv = n;
        // Two rounds of the remaining corners without a cut end the search, which would otherwise
        // loop forever; each cut renews the budget.
        int count = 2 * nv;
        for (int v = nv - 1; nv > 2;)
        {
            if (count-- <= 0) return [.. indices]; // not a simple polygon: what was found so far

            int u = v;
            if (nv <= u) u = 0;
            v = u + 1;
            if (nv <= v) v = 0;
            int w = v + 1;
            if (nv <= w) w = 0;

            if (Snip(u, v, w, nv, V))
            {
                indices.Add(V[u]);
                indices.Add(V[v]);
                indices.Add(V[w]);
                // Closes the gap left by the cut corner: for a unit square 0,1,2,3 the first cut
                // is 3,0,1, leaving 1,2,3.
                for (int s = v, t = v + 1; t < nv; s++, t++) V[s] = V[t];
                nv--;
                count = 2 * nv;
            }
        }

        // Turns the counter-clockwise triangles clockwise: the square's 3,0,1,1,2,3 becomes
        // 3,2,1,1,0,3.
        indices.Reverse();
        return [.. indices];
    }

    private float Area()
    {
        int n = m_points.Count;
        float a = 0f;
        for (int p = n - 1, q = 0; q < n; p = q++)
        {
            Vector2 pv = m_points[p];
            Vector2 qv = m_points[q];
            a += pv.X * qv.Y - qv.X * pv.Y;
        }
        return a * 0.5f;
    }

    private bool Snip(int u, int v, int w, int n, int[] V)
    {
        Vector2 A = m_points[V[u]];
        Vector2 B = m_points[V[v]];
        Vector2 C = m_points[V[w]];
        // Twice the triangle's signed area: zero or less means a straight or inward corner, which
        // is no ear.
        if ((B.X - A.X) * (C.Y - A.Y) - (B.Y - A.Y) * (C.X - A.X) < float.Epsilon) return false;
        for (int p = 0; p < n; p++)
        {
            if (p == u || p == v || p == w) continue;
            if (InsideTriangle(A, B, C, m_points[V[p]])) return false;
        }
        return true;
    }

    private static bool InsideTriangle(Vector2 A, Vector2 B, Vector2 C, Vector2 P)
    {
        float ax = C.X - B.X, ay = C.Y - B.Y;
        float bx = A.X - C.X, by = A.Y - C.Y;
        float cx = B.X - A.X, cy = B.Y - A.Y;
        float apx = P.X - A.X, apy = P.Y - A.Y;
        float bpx = P.X - B.X, bpy = P.Y - B.Y;
        float cpx = P.X - C.X, cpy = P.Y - C.Y;
        float aCrossBp = ax * bpy - ay * bpx;
        float cCrossAp = cx * apy - cy * apx;
        float bCrossCp = bx * cpy - by * cpx;
        // Points on an edge count as inside, so a corner that only touches the triangle also
        // blocks the cut.
        return aCrossBp >= 0f && bCrossCp >= 0f && cCrossAp >= 0f;
    }
}
